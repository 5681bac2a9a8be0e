using System.Numerics;

namespace Kickvar.Engine.UI;

/// <summary>Inner margins of a layout group, in canvas units.</summary>
public sealed class RectOffset
{
    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public int left { get; set; }
    public int right { get; set; }
    public int top { get; set; }
    public int bottom { get; set; }
    public int horizontal => left + right;
    public int vertical => top + bottom;
}

/// <summary>Per-child layout wishes: leave it out of the layout, or give it a preferred size (negative: none).</summary>
public sealed class LayoutElement : Behaviour
{
    public bool ignoreLayout { get; set; }
    public float preferredWidth { get; set; } = -1f;
    public float preferredHeight { get; set; } = -1f;
}

public enum FitMode { Unconstrained, PreferredSize }

/// <summary>Sizes its object to what its layout group (or its text) needs, along the chosen axes.</summary>
public sealed class ContentSizeFitter : Behaviour
{
    public FitMode horizontalFit { get; set; } = FitMode.Unconstrained;
    public FitMode verticalFit { get; set; } = FitMode.Unconstrained;
}

/// <summary>
/// Places the active children of its object each frame before drawing and hit testing. Children then get anchors
/// at the parent's top left and positions and sizes set by the group. A child's height (width) is its
/// <see cref="LayoutElement"/> preferred size when given, else its current size.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    public RectOffset padding { get; set; } = new();
    public TextAnchor childAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Lays the children out in a rectangle of <paramref name="size"/>; returns the size the children need.</summary>
    internal abstract Vector2 Arrange(Vector2 size, List<RectTransform> children);

    /// <summary>Runs the layout group and content fitter of an object; true when the object's own size changed.</summary>
    internal static bool ApplyOn(GameObject go, RectTransform rt, Vector2 size, Vector2 parentSize)
    {
        LayoutGroup? group = null;
        ContentSizeFitter? fitter = null;
        foreach (var c in go.Components)
        {
            if (c is LayoutGroup { enabled: true } g) group = g;
            else if (c is ContentSizeFitter { enabled: true } f) fitter = f;
        }
        if (group is null && fitter is null) return false;

        Vector2 preferred;
        if (group is not null)
        {
            var kids = new List<RectTransform>();
            foreach (var child in rt.Children)
                if (child is RectTransform crt && child.gameObject.activeSelf && child.gameObject.GetComponent<LayoutElement>() is not { ignoreLayout: true, enabled: true })
                    kids.Add(crt);
            preferred = group.Arrange(size, kids);
        }
        else if (go.GetComponent<Text>() is { } text)
            preferred = new Vector2(text.preferredWidth, text.preferredHeight);
        else return false;

        if (fitter is null) return false;
        bool changed = false;
        var sd = rt.sizeDelta;
        if (fitter.horizontalFit == FitMode.PreferredSize)
        {
            float want = preferred.X - (rt.anchorMax.X - rt.anchorMin.X) * parentSize.X;
            if (MathF.Abs(want - sd.X) > 0.01f) { sd.X = want; changed = true; }
        }
        if (fitter.verticalFit == FitMode.PreferredSize)
        {
            float want = preferred.Y - (rt.anchorMax.Y - rt.anchorMin.Y) * parentSize.Y;
            if (MathF.Abs(want - sd.Y) > 0.01f) { sd.Y = want; changed = true; }
        }
        if (changed) rt.sizeDelta = sd;
        return changed;
    }

    /// <summary>Puts a child's rectangle at (x, y) from the parent's top-left corner (y down) with the given size.</summary>
    protected static void Place(RectTransform child, float x, float y, float w, float h)
    {
        child.anchorMin = new Vector2(0, 1);
        child.anchorMax = new Vector2(0, 1);
        child.sizeDelta = new Vector2(w, h);
        child.anchoredPosition = new Vector2(x + w * child.pivot.X, -(y + h * (1f - child.pivot.Y)));
    }

    protected static float PreferredHeight(RectTransform rt) =>
        rt.gameObject.GetComponent<LayoutElement>() is { enabled: true, preferredHeight: >= 0 } le ? le.preferredHeight : rt.size.Y;

    protected static float PreferredWidth(RectTransform rt) =>
        rt.gameObject.GetComponent<LayoutElement>() is { enabled: true, preferredWidth: >= 0 } le ? le.preferredWidth : rt.size.X;

    /// <summary>0 left / top, 0.5 centre, 1 right / bottom for the child alignment.</summary>
    protected float AlignX => childAlignment switch
    {
        TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => 0f,
        TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => 0.5f,
        _ => 1f,
    };

    protected float AlignY => childAlignment switch
    {
        TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => 0f,
        TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => 0.5f,
        _ => 1f,
    };
}

