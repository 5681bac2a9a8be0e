using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>
/// Opens the connection-error panel of the scene on screen (the no-internet panel on the loading scene). The request
/// client, the connectivity watcher and the loading indicator's watchdog each serve their own list of scenes, and
/// only the request client hides the scene's loading indicator first; the panel itself is reached the same way by all.
/// </summary>
internal static class ConnectionErrorPanels
{
    public const string Loading = LoadingMenuHandler.SceneName, Game = "GameScene", Home = "HomeScene", Tutorial = "TutorialScene",
        Build = "BuildScene", OtherPlayers = "PlayOnPlayersMap", Competitive = "CompetitiveModeScene";

    /// <summary>Opens the panel when the active scene is one of <paramref name="scenes"/>; any other scene shows nothing.</summary>
    public static void Open(World world, IReadOnlySet<string> scenes, bool hideLoading)
    {
        string scene = world.Scenes.ActiveScene.name;
        if (!scenes.Contains(scene)) return;
        const string op = "OpenUI_ConnectionError";
        switch (scene)
        {
            case Loading:
                if (world.Find(LoadingMenuHandler.CanvasName)?.GetComponent<LoadingMenuHandler>() is { } menu) menu.OpenUI_NoInternet();
                else world.Log.Write($"{LoadingMenuHandler.CanvasName} has no LoadingMenuHandler; the no-internet panel is not shown.");
                break;
            case Game:
                if (SceneCalls.Get<GameSceneMenuHandler>(world, "UICanvas-GameScene", op) is { } game)
                {
                    if (hideLoading) game.Loading?.SetActive(false);
                    game.OpenUI_ConnectionError();
                }
                break;
            case Home:
                if (SceneCalls.Get<HomeSecneMenuManager>(world, "UICanvas-HomeScene", op) is { } home)
                {
                    if (hideLoading) home.Loading?.SetActive(false);
                    home.OpenUI_ConnectionError();
                }
                break;
            case Build:
                if (SceneCalls.Get<BuildSceneMenuManager>(world, BuildSceneMenuManager.CanvasName, op) is { } build)
                {
                    if (hideLoading) build.Loading?.SetActive(false);
                    build.OpenUI_ConnectionError();
                }
                break;
            case OtherPlayers:
                // Opening the panel hides the scene's loading indicator.
                SceneCalls.Get<PlayOnPlayersMapMenuHandler>(world, PlayOnPlayersMapMenuHandler.CanvasName, op)?.OpenUI_ConnectionError();
                break;
            case Tutorial:
                SceneCalls.Get<TutorialMenuHandler>(world, TutorialMenuHandler.CanvasName, op)?.OpenUI_ConnectionError();
                break;
            case Competitive:
                // Opening the panel hides the scene's loading indicator.
                SceneCalls.Get<CompetitiveMenuHandler>(world, CompetitiveMenuHandler.CanvasName, op)?.OpenUI_ConnectionError();
                break;
        }
    }
}
