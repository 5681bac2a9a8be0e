/*
 * Runs the season scene against a recording server and checks both halves of opening the stadium
 * owner's profile: the requests that getuserprofile sends, and the panel that
 * OpenotheruserStatePanel fills, whose report button posts an abuse report.
 */
using Kickvar.Game.Tests.Gameplay;

namespace Kickvar.Game.Tests.Social;

public class GameSceneProfileTests
{
    [Fact]
    public void OwnersAvatar_AsksForTheProfileChain_AndTheGameScenesProfileHasTheReportButton()
    {
        using var f = new SeasonSceneFixture();
        var server = f.AddRecordingServer();
        f.Start();
        f.Menu.getuserprofile();
        f.Run(0.3f);
        server.WaitFor(r => r.StartsWith("GET api/stadiums/search", StringComparison.Ordinal));
        var owner = f.Handler.Current.PlayerId;
        Assert.Contains($"GET api/friendships/{owner}/status", server.Requests);
        Assert.Contains($"GET api/stadiums/search?userId={owner}", server.Requests);

        var profile = f.Menu.StatePanel!.GetComponent<Profile>()!;
        // The panel is filled directly with made-up values, so this half does not depend on what
        // the server answered.
        f.Menu.OpenotheruserStatePanel(owner, "P", "3", "1", "1", "0", "0", "0", "0", "0", "0", "0", "2", FriendShip.None, "4", "0");
        f.Host.Step();
        Assert.True(f.Menu.StatePanel.activeSelf);
        Assert.True(profile.Report!.activeSelf);
        profile.ReportBtn();
        // Waits because the report reaches the server asynchronously.
        server.WaitFor(r => r == "POST api/abuses");
        Assert.Contains("POST api/abuses", server.Requests);
    }
}
