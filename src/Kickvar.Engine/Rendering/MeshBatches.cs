using System.Numerics;

namespace Kickvar.Engine;

/// <summary>What opaque meshes must share to be drawn in one instanced call: the colour is per instance, so
/// materials that differ only by colour draw together.</summary>
internal readonly record struct BatchKey(Mesh Mesh, Texture2D? Texture, bool Unlit, Stripes? Stripes);

/// <summary>One mesh placed once: its world matrix, colour and squared distance from the camera.</summary>
internal readonly record struct MeshInstance(Matrix4x4 Model, Color Color, float Distance, int Order);

/// <summary>
/// The opaque meshes of one camera's view gathered into instanced batches. Batches come nearest first (by their
/// nearest instance) and each batch's instances nearest first, so what lies behind mostly fails the depth test
/// before it is shaded; between batches of the same distance the first added goes first.
/// </summary>
internal sealed class MeshBatches
{
    internal sealed class Batch
    {
        public BatchKey Key;
        public readonly List<MeshInstance> Instances = new();
        public float Nearest;
        public int FirstAdded;
        /// <summary>Index of the batch's first instance in the frame's instance buffer.</summary>
        public int Start;
    }

    private readonly Dictionary<BatchKey, Batch> _byKey = new();
    private readonly List<Batch> _batches = new();
    private readonly Stack<Batch> _spare = new();

    public int InstanceCount { get; private set; }
    public int Count => _batches.Count;

    public void Clear()
    {
        foreach (var b in _batches) { b.Instances.Clear(); _spare.Push(b); }
        _batches.Clear();
        _byKey.Clear();
        InstanceCount = 0;
    }

    public void Add(Mesh mesh, Material material, Matrix4x4 model, float distance)
    {
        var texture = material.mainTexture is { IsDisposed: false } t ? t : null;
        var key = new BatchKey(mesh, texture, material.unlit, material.stripes is { width: > 0 } s ? s : null);
        if (!_byKey.TryGetValue(key, out var batch))
        {
            batch = _spare.Count > 0 ? _spare.Pop() : new Batch();
            batch.Key = key;
            batch.Nearest = float.MaxValue;
            batch.FirstAdded = _batches.Count;
            _byKey[key] = batch;
            _batches.Add(batch);
        }
        batch.Instances.Add(new MeshInstance(model, material.color, distance, InstanceCount));
        if (distance < batch.Nearest) batch.Nearest = distance;
        InstanceCount++;
    }

    /// <summary>The batches in drawing order, with their instances sorted and <see cref="Batch.Start"/> set.</summary>
    public IReadOnlyList<Batch> Ordered()
    {
        _batches.Sort(static (a, b) => a.Nearest != b.Nearest ? a.Nearest.CompareTo(b.Nearest) : a.FirstAdded.CompareTo(b.FirstAdded));
        int start = 0;
        foreach (var b in _batches)
        {
            // Instances at the same distance keep the order they were added in.
            if (b.Instances.Count > 1) b.Instances.Sort(ByDistance);
            b.Start = start;
            start += b.Instances.Count;
        }
        return _batches;
    }

    private static readonly Comparison<MeshInstance> ByDistance = static (a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Order.CompareTo(b.Order);
}
