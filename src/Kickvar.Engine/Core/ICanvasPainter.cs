namespace Kickvar.Engine;

/// <summary>
/// Draws 2D shapes onto the 720 × 1280 interface canvas (canvas units, origin top left, y down).
/// The desktop host implements it over the window; tests use a recording painter.
/// </summary>
public interface ICanvasPainter
{
    void FillRect(Rect rect, Color color);
    void FillRoundedRect(Rect rect, float radius, Color color);
    void DrawRectOutline(Rect rect, float thickness, Color color);
    /// <summary>Draws <paramref name="source"/> (texture pixels; null = whole texture) of a texture into <paramref name="destination"/>.</summary>
    void DrawTexture(Texture2D texture, Rect destination, Rect? source, Color tint);
    /// <summary>A filled circle sector (radial fills), angles in degrees clockwise from 12 o'clock.</summary>
    void FillSector(System.Numerics.Vector2 center, float radius, float startAngle, float endAngle, Color color);
    /// <summary>Restricts drawing to the intersection of the current clip and <paramref name="rect"/> until <see cref="PopClip"/>.</summary>
    void PushClip(Rect rect);
    void PopClip();
}

/// <summary>Something drawn on the interface canvas after the 3D view (an interface canvas, a debug overlay).</summary>
public interface ICanvasLayer
{
    /// <summary>Higher orders draw later (on top) and are hit-tested first.</summary>
    int SortingOrder { get; }
    bool IsVisible { get; }
    void Paint(ICanvasPainter painter);
}
