using System.Numerics;
using Kickvar.Engine;
using Kickvar.Game.Tests.Startup;

namespace Kickvar.Game.Tests.Home;

/// <summary>
/// The home scene on a headless host with a game manager whose request client points at a recording server
/// (off, so it does not launch). Preferences and stadium records are set before the scene opens.
/// </summary>
internal sealed class HomeRig : IDisposable
{
    public HomeRig(Action<HomeRig>? before = null, bool tutorialDone = true, Action<HomeRig>? beforeFirstFrame = null)
    {
        Server = new FakeServer().On("GET api/stadiums", 200, "[]");
        Host = new HeadlessHost();
        World.SetService(Settings.LoadDefault().With("ServerAddress", Server.BaseAddress));
        World.SetService(new Platform());
        World.SetService(new UtcClock { Now = () => Start + TimeSpan.FromSeconds(World.Time.time) });
        HomeScene.Register(World);
        World.Scenes.Register("GameScene", _ => { });
        World.Scenes.Register("Start", _ => { });
        World.Scenes.LoadImmediately("Start");
        Manager = Gamemanager.Create(World);
        GameObject.DontDestroyOnLoad(Manager);
        Net = Manager.AddComponent<NetHandler>();
        Net.enabled = false;
        User = Manager.AddComponent<userInfo>();
        Values = Manager.AddComponent<DoNotDestroyValues>();
        SI = Manager.AddComponent<StadiumsInfo>();
        Manager.AddComponent<Season>();
        Net.ServerAddress = Server.BaseAddress;
        Net.SI = SI;
        Net.SetHttpeClient();
        if (tutorialDone)
        {
            Prefs.SetInt(PrefKeys.TutHome, 1);
            Prefs.SetInt(PrefKeys.TutHomeTapToBuild, 1);
        }
        before?.Invoke(this);
        World.Scenes.LoadImmediately(HomeScene.Name);
        beforeFirstFrame?.Invoke(this);
        Host.Step();
    }

    public readonly DateTime Start = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
    public FakeServer Server { get; }
    public HeadlessHost Host { get; }
    public World World => Host.World;
    public PreferenceStore Prefs => World.Preferences;
    public GameObject Manager { get; }
    public NetHandler Net { get; }
    public userInfo User { get; }
    public DoNotDestroyValues Values { get; }
    public StadiumsInfo SI { get; }

    public HomeHandler HH => World.Find("HomeHandler")!.GetComponent<HomeHandler>()!;
    public HomeSecneMenuManager Menu => World.Find("UICanvas-HomeScene")!.GetComponent<HomeSecneMenuManager>()!;
    public StadiumBlockHandler Block(int i) => HH.Stadiums[i].StadiumBlock!.GetComponent<StadiumBlockHandler>()!;
    public string[] Calls => Server.Calls;

    /// <summary>A named, approved stadium in slot <paramref name="slot"/> as a stadium list would fill it.</summary>
    public StadiumsList Named(int slot, int model = 0, int level = 1, bool approve = true, string name = "ورزشگاه آزادی")
    {
        SI.Stadiums("5f0c0ffee0c0ffee0c0ffe0" + slot, name, slot.ToString(), model.ToString(), "255", "0", level.ToString(), "false", approve ? "1" : "0", "0", "0", "0");
        SI.getapproved(slot.ToString(), approve);
        var s = SI.StadiumList[slot];
        s.bounty = Start;
        s.ballGen = 600;
        s.ballGenLmt = 5;
        return s;
    }

    public void Run(float seconds) => Host.RunSeconds(seconds);

    /// <summary>Waits until the requests have been answered and delivered.</summary>
    public void Settle() => Host.Run(3);

    /// <summary>Taps the middle of slot <paramref name="i"/>'s block on the screen.</summary>
    public void TapSlot(int i)
    {
        var p = Camera.main!.WorldToScreenPoint(HH.Stadiums[i].StadiumBlock!.transform.position + new Vector3(0, 0.6f, 0));
        Host.PointerDown(p.X, p.Y);
        Host.Step();
        Host.PointerUp(p.X, p.Y);
        Host.Step();
    }

    public bool Shown(GameObject? panel) => panel is { activeInHierarchy: true };

    public void Dispose()
    {
        Host.Dispose();
        Server.Dispose();
    }
}

/// <summary>A random source that hands out 1, 2, … in turn for integer draws, to check a split exactly.</summary>
internal sealed class SequenceRandom : Random
{
    private int _next;
    public override int Next(int minValue, int maxValue) => minValue + _next++ % (maxValue - minValue);
}
