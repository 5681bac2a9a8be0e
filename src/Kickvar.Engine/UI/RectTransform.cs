using System.Numerics;

namespace Kickvar.Engine.UI;

/// <summary>
/// The transform of an interface element: a rectangle placed relative to its parent's rectangle.
/// <para>
/// Conventions (as in common engines): anchors and pivot are fractions of the parent's / own rectangle with
/// (0, 0) at the bottom left and (1, 1) at the top right; <see cref="anchoredPosition"/>, <see cref="offsetMin"/>
/// and <see cref="offsetMax"/> are in canvas units with +x right and <b>+y up</b>. Everything reported in canvas
/// space (<see cref="canvasRect"/>, <see cref="GetWorldCorners"/>, pointer positions) uses the 720 × 1280 canvas
/// with the origin at the top left and <b>y down</b>.
/// </para>
/// <para>
/// <see cref="anchoredPosition"/> is the x and y of <see cref="Transform.localPosition"/>: saving and restoring
/// either one (a scroll list's content, a sliding panel) moves the element, and movement tweens written for
/// ordinary transforms work on interface objects. <see cref="Transform.localScale"/> (x, y) scales the element and
/// its children about the pivot. Rotation is ignored. An element without a parent rectangle is laid out in the
/// whole canvas. Reparent interface objects with <c>SetParent(parent, false)</c>: keeping the "world position"
/// would change the anchored position.
/// </para>
/// </summary>
public class RectTransform : Transform
{
    /// <summary>Canvas reference size in canvas units.</summary>
    public static readonly Vector2 CanvasSize = new(720f, 1280f);

    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);

    public Vector2 anchorMin { get => _anchorMin; set => _anchorMin = value; }
    public Vector2 anchorMax { get => _anchorMax; set => _anchorMax = value; }
    /// <summary>The point the element scales about and that <see cref="anchoredPosition"/> places; (0,0) bottom left.</summary>
    public Vector2 pivot { get => _pivot; set => _pivot = value; }
    /// <summary>Position of the pivot relative to the anchor reference point, in canvas units, +y up.</summary>
    public Vector2 anchoredPosition
    {
        get { var p = localPosition; return new Vector2(p.X, p.Y); }
        set => localPosition = new Vector3(value.X, value.Y, localPosition.Z);
    }
    /// <summary>Size minus the size the anchors span (equals the size when both anchors coincide).</summary>
    public Vector2 sizeDelta { get => _sizeDelta; set => _sizeDelta = value; }

    /// <summary>Bottom-left corner relative to the bottom-left anchor (+y up).</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var d = value - offsetMin;
            _sizeDelta -= d;
            anchoredPosition += d * (Vector2.One - _pivot);
        }
    }

    /// <summary>Top-right corner relative to the top-right anchor (+y up).</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var d = value - offsetMax;
            _sizeDelta += d;
            anchoredPosition += d * _pivot;
        }
    }

    /// <summary>Fills the parent: anchors (0,0)-(1,1) and zero offsets.</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        anchoredPosition = Vector2.Zero;
        _sizeDelta = Vector2.Zero;
    }

    /// <summary>Sets the size along one axis, keeping the anchors (like the common <c>SetSizeWithCurrentAnchors</c>).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentFrame().size;
        int i = (int)axis;
        var sd = _sizeDelta;
        float span = (i == 0 ? _anchorMax.X - _anchorMin.X : _anchorMax.Y - _anchorMin.Y) * (i == 0 ? parentSize.X : parentSize.Y);
        if (i == 0) sd.X = size - span; else sd.Y = size - span;
        _sizeDelta = sd;
    }

    /// <summary>The element's own size in canvas units (before scale).</summary>
    public Vector2 size => Frame().size;

    /// <summary>The rectangle in the element's own units relative to its pivot (y down), as used for sizes.</summary>
    public Rect rect
    {
        get
        {
            var s = Frame().size;
            return new Rect(-_pivot.X * s.X, -(1f - _pivot.Y) * s.Y, s.X, s.Y);
        }
    }

    /// <summary>The rectangle on the canvas (origin top left, y down), scale included.</summary>
    public Rect canvasRect
    {
        get
        {
            var f = Frame();
            return f.map.Apply(new Rect(0, 0, f.size.X, f.size.Y));
        }
    }

    /// <summary>Corners on the canvas in the order bottom left, top left, top right, bottom right (z = 0).</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners is null || corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        var r = canvasRect;
        corners[0] = new Vector3(r.x, r.yMax, 0);
        corners[1] = new Vector3(r.x, r.y, 0);
        corners[2] = new Vector3(r.xMax, r.y, 0);
        corners[3] = new Vector3(r.xMax, r.yMax, 0);
    }

    /// <summary>Canvas-space point to the element's local units relative to its pivot (+y up), or false when the scale is zero.</summary>
    public bool ScreenPointToLocalPoint(Vector2 canvasPoint, out Vector2 local)
    {
        var f = Frame();
        local = default;
        if (f.map.sx == 0 || f.map.sy == 0) return false;
        var p = f.map.Inverse(canvasPoint);
        local = new Vector2(p.X - _pivot.X * f.size.X, (1f - _pivot.Y) * f.size.Y - p.Y);
        return true;
    }

    // ---------------- layout maths ----------------

    /// <summary>This element's frame: a map from its own top-left/y-down units to the canvas, and its size.</summary>
    internal UIFrame Frame() => FrameIn(ParentFrame());

    internal UIFrame ParentFrame()
    {
        for (var p = parent; p is not null; p = p.parent)
            if (p is RectTransform prt) return prt.Frame();
        return UIFrame.Root;
    }

    /// <summary>
    /// Whether the element mirrors with a left-to-right interface (<see cref="TextOptions.LeftToRight"/>); off for an
    /// element placed from a screen position (a label that follows a 3D object), which is right on both.
    /// </summary>
    public bool followsReadingDirection { get; set; } = true;

    /// <summary>This element's frame given its parent's frame.</summary>
    internal UIFrame FrameIn(UIFrame parentFrame)
    {
        if (IsRootCanvas()) return UIFrame.Root;
        var ps = parentFrame.size;
        float left = _anchorMin.X * ps.X + offsetMin.X;
        float right = _anchorMax.X * ps.X + offsetMax.X;
        float pivotX = _pivot.X;
        if (followsReadingDirection && TextOptions.Of(World).LeftToRight)
        {
            (left, right) = (ps.X - right, ps.X - left);
            pivotX = 1f - pivotX;
        }
        // y up from the parent's bottom edge, converted to y down from its top edge.
        float bottomUp = _anchorMin.Y * ps.Y + offsetMin.Y;
        float topUp = _anchorMax.Y * ps.Y + offsetMax.Y;
        float w = right - left, h = topUp - bottomUp;
        float x = left;
        float y = ps.Y - topUp;
        var s = localScale;
        float px = pivotX * w, py = (1f - _pivot.Y) * h;
        // child point q -> parent point: (x, y) + pivot + (q - pivot) * scale
        var local = new UIMap(s.X, s.Y, x + px * (1f - s.X), y + py * (1f - s.Y));
        return new UIFrame(parentFrame.map.Then(local), new Vector2(w, h));
    }

    private bool IsRootCanvas()
    {
        if (gameObject.GetComponent<Canvas>() is null) return false;
        for (var p = parent; p is not null; p = p.parent)
            if (p is RectTransform) return false;
        return true;
    }
}

