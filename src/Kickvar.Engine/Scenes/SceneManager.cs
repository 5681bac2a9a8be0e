namespace Kickvar.Engine;

/// <summary>
/// The registry of scene builders (build index = registration order) and the loaded scenes.
/// A load replaces the active scene at the end of the frame: every object not marked to survive is destroyed,
/// then the builder of the new scene runs.
/// </summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly List<(string name, Action<World> build)> _registry = new();
    private (string name, AsyncOperation op, int framesToWait)? _pending;

    internal SceneManager(World world)
    {
        _world = world;
        ActiveScene = new Scene("Untitled", -1);
        Survivors = new Scene("DontDestroyOnLoad", -1);
    }

    public Scene ActiveScene { get; private set; }
    internal Scene Survivors { get; }

    /// <summary>Raised after a scene has been built.</summary>
    public event Action<Scene>? sceneLoaded;

    /// <summary>Raised when a load names a scene that is not registered (after the log line); the active scene stays.</summary>
    public event Action<string>? loadRefused;

    public IReadOnlyList<string> RegisteredScenes => _registry.Select(r => r.name).ToArray();

    public void Register(string name, Action<World> build)
    {
        int i = _registry.FindIndex(r => r.name == name);
        if (i >= 0) _registry[i] = (name, build);
        else _registry.Add((name, build));
    }

    public bool IsRegistered(string name) => _registry.Any(r => r.name == name);
    public int BuildIndexOf(string name) => _registry.FindIndex(r => r.name == name);

    /// <summary>Loads the scene at the end of this frame.</summary>
    public void LoadScene(string name) => Request(name, 0);
    public void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _registry.Count) { _world.Log.Write($"Scene with build index {buildIndex} couldn't be loaded because it is not registered."); return; }
        LoadScene(_registry[buildIndex].name);
    }

    /// <summary>Loads the scene on a later frame; the operation completes once the new scene is built.</summary>
    public AsyncOperation LoadSceneAsync(string name) => Request(name, 1);

    private AsyncOperation Request(string name, int framesToWait)
    {
        var op = new AsyncOperation();
        if (!IsRegistered(name))
        {
            _world.Log.Write($"Scene '{name}' couldn't be loaded because it is not registered.");
            loadRefused?.Invoke(name);
            return op;
        }
        _pending = (name, op, framesToWait);
        return op;
    }

    /// <summary>Called at the very end of a frame.</summary>
    internal void ApplyPendingLoad()
    {
        if (_pending is not { } p) return;
        if (p.framesToWait > 0) { _pending = (p.name, p.op, p.framesToWait - 1); return; }
        _pending = null;
        Load(p.name);
        p.op.Complete();
    }

    /// <summary>Loads a scene now (used by hosts for the first scene and by tests).</summary>
    public void LoadImmediately(string name)
    {
        if (!IsRegistered(name)) { _world.Log.Write($"Scene '{name}' couldn't be loaded because it is not registered."); return; }
        Load(name);
    }

    private void Load(string name)
    {
        var old = ActiveScene;
        old.isLoaded = false;
        _world.DestroyImmediate(old.Roots.ToArray());
        var index = BuildIndexOf(name);
        ActiveScene = new Scene(name, index);
        using (_world.BeginBuild())
            _registry[index].build(_world);
        sceneLoaded?.Invoke(ActiveScene);
    }

    internal IEnumerable<Scene> LoadedScenes()
    {
        yield return ActiveScene;
        yield return Survivors;
    }
}
