using System.Text.Json.Nodes;
using Kickvar.Engine;
using Kickvar.Game.Tests.Builder;
using Kickvar.Game.Tests.Home;
using Kickvar.Game.Tests.OtherStadiums;

namespace Kickvar.Game.Tests.Extras;

/// <summary>
/// The other placements' videos through the ad admin (the builder's locked obstacle, the avatar picker), the banner,
/// the analytics lines and the display fitting.
/// </summary>
public sealed class VideoPlacementTests
{
    private static RewardedVideoPanel? Panel(World w) => w.Find(RewardedVideoPanel.ObjectName)?.GetComponent<RewardedVideoPanel>();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Obstacles_AWatchedVideoUnlocksTheAskedKind_AClosedOneNothing(bool watched)
    {
        using var f = new BuilderSceneFixture().Start();
        Platform.Of(f.World).Video = new LocalVideoNetwork { Seconds = 1f };
        var entry = f.Builder.Items.First(e => e.Video && !e.Free && !e.Unlock);
        f.Place(entry.Name, 4f, 0f);
        f.Inventory.CheckLcokOption(entry.Name);
        Assert.True(f.Menu.UI_BuyItem_Video!.activeSelf);
        f.Menu.VideoBtn();
        f.Host.Step();
        Assert.False(entry.Unlock, "nothing is unlocked before the video has played");
        if (!watched) Panel(f.World)!.Close();
        f.Run(1.5f);
        if (watched) f.RunUntil(() => f.Server.Requests.Any(r => r.Contains("user-obstacle/unlock")));
        Assert.Null(Panel(f.World));
        Assert.Equal(watched, entry.Unlock);
        Assert.Equal(watched, f.Server.Requests.Any(r => r.Contains("user-obstacle/unlock")));
        Assert.False(f.Menu.Loading!.activeSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Avatar_AWatchedVideoUnlocksThePicture_AClosedOneNothing(bool watched)
    {
        using var rig = new HomeRig(r => r.Server.On("POST api/account", 200, "{}"));
        Platform.Of(rig.World).Video = new LocalVideoNetwork { Seconds = 1f };
        var picker = rig.World.FindIncludingInactive("Picker")!.GetComponent<Avatar>()!;
        rig.Menu.OpenUI_Avatars();
        rig.Host.Step();
        picker.SelectAvatar(9);
        rig.Host.Step();
        if (!watched) Panel(rig.World)!.Close();
        rig.Host.RunSeconds(1.5f);
        rig.Settle();
        Assert.Equal(watched ? 1 : 0, rig.Prefs.GetInt(PrefKeys.Avatar + 9));
        Assert.Equal(!watched, picker.VideoCapture[9]!.activeSelf);
    }

    [Theory]
    [InlineData("GainTry", true)]
    [InlineData("GainTry", false)]
    [InlineData("Continuation", true)]
    [InlineData("Continuation", false)]
    public void AnotherPlayersStadium_TriesAndBallsOnlyForAWatchedVideo(string placement, bool watched)
    {
        using var f = new OtherStadiumFixture(tryLimit: 3, balls: 10);
        f.Prefs.SetInt(PrefKeys.tryotherMap, 1);
        f.Start();
        Platform.Of(f.World).Video = new LocalVideoNetwork { Seconds = 1f };
        if (placement == "GainTry")
        {
            f.Kick();
            f.Ball.DelayCheckDef();
            f.Run(0.6f);
            Assert.True(f.Menu.UI_GainTry!.activeSelf);
            f.Menu.GainTryBtns(2);
        }
        else f.Menu.PlayVideo();
        f.Host.Step();
        if (placement == "GainTry") Assert.Equal(0, f.Handler.TryNumber);
        if (!watched) Panel(f.World)!.Close();
        f.Run(1.5f);
        if (placement == "GainTry")
        {
            Assert.Equal(watched ? 3 : 0, f.Handler.TryNumber);
            Assert.DoesNotContain(f.Server.Seen, r => r.Path == "api/account/currency");
        }
        else
        {
            if (watched) f.RunUntil(() => f.Server.Seen.Any(r => r.Path == "api/account/currency"));
            // The grant names its reason (a video's balls).
            Assert.Equal(watched, f.Server.Seen.Any(r => r.Path == "api/account/currency" && r.Body == "{\"ball\":15,\"gold\":0,\"reason\":\"Video\"}"));
        }
    }

    [Fact]
    public void AWatchedVideo_HandsBackTheServersTicket_WithItsReward()
    {
        using var f = new OtherStadiumFixture(tryLimit: 3, balls: 10);
        f.Server.On("POST api/video/ticket", 200, "{\"ticket\":\"0123456789abcdef01234567\"}");
        f.Prefs.SetInt(PrefKeys.tryotherMap, 1);
        f.Start();
        Platform.Of(f.World).Video = new LocalVideoNetwork { Seconds = 1f };
        f.Menu.PlayVideo();
        f.Host.Step();
        f.Run(1.5f);
        f.RunUntil(() => f.Server.Seen.Any(r => r.Path == "api/account/currency"));
        Assert.Contains(f.Server.Seen, r => r.Path == "api/video/ticket" && r.Body == "{\"placement\":\"Continuation\"}");
        Assert.Contains(f.Server.Seen, r => r.Path == "api/account/currency"
            && r.Body == "{\"ball\":15,\"gold\":0,\"reason\":\"Video\",\"ticket\":\"0123456789abcdef01234567\"}");
    }

    [Fact]
    public void AnalyticsLines_AreJson_WithTimeEventAndPlacement()
    {
        string path = Path.Combine(Path.GetTempPath(), "kickvar-analytics-" + Guid.NewGuid().ToString("N"), "analytics.jsonl");
        try
        {
            IAnalytics a = new JsonLinesAnalytics(path);
            a.DesignEvent("GoldenBoot");
            a.DesignEvent("RewardScene:Video", AdAdmin.RewardScene);
            a.DesignEvent("StartAgain:Video:7", AdAdmin.Continuation);
            var lines = File.ReadAllLines(path).Select(l => JsonNode.Parse(l)!.AsObject()).ToList();
            Assert.Equal(new[] { "GoldenBoot", "RewardScene:Video", "StartAgain:Video:7" }, lines.Select(l => l["event"]!.GetValue<string>()));
            Assert.Equal(new string?[] { null, "RewardScene", "Continuation" }, lines.Select(l => l["placement"]?.GetValue<string>()));
            Assert.All(lines, l => Assert.True(DateTime.TryParse(l["time"]!.GetValue<string>(), out _)));
        }
        finally { try { Directory.Delete(Path.GetDirectoryName(path)!, true); } catch (IOException) { } }
    }

    [Fact]
    public void Banner_ShowsTwoSecondsAfterStart_StaysAcrossSceneChanges_AndCyclesItsAnnouncements()
    {
        using var host = new HeadlessHost(frameDelta: 1f / 60f) { SettleBackgroundWork = false };
        var world = host.World;
        world.MakeCurrent();
        world.Scenes.Register("A", _ => { });
        world.Scenes.Register("B", _ => { });
        host.Start("A");
        var banner = BannerManager.Ensure(world);
        host.RunSeconds(1.8f);
        Assert.False(banner.Shown);
        host.RunSeconds(0.4f);
        Assert.True(banner.Shown && banner.Strip!.activeInHierarchy);
        string first = banner.Message!.text;
        Assert.Equal(BannerManager.Announcements[0], first);
        world.Scenes.LoadScene("B");
        host.RunSeconds(banner.Interval + 0.2f);
        Assert.Equal("B", world.Scenes.ActiveScene.name);
        Assert.Same(banner, BannerManager.Ensure(world));
        Assert.True(banner.Strip!.activeInHierarchy);
        Assert.NotEqual(first, banner.Message.text);
        Assert.False(banner.Strip.GetComponent<Kickvar.Engine.UI.Image>()!.raycastTarget, "the strip never takes a tap meant for the scene");

        // The builder's tools fill the bottom of its screen: there the strip steps aside, and comes back after.
        world.Scenes.Register("BuildScene", _ => { });
        world.Scenes.LoadScene("BuildScene");
        host.RunSeconds(0.2f);
        Assert.False(banner.Strip.activeInHierarchy);
        world.Scenes.LoadScene("A");
        host.RunSeconds(0.2f);
        Assert.True(banner.Strip.activeInHierarchy && banner.Shown);
    }

    [Theory]
    [InlineData(0.5625f, 720, 1280)]
    [InlineData(0.5f, 720, 1440)]
    [InlineData(0f, 720, 1280)]     // a camera without a usable aspect: the canvas's own
    public void Resolution_Is720WideAndAsTallAsTheAspectGives(float aspect, int w, int h) =>
        Assert.Equal((w, h), SetResolution.For(aspect));

    [Fact]
    public void SafeArea_AnchorsAreTheSafeRectangleAsFractionsOfTheScreen()
    {
        var (min, max) = SafeArea.Anchors(new Rect(0, 72, 720, 1160), 720, 1280);
        Assert.Equal(new System.Numerics.Vector2(0f, 72f / 1280f), min);
        Assert.Equal(new System.Numerics.Vector2(1f, 1232f / 1280f), max);
        Assert.Equal((System.Numerics.Vector2.Zero, System.Numerics.Vector2.One), SafeArea.Anchors(Screen.safeArea, Screen.width, Screen.height));
    }
}
