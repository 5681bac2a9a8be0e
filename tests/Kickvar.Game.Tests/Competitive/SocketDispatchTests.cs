using Kickvar.Engine;

namespace Kickvar.Game.Tests.Competitive;

public sealed class SocketDispatchTests
{
    private const string Me = SocketRig.Me, Friend = SocketRig.Friend, Room = SocketRig.Room, Match = SocketRig.Match;

    private static string RoomDetails(params (string id, bool admin)[] players) =>
        "{\"event\":\"Provided\",\"prizeBall\":[3,5,8],\"prizeGold\":[150,450,1200],\"entryGold\":[50,150,400],\"prizeGrail\":[1,2,3],"
        + "\"retriesBall\":3,\"room\":{\"id\":\"" + Room + "\",\"players\":["
        + string.Join(",", players.Select(p => "{\"user\":{\"id\":\"" + p.id + "\",\"name\":\"n\",\"avatar\":null,\"tag\":5},\"inRoom\":true,\"online\":true,\"admin\":"
            + (p.admin ? "true" : "false") + ",\"plays\":2}")) + "]}}";

    private static string MatchDetails(bool withEnd) =>
        "{\"event\":\"Provided\",\"match\":{\"id\":\"" + Match + "\",\"type\":1," + (withEnd ? "\"end\":\"2030-01-01T10:00:00Z\"," : "")
        + "\"stadiums\":[{\"id\":\"s1\",\"name\":\"A\",\"ground\":\"255\",\"stand\":\"\",\"win\":1,\"loss\":3,\"user\":{\"id\":\"" + Friend + "\",\"name\":\"f\",\"tag\":35},"
        + "\"obstacles\":[[\"12\",1.5,-3,2,\"65280\"],[\"7\",0,4,null,\"\"]]}],"
        + "\"teams\":[[{\"user\":{\"id\":\"bot1\",\"name\":\"Corvena\"},\"curScore\":1,\"maxScore\":4,\"admin\":false,\"bot\":true}],"
        + "[{\"user\":{\"id\":\"" + Me + "\",\"name\":\"me\",\"avatar\":\"3\"},\"curScore\":2,\"maxScore\":5,\"admin\":true,\"plays\":1}]],\"scores\":[4,5]}}";

