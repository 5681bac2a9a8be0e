using System.Net;
using System.Text.Json.Nodes;

namespace Kickvar.Server.Tests.Competitive;

/// <summary>Rooms, invitations, matchmaking and matches as the server enforces them.</summary>
public class CompetitiveRulesTests(CompetitiveRulesTests.Trio trio) : IClassFixture<CompetitiveRulesTests.Trio>
{
    /// <summary>A server with a room of captain A and teammate B (who joined on A's invitation), and an outsider C in a room of his own.</summary>
    public sealed class Trio : IAsyncLifetime
    {
        private TestServer? server;
        internal Gamer A { get; private set; } = null!;
        internal Gamer B { get; private set; } = null!;
        internal Gamer C { get; private set; } = null!;

        public async Task InitializeAsync()
        {
            server = await CompetitiveRig.StartAsync();
            (A, B, C) = (await Gamer.EnterAsync(server), await Gamer.EnterAsync(server), await Gamer.EnterAsync(server));
            server.MakeFriends(A.Player, B.Player);
            await A.RoomAsync("invite", Body("userId", B.Id));
            await B.Client.EventAsync("Invited");
            await B.Client.SendAsync($"/topic/rooms/{A.RoomId}/join");
            await B.Client.EventAsync("Joined");
            await B.EnterRoomAsync(A.RoomId);
        }

        public async Task DisposeAsync()
        {
            foreach (var g in new[] { A, B, C }) await g.DisposeAsync();
            await server!.DisposeAsync();
        }
    }

    private static string Body(string member, string value) => $"{{\"{member}\":\"{value}\"}}";

    [Fact]
    public async Task PersonalQueues_ReachOnlyTheirOwner_InEveryTab()
    {
        await using var server = await CompetitiveRig.StartAsync();
        await using var a = await Gamer.EnterAsync(server);
        await using var b = await Gamer.EnterAsync(server);
        await using var outsider = await Gamer.EnterAsync(server);
        await using var bSecondTab = await StompTestClient.ConnectAsync(server, b.Player.Token);
        await bSecondTab.SubscribeAsync($"/user/{b.Id}/queue/rooms/event");
        server.MakeFriends(a.Player, b.Player);

        await a.RoomAsync("invite", Body("userId", b.Id));
        Assert.Equal(a.RoomId, (await b.Client.EventAsync("Invited"))["roomId"]!.GetValue<string>());
        Assert.Equal(a.RoomId, (await bSecondTab.EventAsync("Invited"))["roomId"]!.GetValue<string>());
        Assert.DoesNotContain(await outsider.Client.DrainAsync(), f => f.Event == "Invited");

        // Nobody may listen on someone else's queue.
        await outsider.Client.SendFrameAsync("SUBSCRIBE", "", ("id", "spy"), ("destination", $"/user/{b.Id}/queue/rooms/event"));
        Assert.Equal("ERROR", (await outsider.Client.NextAsync(f => f.Command == "ERROR")).Command);
        await outsider.Client.WaitClosedAsync();
    }

