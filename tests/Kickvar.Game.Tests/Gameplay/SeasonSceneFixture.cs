using System.Numerics;
using Kickvar.Engine;

namespace Kickvar.Game.Tests.Gameplay;

/// <summary>
/// The season game scene on a headless host with a persistent "Gamemanager" holding a season of ten stadiums
/// and a player record (no REST client: server calls are skipped), so tests drive taps and time directly.
/// </summary>
public sealed class SeasonSceneFixture : IDisposable
{
    public HeadlessHost Host { get; } = new(frameDelta: 1f / 60f) { SettleBackgroundWork = false };
    public World World => Host.World;
    public Season Season { get; private set; } = null!;
    public userInfo User { get; private set; } = null!;

    public GameSceneHandler Handler => World.Find("GameManager")!.GetComponent<GameSceneHandler>()!;
    public GameSceneMenuHandler Menu => World.Find("UICanvas-GameScene")!.GetComponent<GameSceneMenuHandler>()!;
    public GamePlay Ball => World.Find("Ball")!.GetComponent<GamePlay>()!;
    public Rigidbody Body => World.Find("Ball")!.GetComponent<Rigidbody>()!;
    public PreferenceStore Prefs => World.Preferences;

    /// <summary>Makes the persistent objects; <paramref name="obstacles"/> gives the obstacle rows of stadium i.</summary>
    public SeasonSceneFixture(int level = 5, int balls = 10, string index = "0", Func<int, IEnumerable<Objectinfo>>? obstacles = null)
    {
        World.MakeCurrent();
        var gm = Gamemanager.Create(World);
        Season = gm.AddComponent<Season>();
        User = gm.AddComponent<userInfo>();
        User.level = level;
        User.Ball = balls;
        GameObject.DontDestroyOnLoad(gm);
        for (int i = 0; i < Season.Length; i++)
        {
            var s = Season.StadiumList[i];
            s.Id = $"5eed0000000000000000000{i}";
            s.StadiumName = "ورزشگاه " + (i + 1);
            s.PlayerName = "سازنده " + (i + 1);
            s.PlayerId = "0123456789abcdef0123456" + i;
            s.Ground = "3381555";
            s.Stand = "16744448";
            s.avatar = "-1";
            if (obstacles is not null) s.ObjectList.AddRange(obstacles(i));
        }
        Season.Gold = "200";
        Season.Index = index;
        Season.Created = DateTime.UtcNow;
        GameScene.Register(World);
    }

    /// <summary>Gives the game manager a REST client whose requests go to a recorder instead of a server.</summary>
    public RecordingServer AddRecordingServer()
    {
        var recorder = new RecordingServer();
        var net = World.FindIncludingInactive(Gamemanager.ObjectName)!.AddComponent<NetHandler>();
        // Left disabled: its start would send the launch request.
        net.enabled = false;
        net.ServerAddress = "http://recorder.invalid/";
        net.Transport = recorder;
        return recorder;
    }

    /// <summary>Loads the scene and runs its first frame.</summary>
    public SeasonSceneFixture Start()
    {
        Host.Start(GameScene.Name);
        Host.Step();
        return this;
    }

    public void Run(float seconds) => Host.RunSeconds(seconds);

    /// <summary>Steps frames until <paramref name="done"/> holds (answers of the server arrive between frames), for
    /// a few seconds of real time at most.</summary>
    public void RunUntil(Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(5);
        while (!done() && DateTime.UtcNow < until)
        {
            Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>A tap on the screen's tap button (a player's finger), consumed by the ball in the next frame.</summary>
    public void Tap()
    {
        Menu.Tap();
        Host.Step();
    }

    /// <summary>Puts the ball at a stadium-local spot of the stadium in play, at rest.</summary>
    public void PlaceBall(float x, float z, float y = GameSceneContent.BallRadius + 0.02f)
    {
        var origin = Handler.Current.Stadium!.transform.position;
        Body.position = origin + new Vector3(x, y, z);
        Body.velocity = Vector3.Zero;
        Body.angularVelocity = Vector3.Zero;
    }

    public static Objectinfo Obstacle(string id, float x, float z, int rotation = 0, string color = "16711680") =>
        new() { Id = id, Position = new Vector3(x, 0, z), Rotation = rotation, Rotat = 1, color = color };

    public void Dispose() => Host.Dispose();
}