/// <summary>Shared settings of the row and column layouts.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing { get; set; }
    /// <summary>Set the children's size across the layout direction (stretch them to the free width / height).</summary>
    public bool childControlWidth { get; set; } = true;
    public bool childControlHeight { get; set; } = true;
    /// <summary>Share free space along the layout direction among the children.</summary>
    public bool childForceExpandWidth { get; set; }
    public bool childForceExpandHeight { get; set; }
    /// <summary>Place the children in reverse order (last child first).</summary>
    public bool reverseArrangement { get; set; }

    /// <summary>
    /// Lays the children out one after another along the main axis (down when <paramref name="vertical"/>, else
    /// across), sized across the other axis; returns the size the children take with the padding.
    /// </summary>
    private protected Vector2 ArrangeAlong(bool vertical, Vector2 size, List<RectTransform> kids)
    {
        if (reverseArrangement) kids.Reverse();
        float innerW = size.X - padding.horizontal, innerH = size.Y - padding.vertical;
        float innerMain = vertical ? innerH : innerW, innerCross = vertical ? innerW : innerH;
        Func<RectTransform, float> mainSize = vertical ? PreferredHeight : PreferredWidth;
        var mains = kids.Select(mainSize).ToArray();
        float total = mains.Sum() + spacing * Math.Max(0, kids.Count - 1);
        if ((vertical ? childForceExpandHeight : childForceExpandWidth) && kids.Count > 0 && total < innerMain)
        {
            float extra = (innerMain - total) / kids.Count;
            for (int i = 0; i < mains.Length; i++) mains[i] += extra;
            total = innerMain;
        }
        bool controlCross = vertical ? childControlWidth : childControlHeight;
        float along = (vertical ? padding.top : padding.left) + MathF.Max(0, innerMain - total) * (vertical ? AlignY : AlignX);
        float largestCross = 0;
        for (int i = 0; i < kids.Count; i++)
        {
            float cross = controlCross ? innerCross : (vertical ? PreferredWidth(kids[i]) : PreferredHeight(kids[i]));
            largestCross = MathF.Max(largestCross, cross);
            float offset = (vertical ? padding.left : padding.top) + (innerCross - cross) * (vertical ? AlignX : AlignY);
            if (vertical) Place(kids[i], offset, along, cross, mains[i]);
            else Place(kids[i], along, offset, mains[i], cross);
            along += mains[i] + spacing;
        }
        return vertical
            ? new Vector2(largestCross + padding.horizontal, total + padding.vertical)
            : new Vector2(total + padding.horizontal, largestCross + padding.vertical);
    }
}

/// <summary>Stacks the children top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    internal override Vector2 Arrange(Vector2 size, List<RectTransform> kids) => ArrangeAlong(vertical: true, size, kids);
}

/// <summary>Lines the children up left to right (right to left with <see cref="HorizontalOrVerticalLayoutGroup.reverseArrangement"/>).</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    internal override Vector2 Arrange(Vector2 size, List<RectTransform> kids) => ArrangeAlong(vertical: false, size, kids);
}

/// <summary>Arranges the children in equal cells, row by row.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Corner { UpperLeft, UpperRight }
    public enum Constraint { Flexible, FixedColumnCount }

    public Vector2 cellSize { get; set; } = new(100, 100);
    public Vector2 spacing { get; set; }
    /// <summary>Where the first cell goes; upper right suits right-to-left screens.</summary>
    public Corner startCorner { get; set; } = Corner.UpperLeft;
    public Constraint constraint { get; set; } = Constraint.Flexible;
    public int constraintCount { get; set; } = 2;

    internal override Vector2 Arrange(Vector2 size, List<RectTransform> kids)
    {
        float innerW = size.X - padding.horizontal, innerH = size.Y - padding.vertical;
        int cols = constraint == Constraint.FixedColumnCount
            ? Math.Max(1, constraintCount)
            : Math.Max(1, (int)MathF.Floor((innerW + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
        cols = Math.Max(1, Math.Min(cols, Math.Max(1, kids.Count)));
        int rows = (kids.Count + cols - 1) / cols;
        float usedW = cols * cellSize.X + (cols - 1) * spacing.X;
        float usedH = rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y;
        float x0 = padding.left + (innerW - usedW) * AlignX;
        float y0 = padding.top + MathF.Max(0, innerH - usedH) * AlignY;
        for (int i = 0; i < kids.Count; i++)
        {
            int col = i % cols, row = i / cols;
            if (startCorner == Corner.UpperRight) col = cols - 1 - col;
            Place(kids[i], x0 + col * (cellSize.X + spacing.X), y0 + row * (cellSize.Y + spacing.Y), cellSize.X, cellSize.Y);
        }
        return new Vector2(usedW + padding.horizontal, usedH + padding.vertical);
    }
}
