using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>The game's scene list. The first registered scene is the start-up scene (build index 0).</summary>
public static class GameScenes
{
    /// <summary>Registers every scene of the game; each scene's content adds itself here.</summary>
    public static void RegisterAll(World world)
    {
        world.Scenes.Register(LoadingMenuHandler.SceneName, LoadingScene.Build);
        GameScene.Register(world);
        HomeScene.Register(world);
    }
}
