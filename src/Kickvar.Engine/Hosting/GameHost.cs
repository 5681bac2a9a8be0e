namespace Kickvar.Engine;

/// <summary>Where a game's files live: preferences, logs, the embedded server's data.</summary>
public static class DataFolders
{
    /// <summary>The user's data folder for this application (XDG data home on Linux).</summary>
    public static string Default(string appName)
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var baseDir = !string.IsNullOrEmpty(xdg) ? xdg
            : OperatingSystem.IsWindows() ? Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData)
            : Path.Combine(home, ".local", "share");
        return Path.Combine(baseDir, appName);
    }
}

/// <summary>Runs a <see cref="World"/>: owns its loop, its clock source and its input source.</summary>
public abstract class GameHost : IDisposable
{
    protected GameHost(string? dataDirectory)
    {
        DataDirectory = dataDirectory;
        World = new World();
        if (dataDirectory is not null)
        {
            Directory.CreateDirectory(dataDirectory);
            World.Log.AttachFile(Path.Combine(dataDirectory, "log.txt"));
            World.Preferences = PreferenceStore.Open(Path.Combine(dataDirectory, "preferences.json"), World.Log);
        }
    }

    public World World { get; }
    public string? DataDirectory { get; }

    /// <summary>When set, the main-thread time of every frame is recorded here (and the game's milestones, see
    /// <see cref="FrameStats.Reach"/>).</summary>
    public FrameStats? Stats
    {
        get => _stats;
        set
        {
            _stats = value;
            if (value is not null) World.SetService(value);
        }
    }
    private FrameStats? _stats;

    /// <summary>When set, the game quits after the first frame drawn with this scene active.</summary>
    public string? ExitAtScene { get; set; }

    /// <summary>Records the frame begun at <paramref name="start"/> (see <see cref="FrameStats.Begin"/>) and honours <see cref="ExitAtScene"/>.</summary>
    protected void FrameDone(long start)
    {
        var scene = World.Scenes.ActiveScene.name;
        if (Stats is { } stats)
        {
            stats.End(start, scene);
            // Outside the frame's time: the first frame of each scene in which a tap would press a button.
            string tap = "tap-accepted:" + scene;
            if (!stats.HasMilestone(tap) && World.GetService<UI.UIEventSystem>() is { } ui && ui.AnyButtonTakesATap()) stats.Milestone(tap);
        }
        if (ExitAtScene is { } stop && scene == stop) World.Application.Quit();
    }

    /// <summary>Loads the first scene and runs until the game quits (desktop) or returns at once (headless).</summary>
    public void Start(string sceneName)
    {
        World.MakeCurrent();
        World.Scenes.LoadImmediately(sceneName);
    }

    public virtual void Dispose()
    {
        World.MakeCurrent();
        World.NotifyQuit();
        World.DisposeSystems(owner: this);
        GC.SuppressFinalize(this);
    }
}
