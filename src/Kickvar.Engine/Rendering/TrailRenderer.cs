using System.Numerics;

namespace Kickvar.Engine;

/// <summary>
/// A ribbon behind a moving object: the object's recent positions, each kept for <see cref="time"/> seconds,
/// drawn camera-facing, narrowing and fading towards the tail. <see cref="emitting"/> false stops adding points
/// (the tail still fades out); <see cref="Clear"/> drops it at once (after a teleport).
/// </summary>
public sealed class TrailRenderer : Behaviour, IDrawable3D
{
    private readonly List<(Vector3 position, float born)> _points = new();

    /// <summary>Seconds a point stays in the trail.</summary>
    public float time { get; set; } = 0.5f;
    public float startWidth { get; set; } = 0.2f;
    public float endWidth { get; set; }
    /// <summary>Sets both widths.</summary>
    public float width { get => startWidth; set { startWidth = value; endWidth = 0f; } }
    public Color startColor { get; set; } = Color.white;
    public Color endColor { get; set; } = Color.white.WithAlpha(0f);
    /// <summary>Sets the head colour; the tail fades to its transparent version.</summary>
    public Color color { get => startColor; set { startColor = value; endColor = value.WithAlpha(0f); } }
    public bool emitting { get; set; } = true;
    /// <summary>Distance the object must move before a new point is added.</summary>
    public float minVertexDistance { get; set; } = 0.05f;

    public bool isVisible => !IsDestroyed && isActiveAndEnabled && _points.Count > 0;
    public int positionCount => _points.Count;

    /// <summary>The points from the oldest to the newest.</summary>
    public IReadOnlyList<(Vector3 position, float born)> points => _points;

    /// <summary>The clock the trail runs on (scaled game time).</summary>
    internal float Now => Time.time;

    public override void Awake() => RenderRegistry.Of(World).Add(this);
    internal override void OnRemoved() => RenderRegistry.Of(World).Remove(this);

    public void Clear() => _points.Clear();

    public override void LateUpdate()
    {
        float now = Now;
        int expired = 0;
        while (expired < _points.Count && now - _points[expired].born > time) expired++;
        if (expired > 0) _points.RemoveRange(0, expired);
        if (!emitting) return;
        var p = transform.position;
        if (_points.Count == 0 || Vector3.Distance(_points[^1].position, p) >= minVertexDistance)
            _points.Add((p, now));
        else
            _points[^1] = (p, _points[^1].born);
    }
}
