using System.Numerics;
using Kickvar.Engine;
using Kickvar.Engine.UI;
using Kickvar.Game.Tests.Startup;

namespace Kickvar.Game.Tests.Tutorial;

/// <summary>
/// The tutorial scene on a headless host with a persistent "Gamemanager" (player record and a request client aimed
/// at a recording fake server), so tests drive taps and time and see which requests went out.
/// </summary>
internal sealed class TutorialSceneFixture : IDisposable
{
    private readonly FakeServer _server = new FakeServer()
        .On("POST api/account/currency", 200, "{}");

    public HeadlessHost Host { get; } = new(frameDelta: 1f / 60f) { SettleBackgroundWork = false };
    public World World => Host.World;
    public userInfo User { get; }
    public NetHandler Net { get; }

    public TutorialFootBallHandler Ball => World.FindObjectOfType<TutorialFootBallHandler>()!;
    public TutorialMenuHandler Menu => World.Find(TutorialMenuHandler.CanvasName)!.GetComponent<TutorialMenuHandler>()!;
    public Rigidbody Body => Ball.GetComponent<Rigidbody>()!;
    public float TimeScale => World.Time.timeScale;

    public TutorialSceneFixture(int balls = 10)
    {
        World.MakeCurrent();
        var gm = Gamemanager.Create(World);
        User = gm.AddComponent<userInfo>();
        User.Ball = balls;
        Net = gm.AddComponent<NetHandler>();
        // Left disabled: it sends what the scene asks for but does not launch by itself.
        Net.enabled = false;
        Net.ServerAddress = _server.BaseAddress;
        GameObject.DontDestroyOnLoad(gm);
        TutorialScene.Register(World);
    }

    /// <summary>Loads the scene and runs until the first attempt is live.</summary>
    public TutorialSceneFixture Start()
    {
        Host.Start(TutorialScene.Name);
        Host.RunSeconds(1.5f);
        return this;
    }

    /// <summary>A tap on the tap button, as a finger gives it.</summary>
    public void Tap()
    {
        Press(Menu.TouchPanel!);
        Host.Step();
    }

    public static void Press(GameObject button) => button.GetComponent<Button>()!.Press();

    public void Run(float seconds) => Host.RunSeconds(seconds);

    /// <summary>Runs until the ball stands still (or the game is paused), at most <paramref name="seconds"/>.</summary>
    public void Settle(float seconds = 4f)
    {
        Host.RunSeconds(0.3f);
        Host.RunUntil(() => TimeScale == 0f || (Body.velocity.Length() < 0.05f && Body.position.Y < 0.5f), seconds);
    }

    /// <summary>Puts the ball at a spot of the pitch in play (pitch-local), at rest.</summary>
    public void PlaceBall(float x, float z, float y = GameSceneContent.BallRadius + 0.02f)
    {
        var origin = new Vector3(0, 0, Ball.MapNumber * TutorialScene.Spacing);
        Body.position = origin + new Vector3(x, y, z);
        Body.velocity = Vector3.Zero;
        Body.angularVelocity = Vector3.Zero;
    }

    /// <summary>Moves the attempt to pitch <paramref name="pitch"/> and waits until it is live.</summary>
    public void GoToPitch(int pitch)
    {
        Ball.MapNumber = pitch;
        Ball.RePosition();
        Host.RunSeconds(0.7f);
    }

    /// <summary>A solid box with a tag at a spot of the pitch in play (pitch-local): an obstacle or a board.</summary>
    public GameObject Solid(string tag, float x, float z)
    {
        // Tall, so that no lift of a kick hops over it.
        var size = new Vector3(1.5f, 4f, 1.5f);
        var go = new GameObject("Fixture" + tag) { tag = tag };
        go.transform.position = new Vector3(0, 0, Ball.MapNumber * TutorialScene.Spacing) + new Vector3(x, size.Y / 2f, z);
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    /// <summary>Names of the instruction texts showing.</summary>
    public string[] Texts()
    {
        var m = Menu;
        return new (string, GameObject?)[]
        {
            ("TapToKick", m.TextTapToKick), ("ShootZone", m.TextShootZone), ("ChangePath", m.TextChangePath),
            ("AvoidObstacles", m.TextAvoidOsbtacles), ("CorrectShoot", m.TextCorrectShoot),
        }.Where(t => t.Item2 is { activeSelf: true }).Select(t => t.Item1).ToArray();
    }

    /// <summary>The reward grants the scene sent.</summary>
    public SeenRequest[] Grants() => _server.Seen.Where(r => r.Method == "POST" && r.Path == "api/account/currency").ToArray();

    /// <summary>Waits (in frames) until the background requests have answered.</summary>
    public void Deliver() => Host.RunUntil(() => false, 0.5f);

    public void Dispose()
    {
        Host.Dispose();
        _server.Dispose();
    }
}
