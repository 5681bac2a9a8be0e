using System.Text.Json;
using System.Text.Json.Nodes;
using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>The receive path: each server frame changes the competitive state, sends what it must at once and raises
/// flags that <see cref="WebsocktResposeAction"/> turns into panels. It runs on the main thread (see the class remarks).</summary>
public sealed partial class SocketHandler
{
    // ---- game state ----
    public string InviteUserName = "", InviteUserAvatar = "-1";
    public bool InviteReq;
    public bool captitanFlag = true;
    public int MaxScore, Curscore;
    public List<string> RewardBall = new(), RewardGold = new(), prizeGrail = new();
    public List<int> entryGold = new();
    public int retriesBall;
    public List<CompetitiveFriendListItems> friendLists = new();
    public List<StadiumsList> comptitiveStadiums = new();
    public List<Teammate> team = new(), Otherteam = new();
    public int MyTeamIndex;
    public int PlayCount;
    public int ActiveLeagueIndex;
    public string ActiveScoreUserId = "";
    public DateTime EndTime;
    public int PlayerRewardBall, playerRewardGold, playerRewardGrail;
    public bool MatchStarted, startFetch, SecLogin;
    public bool FriendFlag, InvitedFlag, FetchFlag, staringFlag, startedFlag, EndedFlag, VicToryFlag, DefeatFlag, HaveTime,
        playingFlag, CanceledFlag, notreadyError, fullerror, notfounderror, unknownerror, DeactiveError;
    /// <summary>The match this client was in is no longer the player's (it ended while the socket was away).</summary>
    public bool MatchGoneFlag;
    // Connected again while in a room: the new session is not subscribed to it yet.
    private bool _roomUnsubscribed;
    /// <summary>The player's run as the server has it: balls left (0 between runs) and the stadiums beaten in it. A
    /// run's position in the stadium chain is the number of its victories, so a run with balls left goes on at
    /// stadium <see cref="RunChain"/> (cycled) of the match's list.</summary>
    public int RunBall, RunChain;

    /// <summary>Index in <see cref="comptitiveStadiums"/> of the stadium the next shot of the player's run is at.</summary>
    public int RunStadiumIndex => RunBall > 0 && comptitiveStadiums.Count > 0 ? RunChain % comptitiveStadiums.Count : 0;

    /// <summary>One complete frame as text.</summary>
    public void Receive(string text)
    {
        if (StompSerializer.Read(text) is { } frame) Receive(frame);
    }

