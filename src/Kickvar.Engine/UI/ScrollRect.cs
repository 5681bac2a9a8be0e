using System.Numerics;

namespace Kickvar.Engine.UI;

/// <summary>
/// A scroll view: moves <see cref="content"/> inside <see cref="viewport"/> (its own rectangle when unset) by
/// dragging, by the mouse wheel (which the host reports as pinch) and by inertia after a flick. Its object's
/// descendants are clipped to the viewport. <see cref="verticalNormalizedPosition"/> is 1 with the content's top at
/// the viewport's top and 0 with its bottom at the viewport's bottom; <see cref="horizontalNormalizedPosition"/> is
/// 0 at the left edge. The content is moved through its anchored position. Scrolling runs on real time, so lists
/// keep working while the game is paused.
/// </summary>
public class ScrollRect : Behaviour, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted, Clamped }

    /// <summary>The value-changed event type of scroll views: (horizontal, vertical) normalised positions.</summary>
    public sealed class ScrollRectEvent : UIEvent<Vector2> { }

    private Vector2? _lastValue;
    private bool _dragging, _notifying;

    public RectTransform? content { get; set; }
    public RectTransform? viewport { get; set; }
    public bool vertical { get; set; } = true;
    public bool horizontal { get; set; }
    public MovementType movementType { get; set; } = MovementType.Clamped;
    public bool inertia { get; set; } = true;
    /// <summary>Fraction of the speed kept after one second of coasting.</summary>
    public float decelerationRate { get; set; } = 0.135f;
    /// <summary>
    /// Canvas units scrolled per unit of wheel movement. The desktop host reports a wheel notch as 60 units of
    /// pinch, so the default scrolls 60 canvas units per notch.
    /// </summary>
    public float scrollSensitivity { get; set; } = 1f;
    /// <summary>Current coasting speed in canvas units per second (x right, y towards the content's end).</summary>
    public Vector2 velocity { get; set; }
    public ScrollRectEvent onValueChanged { get; } = new();

    private RectTransform ViewRect => viewport ?? (RectTransform)transform;

    public override void Awake()
    {
        // The viewport clips: make sure something does.
        var vp = viewport ?? transform as RectTransform;
        if (vp is not null && vp.gameObject.GetComponent<RectMask2D>() is null) vp.gameObject.AddComponent<RectMask2D>();
    }

    /// <summary>1 = top, 0 = bottom; 1 when the content is not taller than the viewport.</summary>
    public float verticalNormalizedPosition
    {
        get
        {
            if (content is null) return 1f;
            var (off, max) = Vertical();
            return max <= 0.001f ? 1f : 1f - off / max;
        }
        set
        {
            if (content is null) return;
            var (_, max) = Vertical();
            SetVerticalOffset((1f - value) * MathF.Max(0f, max));
            Notify();
        }
    }

    /// <summary>0 = left edge, 1 = right edge; 0 when the content is not wider than the viewport.</summary>
    public float horizontalNormalizedPosition
    {
        get
        {
            if (content is null) return 0f;
            var (off, max) = Horizontal();
            return max <= 0.001f ? 0f : off / max;
        }
        set
        {
            if (content is null) return;
            var (_, max) = Horizontal();
            SetHorizontalOffset(value * MathF.Max(0f, max));
            Notify();
        }
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { horizontalNormalizedPosition = value.X; verticalNormalizedPosition = value.Y; }
    }

    /// <summary>How far the content's top is above the viewport's top, and the most it can be (canvas units).</summary>
    private (float offset, float max) Vertical()
    {
        var v = ViewRect.canvasRect; var c = content!.canvasRect;
        return (v.y - c.y, c.height - v.height);
    }

    private (float offset, float max) Horizontal()
    {
        var v = ViewRect.canvasRect; var c = content!.canvasRect;
        return (v.x - c.x, c.width - v.width);
    }

    private void SetVerticalOffset(float offset)
    {
        var (cur, max) = Vertical();
        if (movementType == MovementType.Clamped) offset = Math.Clamp(offset, 0f, MathF.Max(0f, max));
        float sy = content!.ParentFrame().map.sy;
        if (sy == 0) return;
        var p = content.anchoredPosition;
        content.anchoredPosition = p with { Y = p.Y + (offset - cur) / sy };
    }

    private void SetHorizontalOffset(float offset)
    {
        var (cur, max) = Horizontal();
        if (movementType == MovementType.Clamped) offset = Math.Clamp(offset, 0f, MathF.Max(0f, max));
        float sx = content!.ParentFrame().map.sx;
        if (sx == 0) return;
        var p = content.anchoredPosition;
        content.anchoredPosition = p with { X = p.X - (offset - cur) / sx };
    }

    /// <summary>Scrolls by canvas units (positive y: further down the content; positive x: further right).</summary>
    public void ScrollBy(Vector2 amount)
    {
        if (content is null) return;
        if (vertical && amount.Y != 0) SetVerticalOffset(Vertical().offset + amount.Y);
        if (horizontal && amount.X != 0) SetHorizontalOffset(Horizontal().offset + amount.X);
        Notify();
    }

    /// <summary>Stops coasting.</summary>
    public void StopMovement() => velocity = Vector2.Zero;

    public void OnPointerDown(PointerEventData e) => StopMovement();

    public void OnBeginDrag(PointerEventData e) { _dragging = true; velocity = Vector2.Zero; }

    public void OnDrag(PointerEventData e)
    {
        var move = new Vector2(-e.delta.X, -e.delta.Y);
        ScrollBy(move);
        float dt = World.Time.unscaledDeltaTime;
        if (dt > 0f) velocity = Vector2.Lerp(velocity, move / dt, 0.5f);
    }

    public void OnEndDrag(PointerEventData e) { _dragging = false; if (!inertia) velocity = Vector2.Zero; }

    public void OnScroll(PointerEventData e)
    {
        StopMovement();
        if (vertical) ScrollBy(new Vector2(0, -e.scrollDelta * scrollSensitivity));
        else if (horizontal) ScrollBy(new Vector2(-e.scrollDelta * scrollSensitivity, 0));
    }

    public override void LateUpdate()
    {
        if (content is null) return;
        float dt = World.Time.unscaledDeltaTime;
        if (!_dragging && inertia && velocity.LengthSquared() > 1f && dt > 0f)
        {
            var before = new Vector2(Horizontal().offset, Vertical().offset);
            ScrollBy(velocity * dt);
            var after = new Vector2(Horizontal().offset, Vertical().offset);
            velocity *= MathF.Pow(decelerationRate, dt);
            // Stop at an edge instead of pushing against it.
            var v = velocity;
            if (MathF.Abs(after.X - before.X) < 0.01f) v.X = 0;
            if (MathF.Abs(after.Y - before.Y) < 0.01f) v.Y = 0;
            velocity = v.LengthSquared() < 1f ? Vector2.Zero : v;
        }
        Notify();
    }

    /// <summary>Raises <see cref="onValueChanged"/> when the normalised position differs from the last one seen.</summary>
    private void Notify()
    {
        if (_notifying || content is null) return;
        var value = normalizedPosition;
        if (_lastValue is null) { _lastValue = value; return; }
        if (Vector2.DistanceSquared(value, _lastValue.Value) < 1e-10f) return;
        _lastValue = value;
        _notifying = true;
        try { onValueChanged.Invoke(value); }
        finally { _notifying = false; }
    }
}
