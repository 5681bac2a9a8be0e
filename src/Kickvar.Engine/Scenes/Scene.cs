namespace Kickvar.Engine;

/// <summary>One loaded scene: its name, build index and top-level objects in creation order.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    internal Scene(string name, int buildIndex)
    {
        this.name = name;
        this.buildIndex = buildIndex;
    }

    public string name { get; }
    public int buildIndex { get; }
    public bool isLoaded { get; internal set; } = true;
    public IReadOnlyList<GameObject> GetRootGameObjects() => _roots.ToArray();
    internal List<GameObject> Roots => _roots;

    internal void AddRoot(GameObject go) { if (!_roots.Contains(go)) _roots.Add(go); }
    internal void RemoveRoot(GameObject go) => _roots.Remove(go);
    internal int IndexOf(GameObject go) => _roots.IndexOf(go);

    public override string ToString() => name;
}

/// <summary>A scene load in progress; completes on a later frame.</summary>
public sealed class AsyncOperation
{
    public bool isDone { get; internal set; }
    public float progress => isDone ? 1f : 0.9f;
    public event Action<AsyncOperation>? completed;
    internal void Complete()
    {
        isDone = true;
        completed?.Invoke(this);
    }
}
