using System.Numerics;
using RL = Raylib_cs;

namespace Kickvar.Engine;

/// <summary>
/// Runs a world in a native window: the 720 × 1280 canvas (3D view, then interface layers) is drawn into a render
/// texture and letterboxed into the resizable window. Mouse, wheel and keys become canvas input; Escape and the
/// mouse's back button are the back key; closing the window quits; losing focus or minimising pauses. F11 toggles
/// full screen (a borderless window over the monitor); the window's place, size and full-screen state are kept in
/// the data folder (<see cref="WindowPlacement"/>) and restored at the next start.
/// Never construct it without a display (<see cref="HasDisplay"/>): raylib crashes the process then.
/// </summary>
public sealed class DesktopHost : GameHost, IScreenCaptureSource
{
    private const float WheelPinch = 60f;   // canvas units of pinch (or list scroll) per wheel notch

    private readonly string _title;
    private readonly int _startWidth, _startHeight;
    private GpuResources? _gpu;
    private RaylibCanvasPainter? _painter;
    private Renderer3D? _renderer;
    private RL.RenderTexture2D _canvas;
    private bool _windowOpen;
    private bool _pointerDown;
    private Vector2 _lastPointer;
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

    private void OpenWindow()
    {
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        RL.Raylib.SetConfigFlags(RL.ConfigFlags.ResizableWindow);
        var saved = WindowPlacement.Load(DataDirectory);
        RL.Raylib.InitWindow(saved?.Width ?? _startWidth, saved?.Height ?? _startHeight, _title);
        RL.Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        if (saved is not null) Restore(saved);
        RL.Raylib.SetExitKey(RL.KeyboardKey.Null);
        _windowOpen = true;
        _canvas = RL.Raylib.LoadRenderTexture(Screen.CanvasWidth, Screen.CanvasHeight);
        RL.Raylib.SetTextureFilter(_canvas.Texture, RL.TextureFilter.Bilinear);
        _gpu = new GpuResources();
        _painter = new RaylibCanvasPainter(_gpu);
        _renderer = new Renderer3D(_gpu);
        World.SetService<IScreenCaptureSource>(this);
        World.SetService<IClipboard>(new RaylibClipboard());
        if (RaylibAudioDevice.TryOpen(World.Log) is { } device) AudioSystem.Of(World).UseDevice(device);
        ApplyFrameRate();
    }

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
        if (DataDirectory is null) return;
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
        // Timed frames pace themselves (WaitForNextFrame), so raylib's wait is not counted as work.
        RL.Raylib.SetTargetFPS(fps > 0 && Stats is null ? fps : 0);
    }

    private void WaitForNextFrame(long start)
    {
        if (_fps <= 0) return;
        var due = TimeSpan.FromSeconds(1.0 / _fps);
        for (var left = due - System.Diagnostics.Stopwatch.GetElapsedTime(start); left > TimeSpan.Zero; left = due - System.Diagnostics.Stopwatch.GetElapsedTime(start))
        {
            if (left > TimeSpan.FromMilliseconds(2)) Thread.Sleep(left - TimeSpan.FromMilliseconds(1));
            else Thread.SpinWait(200);
        }
    }

    private void RunFrame(float dt)
    {
        long start = FrameStats.Begin();
        ApplyFrameRate();
        var box = CurrentLetterbox();
        Screen.windowWidth = (int)box.WindowWidth;
        Screen.windowHeight = (int)box.WindowHeight;
        Screen.dpi = 96f * RL.Raylib.GetWindowScaleDPI().X / box.Scale;
        TrackFocus();
        PollInput(box);
        AudioSystem.Of(World).Device.Update();
        World.Frame(dt, DrawCanvas);
        long presenting = FrameStats.Begin();
        Present(box);
        Stats?.Presented(System.Diagnostics.Stopwatch.GetElapsedTime(presenting).TotalMilliseconds);
        FrameDone(start);
        if (Stats is not null) WaitForNextFrame(start);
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
        bool pause = minimised || (_hadFocus && !focused);
        if (pause == _paused) return;
        _paused = pause;
        World.SetPaused(pause);
    }

    private void PollInput(Letterbox box)
    {
        var input = World.Input;
        var mouse = RL.Raylib.GetMousePosition();
        var canvasPos = box.WindowToCanvasClamped(mouse, out bool inside);

        bool ctrl = RL.Raylib.IsKeyDown(RL.KeyboardKey.LeftControl) || RL.Raylib.IsKeyDown(RL.KeyboardKey.RightControl);

        // Ctrl-drag is the two-finger pinch of a phone: dragging up spreads (zooms in). It sends no pointer events.
        if (ctrl && !_pointerDown && RL.Raylib.IsMouseButtonDown(RL.MouseButton.Left))
        {
            float dy = RL.Raylib.GetMouseDelta().Y / box.Scale;
            if (dy != 0f) input.InjectPinch(-dy);
        }
        else if (RL.Raylib.IsMouseButtonPressed(RL.MouseButton.Left) && inside)
        {
            _pointerDown = true;
            _lastPointer = canvasPos;
            input.InjectPointer(PointerPhase.Down, canvasPos);
        }
        else if (_pointerDown && canvasPos != _lastPointer)
        {
            _lastPointer = canvasPos;
            input.InjectPointer(PointerPhase.Move, canvasPos);
        }
        if (_pointerDown && (RL.Raylib.IsMouseButtonReleased(RL.MouseButton.Left) || !RL.Raylib.IsMouseButtonDown(RL.MouseButton.Left)))
        {
            _pointerDown = false;
            input.InjectPointer(PointerPhase.Up, canvasPos);
        }

        float wheel = RL.Raylib.GetMouseWheelMove();
        if (wheel != 0f && inside)
        {
            // The wheel acts where the mouse hovers (a list under it scrolls): move the pointer there first.
            if (!_pointerDown && canvasPos != _lastPointer) { _lastPointer = canvasPos; input.InjectPointer(PointerPhase.Move, canvasPos); }
            input.InjectPinch(wheel * WheelPinch);
        }

        if (RL.Raylib.IsKeyPressed(RL.KeyboardKey.Escape) || RL.Raylib.IsMouseButtonPressed(RL.MouseButton.Back)) input.InjectKey(Key.Back);
        Repeatable(RL.KeyboardKey.Backspace, Key.Backspace);
        Repeatable(RL.KeyboardKey.Delete, Key.Delete);
        Repeatable(RL.KeyboardKey.Left, Key.Left);
        Repeatable(RL.KeyboardKey.Right, Key.Right);
        if (RL.Raylib.IsKeyPressed(RL.KeyboardKey.Enter) || RL.Raylib.IsKeyPressed(RL.KeyboardKey.KpEnter)) input.InjectKey(Key.Enter);
        if (RL.Raylib.IsKeyPressed(RL.KeyboardKey.Home)) input.InjectKey(Key.Home);
        if (RL.Raylib.IsKeyPressed(RL.KeyboardKey.End)) input.InjectKey(Key.End);
        if (RL.Raylib.IsKeyPressed(RL.KeyboardKey.Tab)) input.InjectKey(Key.Tab);
        if (RL.Raylib.IsKeyPressed(RL.KeyboardKey.F11)) ToggleFullScreen();
        if (!ctrl && RL.Raylib.IsKeyPressed(RL.KeyboardKey.R)) input.InjectKey(Key.R);

        var typed = new System.Text.StringBuilder();
        for (int cp = RL.Raylib.GetCharPressed(); cp != 0; cp = RL.Raylib.GetCharPressed())
            if (cp >= 32 && cp <= 0x10FFFF && (cp < 0xD800 || cp > 0xDFFF)) typed.Append(char.ConvertFromUtf32(cp));
        if (ctrl && RL.Raylib.IsKeyPressed(RL.KeyboardKey.V) && RL.Raylib.GetClipboardText_() is { Length: > 0 } clip)
            typed.Append(clip.Replace("\r", "").Replace("\n", " "));
        if (typed.Length > 0) input.InjectText(typed.ToString());

        void Repeatable(RL.KeyboardKey k, Key key)
        {
            if (RL.Raylib.IsKeyPressed(k) || RL.Raylib.IsKeyPressedRepeat(k)) input.InjectKey(key);
        }
    }

    // Runs inside World.Frame, after the late updates.
    private void DrawCanvas()
    {
        _gpu!.FreeDisposed();
        RL.Raylib.BeginTextureMode(_canvas);
        RL.Raylib.ClearBackground(RL.Color.Black);
        _renderer!.Render(World, Screen.CanvasWidth, Screen.CanvasHeight);
        Stats?.Draws(_renderer.LastDrawCalls);
        _painter!.Begin();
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
    }

    private void Present(Letterbox box)
    {
        var d = box.Destination;
        RL.Raylib.BeginDrawing();
        RL.Raylib.ClearBackground(RL.Color.Black);
        // Render textures are stored bottom-up: a negative source height flips them.
        RL.Raylib.DrawTexturePro(_canvas.Texture, new RL.Rectangle(0, 0, Screen.CanvasWidth, -Screen.CanvasHeight),
            new RL.Rectangle(d.x, d.y, d.width, d.height), Vector2.Zero, 0f, RL.Color.White);
        RL.Raylib.EndDrawing();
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

