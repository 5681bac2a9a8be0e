using System.Numerics;
using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>
/// The scene where another player's stadium is played: the controller, the interface, the camera and the ball on
/// one stadium made from the season's stadium template, scenery and ball.
/// </summary>
public static class PlayOnPlayersMap
{
    public const string Name = Names.Scenes.OtherPlayers;

    public static void Register(World world) => world.Scenes.Register(Name, Build);

    private static void Build(World world)
    {
        // Creation order is start order: the controller builds the stadium before the ball looks for its start point.
        var manager = new GameObject(Names.Objects.GameManager, world);
        var pps = manager.AddComponent<PlayOnPlayersHandler>();
        pps.StadiumTypeA = GameSceneStadium.Template;
        pps.position = Vector3.Zero;
        pps.Direction = GameSceneContent.Directions();

        var menu = PlayOnPlayersMapUi.Build(world, pps, out var medalEffect, out var medalName);
        var gamePlay = GameSceneContent.CreatePlay<PlayOnPlayersMapGamePlay>(world);
        gamePlay.PPS = pps;
        gamePlay.PPMMH = menu;
        gamePlay.MedalEffect = medalEffect;
        gamePlay.MedalName = medalName;
        menu.gamePlay = gamePlay;
    }
}
