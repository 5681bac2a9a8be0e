/*
 * Checks that a player is never left in front of a loading indicator or a closed curtain. Each
 * test opens a scene through a rig, brings about the stuck state by hand or through the menu, runs
 * simulated time and then looks at which panels are active. ErrorPanel and Curtains map each menu
 * type to its own panels and throw for a type they don't know, so a scene added to the test data
 * needs an entry there too.
 */
using Kickvar.Engine;
using Kickvar.Game.Tests.Home;

namespace Kickvar.Game.Tests.Scenes;

/// <summary>
/// No dead ends: every scene's loading indicator gives way to the connection-error panel after 30 s, and a scene
/// change the registry refuses lifts the curtain and shows the coming-soon panel instead of a dark screen.
/// </summary>
public sealed class SceneGuardTests
{
    // The panel each scene opens when its connection is in doubt.
    private static GameObject? ErrorPanel(ISceneMenu menu) => menu switch
    {
        LoadingMenuHandler m => m.UI_NoInternet,
        HomeSecneMenuManager m => m.UI_ConnectionError,
        GameSceneMenuHandler m => m.UI_ConnectionError,
        PlayOnPlayersMapMenuHandler m => m.UI_ConnectionError,
        BuildSceneMenuManager m => m.UI_ConnectionError,
        SeasonRewardMainMenu m => m.UI_ConnectionError,
        _ => throw new InvalidOperationException(menu.GetType().Name + " is not known to this test"),
    };

    /// <summary>
    /// Each scene is opened in a fresh rig, so no indicator or timer carries over from one case to
    /// the next.
    /// </summary>
    [Theory]
    [InlineData(LoadingMenuHandler.SceneName)]
    [InlineData(HomeScene.Name)]
    [InlineData(GameScene.Name)]
    [InlineData(PlayOnPlayersMap.Name)]
    [InlineData(BuildScene.Name)]
    [InlineData(SeasonRewardMainMenu.SceneName)]
    public void ALoadingIndicatorLeftUp_OpensTheConnectionErrorPanelAfter30Seconds(string scene)
    {
        using var rig = new SceneRig();
        var menu = rig.Open(scene);
        var indicator = menu.LoadingIndicator!;
        // The game scene's case as a player meets it: a golden-boot skip whose answer never comes, during a pause.
        if (menu is GameSceneMenuHandler game)
        {
            // The pause comes first, so this also proves that the 30 s keep counting while the
            // game is paused.
            game.PusBtn();
            game.skip();
        }
        else indicator.SetActive(true);
        // 29 s and then 1.2 s make 30.2 s, so the two checks enclose the limit: a panel that opens
        // too early fails as well as one that never opens.
        rig.Host.RunSeconds(29f);
        // activeInHierarchy also covers the parents, so an indicator hidden along with its parent
        // fails here.
        Assert.True(indicator.activeInHierarchy);
        Assert.False(ErrorPanel(menu)!.activeSelf);
        rig.Host.RunSeconds(1.2f);
        Assert.True(ErrorPanel(menu)!.activeSelf, "no connection-error panel after 30 s");
        if (menu is GameSceneMenuHandler g)
        {
            // The indicator is down, so the back key works again.
            Assert.False(indicator.activeSelf);
            // The key press is handled in the next frame, hence the step before the check.
            rig.Host.Back();
            rig.Host.Step();
            Assert.False(g.UI_ConnectionError!.activeSelf);
        }
    }

    /// <summary>
    /// The second name in each row is a scene the registry has to refuse. If one of them gets
    /// registered, its row no longer tests a refusal and needs another name.
    /// </summary>
    [Theory]
    [InlineData(HomeScene.Name, "00-CheckMapScene")]
    [InlineData(HomeScene.Name, "CompetitiveModeScene")]
    [InlineData(PlayOnPlayersMap.Name, "CompetitiveModeScene")]
    [InlineData(GameScene.Name, "CompetitiveModeScene")]
    public void ARefusedSceneLoad_LiftsTheCurtain_AndShowsComingSoon(string scene, string missing)
    {
        using var rig = new SceneRig();
        var menu = rig.Open(scene);
        rig.Host.RunSeconds(2f);
        var (open, close, soon) = Curtains(menu);
        // Puts up the indicator and the curtain, as they stand when a scene change is under way,
        // so that the refusal has something to undo.
        menu.LoadingIndicator!.SetActive(true);
        menu.ShowExitPanel();
        Assert.True(close.activeSelf);
        rig.World.Scenes.LoadSceneAsync(missing);
        // The load is asynchronous, so the refusal gets a few frames to arrive and be handled.
        rig.Host.Run(3);
        // The old scene must still be the active one; otherwise the panels checked below would
        // belong to a scene already left.
        Assert.Equal(scene, rig.World.Scenes.ActiveScene.name);
        Assert.False(close.activeSelf, "the closing curtain stayed down");
        Assert.True(open.activeSelf);
        Assert.True(soon.activeSelf, "no coming-soon panel");
        Assert.False(menu.LoadingIndicator.activeSelf);
    }

    /// <summary>
    /// Takes the same refusal through the real button: the map's data arrives from the server, and
    /// only then does the change of scene fail.
    /// </summary>
    [Fact]
    public void ShowMapOfARegisteredStadium_WithoutTheBuilder_StaysHomeWithTheComingSoonPanel()
    {
        // The callback sets up the rig's world, and the handler for refused loads has to be added
        // here for the curtain to lift again.
        using var rig = new HomeRig(r =>
        {
            r.Named(0);
            SceneMenus.HandleRefusedLoads(r.World);
        });
        var id = rig.SI.StadiumList[0].Id;
        // Both answers succeed, so the coming-soon panel can't be the result of a failed request.
        rig.Server.On("GET api/stadiums/" + id, 200, $$"""{"id":"{{id}}","position":0,"obstacles":[]}""");
        rig.Server.On("GET api/user-obstacle", 200, """{"free":[]}""");
        rig.Run(2f);
        rig.HH.index = 0;
        rig.Menu.ShowMap();
        // The curtain must be seen closed first, or finding it open at the end would prove
        // nothing.
        Assert.True(rig.Menu.ClosePanelAnim!.activeSelf);
        rig.Settle();
        rig.Run(1f);
        Assert.Equal(HomeScene.Name, rig.World.Scenes.ActiveScene.name);
        Assert.False(rig.Menu.ClosePanelAnim.activeSelf, "the closing curtain stayed down");
        Assert.True(rig.Menu.UI_ComingSoon!.activeSelf);
        Assert.False(rig.Menu.Loading!.activeSelf);
    }

    /// <summary>
    /// Covers only the menus named in the refused-load rows; a row for another scene throws here
    /// until its menu is added.
    /// </summary>
    private static (GameObject open, GameObject close, GameObject soon) Curtains(ISceneMenu menu) => menu switch
    {
        HomeSecneMenuManager m => (m.OpenPanelAnim!, m.ClosePanelAnim!, m.UI_ComingSoon!),
        GameSceneMenuHandler m => (m.OpenPanelAnim!, m.ClosePanelAnim!, m.UI_ComingSoon!),
        PlayOnPlayersMapMenuHandler m => (m.OpenPanelAnim!, m.ClosePanelAnim!, m.UI_ComingSoon!),
        _ => throw new InvalidOperationException(menu.GetType().Name + " is not known to this test"),
    };
}
