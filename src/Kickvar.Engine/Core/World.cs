using System.Collections.Concurrent;

namespace Kickvar.Engine;

/// <summary>A system stepped with the fixed steps (physics).</summary>
public interface IFixedStepSystem
{
    /// <summary>Advances by one fixed step of <paramref name="dt"/> scaled seconds and raises its callbacks.</summary>
    void Step(float dt);
}

/// <summary>
/// Everything one running game owns: objects and scenes, clocks, delayed calls and routines, input, the log,
/// the preference store and engine systems. A host drives it one frame at a time on one thread; work from
/// other threads reaches it through <see cref="Post"/>. See <see cref="Behaviour"/> for the frame order.
/// </summary>
public sealed class World
{
    [ThreadStatic] private static World? _current;

    private readonly List<Behaviour> _behaviours = new();
    private readonly List<Behaviour> _pending = new();
    private readonly List<Behaviour> _toStart = new();
    private readonly List<(object target, float due)> _destroyQueue = new();
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly List<IFixedStepSystem> _fixedSystems = new();
    private readonly Dictionary<Type, object> _services = new();
    private readonly List<Task> _tracked = new();
    private readonly object _trackLock = new();
    private int _buildDepth;
    private int _order;
    private long _serial;

    public World(PreferenceStore? preferences = null, int randomSeed = 12345)
    {
        Log = new Log();
        Time = new GameTime();
        Scheduler = new Scheduler(this);
        Scenes = new SceneManager(this);
        Input = new InputState();
        Preferences = preferences ?? PreferenceStore.InMemory();
        Random = new Random(randomSeed);
        MakeCurrent();
    }

    /// <summary>The world driven on this thread. Hosts set it before each frame.</summary>
    public static World Current => _current ?? throw new InvalidOperationException("No world is current on this thread; create a host first.");
    public static World? CurrentOrNull => _current;
    public void MakeCurrent() => _current = this;

    public Log Log { get; }
    public GameTime Time { get; }
    public Scheduler Scheduler { get; }
    public SceneManager Scenes { get; }
    public InputState Input { get; }
    public PreferenceStore Preferences { get; set; }
    public Random Random { get; set; }
    public ApplicationState Application { get; } = new();

    /// <summary>Raised once per frame after the fixed steps (hit testing, UI systems hook here).</summary>
    public event Action? BeforeUpdate;

    public void AddFixedStepSystem(IFixedStepSystem system) => _fixedSystems.Add(system);

    private readonly List<ICanvasLayer> _canvasLayers = new();
    // The layers in drawing order and the sorting orders they were sorted by; sorted again only when the set or an
    // order changed. A list handed out is never changed afterwards, so it may be walked while layers come and go.
    private ICanvasLayer[]? _sortedLayers;
    private int[] _sortedOrders = [];

    /// <summary>Interface layers drawn over the 3D view, lowest sorting order first.</summary>
    public IReadOnlyList<ICanvasLayer> CanvasLayers
    {
        get
        {
            if (_sortedLayers is { } cached)
            {
                bool same = true;
                for (int i = 0; i < cached.Length && same; i++) same = cached[i].SortingOrder == _sortedOrders[i];
                if (same) return cached;
            }
            var sorted = _canvasLayers.OrderBy(l => l.SortingOrder).ToArray();
            _sortedOrders = sorted.Select(l => l.SortingOrder).ToArray();
            _sortedLayers = sorted;
            return sorted;
        }
    }

    public void AddCanvasLayer(ICanvasLayer layer)
    {
        if (_canvasLayers.Contains(layer)) return;
        _canvasLayers.Add(layer);
        _sortedLayers = null;
    }

    public void RemoveCanvasLayer(ICanvasLayer layer)
    {
        if (_canvasLayers.Remove(layer)) _sortedLayers = null;
    }

    private readonly List<GameObject> _serviceHolders = new();

