namespace Kickvar.Engine.UI;

/// <summary>Something drawn on an interface canvas: a colour and whether it catches pointer events.</summary>
public abstract class Graphic : Behaviour
{
    private RectTransform? _rt;

    /// <summary>Base colour; the alpha fades the element.</summary>
    public Color color { get; set; } = Color.white;

    /// <summary>Whether pointer events over this graphic stop here (and count as "over the interface").</summary>
    public bool raycastTarget { get; set; } = true;

    public RectTransform rectTransform => _rt ??= transform as RectTransform
        ?? throw new InvalidOperationException($"'{name}' has a graphic but no rect transform; make it with UIObject.Create.");

    /// <summary>A selectable that tints this graphic by its state (pressed, disabled).</summary>
    internal Selectable? TintSource { get; set; }

    /// <summary>The colour actually drawn: base colour, state tint and canvas-group alpha.</summary>
    protected Color EffectiveColor(float groupAlpha)
    {
        var c = color;
        if (TintSource is { } s && !s.IsDestroyed) c *= s.CurrentTint(this);
        return c with { a = c.a * groupAlpha };
    }

    internal void PaintInternal(ICanvasPainter painter, Rect canvasRect, UIFrame frame, float groupAlpha)
    {
        var c = EffectiveColor(groupAlpha);
        if (c.a <= 0f) return;
        OnPaint(painter, canvasRect, frame, c);
    }

    /// <summary>Draws the graphic into <paramref name="canvasRect"/> with the effective colour.</summary>
    internal abstract void OnPaint(ICanvasPainter painter, Rect canvasRect, UIFrame frame, Color color);
}
