using System.Numerics;
using Kickvar.Engine;
using Kickvar.Engine.UI;

namespace Kickvar.Game;

/// <summary>
/// On a full-screen interface rectangle: at start the same resolution request as <see cref="SetResolution"/>, then the
/// rectangle's anchors are set to the screen's safe area (the part no notch or system bar covers), as fractions of the
/// screen. A desktop window's safe area is the whole canvas.
/// </summary>
public sealed class SafeArea : Behaviour
{
    public override void Start()
    {
        var (w, h) = SetResolution.For(Camera.MainOf(World)?.aspect ?? (float)Screen.CanvasWidth / Screen.CanvasHeight);
        Screen.SetResolution(w, h, true);
        if (GetComponent<RectTransform>() is not { } rt) return;
        var (min, max) = Anchors(Screen.safeArea, Screen.width, Screen.height);
        rt.anchorMin = min;
        rt.anchorMax = max;
    }

    /// <summary>The anchors of a safe area: position ÷ screen size, and (position + size) ÷ screen size, per axis.</summary>
    public static (Vector2 min, Vector2 max) Anchors(Rect safe, float width, float height)
    {
        if (width <= 0f || height <= 0f) return (Vector2.Zero, Vector2.One);
        var min = new Vector2(safe.x / width, safe.y / height);
        var max = new Vector2(safe.xMax / width, safe.yMax / height);
        return (Vector2.Clamp(min, Vector2.Zero, Vector2.One), Vector2.Clamp(max, Vector2.Zero, Vector2.One));
    }
}
