namespace Kickvar.Engine;

/// <summary>
/// The display as the game sees it: the fixed 720 × 1280 interface canvas, whatever the window size.
/// The window's real size only changes the letterbox, never these numbers.
/// </summary>
public static class Screen
{
    /// <summary>Canvas width in canvas units.</summary>
    public const int CanvasWidth = 720;
    /// <summary>Canvas height in canvas units.</summary>
    public const int CanvasHeight = 1280;

    public static int width => CanvasWidth;
    public static int height => CanvasHeight;

    /// <summary>The part of the canvas not covered by notches or system bars; a desktop window has none, so all of it.</summary>
    public static Rect safeArea => new(0, 0, CanvasWidth, CanvasHeight);

    /// <summary>Dots per inch of the canvas as shown; the window host updates it from the monitor and the letterbox scale.</summary>
    public static float dpi { get; internal set; } = 160f;

    /// <summary>Current resolution, as a phone would report it.</summary>
    public static Resolution currentResolution => new(CanvasWidth, CanvasHeight, 60);

    /// <summary>How long the device waits before dimming; the desktop never sleeps the window, so this is only kept.</summary>
    public static int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;

    /// <summary>Window size in pixels (0 when there is no window).</summary>
    public static int windowWidth { get; internal set; }
    public static int windowHeight { get; internal set; }

    /// <summary>Asks the window host for a resolution; the canvas stays 720 × 1280, so on the desktop this only logs.</summary>
    public static void SetResolution(int width, int height, bool fullscreen) =>
        Debug.Log($"Screen resolution {width}x{height}{(fullscreen ? " fullscreen" : "")} requested; the canvas stays {CanvasWidth}x{CanvasHeight}.");
}

/// <summary>A display mode.</summary>
public readonly record struct Resolution(int width, int height, int refreshRate);

/// <summary>Values of <see cref="Screen.sleepTimeout"/>.</summary>
public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}
