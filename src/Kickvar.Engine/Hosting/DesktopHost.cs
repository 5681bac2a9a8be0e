using System.Numerics;
using RL = Raylib_cs;

namespace Kickvar.Engine;

/// <summary>
/// Runs a world in a native window: the 720 × 1280 canvas (3D view, then interface layers) is drawn into a render
/// texture and letterboxed into the resizable window. Mouse, wheel and keys become canvas input; Escape and the
/// mouse's back button are the back key; closing the window quits; minimising pauses (the background), while losing focus
/// to another window only tells behaviours of it (<see cref="World.SetFocused"/>). F11 toggles
/// full screen (a borderless window over the monitor); the window's place, size and full-screen state are kept in
/// the data folder (<see cref="WindowPlacement"/>) and restored at the next start.
/// Never construct it without a display (<see cref="HasDisplay"/>): raylib crashes the process then.
/// </summary>
public sealed class DesktopHost : GameHost, IScreenCaptureSource
{
    private readonly string _title;
    private readonly int _startWidth, _startHeight;
    private GpuResources? _gpu;
    private RaylibCanvasPainter? _painter;
    private Renderer3D? _renderer;
    private RL.RenderTexture2D _canvas;
    private int _canvasPixelsWide, _canvasPixelsHigh;   // the canvas is drawn at this size (see Letterbox.DrawingSize)
    private bool _floor;
    private bool _windowOpen;
    private DesktopInput? _input;
    private bool _hadFocus;
    private bool _quit;
    private bool _paused;
    private int _fps = -1;
    private string? _screenshotRequest;
    private readonly HashSet<string> _paintErrors = new();
    private WindowPlacement? _windowed;     // where the window stood before it went full screen
    private WindowPlacement? _restoreFullScreen;

    public DesktopHost(string? dataDirectory, string title = "Kickvar", int width = 540, int height = 960) : base(dataDirectory)
    {
        _title = title;
        _startWidth = width;
        _startHeight = height;
    }

    /// <summary>Number of frames run so far.</summary>
    public int FramesRun { get; private set; }

    /// <summary>
    /// Waits for the GPU to finish each frame before swapping (benchmarks): the frame's rasterising is then timed
    /// apart from its swap (<see cref="FramePhase.Rasterise"/>, <see cref="FramePhase.Swap"/>). It costs the overlap of
    /// the GPU's work with the next frame, so players run without it.
    /// </summary>
    public bool FinishBeforeSwap { get; set; }

    /// <summary>The scene name the window's floor (<see cref="RunFloor"/>) records its frames under.</summary>
    public const string FloorScene = "WindowFloor";