    /// <summary>Refused requests of the captain A, his teammate B and an outsider C: each is answered on
    /// the sender's error queue and changes nothing in A's room (so the cases can share one server).</summary>
    [Theory]
    [InlineData("C", "/topic/nowhere", "", "destination", "unknown")]
    [InlineData("C", "/user/{A}/queue/rooms/event", "", "destination", "forbidden")]
    [InlineData("C", "/topic/rooms/{roomA}/kick", "{\"userId\":\"{A}\"}", "room", "notmember")]
    [InlineData("C", "/topic/rooms/{roomA}/start", "{\"type\":0}", "room", "notmember")]
    [InlineData("C", "/topic/rooms/{roomA}/join", "", "room", "notinvited")]
    [InlineData("C", "/topic/rooms/0123456789abcdef01234567/fetch", "", "room", "notfound")]
    [InlineData("C", "/topic/matches/0123456789abcdef01234567/play", "", "match", "notfound")]
    [InlineData("C", "/topic/rooms/{roomC}/selectStadium", "{\"stadiumId\":\"{stadiumA}\"}", "stadium", "invalid")]
    [InlineData("B", "/topic/rooms/{roomA}/kick", "{\"userId\":\"{A}\"}", "room", "notcaptain")]
    [InlineData("B", "/topic/rooms/{roomA}/start", "{\"type\":1}", "room", "notcaptain")]
    [InlineData("A", "/topic/rooms/{roomA}/start", "{\"type\":3}", "request", "invalid")]
    [InlineData("A", "/topic/rooms/{roomA}/start", "{nope", "request", "invalid")]
    [InlineData("A", "/topic/rooms/{roomA}/kick", "{\"userId\":\"{A}\"}", "room", "notmember")]
    [InlineData("A", "/topic/rooms/{roomA}/invite", "{\"userId\":\"{C}\"}", "room", "notfriend")]
    [InlineData("A", "/topic/rooms/{roomA}/ready", "", "room", "notpending")]
    [InlineData("A", "/topic/users/updateStatus", "{\"status\":7}", "request", "invalid")]
    public async Task RefusedRequest_IsReported_AndChangesNothing(string sender, string destination, string body, string entity, string type)
    {
        var (a, b, c) = (trio.A, trio.B, trio.C);
        var before = (await a.FetchRoomAsync())["room"]!.ToJsonString();
        await a.Client.DrainAsync(100);

        string Fill(string text) => text.Replace("{A}", a.Id).Replace("{C}", c.Id).Replace("{roomA}", a.RoomId)
            .Replace("{roomC}", c.RoomId).Replace("{stadiumA}", a.StadiumId);
        var from = sender switch { "A" => a, "B" => b, _ => c };
        await from.Client.SendAsync(Fill(destination), Fill(body));

        var report = await from.Client.ReportAsync();
        Assert.Equal(entity, report["entity"]!.GetValue<string>());
        Assert.Equal(type, report["type"]!.GetValue<string>());
        // The connection goes on, and the room is as it was.
        Assert.Equal(before, (await a.FetchRoomAsync())["room"]!.ToJsonString());
        Assert.DoesNotContain(await a.Client.DrainAsync(), f => f.Event is "Kicked" or "Pending" or "Left" or "Joined");
    }

    [Fact]
    public async Task RoomLife_PresenceConnectionsAnUnansweredStartAndAKick_ReachTheMembers()
    {
        await using var server = await CompetitiveRig.StartAsync(("Competitive:PendingSeconds", "20"));
        await using var a = await Gamer.EnterAsync(server);
        await using var b = await Gamer.EnterAsync(server);
        server.MakeFriends(a.Player, b.Player);
        await a.RoomAsync("invite", Body("userId", b.Id));
        await b.Client.EventAsync("Invited");
        await b.Client.SendAsync($"/topic/rooms/{a.RoomId}/join");
        await b.Client.EventAsync("Joined");
        await b.EnterRoomAsync(a.RoomId);
        JsonNode? Of(JsonNode room, Gamer g) => room["room"]!["players"]!.AsArray().Single(p => p!["user"]!["id"]!.GetValue<string>() == g.Id);

        // Away and back, gone and back: the captain hears each, and the room details say it.
        await b.RoomAsync("absent");
        Assert.Equal(b.Id, (await a.Client.EventAsync("Absent"))["userId"]!.GetValue<string>());
        Assert.False(Of(await a.FetchRoomAsync(), b)!["inRoom"]!.GetValue<bool>());
        await b.ReconnectAsync();
        Assert.Equal(b.Id, (await a.Client.EventAsync("Disconnected"))["userId"]!.GetValue<string>());
        Assert.Equal(b.Id, (await a.Client.EventAsync("Connected"))["userId"]!.GetValue<string>());
        await b.Client.SendAsync("/topic/rooms/status");
        Assert.Equal(a.RoomId, (await b.Client.EventAsync("Status"))["roomId"]!.GetValue<string>());
        await b.EnterRoomAsync(a.RoomId);
        Assert.True(Of(await a.FetchRoomAsync(), b)!["online"]!.GetValue<bool>());

        // A start the teammate never accepts is called off.
        await a.RoomAsync("start", "{\"type\":2}");
        await b.Client.EventAsync("Pending");
        await a.RoomAsync("ready");
        await a.SyncAsync();
        await server.PassAsync(TimeSpan.FromSeconds(20));
        await a.Client.EventAsync("Canceled");
        await b.Client.EventAsync("Canceled");
        Assert.Equal("notready", (await a.Client.ReportAsync())["type"]!.GetValue<string>());

        // The captain removes him: both hear it, and he stands in no room.
        await a.RoomAsync("kick", Body("userId", b.Id));
        Assert.Equal(b.Id, (await a.Client.EventAsync("Kicked"))["userId"]!.GetValue<string>());
        Assert.Equal(b.Id, (await b.Client.EventAsync("Kicked"))["userId"]!.GetValue<string>());
        await b.Client.SendAsync("/topic/rooms/status");
        Assert.Null((await b.Client.EventAsync("Status"))["roomId"]);
        Assert.Single((await a.FetchRoomAsync())["room"]!["players"]!.AsArray());
    }

