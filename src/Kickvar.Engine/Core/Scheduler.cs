using System.Collections;

namespace Kickvar.Engine;

/// <summary>Delayed calls and routines of one world, run on the main thread at fixed points of the frame.</summary>
public sealed class Scheduler
{
    private sealed class Invocation
    {
        public required Behaviour Owner;
        public required Action Action;
        public float Due;
        public float Repeat;
        public bool Cancelled;
        public long Seq;
    }

    private readonly World _world;
    private readonly List<Invocation> _invokes = new();
    private readonly List<Coroutine> _routines = new();
    private long _seq;

    internal Scheduler(World world) => _world = world;

    internal void Invoke(Behaviour owner, Action action, float delay, float repeat)
    {
        if (owner.IsDestroyed) return;
        _invokes.Add(new Invocation { Owner = owner, Action = action, Due = _world.Time.time + Math.Max(0f, delay), Repeat = repeat, Seq = _seq++ });
    }

    internal void CancelInvokes(Behaviour owner, Action? action)
    {
        foreach (var i in _invokes)
            if (i.Owner == owner && (action is null || SameTarget(i.Action, action))) i.Cancelled = true;
        _invokes.RemoveAll(i => i.Cancelled);
    }

    internal bool IsInvoking(Behaviour owner, Action? action) =>
        _invokes.Any(i => !i.Cancelled && i.Owner == owner && (action is null || SameTarget(i.Action, action)));

    // Two delegates made from the same method of the same object are the same call.
    private static bool SameTarget(Action a, Action b) => a.Method == b.Method && ReferenceEquals(a.Target, b.Target);

    /// <summary>Runs every delayed call whose time has come, in order of due time then of scheduling.</summary>
    internal void RunDueInvokes()
    {
        float now = _world.Time.time;
        while (true)
        {
            Invocation? next = null;
            foreach (var i in _invokes)
                if (!i.Cancelled && i.Due <= now && (next is null || i.Due < next.Due || (i.Due == next.Due && i.Seq < next.Seq)))
                    next = i;
            if (next is null) break;
            if (next.Owner.IsDestroyed) { next.Cancelled = true; continue; }
            if (next.Repeat > 0f) { next.Due += next.Repeat; next.Seq = _seq++; }
            else next.Cancelled = true;
            _world.Guard(next.Owner, next.Action);
        }
        _invokes.RemoveAll(i => i.Cancelled || i.Owner.IsDestroyed);
    }

    internal Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var c = new Coroutine(owner, routine);
        if (owner.IsDestroyed || !owner.gameObject.activeInHierarchy)
        {
            _world.Log.Write($"Coroutine couldn't be started because the game object '{owner.name}' is inactive!");
            c.IsDone = true;
            return c;
        }
        _routines.Add(c);
        Advance(c);
        return c;
    }

    internal void Stop(Coroutine c)
    {
        c.IsDone = true;
        _routines.Remove(c);
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var c in _routines.Where(c => c.Owner == owner).ToArray()) Stop(c);
    }

    internal void StopAllOf(GameObject obj)
    {
        foreach (var c in _routines.Where(c => c.Owner.gameObject == obj).ToArray()) Stop(c);
    }

    /// <summary>Resumes routines waiting on the next frame, on time or on a condition.</summary>
    internal void RunFrameRoutines() => Resume(endOfFrame: false);

    internal void RunEndOfFrameRoutines() => Resume(endOfFrame: true);

    private void Resume(bool endOfFrame)
    {
        foreach (var c in _routines.ToArray())
        {
            if (c.IsDone) continue;
            if (c.Owner.IsDestroyed) { Stop(c); continue; }
            if (IsReady(c, endOfFrame)) Advance(c);
        }
    }

    private bool IsReady(Coroutine c, bool endOfFrame)
    {
        var t = _world.Time;
        return c.Waiting switch
        {
            WaitForEndOfFrame => endOfFrame,
            _ when endOfFrame => false,
            null => t.frameCount > c.WakeFrame,
            WaitForSeconds => t.time >= c.WakeTime,
            WaitForSecondsRealtime => t.unscaledTime >= c.WakeTime,
            WaitUntil w => w.Condition(),
            WaitWhile w => !w.Condition(),
            Coroutine inner => inner.IsDone,
            _ => true,
        };
    }

    private void Advance(Coroutine c)
    {
        while (!c.IsDone)
        {
            var top = c.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                _world.Log.Write($"Exception in routine of {c.Owner}: {e}");
                Stop(c);
                return;
            }
            if (c.IsDone) return;
            if (!moved)
            {
                c.Stack.Pop();
                if (c.Stack.Count == 0) { Stop(c); return; }
                continue;
            }
            var y = top.Current;
            if (y is IEnumerator nested) { c.Stack.Push(nested); continue; }
            c.Waiting = y;
            var t = _world.Time;
            switch (y)
            {
                case WaitForSeconds s: c.WakeTime = t.time + s.Seconds; break;
                case WaitForSecondsRealtime r: c.WakeTime = t.unscaledTime + r.Seconds; break;
                case WaitUntil u when u.Condition(): continue;
                case WaitWhile w when !w.Condition(): continue;
                case Coroutine inner when inner.IsDone: continue;
                default: c.WakeFrame = t.frameCount; break;
            }
            return;
        }
    }

    internal int PendingInvokeCount => _invokes.Count(i => !i.Cancelled);
    internal int RunningRoutineCount => _routines.Count;
}
