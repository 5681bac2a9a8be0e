using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>
/// The persistent game manager "Gamemanager": made with the loading scene, kept across scene loads, carrying the
/// long-lived components every scene finds by the object's name. Only one exists at a time.
/// </summary>
public static class Gamemanager
{
    public const string ObjectName = Names.Objects.Gamemanager;

    /// <summary>The game manager, made when none lives yet.</summary>
    public static GameObject Ensure(World world)
    {
        if (world.FindIncludingInactive(ObjectName) is { IsDestroyed: false } existing) return existing;
        var go = new GameObject(ObjectName);
        GameObject.DontDestroyOnLoad(go);
        // The request frame waits for the connectivity check at start.
        go.AddComponent<NetHandler>().enabled = false;
        go.AddComponent<userInfo>();
        go.AddComponent<DoNotDestroyValues>();
        go.AddComponent<StadiumsInfo>();
        go.AddComponent<InventoriObjectsStatus>();
        go.AddComponent<Season>();
        go.AddComponent<OtherPlayerStadium>();
        go.AddComponent<PushService>();
        go.AddComponent<News>();
        go.AddComponent<CheckInternetConnection>();
        return go;
    }
}
