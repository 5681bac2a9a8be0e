namespace Kickvar.Engine;

/// <summary>A named object of a scene: a transform, a tag, a layer, an active flag and components.</summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private int _layer;
    private Scene? _scene;

    /// <summary>Makes an object in the current world's active scene.</summary>
    public GameObject(string name = "GameObject") : this(name, World.Current, null) { }

    /// <summary>Makes an object whose transform is of a derived kind (user-interface objects).</summary>
    public GameObject(string name, Func<Transform> transformFactory) : this(name, World.Current, transformFactory) { }

    /// <summary>Makes an object in the active scene of <paramref name="world"/>.</summary>
    public GameObject(string name, World world) : this(name, world, null) { }

    /// <summary>Makes an object of <paramref name="world"/> whose transform is of a derived kind (null: a plain transform).</summary>
    public GameObject(string name, World world, Func<Transform>? transformFactory)
    {
        this.name = name;
        World = world;
        transform = transformFactory?.Invoke() ?? new Transform();
        transform.Attach(this);
        _components.Add(transform);
        _scene = world.Scenes.ActiveScene;
        _scene.AddRoot(this);
        world.Register(this);
    }

    public string name { get; set; }
    public string tag { get; set; } = "Untagged";
    public World World { get; }
    public Transform transform { get; }
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyQueued;
    internal long Serial;

    public int layer
    {
        get => _layer;
        set => _layer = value is >= 0 and <= 31 ? value : throw new ArgumentOutOfRangeException(nameof(value), "A layer is 0 to 31.");
    }

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy
    {
        get
        {
            for (var t = transform; t is not null; t = t.parent)
                if (!t.gameObject._activeSelf) return false;
            return !IsDestroyed;
        }
    }

    /// <summary>The scene this object's top ancestor belongs to.</summary>
    public Scene scene => transform.parent is { } p ? p.gameObject.scene : _scene!;

    public bool CompareTag(string t) => tag == t;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        var before = Snapshot();
        _activeSelf = value;
        World.OnActivationChanged(before);
    }

    /// <summary>This object and its descendants with their active-in-hierarchy state, before a change.</summary>
    internal List<(GameObject obj, bool wasActive)> Snapshot()
    {
        var list = new List<(GameObject, bool)>();
        foreach (var o in SelfAndDescendants()) list.Add((o, o.activeInHierarchy));
        return list;
    }

    internal IEnumerable<GameObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in transform.Children.ToArray())
            foreach (var d in c.gameObject.SelfAndDescendants())
                yield return d;
    }

    internal IReadOnlyList<Component> Components => _components;

    public T AddComponent<T>() where T : Component, new()
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{name}' is destroyed.");
        var c = new T();
        c.Attach(this);
        _components.Add(c);
        World.OnComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class => _components.Where(c => !c.IsDestroyed).OfType<T>().ToArray();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in SelfAndDescendants())
        {
            if (!includeInactive && !o.activeInHierarchy) continue;
            if (o.GetComponent<T>() is { } t) return t;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        SelfAndDescendants().Where(o => includeInactive || o.activeInHierarchy).SelectMany(o => o.GetComponents<T>()).ToArray();

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<T>() is { } c) return c;
        return null;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    internal void OnParentChanged(Transform? oldParent)
    {
        if (transform.parent is null)
        {
            _scene = oldParent?.gameObject.scene ?? _scene;
            _scene!.AddRoot(this);
        }
        else if (oldParent is null)
        {
            _scene?.RemoveRoot(this);
        }
        World.OnHierarchyChanged(this);
    }

    internal void MoveToScene(Scene s)
    {
        _scene?.RemoveRoot(this);
        _scene = s;
        s.AddRoot(this);
    }

    internal void DetachFromScene() => _scene?.RemoveRoot(this);

    internal int SceneRootIndex() => _scene?.IndexOf(this) ?? 0;

    // ---- lookups over the current world ----

    /// <summary>The first active object with this name (or path "a/b") in any loaded scene, survivors included.</summary>
    public static GameObject? Find(string name) => World.Current.Find(name);
    public static GameObject? FindWithTag(string tag) => World.Current.FindWithTag(tag);
    public static GameObject? FindGameObjectWithTag(string tag) => World.Current.FindWithTag(tag);
    public static GameObject[] FindGameObjectsWithTag(string tag) => World.Current.FindAllWithTag(tag);
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => World.Current.FindObjectOfType<T>(includeInactive);
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class => World.Current.FindObjectsOfType<T>(includeInactive);

    /// <summary>Destroys the object (with its children) at the end of the frame, or after a delay of scaled time.</summary>
    public static void Destroy(GameObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        obj.World.QueueDestroy(obj, delay);
    }

    public static void Destroy(Component? component, float delay = 0f)
    {
        if (component is null || component.IsDestroyed) return;
        if (component is Transform) throw new InvalidOperationException("A transform cannot be destroyed on its own.");
        component.World.QueueDestroy(component, delay);
    }

    /// <summary>Marks an object (a top-level one, or the top of its hierarchy) to survive scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj) => obj.World.KeepAcrossLoads(obj.transform.root.gameObject);

    public static GameObject Instantiate(Template template) => template.Instantiate();
    public static GameObject Instantiate(Template template, Transform? parent) => template.Instantiate(parent);
    public static GameObject Instantiate(Template template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) =>
        template.Instantiate(position, rotation, parent);

    public override string ToString() => name;
}
