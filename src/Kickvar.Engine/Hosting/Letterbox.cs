using System.Numerics;

namespace Kickvar.Engine;

/// <summary>
/// Fits the fixed interface canvas into a window of any size: uniform scale, centred, black bars on the
/// remaining sides. Pure maths, shared by the desktop host and its tests.
/// </summary>
public readonly record struct Letterbox(float WindowWidth, float WindowHeight, float CanvasWidth, float CanvasHeight)
{
    /// <summary>Canvas pixels per window pixel (the same on both axes).</summary>
    public float Scale => Math.Max(1e-6f, Math.Min(WindowWidth / CanvasWidth, WindowHeight / CanvasHeight));

    /// <summary>Where the canvas lands in the window (window pixels, origin top left).</summary>
    public Rect Destination
    {
        get
        {
            float s = Scale, w = CanvasWidth * s, h = CanvasHeight * s;
            return new Rect((WindowWidth - w) / 2f, (WindowHeight - h) / 2f, w, h);
        }
    }

    /// <summary>
    /// The pixel size to draw the canvas at: the size it takes in the window where that is smaller (no pixel is
    /// drawn only to be filtered away), else the canvas's own size (never larger: the picture stays as sharp as drawn).
    /// </summary>
    public (int width, int height) DrawingSize
    {
        get
        {
            float s = Math.Min(1f, Scale);
            return (Math.Max(1, (int)MathF.Round(CanvasWidth * s)), Math.Max(1, (int)MathF.Round(CanvasHeight * s)));
        }
    }

    /// <summary>A window point in canvas coordinates, or null when it falls on a bar.</summary>
    public Vector2? WindowToCanvas(Vector2 window)
    {
        var c = WindowToCanvasClamped(window, out bool inside);
        return inside ? c : null;
    }

    /// <summary>A window point in canvas coordinates, clamped onto the canvas; <paramref name="inside"/> tells whether it was on it.</summary>
    public Vector2 WindowToCanvasClamped(Vector2 window, out bool inside)
    {
        var d = Destination;
        var c = (window - new Vector2(d.x, d.y)) / Scale;
        inside = c.X >= 0 && c.Y >= 0 && c.X <= CanvasWidth && c.Y <= CanvasHeight;
        return Vector2.Clamp(c, Vector2.Zero, new Vector2(CanvasWidth, CanvasHeight));
    }

    /// <summary>A canvas point in window pixels.</summary>
    public Vector2 CanvasToWindow(Vector2 canvas)
    {
        var d = Destination;
        return new Vector2(d.x, d.y) + canvas * Scale;
    }
}