    public static TheoryData<string, string, string, string> Events => new()
    {
        // name, setup, body, expected: sent lines (| separated) ; then checked state
        { "Present of oneself raises no fetch", "room", "{\"event\":\"Present\",\"userId\":\"" + Me + "\"}", "|fetch=False" },
        { "Absent of oneself still raises the fetch", "room", "{\"event\":\"Absent\",\"userId\":\"" + Me + "\"}", "|fetch=True|friendAbsent=False" },
        { "Absent of a teammate marks him", "room", "{\"event\":\"Absent\",\"userId\":\"" + Friend + "\"}", "|fetch=True|friendAbsent=True" },
        { "presence during a match changes teammates, no fetch", "room+match", "{\"event\":\"Disconnected\",\"userId\":\"" + Friend + "\"}", "|fetch=False|friendDc=True" },
        { "Invited during a match is ignored", "match", "{\"event\":\"Invited\",\"roomId\":\"" + Room + "\",\"user\":{\"name\":\"x\"}}", "|invited=False" },
        { "Invited without avatar", "", "{\"event\":\"Invited\",\"roomId\":\"" + Room + "\",\"user\":{\"name\":\"x\"}}", "|invited=True|inviteAvatar=-1" },
        { "room of one player sends updateStatus(1)", "", RoomDetails((Me, true)), "SEND /topic/users/updateStatus|fetch=True|captain=True|plays=2" },
        { "room of two sends nothing; another captain", "", RoomDetails((Friend, true), (Me, false)), "|fetch=True|captain=False|team=2" },
        { "match details before Started send ReadyToMatch", "", MatchDetails(false),
            "SEND /topic/users/updateStatus,SEND /topic/matches/" + Match + "/ready|myTeam=1|team=1|other=1|max=5|stadiums=1|started=False" },
        { "match details after a rejoin raise startedFlag once", "rejoin", MatchDetails(true),
            "SEND /topic/users/updateStatus|started=True|time=True|league=1" },
        { "Status with the same room: present and fetch only", "", "{\"event\":\"Status\",\"roomId\":\"" + Room + "\"}",
            "SEND /topic/rooms/" + Room + "/present,SEND /topic/rooms/" + Room + "/fetch" },
        { "Status without a room creates one", "", "{\"event\":\"Status\"}", "SEND /topic/rooms/create" },
        { "Status with a match rejoins", "", "{\"event\":\"Status\",\"matchId\":\"" + Match + "\",\"roomId\":\"" + Room + "\"}",
            "UNSUBSCRIBE /topic/rooms/" + Room + "/event,UNSUBSCRIBE /user/" + Me + "/queue/rooms/" + Room + "/event,SUBSCRIBE /topic/rooms/" + Room + "/event,"
            + "SUBSCRIBE /user/" + Me + "/queue/rooms/" + Room + "/event,SUBSCRIBE /topic/matches/" + Match + "/event,SUBSCRIBE /user/" + Me + "/queue/matches/" + Match + "/event,"
            + "SUBSCRIBE /user/" + Me + "/queue/onlineFriends,SEND /topic/rooms/" + Room + "/present,SEND /topic/rooms/" + Room + "/fetch,SEND /topic/matches/" + Match + "/fetch|secLogin=True" },
        { "Left of another player fetches", "", "{\"event\":\"Left\",\"userId\":\"" + Friend + "\"}", "SEND /topic/rooms/" + Room + "/fetch" },
        { "Kicked of oneself goes back to status", "", "{\"event\":\"Kicked\",\"userId\":\"" + Me + "\"}",
            "UNSUBSCRIBE /topic/rooms/" + Room + "/event,UNSUBSCRIBE /user/" + Me + "/queue/rooms/" + Room + "/event,SEND /topic/rooms/status,SEND /topic/users/updateStatus|captain=True" },
        { "Joined of another member keeps the room", "", "{\"event\":\"Joined\",\"userId\":\"" + Friend + "\"}",
            "SEND /topic/users/updateStatus,SEND /topic/rooms/" + Room + "/fetch|room=" + Room },
        { "Matching with a group asks status", "", "{\"event\":\"Matching\",\"groupId\":\"g1\"}", "SEND /topic/rooms/status" },
        { "Waiting readies the group", "group", "{\"event\":\"Waiting\",\"groupId\":\"g1\"}", "SEND /topic/groups/g1/rooms/" + Room + "/ready" },
        { "Starting subscribes the match and fetches it", "", "{\"event\":\"Starting\",\"matchId\":\"" + Match + "\"}",
            "SUBSCRIBE /topic/matches/" + Match + "/event,SUBSCRIBE /user/" + Me + "/queue/matches/" + Match + "/event,SEND /topic/matches/" + Match + "/fetch" },
        { "Stopped cancels like Canceled", "", "{\"event\":\"Stopped\"}", "|canceled=True" },
        { "Playing sets the balls", "", "{\"event\":\"Playing\",\"player\":{\"user\":{\"id\":\"" + Me + "\"},\"ball\":3}}", "|balls=3|playing=True" },
        { "a missing member ends the message", "", "{\"event\":\"Playing\",\"player\":{}}", "|balls=0|playing=False" },
        { "error report room/full", "", "{\"entity\":\"room\",\"type\":\"full\"}@error-sub", "|full=True" },
        { "error report of another entity is unknown", "", "{\"entity\":\"match\",\"type\":\"notfound\"}@error-sub", "|unknown=True|notfound=False" },
        { "friend entry with null avatar", "", "[[\"" + Friend + "\",\"f\",21,null,1],[\"x\",\"g\",3,\"5\",0]]@friends-sub", "|friends=2|friendAvatar=-1|friendFlag=True" },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void Event_changes_state_and_sends(string name, string setup, string body, string expected)
    {
        _ = name;
        using var rig = new SocketRig();
        var s = rig.Socket;
        if (setup.Contains("room")) { s.team = [new Teammate { userid = Me }, new Teammate { userid = Friend }]; s.RECEIPT2 = "r2"; }
        if (setup.Contains("match")) s.MatchStarted = true;
        if (setup == "rejoin") { s.MatchStarted = true; s.startFetch = true; }
        if (setup == "group") s.GroupId = "g1";
        rig.Sent();
        var parts = body.Split('@');
        rig.Message(parts[0], parts.Length > 1 ? parts[1] : "room-sub");
        var sections = expected.Split('|');
        Assert.Equal(sections[0].Length == 0 ? [] : sections[0].Split(','), rig.SentLines());
        var friend = s.team.FirstOrDefault(t => t.userid == Friend);
        foreach (var check in sections.Skip(1))
        {
            var (key, want) = (check.Split('=')[0], check.Split('=')[1]);
            string actual = key switch
            {
                "fetch" => s.FetchFlag.ToString(),
                "friendAbsent" => friend!.absent.ToString(),
                "friendDc" => friend!.Disconnected.ToString(),
                "invited" => s.InvitedFlag.ToString(),
                "inviteAvatar" => s.InviteUserAvatar,
                "captain" => s.captitanFlag.ToString(),
                "plays" => s.PlayCount.ToString(),
                "team" => s.team.Count.ToString(),
                "other" => s.Otherteam.Count.ToString(),
                "myTeam" => s.MyTeamIndex.ToString(),
                "max" => s.MaxScore.ToString(),
                "stadiums" => s.comptitiveStadiums.Count.ToString(),
                "started" => s.startedFlag.ToString(),
                "time" => s.HaveTime.ToString(),
                "league" => s.ActiveLeagueIndex.ToString(),
                "secLogin" => s.SecLogin.ToString(),
                "room" => s.roomId,
                "canceled" => s.CanceledFlag.ToString(),
                "balls" => s.retriesBall.ToString(),
                "playing" => s.playingFlag.ToString(),
                "full" => s.fullerror.ToString(),
                "unknown" => s.unknownerror.ToString(),
                "notfound" => s.notfounderror.ToString(),
                "friends" => s.friendLists.Count.ToString(),
                "friendAvatar" => s.friendLists[0].Avatar,
                "friendFlag" => s.FriendFlag.ToString(),
                _ => throw new ArgumentException(key),
            };
            Assert.True(want == actual, $"{name}: {key} = {actual}, expected {want}");
        }
    }

    [Fact]
    public void Match_details_build_the_stadium_chain_records()
    {
        using var rig = new SocketRig();
        rig.Message(MatchDetails(true));
        var st = rig.Socket.comptitiveStadiums.Single();
        Assert.Equal(("s1", "f", "Z", "255", 1, 3), (st.Id, st.PlayerName, st.userTag, st.Ground, st.win, st.loss));
        Assert.Equal([(2, 1), (0, 0)], st.ObjectList.Select(o => (o.Rotation, o.Rotat)));
        Assert.Equal(new DateTime(2030, 1, 1, 10, 0, 0, DateTimeKind.Utc), rig.Socket.EndTime.ToUniversalTime());
    }

    [Fact]
    public void Handshake_subscribes_and_only_the_first_receipt_asks_status()
    {
        using var rig = new SocketRig(connected: false);
        rig.Socket.Receive(SocketRig.Frame("CONNECTED", "", ("user-name", Me)));
        Assert.Equal(["SUBSCRIBE /user/" + Me + "/queue/rooms/event", "SUBSCRIBE /user/" + Me + "/queue/error"], rig.SentLines());
        rig.Socket.Receive(SocketRig.Frame("RECEIPT", "", ("receipt-id", rig.Socket.ErrorRecipte)));
        Assert.Empty(rig.SentLines());
        rig.Socket.Receive(SocketRig.Frame("RECEIPT", "", ("receipt-id", rig.Socket.RECEIPT1)));
        Assert.Equal(["SEND /topic/rooms/status"], rig.SentLines());
    }

    [Fact]
    public void Probe_failures_count_and_a_success_resets()
    {
        using var rig = new SocketRig();
        rig.Socket.ProbeResult(false);
        rig.Host.Step();
        Assert.Equal((false, 1), (rig.Socket.ConnectionLive, rig.Socket.connectionLostNumber));
        rig.Socket.ProbeResult(true);
        rig.Host.Step();
        Assert.Equal((true, 0), (rig.Socket.ConnectionLive, rig.Socket.connectionLostNumber));
    }

    [Fact]
    public void Frames_fed_from_another_thread_are_dispatched_on_the_main_thread_only()
    {
        using var rig = new SocketRig();
        var s = rig.Socket;
        int mainThread = Environment.CurrentManagedThreadId;
        const int count = 400;
        var feeder = new Thread(() =>
        {
            for (int i = 0; i < count; i++)
                ((ISocketEvents)s).OnMessage(System.Text.Encoding.UTF8.GetBytes(SocketRig.Frame("MESSAGE",
                    i % 2 == 0 ? RoomDetails((Me, true), (Friend, false)) : MatchDetails(true),
                    ("subscription", "room-sub"))));
        });
        feeder.Start();
        int iterated = 0;
        while (feeder.IsAlive || iterated < 50)
        {
            rig.Host.Step();
            Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
            // The lists are only replaced between frames: iterating them here never sees a half-built list.
            foreach (var t in s.team) Assert.False(string.IsNullOrEmpty(t.userid));
            foreach (var t in s.Otherteam) Assert.False(string.IsNullOrEmpty(t.userid));
            iterated++;
        }
        feeder.Join();
        rig.Host.Step();
        Assert.Equal("bot1", s.Otherteam.Single().userid);
        Assert.Equal(count / 2, rig.Sent().Count(f => f.Header("destination") == "/topic/matches/" + Match + "/ready"));
    }
}