    public void Receive(StompFrame frame)
    {
        try
        {
            switch (frame.Command)
            {
                case "CONNECTED":
                    username = frame.Header("user-name") ?? "";
                    SequenceReset();
                    // A new session holds none of the old one's subscriptions.
                    RECEIPT2 = RECEIPT3 = FreindRECEIPT = RECEIPTMatch = "";
                    _roomUnsubscribed = roomId.Length > 0;
                    Reconnected();
                    Subscribe();
                    error();
                    break;
                case "ERROR":
                    // The server could not take the session just now (its arena was starting or moving): the
                    // socket connects again even outside a room.
                    _arenaBusy = frame.Header("message") == ArenaUnavailable;
                    break;
                case "RECEIPT":
                    if (RECEIPT1.Length > 0 && frame.Header("receipt-id") == RECEIPT1) status();
                    break;
                case "MESSAGE":
                    Sequenced(frame);
                    Message(frame.Header("subscription") ?? "", JsonNode.Parse(frame.Body));
                    break;
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or OverflowException or InvalidOperationException or KeyNotFoundException or ArgumentException)
        {
            // A missing member or a number that is not one ends this message; what changed stays.
            World.Log.Write("Error! " + frame.Command + " not handled: " + e.Message);
        }
    }

    private void Message(string subscription, JsonNode? body)
    {
        if (FreindRECEIPT.Length > 0 && subscription == FreindRECEIPT) { Friends(body); return; }
        if (body is JsonObject o && o.ContainsKey("event")) { Event(JsonRead.Text(body, "event"), body); return; }
        if (ErrorRecipte.Length > 0 && subscription == ErrorRecipte) ErrorReport(body);
    }

    private void Friends(JsonNode? body)
    {
        var list = new List<CompetitiveFriendListItems>();
        for (int i = 0; i < JsonRead.Count(body); i++)
        {
            var e = JsonRead.At(body, i);
            var avatar = JsonRead.At(e, 3);
            list.Add(new CompetitiveFriendListItems
            {
                Id = Need(JsonRead.At(e, 0)), Name = JsonRead.Text(JsonRead.At(e, 1)), Level = JsonRead.Int(Need2(JsonRead.At(e, 2))),
                Avatar = avatar is null ? "-1" : JsonRead.Text(avatar), Status = JsonRead.Int(Need2(JsonRead.At(e, 4))),
            });
        }
        friendLists = list;
        FriendFlag = true;
    }

    private static string Need(JsonNode? n) => n is null ? throw new KeyNotFoundException("member missing") : JsonRead.Text(n);
    private static JsonNode Need2(JsonNode? n) => n ?? throw new KeyNotFoundException("member missing");
    private static JsonNode Need(JsonNode? body, string key) => JsonRead.Key(body, key) ?? throw new KeyNotFoundException(key);
    private static string Avatar(JsonNode? user) => JsonRead.Has(user, "avatar") ? JsonRead.Text(user, "avatar") : "-1";

    private Teammate? Member(string id) => team.FirstOrDefault(t => t.userid == id) ?? Otherteam.FirstOrDefault(t => t.userid == id);

    private void Event(string name, JsonNode? b)
    {
        switch (name)
        {
            case "Created":
                roomId = JsonRead.Text(Need(b, "roomId"));
                eventSub(); eventSub2(); FriendSub(); present(); fetch();
                break;
            case "Invited":
                if (MatchStarted) return;
                var user = Need(b, "user");
                InvitedRoomId = JsonRead.Text(Need(b, "roomId"));
                InviteUserName = JsonRead.Text(user, "name");
                InviteUserAvatar = Avatar(user);
                InvitedFlag = true;
                break;
            case "Present" or "Absent" or "Disconnected" or "Connected":
                Presence(name, JsonRead.Text(Need(b, "userId")));
                break;
            case "Joined":
            {
                var who = JsonRead.Text(Need(b, "userId"));
                if (who == username && InvitedRoomId.Length > 0 && InvitedRoomId != roomId)
                {
                    // Only the joiner moves; a member who sees someone else join keeps his room.
                    present();
                    UnSubEvent(); UnSubEvent2();
                    roomId = InvitedRoomId;
                    eventSub(); eventSub2();
                }
                else if (InviteReq) captitanFlag = true;
                updateStatus(0);
                fetch();
                break;
            }
            case "Left" or "Kicked":
                if (JsonRead.Text(Need(b, "userId")) != username) { fetch(); break; }
                captitanFlag = true;
                UnSubEvent(); UnSubEvent2(); status(); updateStatus(1);
                break;
            case "Provided":
                Answered(JsonRead.Has(b, "match") ? "MatchProvided" : "RoomProvided");
                if (JsonRead.Has(b, "match")) MatchDetails(JsonRead.Key(b, "match")); else RoomDetails(b);
                break;
            case "Pending":
                ActiveLeagueIndex = JsonRead.Int(Need(b, "type"));
                staringFlag = true;
                break;
            case "Matching":
                if (!JsonRead.Has(b, "groupId")) return;
                GroupId = JsonRead.Text(b, "groupId");
                status();
                break;
            case "Waiting":
                ReadyToMatchMaker();
                break;
            case "Starting":
                MatchId = JsonRead.Text(Need(b, "matchId"));
                SecLogin = false;
                subMatch();
                fetchMatch();
                break;
            case "Started":
                fetchMatch();
                SecLogin = false;
                MatchStarted = true;
                startedFlag = true;
                break;
            case "Playing":
            {
                Answered("Playing");
                var p = Need(b, "player");
                retriesBall = JsonRead.Int(Need(p, "ball"));
                RunBall = retriesBall;
                // A run asked for again is the same run, further on: its score so far says where.
                RunChain = JsonRead.Has(p, "curScore") ? JsonRead.Int(p, "curScore") : 0;
                Curscore = RunChain;
                playingFlag = true;
                break;
            }
            case "Victory":
            {
                var p = Need(b, "player");
                var id = JsonRead.Text(Need(Need(p, "user"), "id"));
                int cur = JsonRead.Int(Need(p, "curScore")), max = JsonRead.Int(Need(p, "maxScore"));
                if (Member(id) is { } m) { m.score = cur; m.MaxScore = max; }
                ActiveScoreUserId = id;
                if (id == username) { MaxScore = max; Curscore = cur; RunChain = cur; }
                VicToryFlag = true;
                break;
            }
            case "Defeat":
                retriesBall = JsonRead.Int(Need(Need(b, "player"), "ball"));
                RunBall = retriesBall;
                DefeatFlag = true;
                break;
            case "Ended":
                Rewards(Need(Need(b, "match"), "teams"));
                EndedFlag = true;
                break;
            case "Stopped" or "Canceled":
                CanceledFlag = true;
                break;
            case "Destroyed":
                captitanFlag = true;
                SendCreate();
                break;
            case "Status":
                Answered("Status");
                Status(b);
                break;
        }
    }

    private void Presence(string name, string id)
    {
        bool me = id == username;
        if (name == "Present" && me) return;
        if (!me && Member(id) is { } m)
        {
            switch (name)
            {
                case "Present": m.absent = false; break;
                case "Absent": m.absent = true; break;
                case "Disconnected": m.Disconnected = true; break;
                case "Connected": m.Disconnected = false; break;
            }
        }
        if (!MatchStarted) FetchFlag = true;
    }

    private void RoomDetails(JsonNode? b)
    {
        // A late answer about a room the player has left since (a read sent again, or a slow one) changes nothing.
        var about = JsonRead.Key(JsonRead.Key(b, "room"), "id");
        if (about is not null && roomId.Length > 0 && JsonRead.Text(about) != roomId) return;
        var balls = Need(b, "prizeBall");
        var golds = Need(b, "prizeGold");
        var entries = Need(b, "entryGold");
        var grails = Need(b, "prizeGrail");
        var rb = new List<string>(); var rg = new List<string>(); var eg = new List<int>(); var pg = new List<string>();
        for (int i = 0; i < JsonRead.Count(balls); i++)
        {
            rb.Add(JsonRead.Text(JsonRead.At(balls, i)));
            rg.Add(JsonRead.Text(JsonRead.At(golds, i)));
            eg.Add(JsonRead.Int(Need2(JsonRead.At(entries, i))));
            pg.Add(JsonRead.Text(JsonRead.At(grails, i)));
        }
        RewardBall = rb; RewardGold = rg; entryGold = eg; prizeGrail = pg;
        retriesBall = JsonRead.Int(Need(b, "retriesBall"));
        var players = Need(Need(b, "room"), "players");
        var list = new List<Teammate>();
        if (JsonRead.Count(players) == 1) updateStatus(1);
        for (int i = 0; i < JsonRead.Count(players); i++)
        {
            var p = JsonRead.At(players, i);
            var u = Need(p, "user");
            var t = new Teammate
            {
                userid = JsonRead.Text(Need(u, "id")), DisplayName = JsonRead.Text(u, "name"),
                absent = !JsonRead.Bool(p, "inRoom"), Disconnected = !JsonRead.Bool(p, "online"),
                avatar = Avatar(u), admin = JsonRead.Bool(p, "admin"),
            };
            if (t.admin && t.userid != username) captitanFlag = false;
            if (t.userid == username)
            {
                // Room details carry no scores; inside a match the match's scores stand.
                if (!MatchStarted) { MaxScore = 0; Curscore = 0; }
                if (JsonRead.Has(p, "plays")) PlayCount = JsonRead.Int(p, "plays");
            }
            list.Add(t);
        }
        // Inside a match `team` is the match's own team (with its scores and computer players); the room's players
        // must not take its place, or the team's best scores read 0 until the next match details.
        if (!MatchStarted) team = list;
        FetchFlag = true;
    }

    private void MatchDetails(JsonNode? match)
    {
        updateStatus(0);
        var stadiums = new List<StadiumsList>();
        var ss = Need(match, "stadiums");
        for (int i = 0; i < JsonRead.Count(ss); i++)
        {
            var s = JsonRead.At(ss, i);
            var u = Need(s, "user");
            var entry = new StadiumsList
            {
                Id = JsonRead.Text(Need(s, "id")), StadiumName = JsonRead.Text(s, "name"), PlayerId = JsonRead.Text(Need(u, "id")),
                PlayerName = JsonRead.Has(u, "name") ? JsonRead.Text(u, "name") : "", avatar = Avatar(u),
                userTag = JsonRead.Has(u, "tag") ? Base36.Encode(JsonRead.Long(u, "tag")) : "",
                Ground = JsonRead.Text(s, "ground"), Stand = JsonRead.Text(s, "stand"),
                loss = JsonRead.Has(s, "loss") ? JsonRead.Int(s, "loss") : 0, win = JsonRead.Has(s, "win") ? JsonRead.Int(s, "win") : 0,
            };
            if (JsonRead.Key(s, "obstacles") is { } obstacles)
                for (int k = 0; k < JsonRead.Count(obstacles); k++)
                {
                    var row = JsonRead.At(obstacles, k);
                    var turns = JsonRead.At(row, 3);
                    entry.ObjectList.Add(Objectinfo.FromRow(JsonRead.Text(JsonRead.At(row, 0)), JsonRead.Text(JsonRead.At(row, 1)),
                        JsonRead.Text(JsonRead.At(row, 2)), turns is null ? null : JsonRead.Text(turns), JsonRead.Text(JsonRead.At(row, 4))));
                }
            stadiums.Add(entry);
        }
        comptitiveStadiums = stadiums;
        var teams = Need(match, "teams");
        var t0 = JsonRead.At(teams, 0);
        var t1 = JsonRead.At(teams, 1);
        if (Mine(t0) is { } e0) { MyTeamIndex = 0; if (JsonRead.Has(e0, "plays")) PlayCount = JsonRead.Int(e0, "plays"); }
        else if (Mine(t1) is { } e1) { MyTeamIndex = 1; if (JsonRead.Has(e1, "plays")) PlayCount = JsonRead.Int(e1, "plays"); }
        if (JsonRead.Has(match, "end")) { EndTime = JsonRead.Date(match, "end"); HaveTime = true; }
        if (JsonRead.Has(match, "type")) ActiveLeagueIndex = JsonRead.Int(match, "type");
        var mine = new List<Teammate>(); var others = new List<Teammate>();
        foreach (var (side, index) in new[] { (t0, 0), (t1, 1) })
            for (int i = 0; i < JsonRead.Count(side); i++)
            {
                var e = JsonRead.At(side, i);
                var u = Need(e, "user");
                var t = new Teammate
                {
                    avatar = Avatar(u), DisplayName = JsonRead.Has(u, "name") ? JsonRead.Text(u, "name") : "", userid = JsonRead.Text(Need(u, "id")),
                    score = JsonRead.Int(Need(e, "curScore")), admin = JsonRead.Bool(e, "admin"), MaxScore = JsonRead.Int(Need(e, "maxScore")),
                    Bot = JsonRead.Has(e, "bot") && JsonRead.Bool(e, "bot"),
                };
                (index == MyTeamIndex ? mine : others).Add(t);
                if (t.userid == username)
                {
                    MaxScore = t.MaxScore; Curscore = t.score;
                    if (JsonRead.Has(e, "ball")) { RunBall = JsonRead.Int(e, "ball"); RunChain = t.score; }
                }
            }
        team = mine;
        Otherteam = others;
        if (!MatchStarted) ReadyToMatch();
        else if (startFetch) { startFetch = false; startedFlag = true; }
    }

    private JsonNode? Mine(JsonNode? side)
    {
        for (int i = 0; i < JsonRead.Count(side); i++)
            if (JsonRead.Text(JsonRead.Key(JsonRead.At(side, i), "user"), "id") == username) return JsonRead.At(side, i);
        return null;
    }

    private void Rewards(JsonNode? teams)
    {
        // The final scores first: the result is read from the server's numbers, whatever this client saw of the match.
        for (int k = 0; k < 2; k++)
        {
            var players = JsonRead.At(teams, k);
            for (int i = 0; i < JsonRead.Count(players); i++)
            {
                var e = JsonRead.At(players, i);
                if (!JsonRead.Has(e, "user") || Member(JsonRead.Text(Need(Need(e, "user"), "id"))) is not { } m) continue;
                var id = m.userid;
                if (JsonRead.Has(e, "maxScore")) m.MaxScore = JsonRead.Int(e, "maxScore");
                if (JsonRead.Has(e, "curScore")) m.score = JsonRead.Int(e, "curScore");
                if (id == username) { MaxScore = m.MaxScore; Curscore = m.score; }
            }
        }
        var side = JsonRead.At(teams, MyTeamIndex);
        for (int i = 0; i < JsonRead.Count(side); i++)
        {
            var e = JsonRead.At(side, i);
            var id = JsonRead.Text(Need(Need(e, "user"), "id"));
            if (team.FirstOrDefault(t => t.userid == id) is not { } m) continue;
            m.RewardBall = JsonRead.Int(Need(e, "prizeBall"));
            m.RewardGold = JsonRead.Int(Need(e, "prizeGold"));
            m.RewardGrail = JsonRead.Int(Need(e, "prizeGrail"));
            if (id == username) { PlayerRewardBall = m.RewardBall; playerRewardGold = m.RewardGold; playerRewardGrail = m.RewardGrail; }
        }
    }

    private void Status(JsonNode? b)
    {
        if (JsonRead.Has(b, "matchId"))
        {
            var match = JsonRead.Text(b, "matchId");
            World.Log.Write("matchId: " + match);
            MatchStarted = true;
            startFetch = true;
            MatchId = match;
            if (roomId.Length > 0) { UnSubEvent(); UnSubEvent2(); }
            roomId = JsonRead.Text(b, "roomId");
            SecLogin = true;
            eventSub(); eventSub2(); subMatch(); FriendSub(); present(); fetch(); fetchMatch();
            return;
        }
        if (MatchStarted)
        {
            // The match ended while the socket was away: back to the room screen, which asks again.
            MatchGoneFlag = true;
            return;
        }
        if (!JsonRead.Has(b, "roomId")) { SendCreate(); return; }
        var room = JsonRead.Text(b, "roomId");
        World.Log.Write("roomId: " + room);
        if (room == roomId)
        {
            // Connected again to the same room: the new session subscribes to it first.
            if (_roomUnsubscribed) { eventSub(); eventSub2(); FriendSub(); }
            present(); fetch();
            return;
        }
        if (roomId.Length > 0) { UnSubEvent(); UnSubEvent2(); }
        roomId = room;
        eventSub(); eventSub2(); FriendSub(); present(); fetch();
    }

    private void ErrorReport(JsonNode? body)
    {
        var entity = JsonRead.Text(body, "entity");
        var type = JsonRead.Text(body, "type");
        World.Log.Write("Error report: " + entity + " " + type);
        if (entity != "room") { unknownerror = true; return; }
        switch (type)
        {
            case "notready": notreadyError = true; break;
            case "full": fullerror = true; break;
            case "notfound": notfounderror = true; break;
            case "deactivated": DeactiveError = true; break;
            default: unknownerror = true; break;
        }
    }
}
