namespace Kickvar.Engine;

/// <summary>What can read back the finished picture (the window host's canvas).</summary>
public interface IScreenCaptureSource
{
    /// <summary>The last finished frame of the canvas, opaque RGBA, top row first.</summary>
    Texture2D CaptureCanvas();
}

/// <summary>
/// Screen capture for the game (sharing a stadium): the finished 720 × 1280 frame as an image. Without a
/// window (headless) the picture is a plain canvas-sized black image, so callers work the same.
/// </summary>
public static class ScreenCapture
{
    /// <summary>The current frame as a new texture (the caller disposes it).</summary>
    public static Texture2D CaptureScreenshotAsTexture() => Capture(World.Current);

    public static Texture2D Capture(World world)
    {
        if (world.GetService<IScreenCaptureSource>() is { } source) return source.CaptureCanvas();
        var t = new Texture2D(Screen.CanvasWidth, Screen.CanvasHeight);
        for (int i = 3; i < t.Pixels.Length; i += 4) t.Pixels[i] = 255;
        return t;
    }

    /// <summary>Saves the current frame as a PNG file.</summary>
    public static void CaptureScreenshot(string path)
    {
        using var t = CaptureScreenshotAsTexture();
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, t.EncodeToPNG());
    }
}
