using System.Numerics;
using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>The season game scene: the controller, the interface, the camera and the ball over ten stadiums.</summary>
public static class GameScene
{
    public const string Name = Names.Scenes.Game;

    public static void Register(World world) => world.Scenes.Register(Name, Build);

    private static void Build(World world)
    {
        // Creation order is start order: the controller builds the stadiums before the ball looks for its start point.
        var manager = new GameObject(Names.Objects.GameManager, world);
        var gsh = manager.AddComponent<GameSceneHandler>();
        gsh.StadiumTypeA = GameSceneStadium.Template;
        gsh.StadiumStart = Vector3.Zero;
        gsh.Direction = GameSceneContent.Directions();

        var menu = GameSceneUi.Build(world, gsh, out var medalEffect, out var medalName);
        var gamePlay = GameSceneContent.CreatePlay<GamePlay>(world);
        gamePlay.GSH = gsh;
        gamePlay.GSMH = menu;
        gamePlay.MedalEffect = medalEffect;
        gamePlay.MedalName = medalName;
        menu.gamePlay = gamePlay;
        GameSceneUi.AddFeedback(menu.transform, gamePlay, menu.GoalPanel);
    }
}
