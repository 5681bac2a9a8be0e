using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>
/// Opens the builder on the first slot with a stadium not registered yet once home is shown, when a stadium file
/// was asked for on the command line; the builder then reads the file. Without such a slot it says so in the log.
/// </summary>
public sealed class StadiumImportLauncher : Behaviour
{
    public const string ObjectName = "StadiumImportLauncher";

    private float _homeSince = -1f;

    public static void Install(World world, string path)
    {
        world.SetService(new StadiumImportRequest(Path.GetFullPath(path)));
        var go = world.FindIncludingInactive(ObjectName) ?? new GameObject(ObjectName, world);
        GameObject.DontDestroyOnLoad(go);
        if (go.GetComponent<StadiumImportLauncher>() is null) go.AddComponent<StadiumImportLauncher>();
    }

    public override void Update()
    {
        if (World.GetService<StadiumImportRequest>() is not { Done: false } request) { Destroy(gameObject); return; }
        if (World.Scenes.ActiveScene.name != Names.Scenes.Home) { _homeSince = -1f; return; }
        if (_homeSince < 0f) { _homeSince = Time.unscaledTime; return; }
        // The home scene lays its slots out first.
        if (Time.unscaledTime - _homeSince < 2f) return;
        var hh = World.Find(Names.Objects.HomeHandler)?.GetComponent<HomeHandler>();
        var slots = Gamemanager.Get<StadiumsInfo>(World);
        if (hh is null || slots is null) return;
        int slot = slots.StadiumList.FindIndex(s => s.Id.Length > 0 && s.StadiumName.Length == 0);
        if (slot < 0)
        {
            World.Log.Write("Stadium file " + request.Path + ": no slot holds a stadium that is not registered yet; build one first.");
            request.Done = true;
            return;
        }
        hh.index = slot;
        hh.Edite(false);
        enabled = false;
    }
}
