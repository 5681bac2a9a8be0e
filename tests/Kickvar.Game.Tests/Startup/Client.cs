using Kickvar.Engine;
using Kickvar.Engine.UI;
using Kickvar.Server;

namespace Kickvar.Game.Tests.Startup;

/// <summary>
/// A fresh device: the game on the headless host against a server address, with recording stand-ins for the
/// browser, sign-in, analytics and push, a reachability switch, and empty stand-ins for the later scenes.
/// </summary>
internal sealed class Client : IDisposable
{
    public Client(string serverAddress, PreferenceStore? preferences = null)
    {
        Host = new HeadlessHost();
        if (preferences is not null) World.Preferences = preferences;
        World.SetService(Settings.LoadDefault().With("ServerAddress", serverAddress));
        World.SetService(Platform);
        Platform.Reachability = Reachability;
        GameScenes.RegisterAll(World);
        foreach (var name in new[] { "TutorialScene", "HomeScene" })
            if (!World.Scenes.IsRegistered(name)) World.Scenes.Register(name, _ => new GameObject(name + " content"));
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public Platform Platform { get; } = new();
    public NetworkReachability Reachability { get; } = new() { Override = true };
    public RecordingBrowser Browser => (RecordingBrowser)Platform.Browser;
    public RecordingSignIn SignIn => (RecordingSignIn)Platform.SignIn;
    public JsonLinesAnalytics Analytics => (JsonLinesAnalytics)Platform.Analytics;
    public PreferenceStore Prefs => World.Preferences;

    public void Start() => Host.Start(LoadingMenuHandler.SceneName);

    public GameObject Manager => World.FindIncludingInactive(Gamemanager.ObjectName)!;
    public NetHandler Net => Manager.GetComponent<NetHandler>()!;
    public userInfo User => Manager.GetComponent<userInfo>()!;
    public LoadingMenuHandler Menu => World.FindIncludingInactive(LoadingMenuHandler.CanvasName)!.GetComponent<LoadingMenuHandler>()!;
    public string Scene => World.Scenes.ActiveScene.name;

    /// <summary>Names of the loading scene's panels that are showing.</summary>
    public string[] Panels()
    {
        var m = Menu;
        return new (string, GameObject?)[]
        {
            ("NoInternet", m.UI_NoInternet), ("ConnectionError", m.UI_ConnectionError), ("NewUser", m.UI_NewUserLogin),
            ("Recover", m.UI_RecoverAccount), ("OpenLink", m.UI_OpenLink), ("Update", m.UI_UpdatePanel), ("Maintenance", m.UI_ServerMaintenence), ("WrongVersion", m.UI_WrongVersion),
            ("Suspended", m.UI_Suspended),
        }.Where(p => p.Item2 is { activeSelf: true }).Select(p => p.Item1).ToArray();
    }

    public bool RunUntil(Func<bool> condition, float seconds = 10f) => Host.RunUntil(condition, seconds);

    /// <summary>Presses a button by its object name under the loading canvas.</summary>
    public void Press(string panel, string button) =>
        World.FindIncludingInactive(LoadingMenuHandler.CanvasName)!.transform.Find(panel + "/Card/" + button)!.gameObject.GetComponent<Button>()!.Press();

    public void Dispose() => Host.Dispose();
}

/// <summary>The real server in-process on a throw-away folder.</summary>
internal sealed class LocalServer : IDisposable
{
    private readonly GameServer _server;
    private readonly string _folder;

    public LocalServer(params (string Key, string Value)[] settings)
    {
        _folder = Path.Combine(Path.GetTempPath(), "kickvar-game-tests", Guid.NewGuid().ToString("N"));
        var options = new GameServerOptions { DataDirectory = _folder, Port = 0 };
        foreach (var (k, v) in settings) options.Settings[k] = v;
        _server = GameServer.StartAsync(options).GetAwaiter().GetResult();
    }

    public string BaseAddress => _server.BaseAddress.ToString();

    public void Dispose()
    {
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(_folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
