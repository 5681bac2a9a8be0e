using System.Net;
using System.Text.Json.Nodes;
using Kickvar.Server.Competitive;
using Microsoft.Extensions.DependencyInjection;

namespace Kickvar.Server.Tests.Competitive;

/// <summary>The competitive mode over two servers on one PostgreSQL database: players connected to
/// different servers share a room and a match, and a player whose server is stopped goes on at the other.</summary>
public class CompetitiveClusterTests
{
    // Bronze computer players that never score; computer players stand in at once; a long match.
    private static readonly (string, string)[] Settings =
    [
        ("MatchWindowStart", "00:00"), ("MatchWindowHours", "24"), ("Competitive:TickMilliseconds", "20"),
        ("Competitive:ClusterCheckMilliseconds", "100"), ("Competitive:BotWaitSeconds", "0"), ("Competitive:MatchSeconds", "120"),
        ("Competitive:Leagues:0:BotScoreChance", "0"),
    ];

    private static string Body(string member, string value) => $"{{\"{member}\":\"{value}\"}}";

    private static CompetitiveCluster Cluster(TestServer server) => server.Services.GetRequiredService<CompetitiveCluster>();

    /// <summary>Moves the shared clock and lets each server's clock-driven rules run once (only the leader has any).</summary>
    private static async Task PassAsync(TimeSpan time, params TestServer[] servers)
    {
        servers[0].Clock.Advance(time);
        foreach (var s in servers) await s.Hub().TickAsync();
    }

    /// <summary>Two friends, the captain on the leading server A and his friend on B, in one room,
    /// matched with computer players; the match has started for both.</summary>
    private static async Task<(Gamer Captain, Gamer Friend, string MatchId, List<string> Stadiums)> IntoAMatchAsync(TestServer a, TestServer b)
    {
        Assert.True(Cluster(a).Leading);
        Assert.False(Cluster(b).Leading);
        var captain = await Gamer.EnterAsync(a);
        var friend = await Gamer.EnterAsync(b);
        // A stadium of many obstacles: the match details no longer fit in one notification.
        var rows = string.Join(",", Enumerable.Range(0, 300).Select(i => $"[{Catalogue.Free[i % 3]},{i % 7 - 3}.5,{i % 11}.25,null,255]"));
        a.Sql("UPDATE stadiums SET obstacles = $o WHERE id = $id", ("$o", "[" + rows + "]"), ("$id", friend.StadiumId));

        // Friends through the game's own calls, one on each server.
        var asked = await captain.Player.PostAsync("api/friendships", new { target = friend.Id });
        Assert.Equal(HttpStatusCode.Created, asked.Status);
        Assert.Equal(HttpStatusCode.OK, (await friend.Player.PatchAsync($"api/friendships/{asked.Json["id"]!.GetValue<string>()}", new { status = 5 })).Status);

        await captain.Client.SendAsync("/topic/getOnlineFriends");
        var online = (await captain.Client.NextAsync(f => f["destination"] == $"/user/{captain.Id}/queue/onlineFriends")).Json.AsArray();
        Assert.Equal((friend.Id, 1), (online.Single()![0]!.GetValue<string>(), online.Single()![4]!.GetValue<int>()));
        await captain.RoomAsync("invite", Body("userId", friend.Id));
        Assert.Equal(captain.RoomId, (await friend.Client.EventAsync("Invited"))["roomId"]!.GetValue<string>());
        await friend.Client.SendAsync($"/topic/rooms/{captain.RoomId}/join");
        await friend.Client.EventAsync("Joined");
        Assert.Equal(friend.Id, (await captain.Client.EventAsync("Joined"))["userId"]!.GetValue<string>());
        var room = (await friend.EnterRoomAsync(captain.RoomId))["room"]!;
        Assert.Equal([captain.Id, friend.Id], room["players"]!.AsArray().Select(p => p!["user"]!["id"]!.GetValue<string>()));

        await captain.RoomAsync("start", "{\"type\":0}");
        foreach (var g in new[] { captain, friend }) await g.Client.EventAsync("Pending");
        foreach (var g in new[] { captain, friend }) await g.RoomAsync("ready");
        var group = (await friend.Client.EventAsync("Matching"))["groupId"]!.GetValue<string>();
        foreach (var g in new[] { captain, friend })
        {
            await g.Client.EventAsync("Waiting");
            await g.Client.SendAsync($"/topic/groups/{group}/rooms/{captain.RoomId}/ready");
            await g.SyncAsync();
        }
        await PassAsync(TimeSpan.FromSeconds(1), a, b);
        var matchId = (await captain.Client.EventAsync("Starting"))["matchId"]!.GetValue<string>();
        Assert.Equal(matchId, (await friend.Client.EventAsync("Starting"))["matchId"]!.GetValue<string>());

        var match = await captain.EnterMatchAsync(matchId);
        // The match details carry every stadium whole, more than one notification holds.
        Assert.True(match.ToJsonString().Length > 8000);
        Assert.Equal(match.ToJsonString(), (await friend.EnterMatchAsync(matchId)).ToJsonString());
        Assert.All(match["teams"]![1]!.AsArray(), p => Assert.True(p!["bot"]!.GetValue<bool>()));
        await captain.Client.EventAsync("Started");
        await friend.Client.EventAsync("Started");
        Assert.Equal(950, a.Gold(captain.Player));
        Assert.Equal(950, a.Gold(friend.Player));
        return (captain, friend, matchId, match["stadiums"]!.AsArray().Select(s => s!["id"]!.GetValue<string>()).ToList());
    }