    [Fact]
    public async Task Start_WhileTheModeIsClosed_IsReportedAsDeactivated()
    {
        await using var server = await CompetitiveRig.StartAsync(("MatchModeEnabled", "false"));
        await using var a = await Gamer.EnterAsync(server);
        await a.RoomAsync("start", "{\"type\":0}");
        var report = await a.Client.ReportAsync();
        Assert.Equal(("room", "deactivated"), (report["entity"]!.GetValue<string>(), report["type"]!.GetValue<string>()));
    }

    [Fact]
    public async Task CancelDuringMatchmaking_ReturnsTheRoomToTheEntrance_AndNoMatchStarts()
    {
        await using var server = await CompetitiveRig.StartAsync();
        await using var a = await Gamer.EnterAsync(server);
        await a.RoomAsync("start", "{\"type\":1}");
        await a.Client.EventAsync("Pending");
        await a.RoomAsync("ready");
        var group = (await a.Client.EventAsync("Matching"))["groupId"]!.GetValue<string>();
        await a.Client.SendAsync($"/topic/groups/{group}/rooms/{a.RoomId}/ready");
        await a.RoomAsync("cancel");
        await a.Client.EventAsync("Canceled");
        await server.PassAsync(TimeSpan.FromMinutes(1));
        Assert.DoesNotContain(await a.Client.DrainAsync(), f => f.Event == "Starting");
        Assert.Equal(1000, server.Gold(a.Player));
    }

    [Fact]
    public async Task ComputerPlayers_ScoreOnTheirLeaguesSchedule_AndALostMatchPaysTheLossPrize()
    {
        // Gold league: a shot every 7 s (±40 %), every one a goal.
        await using var server = await CompetitiveRig.StartAsync(("Competitive:BotWaitSeconds", "0"), ("Competitive:MatchSeconds", "60"),
            ("Competitive:Leagues:2:BotScoreChance", "1"));
        await using var a = await Gamer.EnterAsync(server);
        await a.RoomAsync("start", "{\"type\":2}");
        await a.Client.EventAsync("Pending");
        await a.RoomAsync("ready");
        var group = (await a.Client.EventAsync("Matching"))["groupId"]!.GetValue<string>();
        await a.Client.SendAsync($"/topic/groups/{group}/rooms/{a.RoomId}/ready");
        await a.SyncAsync();
        await server.PassAsync(TimeSpan.Zero);
        var match = await a.EnterMatchAsync((await a.Client.EventAsync("Starting"))["matchId"]!.GetValue<string>());
        Assert.Equal(2, match["type"]!.GetValue<int>());
        await a.Client.EventAsync("Started");
        Assert.Equal(600, server.Gold(a.Player));

        await server.PassAsync(TimeSpan.FromSeconds(60));
        var ended = (await a.Client.EventAsync("Ended"))["match"]!;
        var goals = (await a.Client.DrainAsync()).Count(f => f.Event == "Victory");
        // Between 60 / (7 × 1.4) and 60 / (7 × 0.6) shots in the minute.
        Assert.InRange(ended["scores"]![1]!.GetValue<int>(), 6, 14);
        Assert.Equal(ended["scores"]![1]!.GetValue<int>(), goals);
        var me = ended["teams"]![0]![0]!;
        Assert.Equal((0, 80, 0), (me["prizeBall"]!.GetValue<int>(), me["prizeGold"]!.GetValue<int>(), me["prizeGrail"]!.GetValue<int>()));
        Assert.Equal(680, server.Gold(a.Player));
        Assert.False((await a.Player.GetAsync("api/match/result")).Json["won"]!.GetValue<bool>());
    }

