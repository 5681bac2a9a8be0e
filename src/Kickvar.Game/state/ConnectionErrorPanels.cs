using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>
/// Opens the connection-error panel of the scene on screen (the no-internet panel on the loading scene) through its
/// <see cref="ISceneMenu"/>. The request client, the connectivity watcher and the loading indicator's watchdog each
/// serve their own list of scenes, and only the request client hides the scene's loading indicator first.
/// </summary>
internal static class ConnectionErrorPanels
{
    public const string Loading = Names.Scenes.Loading, Game = Names.Scenes.Game, Home = Names.Scenes.Home, Tutorial = Names.Scenes.Tutorial,
        Build = Names.Scenes.Build, OtherPlayers = Names.Scenes.OtherPlayers, Competitive = Names.Scenes.Competitive;

    /// <summary>Opens the panel when the active scene is one of <paramref name="scenes"/>; any other scene shows nothing.</summary>
    public static void Open(World world, IReadOnlySet<string> scenes, bool hideLoading)
    {
        if (!scenes.Contains(world.Scenes.ActiveScene.name)) return;
        if (SceneMenus.Active(world, "OpenUI_ConnectionError") is not { } menu) return;
        if (hideLoading) menu.LoadingIndicator?.SetActive(false);
        menu.OpenConnectionErrorPanel();
    }
}
