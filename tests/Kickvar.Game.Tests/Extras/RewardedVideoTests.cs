using Kickvar.Engine;
using Kickvar.Game.Tests.Gameplay;

namespace Kickvar.Game.Tests.Extras;

/// <summary>
/// The season's out-of-balls video through the ad admin: the busy overlay, the retries on a network with no fill,
/// the in-game video panel, and the reward that comes only from a video watched to the end.
/// </summary>
public sealed class RewardedVideoTests
{
    private static (SeasonSceneFixture f, RecordingServer server, LocalVideoNetwork video, JsonLinesAnalytics analytics, PushRecorder push) Season(int failing)
    {
        var f = new SeasonSceneFixture(balls: 0);
        var video = new LocalVideoNetwork { Seconds = 3f, FailingRequests = failing };
        var analytics = new JsonLinesAnalytics(null);
        var push = new PushRecorder(null);
        f.World.SetService(new Platform { Video = video, Analytics = analytics, Push = push });
        f.World.FindIncludingInactive("Gamemanager")!.AddComponent<PushService>();
        var server = f.AddRecordingServer();
        f.Start();
        f.Run(1.2f);
        return (f, server, video, analytics, push);
    }

    private static bool Rewarded(RecordingServer s) => s.Requests.Any(r => r == "POST api/account/currency");

    [Theory]
    // failing requests, closed after (s; 0 = watched to the end), requests expected, panel shown, reward
    [InlineData(0, 0f, 1, true, true)]      // filled at once and watched: 15 balls
    [InlineData(0, 1.5f, 1, true, false)]   // closed before the end: nothing
    [InlineData(2, 0f, 3, true, true)]      // two attempts without fill, the third plays
    [InlineData(-1, 0f, 3, false, false)]   // no fill at all: three attempts, then the overlay goes quietly
    public void ContinuationVideo_GrantsOnlyAVideoWatchedToTheEnd(int failing, float closeAfter, int requests, bool panelShown, bool reward)
    {
        var (f, server, video, analytics, push) = Season(failing);
        using var _ = f;
        var admin = AdAdmin.Of(f.World);
        int granted = 0;
        admin.RewardGranted += p => { if (p == AdAdmin.Continuation) granted++; };

        f.Menu.OpenUI_NoBalls();
        f.Menu.PlayVideo();
        f.Host.Step();
        Assert.Equal(requests, video.Requests.Count);
        Assert.All(video.Requests, z => Assert.Equal(Settings.Of(f.World).Get("VideoZoneContinuation"), z));
        var panel = f.World.Find(RewardedVideoPanel.ObjectName)?.GetComponent<RewardedVideoPanel>();
        Assert.Equal(panelShown, panel is not null);
        // The overlay stays up under the video (the back key and the panels below are blocked).
        Assert.Equal(panelShown, f.Menu.Loading!.activeSelf);

        if (panel is not null)
        {
            Assert.Equal(3, panel.SecondsLeft);
            if (closeAfter > 0f)
            {
                f.Run(closeAfter);
                Assert.Equal(2, panel.SecondsLeft);
                panel.Close();
                f.Run(4f);
            }
            else f.Run(3.3f);
        }
        // The reward's call goes once the video's ticket has come back (between frames).
        if (reward) f.RunUntil(() => server.Requests.Any(r => r.Contains("currency")));
        f.Host.Step();

        Assert.Null(f.World.Find(RewardedVideoPanel.ObjectName));
        Assert.Equal(reward, Rewarded(server));
        Assert.Equal(reward ? 1 : 0, granted);
        Assert.Equal(reward, analytics.Events.Contains("StartAgain:Video:5"));
        Assert.Equal(reward, push.Calls.Contains("attribute:Continuation+1"));
        // The install tracker hears of each reward (and sends nothing); the rotation never asked the second network.
        var platform = Platform.Of(f.World);
        Assert.Equal(reward ? 1 : 0, ((LocalInstallTracker)platform.InstallTracker).NormalEvents);
        Assert.Empty(((LocalBackupVideoNetwork)platform.BackupVideo).Shown);
        Assert.Equal(0, admin.AgencyNum);
        if (!reward) Assert.False(f.Menu.Loading.activeSelf, "a request that grants nothing leaves the overlay up");
    }