    /// <summary>Whether a window can be opened here (an X11 or Wayland display is set).</summary>
    public static bool HasDisplay(out string reason)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) { reason = ""; return true; }
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        { reason = ""; return true; }
        reason = "no display: neither DISPLAY nor WAYLAND_DISPLAY is set";
        return false;
    }

    /// <summary>Saves the next finished frame of the canvas as a PNG file.</summary>
    public void RequestScreenshot(string path) => _screenshotRequest = Path.GetFullPath(path);

    /// <summary>
    /// Opens the window, loads <paramref name="sceneName"/> and runs until the window closes or the game quits; with
    /// <paramref name="frames"/> it stops after that many frames, saving the last one to <paramref name="screenshotPath"/> if given.
    /// </summary>
    public void Run(string sceneName, int? frames = null, string? screenshotPath = null)
    {
        if (!HasDisplay(out var why)) throw new InvalidOperationException($"Cannot open a window: {why}.");
        OpenWindow();
        try
        {
            Start(sceneName);
            while (!World.Application.quitRequested)
            {
                if (RL.Raylib.WindowShouldClose()) break;
                bool last = frames is { } n && FramesRun + 1 >= n;
                RunFrame(FramesRun == 0 ? 1f / 60f : RL.Raylib.GetFrameTime());
                if (last && screenshotPath is not null) SaveCanvasPng(Path.GetFullPath(screenshotPath));
                if (last) break;
            }
        }
        finally
        {
            Close();
        }
    }

    /// <summary>
    /// The window's floor: the same window, canvas, 3D shader, blit and swap as a game frame, with nothing drawn
    /// and no world run, for <paramref name="frames"/> frames paced at <paramref name="fps"/>. With <see cref="GameHost.Stats"/>
    /// its frames are recorded as <see cref="FloorScene"/>, split like a game frame's. It keeps no window placement.
    /// </summary>
    public void RunFloor(int frames, int fps = 60)
    {
        if (!HasDisplay(out var why)) throw new InvalidOperationException($"Cannot open a window: {why}.");
        _floor = true;
        OpenWindow();
        try
        {
            _fps = fps;
            for (int i = 0; i < frames && !RL.Raylib.WindowShouldClose(); i++)
            {
                long start = FrameStats.Begin();
                var box = CurrentLetterbox();
                FitCanvas(box);
                long drawing = FrameStats.Begin();
                RL.Raylib.BeginTextureMode(_canvas);
                RL.Raylib.ClearBackground(RL.Color.Black);
                _renderer!.BindShaderOnly();
                RL.Raylib.EndTextureMode();
                Stats?.Phase(FramePhase.Scene3D, FrameStats.Since(drawing));
                Present(box);
                _input!.Sample(box);
                Stats?.Draws(0, 0);
                Stats?.End(start, FloorScene);
                WaitForNextFrame(start, box);
                FramesRun++;
            }
        }
        finally
        {
            Close();
        }
    }

    private void OpenWindow()
    {
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        RL.Raylib.SetConfigFlags(RL.ConfigFlags.ResizableWindow);
        var saved = _floor ? null : WindowPlacement.Load(DataDirectory);
        RL.Raylib.InitWindow(saved?.Width ?? _startWidth, saved?.Height ?? _startHeight, _title);
        RL.Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        if (saved is not null) Restore(saved);
        RL.Raylib.SetExitKey(RL.KeyboardKey.Null);
        _windowOpen = true;
        _input = new DesktopInput(World.Input, ToggleFullScreen);
        FitCanvas(CurrentLetterbox());
        _gpu = new GpuResources();
        _painter = new RaylibCanvasPainter(_gpu);
        _renderer = new Renderer3D(_gpu);
        World.SetService<IScreenCaptureSource>(this);
        World.SetService<IClipboard>(new RaylibClipboard());
        if (RaylibAudioDevice.TryOpen(World.Log) is { } device) AudioSystem.Of(World).UseDevice(device);
        ApplyFrameRate();
    }

    // The canvas's render texture at the size the window shows it (a new one when the window changes size).
    private void FitCanvas(Letterbox box)
    {
        var (w, h) = box.DrawingSize;
        if (w == _canvasPixelsWide && h == _canvasPixelsHigh) return;
        if (_canvasPixelsWide > 0) RL.Raylib.UnloadRenderTexture(_canvas);
        _canvas = RL.Raylib.LoadRenderTexture(w, h);
        RL.Raylib.SetTextureFilter(_canvas.Texture, RL.TextureFilter.Bilinear);
        _canvasPixelsWide = w;
        _canvasPixelsHigh = h;
    }

    private float CanvasPixelScale => (float)_canvasPixelsWide / Screen.CanvasWidth;

    private static List<WindowPlacement.Area> Monitors()
    {
        var list = new List<WindowPlacement.Area>();
        for (int i = 0; i < RL.Raylib.GetMonitorCount(); i++)
        {
            var at = RL.Raylib.GetMonitorPosition(i);
            int w = RL.Raylib.GetMonitorWidth(i), h = RL.Raylib.GetMonitorHeight(i);
            if (w > 0 && h > 0) list.Add(new((int)at.X, (int)at.Y, w, h));
        }
        return list;
    }

    private void Restore(WindowPlacement saved)
    {
        var p = saved.FitInto(Monitors());
        RL.Raylib.SetWindowSize(p.Width, p.Height);
        RL.Raylib.SetWindowPosition(p.X, p.Y);
        // The window system applies the size and place asynchronously; going full screen waits for drawn frames.
        if (p.FullScreen) _restoreFullScreen = p with { FullScreen = false };
    }

    /// <summary>Whether the window covers its monitor (F11).</summary>
    public bool IsFullScreen => _windowOpen && RL.Raylib.IsWindowState(RL.ConfigFlags.BorderlessWindowMode);

    /// <summary>Switches between the window and a borderless window covering the monitor.</summary>
    public void ToggleFullScreen() => ToggleFullScreen(null);

    private void ToggleFullScreen(WindowPlacement? windowed)
    {
        if (!_windowOpen) return;
        if (!IsFullScreen) _windowed = windowed ?? CurrentPlacement();
        RL.Raylib.ToggleBorderlessWindowed();
        if (!IsFullScreen && _windowed is { } back)
        {
            RL.Raylib.SetWindowSize(back.Width, back.Height);
            RL.Raylib.SetWindowPosition(back.X, back.Y);
        }
    }

    private static WindowPlacement CurrentPlacement()
    {
        var at = RL.Raylib.GetWindowPosition();
        return new((int)at.X, (int)at.Y, RL.Raylib.GetScreenWidth(), RL.Raylib.GetScreenHeight(), false);
    }

    private void SavePlacement()
    {
        if (DataDirectory is null || _floor) return;
        try
        {
            var p = _restoreFullScreen is { } pending ? pending with { FullScreen = true }
                : IsFullScreen && _windowed is { } w ? w with { FullScreen = true } : CurrentPlacement();
            if (p.Width >= WindowPlacement.MinWidth && p.Height >= WindowPlacement.MinHeight) p.Save(DataDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Log.Write($"The window's placement was not saved: {e.Message}");
        }
    }

    private void ApplyFrameRate()
    {
        int fps = World.Time.targetFrameRate;
        if (fps == _fps) return;
        _fps = fps;
        // Frames pace themselves (WaitForNextFrame), reading input while they wait; raylib itself never waits.
        RL.Raylib.SetTargetFPS(0);
    }

    // Waits out the rest of the frame, polling the window's events about every millisecond so that a click or a
    // key press between two frames is read (and not merged away by the next frame's single poll).
    private void WaitForNextFrame(long start, Letterbox box)
    {
        if (_fps <= 0) return;
        var due = TimeSpan.FromSeconds(1.0 / _fps);
        for (var left = due - System.Diagnostics.Stopwatch.GetElapsedTime(start); left > TimeSpan.Zero; left = due - System.Diagnostics.Stopwatch.GetElapsedTime(start))
        {
            if (left > TimeSpan.FromMilliseconds(1.5)) Thread.Sleep(1);
            else Thread.SpinWait(200);
            RL.Raylib.PollInputEvents();
            _input!.Sample(box);
        }
    }

    private void RunFrame(float dt)
    {
        long start = FrameStats.Begin();
        ApplyFrameRate();
        var box = CurrentLetterbox();
        FitCanvas(box);
        Screen.windowWidth = (int)box.WindowWidth;
        Screen.windowHeight = (int)box.WindowHeight;
        Screen.dpi = 96f * RL.Raylib.GetWindowScaleDPI().X / box.Scale;
        TrackFocus();
        AudioSystem.Of(World).Device.Update();
        _drawMs = 0;
        World.Frame(dt, DrawCanvas);
        Stats?.Phase(FramePhase.Update, FrameStats.Since(start) - _drawMs);
        Present(box);
        // Ending the drawing polled the window's events: read them before anything else polls again.
        long sampling = FrameStats.Begin();
        _input!.Sample(box);
        Stats?.Phase(FramePhase.Update, FrameStats.Since(sampling));
        FrameDone(start);
        WaitForNextFrame(start, box);
        FramesRun++;
        // Going full screen before the window system has shown the window is lost on X11: wait about half a second.
        if (_restoreFullScreen is { } windowed && FramesRun >= 30) { _restoreFullScreen = null; ToggleFullScreen(windowed); }
        if (_screenshotRequest is { } path) { _screenshotRequest = null; SaveCanvasPng(path); }
    }

    private Letterbox CurrentLetterbox() =>
        new(RL.Raylib.GetScreenWidth(), RL.Raylib.GetScreenHeight(), Screen.CanvasWidth, Screen.CanvasHeight);

    private void TrackFocus()
    {
        bool focused = RL.Raylib.IsWindowFocused();
        bool minimised = RL.Raylib.IsWindowMinimized();
        // Losing focus counts only once the window had it: a bare X server never gives focus at all.
        if (focused) _hadFocus = true;
        World.SetFocused(!_hadFocus || focused);
        // Another window in front is not the background: the program runs on (a live match, its connection).
        // Only a minimised window goes to the background, as an application sent there does.
        if (minimised == _paused) return;
        _paused = minimised;
        World.SetPaused(minimised);
    }

    private double _drawMs;

    // Runs inside World.Frame, after the late updates.
    private void DrawCanvas()
    {
        long begin = FrameStats.Begin();
        _gpu!.FreeDisposed();
        RL.Raylib.BeginTextureMode(_canvas);
        RL.Raylib.ClearBackground(RL.Color.Black);
        _renderer!.Render(World, _canvasPixelsWide, _canvasPixelsHigh);
        double scene3D = FrameStats.Since(begin);
        long ui = FrameStats.Begin();
        _painter!.Begin(CanvasPixelScale);
        foreach (var layer in World.CanvasLayers)
        {
            if (!layer.IsVisible) continue;
            try { layer.Paint(_painter); }
            catch (Exception e)
            {
                // A broken layer must not take the window down; report each distinct fault once.
                if (_paintErrors.Add(e.GetType().Name + e.Message)) World.Log.Write($"Exception while painting {layer}: {e}");
            }
        }
        _painter.End();
        RL.Raylib.EndTextureMode();
        double interfaceMs = FrameStats.Since(ui);
        _drawMs = scene3D + interfaceMs;
        if (Stats is { } stats)
        {
            stats.Draws(_renderer.LastDrawCalls, _painter.Draws);
            stats.Phase(FramePhase.Scene3D, scene3D);
            stats.Phase(FramePhase.Interface, interfaceMs);
        }
    }

    // The canvas letterboxed into the window, then the swap (split from the GPU's finishing when asked).
    private void Present(Letterbox box)
    {
        long begin = FrameStats.Begin();
        var d = box.Destination;
        RL.Raylib.BeginDrawing();
        RL.Raylib.ClearBackground(RL.Color.Black);
        // Render textures are stored bottom-up: a negative source height flips them.
        RL.Raylib.DrawTexturePro(_canvas.Texture, new RL.Rectangle(0, 0, _canvasPixelsWide, -_canvasPixelsHigh),
            new RL.Rectangle(d.x, d.y, d.width, d.height), Vector2.Zero, 0f, RL.Color.White);
        if (FinishBeforeSwap)
        {
            RL.Rlgl.DrawRenderBatchActive();
            GlCalls.Finish();
        }
        Stats?.Phase(FramePhase.Rasterise, FrameStats.Since(begin));
        long swap = FrameStats.Begin();
        RL.Raylib.EndDrawing();
        Stats?.Phase(FramePhase.Swap, FrameStats.Since(swap));
    }

    /// <summary>The canvas as last drawn (opaque RGBA, top row first).</summary>
    public unsafe Texture2D CaptureCanvas()
    {
        if (!_windowOpen) throw new InvalidOperationException("The window is not open.");
        var img = RL.Raylib.LoadImageFromTexture(_canvas.Texture);
        try
        {
            RL.Raylib.ImageFlipVertical(ref img);
            if (img.Format != RL.PixelFormat.UncompressedR8G8B8A8) RL.Raylib.ImageFormat(ref img, RL.PixelFormat.UncompressedR8G8B8A8);
            // A canvas drawn smaller than its own size (a small window) is given back at the canvas's size.
            if (img.Width != Screen.CanvasWidth || img.Height != Screen.CanvasHeight) RL.Raylib.ImageResize(ref img, Screen.CanvasWidth, Screen.CanvasHeight);
            var t = new Texture2D(img.Width, img.Height);
            new Span<byte>(img.Data, t.Pixels.Length).CopyTo(t.Pixels);
            for (int i = 3; i < t.Pixels.Length; i += 4) t.Pixels[i] = 255;
            return t;
        }
        finally { RL.Raylib.UnloadImage(img); }
    }

    private void SaveCanvasPng(string path)
    {
        using var t = CaptureCanvas();
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, t.EncodeToPNG());
        World.Log.Write($"Screenshot saved to {path}");
    }

    private void Close()
    {
        if (!_windowOpen) return;
        SavePlacement();
        Quit();
        AudioSystem.Of(World).UseDevice(new NullAudioDevice());
        _renderer?.Dispose();
        _gpu?.Dispose();
        RL.Raylib.UnloadRenderTexture(_canvas);
        RL.Raylib.CloseWindow();
        _windowOpen = false;
    }

    // Closing the window is the application quitting: behaviours hear it once and preferences are saved.
    private void Quit()
    {
        if (_quit) return;
        _quit = true;
        base.Dispose();
    }

    public override void Dispose()
    {
        Close();
        Quit();
    }
}