    [Fact]
    public async Task TwoFriends_PlayAgainstComputerPlayers_ToTheEnd_AndArePaidOnce()
    {
        // Bronze computer players that never score: the friends' one goal wins the match.
        await using var server = await CompetitiveRig.StartAsync(("Competitive:BotWaitSeconds", "10"), ("Competitive:MatchSeconds", "120"),
            ("Competitive:Leagues:0:BotScoreChance", "0"));
        await using var a = await Gamer.EnterAsync(server);
        await using var b = await Gamer.EnterAsync(server);
        server.MakeFriends(a.Player, b.Player);

        // The captain sees his friend online and free, invites him, and he joins.
        await a.Client.SendAsync("/topic/getOnlineFriends");
        var friends = (await a.Client.NextAsync(f => f["destination"] == $"/user/{a.Id}/queue/onlineFriends")).Json.AsArray();
        Assert.Equal(b.Id, friends.Single()![0]!.GetValue<string>());
        Assert.Equal(1, friends.Single()![4]!.GetValue<int>());
        await a.RoomAsync("invite", Body("userId", b.Id));
        Assert.Equal(a.Player.Id, ((await b.Client.EventAsync("Invited"))["user"]!["id"])!.GetValue<string>());
        await b.Client.SendAsync($"/topic/rooms/{a.RoomId}/join");
        Assert.Equal(b.Id, (await b.Client.EventAsync("Joined"))["userId"]!.GetValue<string>());
        Assert.Equal(b.Id, (await a.Client.EventAsync("Joined"))["userId"]!.GetValue<string>());
        var room = (await b.EnterRoomAsync(a.RoomId))["room"]!;
        Assert.Equal([true, false], room["players"]!.AsArray().Select(p => p!["admin"]!.GetValue<bool>()));

        // Start, ready, matching, the matchmaker, and computer players after the wait.
        await a.RoomAsync("start", "{\"type\":0}");
        foreach (var g in new[] { a, b }) Assert.Equal(0, (await g.Client.EventAsync("Pending"))["type"]!.GetValue<int>());
        foreach (var g in new[] { a, b }) await g.RoomAsync("ready");
        var group = (await a.Client.EventAsync("Matching"))["groupId"]!.GetValue<string>();
        foreach (var g in new[] { a, b })
        {
            await g.Client.EventAsync("Waiting");
            await g.Client.SendAsync($"/topic/groups/{group}/rooms/{a.RoomId}/ready");
            await g.SyncAsync();
        }
        await server.PassAsync(TimeSpan.FromSeconds(9));
        Assert.DoesNotContain(await a.Client.DrainAsync(), f => f.Event == "Starting");
        await server.PassAsync(TimeSpan.FromSeconds(1));
        var matchId = (await a.Client.EventAsync("Starting"))["matchId"]!.GetValue<string>();
        await b.Client.EventAsync("Starting");
        Assert.Equal(950, server.Gold(a.Player));
        Assert.Equal(950, server.Gold(b.Player));

        var match = await a.EnterMatchAsync(matchId);
        await b.EnterMatchAsync(matchId);
        var teams = match["teams"]!.AsArray();
        Assert.Equal([a.Id, b.Id], teams[0]!.AsArray().Select(p => p!["user"]!["id"]!.GetValue<string>()));
        Assert.All(teams[1]!.AsArray(), p => Assert.True(p!["bot"]!.GetValue<bool>()));
        var stadiums = match["stadiums"]!.AsArray().Select(s => s!["id"]!.GetValue<string>()).ToList();
        Assert.Equal(4, stadiums.Count);
        Assert.Contains(a.StadiumId, stadiums);
        await a.Client.EventAsync("Started");
        await b.Client.EventAsync("Started");

        // A run: its balls, a victory that is too quick, one on the wrong stadium, then a real one.
        var mine = $"/topic/matches/{matchId}";
        async Task<JsonNode> Refusal(string action, string stadium)
        {
            await a.Client.SendAsync($"{mine}/{action}", Body("stadiumId", stadium));
            return (await a.Client.ReportAsync())["type"]!;
        }
        await a.Client.SendAsync($"{mine}/play");
        Assert.Equal(3, (await a.Client.EventAsync("Playing"))["player"]!["ball"]!.GetValue<int>());
        Assert.Equal("toofast", (await Refusal("victory", stadiums[0])).GetValue<string>());
        // Three seconds are still less than the stadium's fastest possible goal.
        await server.PassAsync(TimeSpan.FromSeconds(3));
        Assert.Equal("toofast", (await Refusal("victory", stadiums[0])).GetValue<string>());
        await server.PassAsync(TimeSpan.FromSeconds(Kickvar.Rules.FastestGoal.Seconds() - 3 + 0.1));
        Assert.Equal("stadium", (await Refusal("victory", stadiums[1])).GetValue<string>());
        await a.Client.SendAsync($"{mine}/victory", Body("stadiumId", stadiums[0]));
        var victory = (await b.Client.NextAsync(f => f.Event == "Victory" && f.Json["player"]!["user"]!["id"]!.GetValue<string>() == a.Id)).Json;
        Assert.Equal((1, 1), (victory["player"]!["curScore"]!.GetValue<int>(), victory["player"]!["maxScore"]!.GetValue<int>()));
        foreach (var left in new[] { 2, 1, 0 })
        {
            await a.Client.SendAsync($"{mine}/defeat", Body("stadiumId", stadiums[1]));
            Assert.Equal(left, (await a.Client.EventAsync("Defeat"))["player"]!["ball"]!.GetValue<int>());
        }
        Assert.Equal("norun", (await Refusal("victory", stadiums[1])).GetValue<string>());

        // The second run costs the entry gold once, however often it is asked for.
        await a.Client.SendAsync($"{mine}/play");
        await a.Client.SendAsync($"{mine}/play");
        await a.Client.EventAsync("Playing");
        await a.Client.DrainAsync();
        Assert.Equal(900, server.Gold(a.Player));

        // A reconnect inside the match learns its match and room back.
        await b.ReconnectAsync();
        await b.Client.SendAsync("/topic/rooms/status");
        var status = await b.Client.EventAsync("Status");
        Assert.Equal((matchId, a.RoomId), (status["matchId"]!.GetValue<string>(), status["roomId"]!.GetValue<string>()));
        await b.Client.SubscribeAsync($"{mine}/event");

        // The end: prizes by the team result, paid once, recorded for the result call and the weekly board.
        await server.PassAsync(TimeSpan.FromSeconds(120));
        var ended = (await a.Client.EventAsync("Ended"))["match"]!;
        await b.Client.EventAsync("Ended");
        var score = ended["scores"]!.AsArray().Select(s => s!.GetValue<int>()).ToArray();
        Assert.Equal(ended["teams"]![0]!.AsArray().Sum(p => p!["maxScore"]!.GetValue<int>()), score[0]);
        var result = Math.Sign(score[0] - score[1]);
        Assert.Equal((1, 0, 1), (score[0], score[1], result));
        var (ball, gold, grail) = result switch { > 0 => (3, 150, 1), 0 => (1, 60, 0), _ => (0, 10, 0) };
        var aEnded = ended["teams"]![0]!.AsArray().Single(p => p!["user"]!["id"]!.GetValue<string>() == a.Id)!;
        Assert.Equal((ball, gold, grail), (aEnded["prizeBall"]!.GetValue<int>(), aEnded["prizeGold"]!.GetValue<int>(), aEnded["prizeGrail"]!.GetValue<int>()));

        await server.PassAsync(TimeSpan.FromSeconds(30));
        await a.ReconnectAsync();
        await a.Client.SendAsync("/topic/rooms/status");
        var after = await a.Client.EventAsync("Status");
        Assert.Null(after["matchId"]);
        Assert.Equal(a.RoomId, after["roomId"]!.GetValue<string>());
        await a.Client.SendAsync($"{mine}/play");
        Assert.Equal("notfound", (await a.Client.ReportAsync())["type"]!.GetValue<string>());

        Assert.Equal(900 + gold, server.Gold(a.Player));
        Assert.Equal(950 + gold, server.Gold(b.Player));
        Assert.Equal(10 + ball, server.SqlLong("SELECT ball FROM accounts WHERE id = $id", ("$id", a.Id)));
        Assert.Equal(2, server.SqlLong("SELECT COUNT(*) FROM match_log"));
        var recorded = await a.Player.GetAsync("api/match/result");
        Assert.Equal(HttpStatusCode.OK, recorded.Status);
        Assert.Equal(gold, recorded.Json["prizeGold"]!.GetValue<int>());
        Assert.Equal(result == 0 ? null : result > 0, recorded.Json["won"]?.GetValue<bool>());
        Assert.Null((await a.Player.GetAsync("api/match/result")).Body);
        var account = await a.Player.AccountAsync();
        Assert.Equal((1, 0, 1), (account["mwin"]!.GetValue<int>(), account["mloss"]!.GetValue<int>(), account["grail"]!.GetValue<int>()));

        // A week on, both friends are among last week's winners.
        server.Clock.Advance(TimeSpan.FromDays(7));
        var winners = (await a.Player.GetAsync("api/leaderboard/match-user-win-top3")).Json.AsArray();
        Assert.Equal(new[] { a.Id, b.Id }.Order(), winners.Select(w => w![0]!.GetValue<string>()).Order());
    }
}
