using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>
/// At scene start, asks for a render resolution 720 wide and as tall as the main camera's aspect gives, full screen.
/// The desktop keeps its 720 × 1280 canvas letterboxed in the window, so the request only reaches the window host.
/// </summary>
public sealed class SetResolution : Behaviour
{
    public const int Width = 720;

    public override void Start()
    {
        var (w, h) = For(Camera.MainOf(World)?.aspect ?? (float)Screen.CanvasWidth / Screen.CanvasHeight);
        Screen.SetResolution(w, h, true);
    }

    /// <summary>720 × ⌊720 ÷ aspect⌋; a camera without a usable aspect gets the canvas's own.</summary>
    public static (int width, int height) For(float aspect)
    {
        if (!(aspect > 0f) || float.IsInfinity(aspect)) aspect = (float)Screen.CanvasWidth / Screen.CanvasHeight;
        return (Width, (int)MathF.Floor(Width / aspect));
    }
}
