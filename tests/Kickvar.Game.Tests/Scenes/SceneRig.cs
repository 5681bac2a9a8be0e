using Kickvar.Engine;

namespace Kickvar.Game.Tests.Scenes;

/// <summary>
/// Every scene of the game, registered as the program registers them, on a headless host with a persistent game
/// manager that holds a player record and a season of ten stadiums but no request client, so a scene is built
/// and run without a server (or, <paramref name="withRequestClient"/>, a request client that is switched off and
/// whose requests fail). The tutorials count as done.
/// </summary>
internal sealed class SceneRig : IDisposable
{
    public SceneRig(bool withRequestClient = false)
    {
        Host = new HeadlessHost();
        World.MakeCurrent();
        World.SetService(Settings.LoadDefault().With("ServerAddress", "http://127.0.0.1:9/"));
        World.SetService(new Platform { Reachability = new NetworkReachability { Override = true } });
        GameScenes.RegisterAll(World);
        foreach (var key in new[] { PrefKeys.Tut, PrefKeys.TutHome, PrefKeys.TutHomeTapToBuild }) World.Preferences.SetInt(key, 1);
        Manager = Gamemanager.Create(World);
        GameObject.DontDestroyOnLoad(Manager);
        var net = withRequestClient ? Manager.AddComponent<NetHandler>() : null;
        User = Manager.AddComponent<userInfo>();
        User.level = 5;
        User.Ball = 10;
        var slots = Manager.AddComponent<StadiumsInfo>();
        Manager.AddComponent<DoNotDestroyValues>();
        Manager.AddComponent<News>();
        Manager.AddComponent<InventoriObjectsStatus>();
        Manager.AddComponent<OtherPlayerStadium>();
        var season = Manager.AddComponent<Season>();
        for (int i = 0; i < Season.Length; i++)
        {
            var s = season.StadiumList[i];
            s.Id = $"5eed0000000000000000000{i}";
            s.StadiumName = "ورزشگاه " + (i + 1);
            s.PlayerName = "سازنده " + (i + 1);
            s.PlayerId = "0123456789abcdef0123456" + i;
            s.Ground = "3381555";
            s.Stand = "16744448";
            s.avatar = "-1";
        }
        season.Gold = "200";
        season.Index = "0";
        season.Created = DateTime.UtcNow;
        if (net is not null)
        {
            // Off, so it does not launch; wired as its start would wire it.
            net.enabled = false;
            net.ServerAddress = "http://127.0.0.1:9/";
            net.SI = slots;
            net.season = season;
            net.SetHttpeClient();
        }
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public GameObject Manager { get; }
    public userInfo User { get; }

    /// <summary>Builds the scene and runs its first frames.</summary>
    public ISceneMenu Open(string scene)
    {
        World.Scenes.LoadImmediately(scene);
        Host.Run(2);
        Assert.Equal(scene, World.Scenes.ActiveScene.name);
        return SceneMenus.Active(World) ?? throw new Xunit.Sdk.XunitException(scene + " has no interface controller");
    }

    public void Dispose() => Host.Dispose();
}
