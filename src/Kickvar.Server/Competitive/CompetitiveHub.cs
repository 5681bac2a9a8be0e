using System.Security.Cryptography;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Unicode;

namespace Kickvar.Server.Competitive;

/// <summary>The competitive mode's state: who is connected, the rooms, the matchmaking queues and the
/// matches, with the routing of every request to them. All state changes happen under one lock and
/// every request is checked (destination, membership, rights, body) before anything changes; database
/// work runs outside the lock. Messages reach a topic's members only, and a personal queue only its
/// owner's sessions.</summary>
internal sealed partial class CompetitiveHub(
    CompetitiveSettings settings, ServerSettings server, CompetitiveStore store, TimeProvider clock, ILogger<CompetitiveHub> log)
    : ICompetitiveRouter
{
    private static readonly JsonSerializerOptions Json = new()
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    };

    private readonly object gate = new();
    private readonly Dictionary<string, PlayerState> players = [];
    private readonly Dictionary<string, Room> rooms = [];
    private readonly Dictionary<string, Match> matches = [];
    private readonly List<Room>[] queues = [[], [], []];
    private readonly SemaphoreSlim ticking = new(1, 1);

    private DateTimeOffset Now => clock.GetUtcNow();

    /// <summary>Counts for the load benchmark and the tests.</summary>
    public (int Sessions, int Rooms, int Matches) Counts
    {
        get { lock (gate) return (players.Values.Sum(p => p.Sessions.Count), rooms.Count, matches.Count); }
    }

    private static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));

    private static byte[] Bytes(object value) => JsonSerializer.SerializeToUtf8Bytes(value, Json);

    private static byte[] Event(string name) => Bytes(new { @event = name });

    private static byte[] UserEvent(string name, string userId) => Bytes(new { @event = name, userId });

    // ---- sessions and subscriptions ----

    public void Connect(IPlayerSession session)
    {
        lock (gate)
        {
            if (!players.TryGetValue(session.UserId, out var player))
                players[session.UserId] = player = new PlayerState(session.Profile);
            else
                player.Profile = session.Profile;
            var wasOnline = player.Online;
            // A reconnect that comes before the old socket is noticed as gone must not be refused:
            // the oldest session gives way.
            while (player.Sessions.Count >= Math.Max(1, settings.MaxSessionsPerPlayer))
            {
                var oldest = player.Sessions[0];
                player.Sessions.RemoveAt(0);
                oldest.Evict("replaced by a newer session of the same player");
            }
            player.Sessions.Add(session);
            if (!wasOnline && player.Room is { } room && room.Find(player.Id) is { } member)
            {
                member.OfflineSince = null;
                ToRoom(room, UserEvent("Connected", player.Id));
            }
        }
    }

    public void Disconnect(IPlayerSession session)
    {
        lock (gate)
        {
            if (!players.TryGetValue(session.UserId, out var player)) return;
            if (!player.Sessions.Remove(session)) return;
            if (player.Online) return;
            if (player.Room is { } room && room.Find(player.Id) is { } member)
            {
                member.OfflineSince = Now;
                ToRoom(room, UserEvent("Disconnected", player.Id));
                // A team cannot be matched with a member who is gone.
                if (room.IsMatchmaking) CancelMatchmaking(room);
            }
            Forget(player);
        }
    }

    /// <summary>Forgets every player, room and match without a word to anyone: this server no longer
    /// leads the competitive mode (another one does, from the state in the database).</summary>
    public void Reset()
    {
        lock (gate)
        {
            players.Clear();
            rooms.Clear();
            matches.Clear();
            foreach (var queue in queues) queue.Clear();
        }
    }

    // ---- delivery (callers hold the lock) ----

    private static void ToUser(PlayerState player, string destination, byte[] json)
    {
        foreach (var session in player.Sessions) session.Deliver(destination, json);
    }

    private void ToRoom(Room room, byte[] json, string? except = null)
    {
        var topic = Destinations.RoomTopic(room.Id);
        foreach (var member in room.Members)
            if (member.Id != except) ToUser(member.Player, topic, json);
    }

    private void ToMatch(Match match, byte[] json)
    {
        var topic = Destinations.MatchTopic(match.Id);
        foreach (var person in match.People)
            if (players.TryGetValue(person.Id, out var player)) ToUser(player, topic, json);
    }

    /// <summary>An error report on the session's personal error queue.</summary>
    private static void Report(IPlayerSession session, string entity, string type)
        => session.Deliver(Destinations.Errors(session.UserId), Bytes(new { entity, type }));

    private static void Report(PlayerState player, string entity, string type)
    {
        foreach (var session in player.Sessions) Report(session, entity, type);
    }

    /// <summary>Drops a player the mode no longer needs to remember.</summary>
    private void Forget(PlayerState player)
    {
        if (!player.Online && player.Room is null && player.Match is null) players.Remove(player.Id);
    }

    // ---- requests ----

    /// <summary>Routes one SEND. A fault inside is logged and reported to the sender; the session goes on.</summary>
    public async Task HandleAsync(IPlayerSession session, string destination, byte[] raw)
    {
        try
        {
            await RouteAsync(session, destination, raw);
        }
        catch (Exception e)
        {
            log.LogError(e, "a competitive request failed");
            lock (gate) Report(session, "server", "error");
        }
    }

    private async Task RouteAsync(IPlayerSession session, string destination, byte[] raw)
    {
        if (Destinations.ParseSend(destination) is not { } target)
        {
            lock (gate) Report(session, "destination", Destinations.IsPersonal(destination) ? "forbidden" : "unknown");
            return;
        }
        var body = default(JsonElement);
        if (raw.Length > 0 && !TryParseObject(raw, out body))
        {
            lock (gate) Report(session, "request", "invalid");
            return;
        }
        switch (target.Kind)
        {
            case SendKind.RoomStatus:
                lock (gate) Status(session);
                break;
            case SendKind.RoomCreate:
                lock (gate) Create(session);
                break;
            case SendKind.OnlineFriends:
                await OnlineFriendsAsync(session);
                break;
            case SendKind.UpdateStatus:
                lock (gate)
                {
                    if (Int(body, "status", 0, 1) is not { } status) Report(session, "request", "invalid");
                    else if (players.TryGetValue(session.UserId, out var me)) me.ReportedStatus = status;
                }
                break;
            case SendKind.Room:
                await RoomRequestAsync(session, target.Id, target.Action, body);
                break;
            case SendKind.GroupReady:
                lock (gate) GroupReady(session, target.Id, target.RoomId);
                break;
            case SendKind.Match:
                await MatchRequestAsync(session, target.Id, target.Action, body);
                break;
        }
    }

    private static bool TryParseObject(byte[] raw, out JsonElement body)
    {
        body = default;
        try
        {
            using var doc = JsonDocument.Parse(raw, new JsonDocumentOptions { MaxDepth = 8 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
            body = doc.RootElement.Clone();
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>A 24-digit lower-case hexadecimal id member, or null.</summary>
    private static string? Id(JsonElement body, string name)
        => body.ValueKind == JsonValueKind.Object && body.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String
            && v.GetString() is { Length: 24 } id && id.All(char.IsAsciiHexDigitLower) ? id : null;

    private static int? Int(JsonElement body, string name, int min, int max)
        => body.ValueKind == JsonValueKind.Object && body.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number
            && v.TryGetInt32(out var n) && n >= min && n <= max ? n : null;

    private void Status(IPlayerSession session)
    {
        var player = players[session.UserId];
        var match = player.Match is { Phase: not MatchPhase.Ended } m ? m : null;
        session.Deliver(Destinations.RoomEvents(player.Id), Bytes(new { @event = "Status", matchId = match?.Id, roomId = player.Room?.Id }));
    }

    private void Create(IPlayerSession session)
    {
        var player = players[session.UserId];
        if (player.Match is not null || player.Room is { IsBusy: true })
        {
            Report(session, "room", "busy");
            return;
        }
        if (player.Room is { } current) Leave(player, current, "Left", tellLeaver: false);
        var room = new Room(NewId(), player);
        rooms[room.Id] = room;
        player.Room = room;
        ToUser(player, Destinations.RoomEvents(player.Id), Bytes(new { @event = "Created", roomId = room.Id }));
    }

    /// <summary>Takes the player out of the room: the others hear <paramref name="name"/> ("Left" or
    /// "Kicked"); an empty room is gone.</summary>
    private void Leave(PlayerState player, Room room, string name, bool tellLeaver)
    {
        if (room.Find(player.Id) is not { } member) return;
        if (room.IsMatchmaking) CancelMatchmaking(room);
        room.Remove(member);
        player.Room = null;
        var json = UserEvent(name, player.Id);
        ToRoom(room, json);
        if (tellLeaver) ToUser(player, Destinations.RoomEvents(player.Id), json);
        if (room.Members.Count == 0) rooms.Remove(room.Id);
    }

    private void CancelMatchmaking(Room room)
    {
        foreach (var queue in queues) queue.Remove(room);
        room.Reset();
        ToRoom(room, Event("Canceled"));
    }

    private async Task OnlineFriendsAsync(IPlayerSession session)
    {
        var friends = await store.FriendsAsync(session.UserId);
        lock (gate)
        {
            var rows = new List<object?[]>();
            foreach (var f in friends)
                if (players.TryGetValue((string)f[0]!, out var friend) && friend.Online)
                    rows.Add([f[0], f[1], f[2], f[3], Invitable(friend) ? 1 : 0]);
            session.Deliver(Destinations.OnlineFriends(session.UserId), Bytes(rows));
        }
    }

    /// <summary>Free to be invited: not playing, not on the way to a match, alone in his room, and not
    /// saying otherwise.</summary>
    private static bool Invitable(PlayerState p)
        => p.Online && p.Match is null && p.ReportedStatus == 1
            && (p.Room is null || (p.Room.Members.Count == 1 && p.Room.Phase == RoomPhase.Idle));

    private static object User(PlayerProfile p) => new { id = p.Id, name = p.Name, avatar = p.Avatar, tag = p.Tag };
}