    /// <summary>A run and a goal: the scorer's teammate hears the victory.</summary>
    private static async Task ScoreAsync(Gamer scorer, Gamer teammate, string matchId, string stadium, TestServer a, TestServer b)
    {
        await scorer.Client.SendAsync($"/topic/matches/{matchId}/play");
        Assert.Equal(3, (await scorer.Client.EventAsync("Playing"))["player"]!["ball"]!.GetValue<int>());
        // A goal needs the stadium's fastest possible goal after the run began.
        await PassAsync(TimeSpan.FromSeconds(Kickvar.Rules.FastestGoal.Seconds() + 0.1), a, b);
        await scorer.Client.SendAsync($"/topic/matches/{matchId}/victory", Body("stadiumId", stadium));
        var victory = await teammate.Client.NextAsync(f => f.Event == "Victory" && f.Json["player"]!["user"]!["id"]!.GetValue<string>() == scorer.Id);
        Assert.Equal(1, victory.Json["player"]!["curScore"]!.GetValue<int>());
    }

    [SkippableFact]
    public async Task Postgres_FriendsOnTwoServers_PlayAMatch_AndThePlayerOfAStoppedServerGoesOnAtTheOther()
    {
        await using var a = await TestServer.StartAsync(Store.Postgres, Settings);
        await using var b = await TestServer.StartBesideAsync(a, Settings);
        {
            var (captain, friend, matchId, stadiums) = await IntoAMatchAsync(a, b);
            await using var _ = captain;
            await using var __ = friend;
            await ScoreAsync(friend, captain, matchId, stadiums[0], a, b);

            // B stops mid-match: its player comes back through A and finds his match with his goal.
            await b.StopAsync();
            await friend.MoveToAsync(a);
            await friend.Client.SendAsync("/topic/rooms/status");
            var status = await friend.Client.EventAsync("Status");
            Assert.Equal((matchId, captain.RoomId), (status["matchId"]!.GetValue<string>(), status["roomId"]!.GetValue<string>()));
            var match = await friend.EnterMatchAsync(matchId);
            var me = match["teams"]![0]!.AsArray().Single(p => p!["user"]!["id"]!.GetValue<string>() == friend.Id)!;
            Assert.Equal((1, 3), (me["maxScore"]!.GetValue<int>(), me["ball"]!.GetValue<int>()));
            await friend.Client.SendAsync($"/topic/matches/{matchId}/defeat", Body("stadiumId", stadiums[1]));
            Assert.Equal(2, (await friend.Client.EventAsync("Defeat"))["player"]!["ball"]!.GetValue<int>());

            // The end reaches both, and the prizes (a won bronze match) are paid once.
            await PassAsync(TimeSpan.FromSeconds(120), a);
            foreach (var g in new[] { captain, friend })
                Assert.Equal([1, 0], (await g.Client.EventAsync("Ended"))["match"]!["scores"]!.AsArray().Select(s => s!.GetValue<int>()));
            await PassAsync(TimeSpan.FromSeconds(5), a);
            Assert.Equal(950 + 150, a.Gold(captain.Player));
            Assert.Equal(950 + 150, a.Gold(friend.Player));
            Assert.Equal(0, a.SqlLong("SELECT COUNT(*) FROM competitive_entries"));
        }
    }

