using System.Diagnostics;
using System.Numerics;

namespace Kickvar.Engine;

/// <summary>
/// A host without a window or GPU: steps frames with a fixed delta, runs scripts and physics, takes injected input.
/// With <see cref="SettleBackgroundWork"/> on, each frame first waits (in real time, bounded) for tracked background
/// work such as network requests, so their replies arrive at the same simulated moment on every run.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    public HeadlessHost(string? dataDirectory = null, float frameDelta = 1f / 60f) : base(dataDirectory)
    {
        FrameDelta = frameDelta;
        World.Log.EchoToConsole = false;
    }

    public float FrameDelta { get; set; }

    public bool SettleBackgroundWork { get; set; } = true;

    /// <summary>Real-time cap on waiting for background work in one frame.</summary>
    public TimeSpan SettleTimeout { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>Called after each frame's late updates, where a window would draw.</summary>
    public Action? Draw { get; set; }

    public IReadOnlyList<string> LogLines => World.Log.Lines;

    public void Step() => Step(FrameDelta);

    public void Step(float dt)
    {
        World.MakeCurrent();
        if (SettleBackgroundWork) Settle();
        long start = FrameStats.Begin();
        World.Frame(dt, Draw);
        FrameDone(start);
    }

    private void Settle()
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < SettleTimeout)
        {
            var pending = World.PendingTasks();
            if (pending.Length == 0) return;
            Task.WaitAny(pending, SettleTimeout - sw.Elapsed);
        }
    }

    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    public void RunSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameDelta - 1e-4f);
        Run(frames);
    }

    /// <summary>Steps until the condition holds; false if it did not within <paramref name="maxSeconds"/> of game time (and as much real time, up to 15 s).</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 60f)
    {
        World.MakeCurrent();
        float limit = World.Time.unscaledTime + maxSeconds;
        // Simulated time runs far ahead of real time, and work on other threads (a server, a sign-in listener) is
        // not always tracked: it is given at least as much real time as the wait allows (up to a bound), so a busy
        // machine does not fail a wait that was only too brief. Past the simulated limit, frames run in real time, so
        // nothing timed in the game (a watchdog, a timeout) runs out faster than the work it waits for.
        float realFloor = MathF.Min(maxSeconds, 15f);
        var real = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (World.Time.unscaledTime >= limit)
            {
                if (real.Elapsed.TotalSeconds >= realFloor) return false;
                Thread.Sleep(TimeSpan.FromSeconds(FrameDelta));
            }
            Step();
        }
        return true;
    }

    // ---- input, in canvas coordinates (720 × 1280) ----
    public void PointerDown(float x, float y) => World.Input.InjectPointer(PointerPhase.Down, new Vector2(x, y));
    public void PointerMove(float x, float y) => World.Input.InjectPointer(PointerPhase.Move, new Vector2(x, y));
    public void PointerUp(float x, float y) => World.Input.InjectPointer(PointerPhase.Up, new Vector2(x, y));

    /// <summary>A tap: down this frame, up the next.</summary>
    public void Tap(float x, float y)
    {
        PointerDown(x, y);
        Step();
        PointerUp(x, y);
        Step();
    }

    public void Back() => World.Input.InjectKey(Key.Back);
    public void Type(string text) => World.Input.InjectText(text);
    public void Pinch(float delta) => World.Input.InjectPinch(delta);
}
