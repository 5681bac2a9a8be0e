using System.Numerics;
using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>
/// The competitive scene: the stadium-chain controller "GameManager", the player's own stadium shown between runs,
/// the interface, the camera and the ball. The "socket" object is made by the interface controller at start (or
/// kept from a reload of the match screen).
/// </summary>
public static class CompetitiveModeScene
{
    public const string Name = CompetitiveMenuHandler.SceneName;

    public static void Register(World world) => world.Scenes.Register(Name, Build);

    /// <summary>The surviving "socket" object with the session, its flag consumer and the online-friend holder.</summary>
    public static GameObject CreateSocket(World world)
    {
        var go = new GameObject(SocketHandler.ObjectName, world);
        GameObject.DontDestroyOnLoad(go);
        go.AddComponent<SocketHandler>();
        go.AddComponent<WebsocktResposeAction>();
        go.AddComponent<CompetitiveFriendList>();
        return go;
    }

    private static void Build(World world)
    {
        var manager = new GameObject(Names.Objects.GameManager, world);
        var ch = manager.AddComponent<CompetitiveHandler>();
        ch.ComptitiveSt = GameSceneStadium.Template;
        ch.StartPosition = Vector3.Zero;
        ch.Direction = GameSceneContent.Directions();
        ch.StadiumsParent = new GameObject("StadiumsParent", world);
        ch.OwneStadium = GameSceneStadium.Template.Instantiate(world, Vector3.Zero, Quaternion.Identity);
        ch.OwneStadium.name = "OwneStadium";

        var menu = CompetitiveModeSceneUi.Build(world, ch);
        menu.SocketPrefab = CreateSocket;
        ch.CMH = menu;
        var gamePlay = GameSceneContent.CreatePlay<ComptitiveGamePlay>(world);
        var ball = gamePlay.gameObject;
        gamePlay.CH = ch;
        gamePlay.CMH = menu;
        // The ball starts hidden (between runs), so the camera is told whom it follows instead of finding it by tag.
        if (gamePlay.GSCH is not null) gamePlay.GSCH.Player = ball;
        ch.gamePlay = gamePlay;
        menu.gamePlay = gamePlay;
        menu.Ball = ball;
        ball.SetActive(false);
    }
}