    [SkippableFact]
    public async Task Postgres_TheLeadingServerStopsMidMatch_TheOtherLeadsOn_AndItsPlayerGetsHisMatchBack()
    {
        await using var a = await TestServer.StartAsync(Store.Postgres, Settings);
        await using var b = await TestServer.StartBesideAsync(a, Settings);
        var (captain, friend, matchId, stadiums) = await IntoAMatchAsync(a, b);
        await using var _ = captain;
        await using var __ = friend;
        await ScoreAsync(captain, friend, matchId, stadiums[0], a, b);
        // A second run of the friend: its entry gold is on record with the match.
        await friend.Client.SendAsync($"/topic/matches/{matchId}/play");
        await friend.Client.EventAsync("Playing");
        for (var i = 0; i < 3; i++) await friend.Client.SendAsync($"/topic/matches/{matchId}/defeat", Body("stadiumId", stadiums[0]));
        await friend.Client.SendAsync($"/topic/matches/{matchId}/play");
        Assert.Equal(2, (await friend.Client.NextAsync(f => f.Event == "Playing" && f.Json["player"]!["plays"]!.GetValue<int>() == 2))
            .Json["player"]!["plays"]!.GetValue<int>());
        Assert.Equal(900, a.Gold(friend.Player));

        // A, the leader, stops: B takes the lead, and A's player comes back through B to his match and his goal.
        await a.StopAsync();
        for (var waited = 0; !Cluster(b).Leading; waited += 50)
        {
            Assert.True(waited < 30_000, "B never took the lead");
            await Task.Delay(50);
        }
        await captain.MoveToAsync(b);
        await captain.Client.SendAsync("/topic/rooms/status");
        var status = await captain.Client.EventAsync("Status");
        Assert.Equal((matchId, captain.RoomId), (status["matchId"]!.GetValue<string>(), status["roomId"]!.GetValue<string>()));
        var match = await captain.EnterMatchAsync(matchId);
        Assert.Equal(1, match["scores"]![0]!.GetValue<int>());
        await captain.Client.SendAsync($"/topic/matches/{matchId}/defeat", Body("stadiumId", stadiums[1]));
        Assert.Equal(2, (await captain.Client.EventAsync("Defeat"))["player"]!["ball"]!.GetValue<int>());

        // The end reaches both; the prizes of the won match are paid once, and no entry gold came back.
        await PassAsync(TimeSpan.FromSeconds(120), b);
        foreach (var g in new[] { captain, friend })
            Assert.Equal([1, 0], (await g.Client.EventAsync("Ended"))["match"]!["scores"]!.AsArray().Select(s => s!.GetValue<int>()));
        await PassAsync(TimeSpan.FromSeconds(5), b);
        Assert.Equal(950 + 150, b.Gold(captain.Player));
        Assert.Equal(900 + 150, b.Gold(friend.Player));
        Assert.Equal(0, b.SqlLong("SELECT COUNT(*) FROM competitive_entries"));
        // The kept stadiums of the match go with it.
        for (var waited = 0; b.SqlLong("SELECT COUNT(*) FROM competitive_state WHERE name LIKE 'stadiums:%'") > 0; waited += 50)
        {
            Assert.True(waited < 30_000, "the match's stadiums stayed in the database");
            await Task.Delay(50);
        }
    }

    [SkippableFact]
    public async Task Postgres_ARelaysBrokenListeningConnection_ComesBack_AndItsPlayerStaysInHisRoom()
    {
        await using var a = await TestServer.StartAsync(Store.Postgres, Settings);
        await using var b = await TestServer.StartBesideAsync(a, Settings);
        await using var captain = await Gamer.EnterAsync(a);
        await using var friend = await Gamer.EnterAsync(b);
        a.MakeFriends(captain.Player, friend.Player);
        await captain.RoomAsync("invite", Body("userId", friend.Id));
        await friend.Client.EventAsync("Invited");
        await friend.Client.SendAsync($"/topic/rooms/{captain.RoomId}/join");
        await friend.Client.EventAsync("Joined");

        // B's listening connection is cut: it listens again, and its player's requests are answered as before.
        a.Sql($"SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE application_name = 'kickvar-competitive-{Cluster(b).ServerId}'");
        JsonNode? status = null;
        for (var attempt = 0; status is null; attempt++)
        {
            Assert.True(attempt < 20, "the relay never came back");
            await friend.Client.SendAsync("/topic/rooms/status");
            try { status = (await friend.Client.NextAsync(f => f.Event == "Status", TimeSpan.FromSeconds(1))).Json; }
            catch (Xunit.Sdk.XunitException) { }
        }
        Assert.Equal(captain.RoomId, status["roomId"]!.GetValue<string>());
        for (var attempt = 0; ; attempt++)
        {
            var me = (await captain.FetchRoomAsync())["room"]!["players"]!.AsArray().Single(p => p!["user"]!["id"]!.GetValue<string>() == friend.Id)!;
            if (me["online"]!.GetValue<bool>()) break;
            Assert.True(attempt < 40, "the leader never heard of the relay's player again");
            await Task.Delay(250);
        }
    }
}