/// <summary>An axis of a rectangle.</summary>
public enum Axis { Horizontal = 0, Vertical = 1 }

/// <summary>Axis-aligned scale then offset: canvas = (sx * x + tx, sy * y + ty).</summary>
internal readonly record struct UIMap(float sx, float sy, float tx, float ty)
{
    public static readonly UIMap Identity = new(1, 1, 0, 0);

    /// <summary>The map that first applies <paramref name="inner"/> then this one.</summary>
    public UIMap Then(UIMap inner) => new(sx * inner.sx, sy * inner.sy, sx * inner.tx + tx, sy * inner.ty + ty);

    public Vector2 Apply(Vector2 p) => new(sx * p.X + tx, sy * p.Y + ty);
    public Vector2 Inverse(Vector2 p) => new((p.X - tx) / sx, (p.Y - ty) / sy);

    public Rect Apply(Rect r)
    {
        var a = Apply(new Vector2(r.x, r.y));
        var b = Apply(new Vector2(r.xMax, r.yMax));
        return new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }
}

/// <summary>An element's map to the canvas and its unscaled size.</summary>
internal readonly record struct UIFrame(UIMap map, Vector2 size)
{
    public static readonly UIFrame Root = new(UIMap.Identity, RectTransform.CanvasSize);
    public Rect CanvasRect => map.Apply(new Rect(0, 0, size.X, size.Y));
}
