using System.Net;
using System.Numerics;
using Kickvar.Engine;
using Kickvar.Game.Tests.Gameplay;

namespace Kickvar.Game.Tests.Builder;

/// <summary>
/// The build scene on a headless host with a persistent "Gamemanager" (player record, slots, home's hand-over
/// values, the unlocked-obstacle list) and a REST client whose requests go to a recorder.
/// </summary>
public sealed class BuilderSceneFixture : IDisposable
{
    public HeadlessHost Host { get; } = new(frameDelta: 1f / 60f) { SettleBackgroundWork = false };
    public World World => Host.World;
    public userInfo User { get; }
    public StadiumsInfo Slots { get; }
    public DoNotDestroyValues Values { get; }
    public InventoriObjectsStatus Unlocked { get; }
    public RecordingServer Server { get; } = new();
    public PreferenceStore Prefs => World.Preferences;

    public MBMapBuildingManager Builder => World.Find(MBMapBuildingManager.ObjectName)!.GetComponent<MBMapBuildingManager>()!;
    public BuildSceneMenuManager Menu => World.Find(BuildSceneMenuManager.CanvasName)!.GetComponent<BuildSceneMenuManager>()!;
    public InventoryManager Inventory => Menu.InventoryPanel!.GetComponent<InventoryManager>()!;
    public GamePlayBuildScene Ball => Builder.gamePlayBuildScene!;

    public const string StadiumId = "5eed00000000000000000001";

    public BuilderSceneFixture(int slot = 1, int gold = 1000, int balls = 50, int level = 1, string name = "")
    {
        World.MakeCurrent();
        var gm = Gamemanager.Create(World);
        User = gm.AddComponent<userInfo>();
        User.Gold = gold;
        User.Ball = balls;
        User.level = level;
        Slots = gm.AddComponent<StadiumsInfo>();
        Values = gm.AddComponent<DoNotDestroyValues>();
        Unlocked = gm.AddComponent<InventoriObjectsStatus>();
        var net = gm.AddComponent<NetHandler>();
        net.enabled = false;
        net.ServerAddress = "http://recorder.invalid/";
        net.Transport = Server;
        GameObject.DontDestroyOnLoad(gm);
        var s = Slots.StadiumList[slot];
        s.Id = StadiumId;
        s.position = slot;
        s.StadiumName = name;
        s.Level = 1;
        Prefs.SetInt(PrefKeys.ActiveStadium, slot);
        Prefs.SetInt(PrefKeys.Slot(PrefKeys.IsActive, slot), 1);
        Prefs.SetInt(PrefKeys.BuildTut, 1);
        BuildScene.Register(World);
    }

    /// <summary>Loads the build scene and lets its delayed loading run.</summary>
    public BuilderSceneFixture Start()
    {
        Host.Start(BuildScene.Name);
        Host.RunSeconds(1.2f);
        return this;
    }

    /// <summary>Reloads the build scene (a later visit).</summary>
    public void Reload()
    {
        World.Scenes.LoadScene(BuildScene.Name);
        Host.RunSeconds(1.2f);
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

    /// <summary>Places catalogue entry <paramref name="id"/> at (x, z) and lets the save after placing run.</summary>
    public object_controller Place(string id, float x, float z, bool? available = null)
    {
        var entry = Builder.Items[int.Parse(id)];
        var oc = Builder.PlaceNew(entry, available ?? (entry.Free || entry.Unlock))!;
        Host.Step();
        oc.transform.position = new Vector3(x, oc.transform.position.Y, z);
        oc.GetComponent<Rigidbody>()?.WakeUp();
        Host.RunSeconds(0.3f);
        Builder.SaveMap();
        return oc;
    }

    /// <summary>The canvas point where a world point on the grass shows through the builder camera.</summary>
    public Vector2 Screen(Vector3 world)
    {
        var p = Builder.CameraForTouch!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A finger pressed on an obstacle and dragged to the screen point over <paramref name="to"/>, then lifted.</summary>
    public void Drag(object_controller oc, Vector3 to, int steps = 12)
    {
        var from = Screen(oc.transform.position + new Vector3(0, 0.3f, 0));
        var target = Screen(to + new Vector3(0, 0.3f, 0));
        Host.PointerDown(from.X, from.Y);
        Host.Step();
        for (int i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, target, i / (float)steps);
            Host.PointerMove(p.X, p.Y);
            Host.Step();
        }
        Host.PointerUp(target.X, target.Y);
        Host.Step();
    }

    public string? LocalCopy(int slot) => Prefs.HasKey(PrefKeys.Slot(PrefKeys.MPObjectsList, slot)) ? Prefs.GetString(PrefKeys.Slot(PrefKeys.MPObjectsList, slot)) : null;

    public void Dispose() => Host.Dispose();
}