    /// <summary>
    /// The service of type <typeparamref name="T"/>: one set with <see cref="SetService{T}"/>, else a component of a
    /// live object registered with <see cref="AddServices"/> (the first registered that has one); null when none.
    /// </summary>
    public T? GetService<T>() where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        if (_serviceHolders.Count == 0) return null;
        _serviceHolders.RemoveAll(h => h.IsDestroyed);
        foreach (var holder in _serviceHolders)
            if (holder.GetComponent<T>() is { } c) return c;
        return null;
    }

    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;

    /// <summary>
    /// Registers a long-lived object whose components — those it has and those added later — are found by type with
    /// <see cref="GetService{T}"/> until the object is destroyed. Nothing is looked up by name.
    /// </summary>
    public void AddServices(GameObject holder)
    {
        if (holder.World != this) throw new ArgumentException($"'{holder.name}' belongs to another world.", nameof(holder));
        if (!_serviceHolders.Contains(holder)) _serviceHolders.Add(holder);
    }

    /// <summary>Queues work for the main thread; it runs at the start of the next frame. Safe from any thread.</summary>
    public void Post(Action action) => _posted.Enqueue(action);

    /// <summary>Records background work (a network request) that a headless host may wait for before advancing time.</summary>
    public void TrackPending(Task task)
    {
        lock (_trackLock) _tracked.Add(task);
    }

    internal Task[] PendingTasks()
    {
        lock (_trackLock)
        {
            _tracked.RemoveAll(t => t.IsCompleted);
            return _tracked.ToArray();
        }
    }

    internal bool HasPostedWork => !_posted.IsEmpty;

    // ---------------- the frame ----------------

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> real seconds; <paramref name="draw"/> is the host's drawing.</summary>
    public void Frame(float unscaledDelta, Action? draw = null)
    {
        MakeCurrent();
        var t = Time;
        float dt = Math.Clamp(unscaledDelta, 0f, t.maximumDeltaTime);

        Input.BeginFrame();
        while (_posted.TryDequeue(out var work)) Guard(null, work);
        FlushPending(runStart: true);

        t.unscaledDeltaTime = dt;
        t.unscaledTime += dt;
        t.deltaTime = dt * t.timeScale;
        t.time += t.deltaTime;

        if (t.timeScale > 0f)
        {
            t.FixedAccumulator += t.deltaTime;
            int steps = 0, maxSteps = (int)MathF.Ceiling(t.maximumDeltaTime / t.fixedDeltaTime) + 1;
            while (t.FixedAccumulator >= t.fixedDeltaTime - 1e-6f && steps < maxSteps)
            {
                t.FixedAccumulator -= t.fixedDeltaTime;
                steps++;
                RunFixedStep();
            }
            if (steps == maxSteps) t.FixedAccumulator = 0f;
        }
        t.deltaTime = dt * t.timeScale;

        FlushPending(runStart: true);
        BeforeUpdate?.Invoke();
        ForEachActive(b => b.Update());
        Scheduler.RunDueInvokes();
        Scheduler.RunFrameRoutines();
        ForEachActive(b => b.LateUpdate());
        draw?.Invoke();
        Scheduler.RunEndOfFrameRoutines();
        ProcessDestroyQueue();
        Scenes.ApplyPendingLoad();
        Preferences.SaveIfDirty();
        Input.EndFrame();
        t.frameCount++;
    }

    private void RunFixedStep()
    {
        var t = Time;
        t.inFixedTimeStep = true;
        t.deltaTime = t.fixedDeltaTime;
        t.fixedTime += t.fixedDeltaTime;
        ForEachActive(b => b.FixedUpdate());
        foreach (var s in _fixedSystems) s.Step(t.fixedDeltaTime);
        t.inFixedTimeStep = false;
    }

    // A hook walks the behaviours as they were when it began; the copy is made again only after the list changed.
    private Behaviour[] _behaviourSnapshot = [];
    private bool _behavioursChanged;

    private void ForEachActive(Action<Behaviour> hook)
    {
        if (_behavioursChanged)
        {
            _behaviourSnapshot = _behaviours.ToArray();
            _behavioursChanged = false;
        }
        foreach (var b in _behaviourSnapshot)
            if (b.Started && b.isActiveAndEnabled) Guard(b, hook);
    }

    /// <summary>Runs one hook of a behaviour; an exception is logged and does not stop the frame.</summary>
    private void Guard(Behaviour b, Action<Behaviour> hook)
    {
        try { hook(b); }
        catch (Exception e) { Report(b, e); }
    }

    /// <summary>Logs an exception thrown by game code of <paramref name="owner"/> (null: posted work).</summary>
    internal void Report(Behaviour? owner, Exception e) => Log.Write($"Exception in {(owner?.ToString() ?? "posted work")}: {e}");

    /// <summary>Runs one piece of game code; an exception is logged and does not stop the frame.</summary>
    internal void Guard(Behaviour? owner, Action action)
    {
        try { action(); }
        catch (Exception e) { Report(owner, e); }
    }

    // ---------------- lifecycle bookkeeping ----------------

    internal void Register(GameObject go) => go.Serial = _serial++;

    internal void OnComponentAdded(Component c)
    {
        if (c is Behaviour b)
        {
            b.Order = _order++;
            _behaviours.Add(b);
            _behavioursChanged = true;
            _pending.Add(b);
            if (_buildDepth == 0 && !Time.inFixedTimeStep) { /* awakened at the next lifecycle point */ }
        }
        c.OnActiveChanged();
    }

    /// <summary>While a scene builder or template runs, Awake/OnEnable wait until it returns.</summary>
    internal IDisposable BeginBuild()
    {
        _buildDepth++;
        return new BuildScope(this);
    }

    private sealed class BuildScope(World w) : IDisposable
    {
        private bool _done;
        public void Dispose()
        {
            if (_done) return;
            _done = true;
            if (--w._buildDepth == 0) w.FlushPending(runStart: false);
        }
    }

    /// <summary>Awake and OnEnable for pending behaviours of active objects; Start (in creation order) when asked.</summary>
    internal void FlushPending(bool runStart)
    {
        while (_pending.Count > 0)
        {
            var batch = _pending.ToArray();
            _pending.Clear();
            foreach (var b in batch)
            {
                if (b.IsDestroyed || !b.gameObject.activeInHierarchy) continue;
                if (!b.Awoken) { b.Awoken = true; Guard(b, b.Awake); }
            }
            foreach (var b in batch)
            {
                if (b.IsDestroyed || !b.isActiveAndEnabled || !b.Awoken) continue;
                CallEnable(b);
            }
        }
        if (!runStart) return;
        while (_toStart.Count > 0)
        {
            var batch = _toStart.OrderBy(b => b.Order).ToArray();
            _toStart.Clear();
            foreach (var b in batch)
            {
                b.QueuedForStart = false;
                if (b.Started || b.IsDestroyed || !b.isActiveAndEnabled) continue;
                b.Started = true;
                Guard(b, b.Start);
            }
            FlushPending(runStart: false);
        }
    }

    private void CallEnable(Behaviour b)
    {
        if (b.EnableCalled) return;
        b.EnableCalled = true;
        Guard(b, b.OnEnable);
        if (!b.Started && !b.QueuedForStart) { b.QueuedForStart = true; _toStart.Add(b); }
    }

    private void CallDisable(Behaviour b)
    {
        if (!b.EnableCalled) return;
        b.EnableCalled = false;
        Guard(b, b.OnDisable);
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (b.IsDestroyed) return;
        if (b.enabled)
        {
            if (!b.gameObject.activeInHierarchy) return;
            if (!b.Awoken || _buildDepth > 0) { if (!_pending.Contains(b)) _pending.Add(b); if (_buildDepth == 0) FlushPending(false); return; }
            CallEnable(b);
        }
        else CallDisable(b);
    }

    internal void OnActivationChanged(List<(GameObject obj, bool wasActive)> before)
    {
        foreach (var (obj, wasActive) in before)
        {
            bool now = obj.activeInHierarchy;
            if (now == wasActive) continue;
            if (!now)
            {
                Scheduler.StopAllOf(obj);
                foreach (var c in obj.Components.ToArray())
                {
                    if (c is Behaviour b) CallDisable(b);
                    c.OnActiveChanged();
                }
            }
            else
            {
                foreach (var c in obj.Components.ToArray())
                {
                    if (c is Behaviour b && b.enabled && !_pending.Contains(b)) _pending.Add(b);
                    c.OnActiveChanged();
                }
            }
        }
        if (_buildDepth == 0) FlushPending(runStart: false);
    }

    internal void OnHierarchyChanged(GameObject go) { }

    internal void KeepAcrossLoads(GameObject root)
    {
        if (root.transform.parent is not null) return;
        root.MoveToScene(Scenes.Survivors);
    }

    internal void QueueDestroy(object target, float delay)
    {
        if (target is GameObject g) g.DestroyQueued = true;
        _destroyQueue.Add((target, Time.time + Math.Max(0f, delay)));
    }

    private void ProcessDestroyQueue()
    {
        if (_destroyQueue.Count == 0) return;
        float now = Time.time;
        var due = _destroyQueue.Where(d => d.due <= now).ToArray();
        _destroyQueue.RemoveAll(d => d.due <= now);
        foreach (var (target, _) in due)
        {
            if (target is GameObject g) DestroyImmediate(new[] { g });
            else if (target is Component c) DestroyComponentNow(c);
        }
    }

    /// <summary>Destroys objects and their descendants now: OnDisable, then OnDestroy, then removal.</summary>
    internal void DestroyImmediate(GameObject[] roots)
    {
        var all = roots.Where(r => !r.IsDestroyed).SelectMany(r => r.SelfAndDescendants()).Distinct().ToArray();
        foreach (var o in all)
            foreach (var c in o.Components.ToArray())
                if (c is Behaviour b) CallDisable(b);
        foreach (var o in all)
        {
            Scheduler.StopAllOf(o);
            foreach (var c in o.Components.ToArray())
                if (c is Behaviour b && b.Awoken) Guard(b, b.OnDestroy);
        }
        foreach (var o in all)
        {
            o.IsDestroyed = true;
            foreach (var c in o.Components.ToArray())
            {
                c.IsDestroyed = true;
                c.OnRemoved();
            }
        }
        foreach (var r in roots)
        {
            if (r.transform.parent is { } p && !p.gameObject.IsDestroyed) r.transform.SetParent(null, false);
            r.DetachFromScene();
        }
        foreach (var o in all) o.DetachFromScene();
        if (_behaviours.RemoveAll(b => b.IsDestroyed) > 0) _behavioursChanged = true;
        _pending.RemoveAll(b => b.IsDestroyed);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            CallDisable(b);
            if (b.Awoken) Guard(b, b.OnDestroy);
            Scheduler.StopAll(b);
            if (_behaviours.Remove(b)) _behavioursChanged = true;
            _pending.Remove(b);
        }
        c.IsDestroyed = true;
        c.OnRemoved();
        c.gameObject.RemoveComponent(c);
    }

    // ---------------- lookups ----------------

    /// <summary>Every live object of the loaded scenes, survivors included, depth-first in sibling order.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        foreach (var s in Scenes.LoadedScenes())
            foreach (var r in s.Roots.ToArray())
                foreach (var o in r.SelfAndDescendants())
                    if (!o.IsDestroyed) yield return o;
    }

    public GameObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            var parts = name.Trim('/').Split('/', 2);
            foreach (var o in AllObjects())
                if (o.name == parts[0] && o.transform.Find(parts[1]) is { } t && t.gameObject.activeInHierarchy) return t.gameObject;
            return null;
        }
        foreach (var o in AllObjects())
            if (o.name == name && o.activeInHierarchy) return o;
        return null;
    }

    /// <summary>Like <see cref="Find"/> but also returns inactive objects (for tests and tools).</summary>
    public GameObject? FindIncludingInactive(string name) => AllObjects().FirstOrDefault(o => o.name == name);

    public GameObject? FindWithTag(string tag) => AllObjects().FirstOrDefault(o => o.tag == tag && o.activeInHierarchy);
    public GameObject[] FindAllWithTag(string tag) => AllObjects().Where(o => o.tag == tag && o.activeInHierarchy).ToArray();

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        AllObjects().Where(o => includeInactive || o.activeInHierarchy).Select(o => o.GetComponent<T>()).FirstOrDefault(c => c is not null);

    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        AllObjects().Where(o => includeInactive || o.activeInHierarchy).SelectMany(o => o.GetComponents<T>()).ToArray();

    // ---------------- application events ----------------

    /// <summary>The application went to the background (paused) or came back from it; it has no focus meanwhile.</summary>
    public void SetPaused(bool paused)
    {
        if (Application.isPaused == paused) return;
        Application.isPaused = paused;
        SetFocused(!paused);
        ForEachActive(b => b.OnApplicationPause(paused));
    }

    /// <summary>The application's window lost or regained the focus; nothing pauses for it.</summary>
    public void SetFocused(bool focused)
    {
        if (Application.isFocused == focused) return;
        Application.isFocused = focused;
        ForEachActive(b => b.OnApplicationFocus(focused));
    }

    /// <summary>
    /// Ends the program as closing the window does: the host stops after this frame, behaviours hear the quit once
    /// and the preferences are saved.
    /// </summary>
    public void Quit() => Application.Quit();

    /// <summary>The host is ending: behaviours are told and the preferences saved.</summary>
    internal void NotifyQuit()
    {
        MakeCurrent();
        ForEachActive(b => b.OnApplicationQuit());
        Preferences.Save();
    }

    /// <summary>
    /// Releases the world's engine systems (the physics world keeps unmanaged buffers). Hosts call it when they end,
    /// passing themselves, since a host may be registered as a service but is not the world's to dispose; the world
    /// is not used afterwards.
    /// </summary>
    internal void DisposeSystems(object? owner)
    {
        foreach (var service in _services.Values.Distinct())
            if (service is IDisposable d && !ReferenceEquals(service, owner)) d.Dispose();
        _services.Clear();
        _fixedSystems.Clear();
    }

    internal int BehaviourCount => _behaviours.Count;
}

/// <summary>What the game may ask of the running application.</summary>
public sealed class ApplicationState
{
    public bool isPaused { get; internal set; }
    /// <summary>False while another window has the focus.</summary>
    public bool isFocused { get; internal set; } = true;
    /// <summary>Set by <see cref="Quit"/>; the host closes after the frame.</summary>
    public bool quitRequested { get; private set; }
    public void Quit() => quitRequested = true;
    /// <summary>Numeric version of the running build (the store's version code).</summary>
    public int versionCode { get; set; } = 1;
    public string version { get; set; } = "1.0";
}
