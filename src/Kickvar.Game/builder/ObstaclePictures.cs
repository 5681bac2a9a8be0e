using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>
/// The catalogue buttons' pictures: each obstacle kind's template rendered once into a small image, kept while the
/// program runs (shared by every catalogue that shows the kind).
/// </summary>
public static class ObstaclePictures
{
    /// <summary>Side of a picture in pixels.</summary>
    public const int Size = 96;

    private static readonly Dictionary<string, Texture2D> _cache = new();
    private static readonly object _gate = new();

    /// <summary>The picture of the entry's kind, rendered on first use; null for an entry without a template.</summary>
    public static Texture2D? For(World world, InventoryItems entry)
    {
        if (entry.Object is not { } template) return null;
        lock (_gate)
            if (_cache.TryGetValue(template.Name, out var known) && !known.IsDisposed) return known;
        var picture = Render(world, template);
        lock (_gate) _cache[template.Name] = picture;
        return picture;
    }

    /// <summary>How many pictures have been rendered so far.</summary>
    public static int CachedCount { get { lock (_gate) return _cache.Count; } }

    private static Texture2D Render(World world, Template template)
    {
        // Built under an inactive holder, so nothing of it starts, joins the physics or shows; gone by the next frame.
        var holder = new GameObject("ObstaclePicture", world);
        holder.SetActive(false);
        try
        {
            var copy = template.Instantiate(world, holder.transform);
            // The selection plate is not part of the picture.
            var parts = MeshPicture.PartsOf(copy);
            if (copy.GetComponent<object_controller>()?.Indicator is { } indicator)
            {
                var plate = indicator.GetComponent<MeshRenderer>()?.mesh;
                parts.RemoveAll(p => ReferenceEquals(p.Mesh, plate));
            }
            return MeshPicture.Render(parts, Size);
        }
        finally
        {
            GameObject.Destroy(holder);
        }
    }
}
