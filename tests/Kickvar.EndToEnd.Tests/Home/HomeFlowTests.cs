using Kickvar.Engine;

namespace Kickvar.EndToEnd.Tests.Home;

/// <summary>
/// A player past the tutorial reaches home from the loading scene, builds a stadium in the first free slot, starts
/// a season from home and comes back home from the game scene, against the real server in-process.
/// </summary>
public sealed class HomeFlowTests
{
    [Fact]
    public async Task BuildInAFreeSlot_PlayASeason_AndComeBackHome()
    {
        await using var rig = await GameRig.StartAsync();
        var (host, world) = (rig.Host, rig.World);
        foreach (var key in new[] { PrefKeys.Tut, PrefKeys.TutHome, PrefKeys.TutHomeTapToBuild }) world.Preferences.SetInt(key, 1);

        // A new device is asked how to sign in: as a guest.
        rig.SignInAsGuest();
        Assert.True(host.RunUntil(() => world.Scenes.ActiveScene.name == HomeScene.Name, 120f), "never reached home: " + world.Scenes.ActiveScene.name + " " + string.Join(" | ", world.Log.Lines.TakeLast(5)));
        host.RunSeconds(2f);
        var menu = world.Find("UICanvas-HomeScene")!.GetComponent<HomeSecneMenuManager>()!;
        var hh = world.Find("HomeHandler")!.GetComponent<HomeHandler>()!;
        var user = world.FindIncludingInactive(Gamemanager.ObjectName)!.GetComponent<userInfo>()!;
        var info = user.GetComponent<StadiumsInfo>()!;
        menu.CloseAllPanels();
        int free = hh.FirstFreeSlot();
        Assert.True(free >= 0);

        // The build button asks the price; the answer opens the build panel.
        menu.BuildStadiom();
        Assert.True(host.RunUntil(() => menu.BuildStadiumPanel!.activeSelf, 10f), "no build panel");
        Assert.True(hh.ActiveCost > 0);
        if (user.Gold < hh.ActiveCost)
        {
            // A new guest may be short of the price: the server grants the difference, as a gift would.
            int target = hh.ActiveCost;
            user.GetComponent<NetHandler>()!.SetCurrency(0, target - user.Gold, HomeScene.Name);
            Assert.True(host.RunUntil(() => user.Gold >= target, 10f), "no gold was granted");
        }
        int goldBefore = user.Gold;
        hh.BuildStudiom();
        Assert.Equal(1, world.Preferences.GetInt(PrefKeys.Slot(PrefKeys.StEffect, free)));
        Assert.True(host.RunUntil(() => info.StadiumList[free].Id.Length > 0, 10f), "the server did not create the stadium");
        Assert.Equal(1, world.Preferences.GetInt(PrefKeys.Slot(PrefKeys.IsActive, free)));
        // The builder opens on the new stadium; leaving it unregistered comes back home, where the slot shows it.
        int price = hh.ActiveCost;
        Assert.True(host.RunUntil(() => world.Scenes.ActiveScene.name == BuildScene.Name, 15f), "the builder did not open");
        Assert.Equal(goldBefore - price, user.Gold);
        host.RunSeconds(1.5f);
        world.Find(BuildSceneMenuManager.CanvasName)!.GetComponent<BuildSceneMenuManager>()!.ShowExitPanel();
        Assert.True(host.RunUntil(() => world.Scenes.ActiveScene.name == HomeScene.Name, 30f), "did not come back home from the builder");
        Assert.True(host.RunUntil(() => world.Find("HomeHandler")?.GetComponent<HomeHandler>()?.Stadiums[free].Studiom is not null, 15f), "the slot shows no stadium");
        menu = world.Find("UICanvas-HomeScene")!.GetComponent<HomeSecneMenuManager>()!;
        menu.CloseAllPanels();

        menu.OpenGameScene();
        Assert.True(host.RunUntil(() => world.Scenes.ActiveScene.name == GameScene.Name, 30f), "no season was loaded");
        host.RunSeconds(2f);
        var game = world.Find("UICanvas-GameScene")!.GetComponent<GameSceneMenuHandler>()!;
        game.ExitGameScene();
        Assert.True(host.RunUntil(() => world.Scenes.ActiveScene.name == HomeScene.Name, 30f), "did not come back home");
        host.RunSeconds(7f);
        var back = world.Find("HomeHandler")!.GetComponent<HomeHandler>()!;
        Assert.NotNull(back.Stadiums[free].Studiom);
    }
}