    /// <summary>
    /// The second network's adapter: its own placement id, the video shown in the in-game panel when one is ready;
    /// watched to the end grants, closed early grants nothing and takes the overlay away, not ready moves to the
    /// next attempt. The third network's adapter holds a zone per placement and plays through the same panel.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    public void TheSecondAndThirdAdapters_PlayThroughTheLocalPanel(bool noFill, bool closeEarly, bool reward)
    {
        var (f, server, video, _, _) = Season(0);
        using var _f = f;
        var backupNet = (LocalBackupVideoNetwork)Platform.Of(f.World).BackupVideo;
        backupNet.Seconds = 2f;
        backupNet.NoFill = noFill;
        var admin = AdAdmin.Of(f.World);
        f.Host.Step();
        Assert.True(backupNet.Initialized && backupNet.TestMode, "the second network was not started with its game id in test mode");
        int granted = 0;
        admin.RewardGranted += _ => granted++;
        admin.PlacementName = AdAdmin.Continuation;
        admin.LoadingPanel = f.Menu.Loading;
        f.Menu.Loading!.SetActive(true);
        var backup = admin.GetComponent<VideoAdBackup>()!;
        backup.ShowAd();
        Assert.Equal(Settings.Of(f.World).Get("BackupPlacementContinuation"), backup.PlacementId);
        var panel = f.World.Find(RewardedVideoPanel.ObjectName)?.GetComponent<RewardedVideoPanel>();
        Assert.Equal(noFill ? 0 : 1, backupNet.Shown.Count);
        // Nothing ready: the next attempt (the rotation's own network) is asked at once.
        Assert.Equal(noFill ? 1 : 0, video.Requests.Count);
        if (!noFill)
        {
            if (closeEarly) { f.Run(0.5f); panel!.Close(); }
            f.Run(2.5f);
        }
        if (noFill) { panel?.Close(); f.Run(0.2f); }
        Assert.Equal(reward ? 1 : 0, granted);
        if (closeEarly) Assert.False(f.Menu.Loading.activeSelf, "a skipped video leaves the overlay up");

        var third = admin.GetComponent<VideoAdThird>()!;
        Assert.Equal(AdAdmin.Placements.Select(p => Settings.Of(f.World).Get("ThirdZone" + p)), AdAdmin.Placements.Select(p => third.ZoneIds[p]));
        var thirdNet = (LocalVideoNetwork)Platform.Of(f.World).ThirdVideo;
        third.ShowAd();
        Assert.Equal([Settings.Of(f.World).Get("ThirdZoneContinuation")], thirdNet.Requests);
        Assert.NotNull(f.World.Find(RewardedVideoPanel.ObjectName));
    }

    [Fact]
    public void VideoPanel_RunsOnTheRealClock_WhilePaused()
    {
        var (f, server, video, _, _) = Season(0);
        using var _f = f;
        f.Menu.PusBtn();
        Assert.Equal(0f, f.World.Time.timeScale);
        f.Menu.PlayVideo();
        f.Run(3.3f);
        f.RunUntil(() => server.Requests.Any(r => r.Contains("currency")));
        Assert.True(Rewarded(server));
    }

    [Theory]
    [InlineData("7.5", "2", 7.5f, 2)]
    [InlineData("", "", 5f, 0)]
    [InlineData("-3", "-1", 5f, -1)]     // a negative length is ignored; -1 failures means never filled
    [InlineData("1000", "x", 5f, 0)]     // beyond two minutes is not a video; a failure count that is not a number is none
    public void LocalNetwork_ReadsItsSettings(string seconds, string failures, float expectSeconds, int expectFailures)
    {
        var s = new Settings(new Dictionary<string, string> { ["AdVideoSeconds"] = seconds, ["AdVideoFailures"] = failures });
        var n = LocalVideoNetwork.FromSettings(s);
        Assert.Equal(expectSeconds, n.Seconds);
        Assert.Equal(expectFailures, n.FailingRequests);
    }
}
