namespace Kickvar.Engine;

/// <summary>Anything attached to a <see cref="GameObject"/>. Components are made by <see cref="GameObject.AddComponent{T}"/> only.</summary>
public abstract class Component
{
    private GameObject? _gameObject;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached.");
    public Transform transform => gameObject.transform;
    public World World => gameObject.World;

    public string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public bool CompareTag(string t) => gameObject.tag == t;

    /// <summary>True once the component (or its object) has been destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    internal void Attach(GameObject go) => _gameObject = go;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    /// <summary>Called by the world when the component is removed; engine systems release their resources here.</summary>
    internal virtual void OnRemoved() { }

    /// <summary>Called when the owning object's active-in-hierarchy state may have changed.</summary>
    internal virtual void OnActiveChanged() { }

    public override string ToString() => $"{(_gameObject?.name ?? "?")} ({GetType().Name})";
}
