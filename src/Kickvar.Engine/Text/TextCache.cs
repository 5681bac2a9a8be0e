namespace Kickvar.Engine.UI;

/// <summary>
/// Rasterised text shared by every label of a world that shows the same text in the same style. Labels hold a
/// reference while they show an entry; entries nobody holds stay for reuse until more than <see cref="UnusedCapacity"/>
/// of them pile up, and the oldest unused one is then freed (its texture disposed). Main thread only.
/// </summary>
public sealed class TextCache
{
    internal readonly record struct Key(string Text, TextStyle Style);

    /// <summary>A held cache entry.</summary>
    public sealed class Entry
    {
        internal Entry(Key key, RasterizedText raster) { CacheKey = key; Raster = raster; }
        internal Key CacheKey { get; }
        public RasterizedText Raster { get; }
        internal int References;
        internal LinkedListNode<Entry>? UnusedNode;
    }

    private readonly Dictionary<Key, Entry> _entries = new();
    private readonly LinkedList<Entry> _unused = new();

    /// <summary>How many unreferenced entries are kept before the oldest is freed.</summary>
    public int UnusedCapacity { get; set; } = 96;

    /// <summary>Entries alive (held or kept for reuse).</summary>
    public int Count => _entries.Count;

    /// <summary>How many times text was rasterised (cache misses).</summary>
    public int RasterizeCount { get; private set; }

    /// <summary>The world's cache, made on first use.</summary>
    public static TextCache For(World world)
    {
        var c = world.GetService<TextCache>();
        if (c is null) { c = new TextCache(); world.SetService(c); }
        return c;
    }

    /// <summary>Takes a reference to the entry for this text and style, rasterising it on a miss.</summary>
    public Entry Acquire(string text, TextStyle style)
    {
        var key = new Key(text, style);
        if (!_entries.TryGetValue(key, out var e))
        {
            e = new Entry(key, TextRasterizer.Rasterize(text, style));
            RasterizeCount++;
            _entries.Add(key, e);
        }
        else if (e.UnusedNode is { } node)
        {
            _unused.Remove(node);
            e.UnusedNode = null;
        }
        e.References++;
        return e;
    }

    /// <summary>Gives back a reference taken with <see cref="Acquire"/>.</summary>
    public void Release(Entry? e)
    {
        if (e is null || e.References <= 0) return;
        if (--e.References > 0) return;
        e.UnusedNode = _unused.AddLast(e);
        while (_unused.Count > UnusedCapacity)
        {
            var oldest = _unused.First!.Value;
            _unused.RemoveFirst();
            oldest.UnusedNode = null;
            _entries.Remove(oldest.CacheKey);
            oldest.Raster.Texture.Dispose();
        }
    }

    /// <summary>Frees every entry nobody holds.</summary>
    public void Trim()
    {
        while (_unused.First is { } node)
        {
            _unused.RemoveFirst();
            node.Value.UnusedNode = null;
            _entries.Remove(node.Value.CacheKey);
            node.Value.Raster.Texture.Dispose();
        }
    }
}
