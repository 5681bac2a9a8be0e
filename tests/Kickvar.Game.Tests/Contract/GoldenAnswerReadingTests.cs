using System.Text.Json.Nodes;
using Kickvar.Game.Tests.Home;
using Kickvar.Game.Tests.Startup;

namespace Kickvar.Game.Tests.Contract;

/// <summary>
/// The server's pinned answers (the files its own tests compare its answers with) read by the game's request
/// client: the two sides of every answer read by position cannot drift apart unnoticed.
/// </summary>
public class GoldenAnswerReadingTests
{
    private static string Golden(string name) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Golden", name + ".json"));

    private static HomeRig Home(Action<FakeServer> routes) => new(r =>
    {
        r.User.Id = "user-A";
        r.Manager.AddComponent<OtherPlayerStadium>();
        routes(r.Server);
    });

    [Fact]
    public void FriendRows()
    {
        using var rig = Home(s => s.On("GET api/friends", 200, Golden("friends")));
        rig.Menu.FriendReq();
        rig.Settle();
        var rows = rig.Manager.GetComponent<FriendList>()!.friends;
        Assert.Equal([("user-C", "Player C", "-1", 4), ("user-B", "Player B", "7", 5)],
            rows.Select(f => (f.UserId, f.Name, f.Avatar, f.Status)));
    }

    [Theory]
    [InlineData(2, "leaderboard-user-level")]
    [InlineData(3, "leaderboard-user-win-rate")]
    public void PlayerBoards(int type, string file)
    {
        var expected = JsonNode.Parse(Golden(file))!.AsArray();
        using var rig = Home(s => s.On("GET api/leaderboard/" + (type == 2 ? "user-level" : "user-win-rate"), 200, Golden(file)));
        rig.Net.BestuserLeaderBords(type);
        rig.Settle();
        var rows = rig.Manager.GetComponent<leaderboards>()!.UserleaderboardsLists;
        Assert.Equal(expected.Select(r => r![0]!.GetValue<string>()), rows.Select(r => r.Userid));
        Assert.Equal(expected.Select(r => r![1]?.GetValue<string>() ?? "-1"), rows.Select(r => r.avatar));
        Assert.Equal(expected.Select(r => r![3]!.ToJsonString()), rows.Select(r => r.score));
    }

    [Fact]
    public void StadiumBoard()
    {
        using var rig = Home(s => s.On("GET api/leaderboard/stadium-like", 200, Golden("leaderboard-stadium-like")));
        rig.Net.BestStadiumLeaderBords(2);
        rig.Settle();
        var row = Assert.Single(rig.Manager.GetComponent<leaderboards>()!.stadiumleaderboardsLists);
        Assert.Equal(("user-A", "-1", "Player A", "stadium-A", "Azadi Arena", "1"), (row.Userid, row.avatar, row.username, row.stadiumId, row.stadiumName, row.score));
    }

    [Theory]
    [InlineData("leaderboard-own-rank", 2, 4f)]
    [InlineData("leaderboard-own-rank-unranked", 0, 0f)]
    public void OwnRank(string file, int rank, float score)
    {
        using var rig = Home(s => s.On("GET api/leaderboard/user-level/me", 200, Golden(file)));
        rig.Net.PlayerLeaderBords(2);
        rig.Settle();
        Assert.Equal((rank, score), (rig.User.leaderBoardRank, rig.User.Score));
    }

    [Fact]
    public void ObstacleRows()
    {
        var rows = JsonNode.Parse(Golden("stadium-obstacles"))!.AsArray().Select(ObstacleRow.Read).ToArray();
        Assert.Equal(("384", "0", "17.5", (string?)null, "16776960"), rows[0]);
        Assert.Equal(("0", "1.5", "-3.25", "2", "255"), rows[1]);
    }

    [Fact]
    public void CompetitiveWindow()
    {
        using var rig = Home(s => s.On("GET api/match/activeDate", 200, Golden("match-active-date")));
        rig.Net.CompetitiveTime(0);
        rig.Settle();
        Assert.Equal(new DateTime(2025, 3, 10, 18, 0, 0, DateTimeKind.Utc), rig.User.CompetitiveStart.ToUniversalTime());
        Assert.Equal(new DateTime(2025, 3, 10, 21, 0, 0, DateTimeKind.Utc), rig.User.CompetitiveEnd.ToUniversalTime());
        Assert.False(rig.User.ComptitiveDeActive);
    }
}
