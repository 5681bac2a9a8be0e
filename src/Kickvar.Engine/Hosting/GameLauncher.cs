using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Kickvar.Engine;

/// <summary>
/// Starts the program: parses the options, picks the window or the headless host, lets the game register its
/// scenes and start its services, runs the first scene and returns the exit code. The desktop program's Main is
/// one call to <see cref="Main"/>.
/// </summary>
public sealed class GameLauncher
{
    private readonly List<Action<World>> _sceneRegistrations = new();
    private readonly List<Action<GameHost, LaunchOptions>> _hostStarting = new();

    public GameLauncher(LaunchOptions options) => Options = options;

    public LaunchOptions Options { get; }
    /// <summary>Scene opened when no --scene is given.</summary>
    public string DefaultScene { get; set; } = GalleryScene.Name;
    /// <summary>Application name: window title and data folder name.</summary>
    public string AppName { get; set; } = "Kickvar";

    /// <summary>Adds code that registers scenes on the world (the game's scene list).</summary>
    public GameLauncher RegisterScenes(Action<World> register) { _sceneRegistrations.Add(register); return this; }

    /// <summary>Adds code run once the host exists, before the first scene loads (start servers, set services).</summary>
    public GameLauncher OnHostStarting(Action<GameHost, LaunchOptions> action) { _hostStarting.Add(action); return this; }

    /// <summary>Parses <paramref name="args"/>, lets <paramref name="configure"/> add the game, runs it. Returns the exit code.</summary>
    public static int Main(string[] args, Action<GameLauncher>? configure = null)
    {
        LaunchOptions options;
        try { options = LaunchOptions.Parse(args); }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(LaunchOptions.Usage);
            return 2;
        }
        if (options.ShowHelp) { Console.WriteLine(LaunchOptions.Usage); return 0; }
        if (options.ShowVersion) { Console.WriteLine($"Kickvar {Version}"); return 0; }
        var launcher = new GameLauncher(options);
        configure?.Invoke(launcher);
        return launcher.Run();
    }

    /// <summary>The program's version: the entry assembly's informational version without its source-revision suffix.</summary>
    public static string Version
    {
        get
        {
            var assembly = System.Reflection.Assembly.GetEntryAssembly() ?? typeof(GameLauncher).Assembly;
            var info = System.Reflection.CustomAttributeExtensions.GetCustomAttribute<System.Reflection.AssemblyInformationalVersionAttribute>(assembly)?.InformationalVersion;
            if (string.IsNullOrEmpty(info)) return assembly.GetName().Version?.ToString(3) ?? "0.0.0";
            int plus = info.IndexOf('+');
            return plus > 0 ? info[..plus] : info;
        }
    }

    /// <summary>Runs the program with these options.</summary>
    public int Run()
    {
        string data = Options.DataDirectory ?? DataFolders.Default(AppName);
        bool headless = Options.Headless;
        if (Options.Floor) return RunFloor(data);
        if (!headless && !DesktopHost.HasDisplay(out var why))
        {
            Console.Error.WriteLine($"Kickvar: {why}; running without a window (headless). Set DISPLAY or use xvfb-run to see the game.");
            headless = true;
        }
        return headless ? RunHeadless(data) : RunDesktop(data);
    }

    private void Prepare(GameHost host)
    {
        host.World.MakeCurrent();
        if (Options.Stats) host.Stats = new FrameStats();
        host.ExitAtScene = Options.ExitAtScene;
        // The program's own scenes come first so their build indices start at 0; the engine's gallery follows.
        foreach (var r in _sceneRegistrations) r(host.World);
        GalleryScene.Register(host.World);
        foreach (var a in _hostStarting) a(host, Options);
    }

    private string FirstScene(World world)
    {
        var scene = Options.Scene ?? DefaultScene;
        if (!world.Scenes.IsRegistered(scene))
            throw new ArgumentException($"There is no scene '{scene}'. Known scenes: {string.Join(", ", world.Scenes.RegisteredScenes)}.");
        return scene;
    }

    private int RunFloor(string data)
    {
        if (!DesktopHost.HasDisplay(out var why)) { Console.Error.WriteLine($"Kickvar: {why}; the floor needs a window."); return 2; }
        using var host = new DesktopHost(data, AppName) { FinishBeforeSwap = Options.FinishFrames };
        if (Options.Stats) host.Stats = new FrameStats();
        host.RunFloor(Options.Frames ?? 600);
        PrintStats(host);
        return 0;
    }

    private int RunDesktop(string data)
    {
        using var host = new DesktopHost(data, AppName) { FinishBeforeSwap = Options.FinishFrames };
        using var signals = QuitOnSignals(host.World);
        Prepare(host);
        string scene;
        try { scene = FirstScene(host.World); }
        catch (ArgumentException e) { Console.Error.WriteLine(e.Message); return 2; }
        host.Run(scene, Options.Frames, Options.Screenshot);
        PrintStats(host);
        return 0;
    }

    private int RunHeadless(string data)
    {
        // A fast run waits for background work every frame, so a request takes no simulated time and runs repeat.
        using var host = new HeadlessHost(data) { SettleBackgroundWork = Options.Fast };
        host.World.Log.EchoToConsole = true;
        using var signals = QuitOnSignals(host.World);
        Prepare(host);
        string scene;
        try { scene = FirstScene(host.World); }
        catch (ArgumentException e) { Console.Error.WriteLine(e.Message); return 2; }

        host.Start(scene);
        var clock = Stopwatch.StartNew();
        double last = 0;
        int frames = 0;
        while (!host.World.Application.quitRequested && (Options.Frames is not { } n || frames < n))
        {
            int fps = host.World.Time.targetFrameRate > 0 ? host.World.Time.targetFrameRate : 60;
            double now = clock.Elapsed.TotalSeconds;
            double wait = last + 1.0 / fps - now;
            if (wait > 0 && !Options.Fast) Thread.Sleep(TimeSpan.FromSeconds(wait));
            now = clock.Elapsed.TotalSeconds;
            // Fast runs step simulated frames of fixed length, unhindered by the wall clock.
            host.Step(frames == 0 || Options.Fast ? 1f / fps : (float)(now - last));
            last = now;
            frames++;
        }
        if (Options.Screenshot is { } shot)
        {
            ScreenCapture.CaptureScreenshot(shot);
            Console.Error.WriteLine($"Kickvar: headless, so {shot} is a blank canvas-sized picture.");
        }
        PrintStats(host);
        return 0;
    }

    /// <summary>
    /// Makes SIGTERM, SIGINT (Ctrl+C), SIGQUIT and SIGHUP end the program the way closing its window does: the frame loop
    /// stops, the behaviours hear the quit, the preferences are saved and whatever the program started is disposed,
    /// instead of the process dying mid-frame (or, when something else in the process takes the signal, running on).
    /// </summary>
    public static IDisposable QuitOnSignals(World world)
    {
        var registrations = new List<PosixSignalRegistration>();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGQUIT, PosixSignal.SIGHUP })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    context.Cancel = true;
                    if (world.Application.quitRequested) return;
                    Console.Error.WriteLine($"Kickvar: {context.Signal} received, quitting.");
                    world.Application.Quit();
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
        return new SignalRegistrations(registrations);
    }

    private sealed class SignalRegistrations(List<PosixSignalRegistration> registrations) : IDisposable
    {
        public void Dispose()
        {
            foreach (var r in registrations) r.Dispose();
            registrations.Clear();
        }
    }

    private static void PrintStats(GameHost host)
    {
        if (host.Stats is not { } stats) return;
        foreach (var line in stats.Report()) Console.WriteLine(line);
    }
}
