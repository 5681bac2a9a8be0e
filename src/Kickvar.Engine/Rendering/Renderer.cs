namespace Kickvar.Engine;

/// <summary>A component the 3D view draws. Implementations register with their world's <see cref="RenderRegistry"/>.</summary>
public interface IDrawable3D
{
    /// <summary>Whether it draws this frame (shown, on an active object, not destroyed).</summary>
    bool isVisible { get; }
    GameObject gameObject { get; }
}

/// <summary>
/// Base of mesh-like renderers. <see cref="enabled"/> hides the renderer without deactivating its object,
/// so scripts and colliders on the object keep working.
/// </summary>
public abstract class Renderer : Component, IDrawable3D
{
    /// <summary>Whether this renderer draws.</summary>
    public bool enabled { get; set; } = true;

    public bool isVisible => enabled && !IsDestroyed && gameObject.activeInHierarchy;

    internal override void OnActiveChanged() => RenderRegistry.Of(World).Add(this);
    internal override void OnRemoved() => RenderRegistry.Of(World).Remove(this);
}

/// <summary>The drawable components of one world, in creation order.</summary>
public sealed class RenderRegistry
{
    private readonly List<IDrawable3D> _items = new();
    private readonly HashSet<IDrawable3D> _set = new();

    public static RenderRegistry Of(World world)
    {
        var r = world.GetService<RenderRegistry>();
        if (r is null) { r = new RenderRegistry(); world.SetService(r); }
        return r;
    }

    internal void Add(IDrawable3D d) { if (_set.Add(d)) _items.Add(d); }
    internal void Remove(IDrawable3D d) { if (_set.Remove(d)) _items.Remove(d); }

    /// <summary>What draws this frame, in creation order.</summary>
    public List<IDrawable3D> Visible()
    {
        var list = new List<IDrawable3D>(_items.Count);
        foreach (var d in _items) if (d.isVisible) list.Add(d);
        return list;
    }

    public int Count => _items.Count;
}
