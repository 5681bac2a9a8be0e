using Orleans.Concurrency;
using Orleans.Placement;
using Orleans.Runtime;

namespace Kickvar.Server.Competitive;

/// <summary>What a player grain keeps: his profile, room, match, availability and stadium. His
/// sessions are not kept: they announce themselves again to a new activation.</summary>
internal sealed class PlayerRecord
{
    public PlayerProfile? Profile { get; set; }
    public string? RoomId { get; set; }
    public string? MatchId { get; set; }
    /// <summary>What the client last said about being available for invitations (1 yes, 0 no).</summary>
    public int ReportedStatus { get; set; } = 1;
    /// <summary>The stadium the player brings to matches (checked when chosen and again when a match is set up).</summary>
    public string? StadiumId { get; set; }
}

/// <summary>One player: the sessions he holds on any server and the deliveries to them, in order and
/// numbered. Requests interleave at their awaits; each one re-reads what it changes after an await. It
/// comes to life on the silo of the server his socket reached (so do the rooms he creates).</summary>
[Reentrant, PreferLocalPlacement]
internal sealed class PlayerGrain(
    [PersistentState("player", CompetitiveSilo.Storage)] IPersistentState<PlayerRecord> state, ArenaServices arena, ILogger<PlayerGrain> log)
    : Grain, IPlayerGrain
{
    private readonly List<(string Id, IPlayerObserver Observer, long Seen)> sessions = [];
    private readonly string activation = Wire.NewId();
    private long sequence;
    private readonly Saver saver = new(state, log);

    private PlayerRecord Me => state.State;
    private string UserId => this.GetPrimaryKeyString();
    private bool Online => sessions.Count > 0;

    /// <summary>Sessions announce themselves every so often; one that has not for a while was on a
    /// server that is gone (its end was never told): it is dropped, as if it had disconnected.</summary>
    private void Prune()
    {
        var before = Environment.TickCount64 - (5L * arena.Settings.AnnounceMilliseconds + 2000);
        if (sessions.RemoveAll(s => s.Seen < before) == 0 || Online) return;
        if (Me.RoomId is { } room) Room(room).MemberOnline(UserId, false).Ignore();
    }

    public async Task<Attached> Connect(string sessionId, IPlayerObserver observer, PlayerProfile profile, int maxSessions)
    {
        Prune();
        var wasOnline = Online;
        var index = sessions.FindIndex(s => s.Id == sessionId);
        if (index >= 0)
        {
            // The session announces itself again (this activation may be new): nothing else changes.
            sessions[index] = (sessionId, observer, Environment.TickCount64);
            return new Attached(activation, sequence);
        }
        Me.Profile = profile;
        // A reconnect that comes before the old socket is noticed as gone must not be refused: the oldest session gives way.
        while (sessions.Count >= Math.Max(1, maxSessions))
        {
            var oldest = sessions[0];
            sessions.RemoveAt(0);
            oldest.Observer.Evict("replaced by a newer session of the same player").Ignore();
        }
        sessions.Add((sessionId, observer, Environment.TickCount64));
        // Deliveries from here on reach the new session: their numbers follow this one.
        var from = sequence;
        if (!wasOnline && Me.RoomId is { } room) await Room(room).MemberOnline(UserId, true);
        return new Attached(activation, from);
    }

    public async Task Disconnect(string sessionId)
    {
        if (sessions.RemoveAll(s => s.Id == sessionId) == 0 || Online) return;
        if (Me.RoomId is { } room) await Room(room).MemberOnline(UserId, false);
        if (Me.RoomId is null && Me.MatchId is null) DeactivateOnIdle();
    }

    public async Task<List<Outgoing>> Status()
    {
        var match = Me.MatchId is { } m && await Match(m).Live() ? m : null;
        return [new(Destinations.RoomEvents(UserId), Wire.Bytes(new { @event = "Status", matchId = match, roomId = Me.RoomId }))];
    }

    // Creates of one player run one at a time (a second click must not leave a room of its own behind).
    private readonly SemaphoreSlim creating = new(1, 1);

    public async Task<List<Outgoing>> Create()
    {
        await creating.WaitAsync();
        try { return await CreateRoom(); }
        finally { creating.Release(); }
    }

    private async Task<List<Outgoing>> CreateRoom()
    {
        if (Me.MatchId is { } playing && await Match(playing).Live()) return Wire.Reported(UserId, "room", "busy");
        if (Me.RoomId is { } current)
        {
            if (!await Room(current).Leave(UserId, "Left", tellLeaver: false)) return Wire.Reported(UserId, "room", "busy");
            if (Me.RoomId == current) Me.RoomId = null;
        }
        var roomId = Wire.NewId();
        await Room(roomId).Open(Me.Profile!);
        Me.RoomId = roomId;
        Me.MatchId = null;
        await saver.SaveAsync();
        _ = Deliver(Destinations.RoomEvents(UserId), Wire.Bytes(new { @event = "Created", roomId }));
        return [];
    }

    public Task<List<Outgoing>> UpdateStatus(int status)
    {
        Me.ReportedStatus = status;
        return Done(saver.SaveAsync());
    }

    public async Task<List<Outgoing>> OnlineFriends(List<object?[]> friends)
    {
        var looks = await Task.WhenAll(friends.Select(f => GrainFactory.GetGrain<IPlayerGrain>((string)f[0]!).Availability()));
        var rows = new List<object?[]>();
        for (var i = 0; i < friends.Count; i++)
            if (looks[i].Online) rows.Add([friends[i][0], friends[i][1], friends[i][2], friends[i][3], looks[i].Invitable ? 1 : 0]);
        return [new(Destinations.OnlineFriends(UserId), Wire.Bytes(rows))];
    }

    public Task<PlayerInfo> Info()
    {
        Prune();
        return Task.FromResult(new PlayerInfo(Online, Me.RoomId, Me.MatchId, Me.ReportedStatus, Me.StadiumId, Me.Profile));
    }

    public Task SetRoom(string? roomId, string? ifRoom)
    {
        if (ifRoom is not null && Me.RoomId != ifRoom) return Task.CompletedTask;
        Me.RoomId = roomId;
        return saver.SaveAsync();
    }

    public Task SetMatch(string? matchId, string? ifMatch)
    {
        if (ifMatch is not null && Me.MatchId != ifMatch) return Task.CompletedTask;
        Me.MatchId = matchId;
        return saver.SaveAsync();
    }

    public Task SetStadium(string stadiumId)
    {
        Me.StadiumId = stadiumId;
        return saver.SaveAsync();
    }

    public async Task<(bool Online, bool Invitable)> Availability()
    {
        Prune();
        if (!Online) return (false, false);
        if (Me.ReportedStatus != 1) return (true, false);
        if (Me.MatchId is { } m && await Match(m).Live()) return (true, false);
        if (Me.RoomId is null) return (true, true);
        var room = await Room(Me.RoomId).Info();
        return (true, room.Members <= 1 && room.Phase == RoomPhase.Idle);
    }

    public Task Deliver(string destination, byte[] json)
    {
        Prune();
        var number = ++sequence;
        foreach (var (_, observer, _) in sessions) observer.Deliver(activation, number, destination, json).Ignore();
        return Task.CompletedTask;
    }

    public Task Evict(string message)
    {
        foreach (var (_, observer, _) in sessions) observer.Evict(message).Ignore();
        return Task.CompletedTask;
    }

    private IRoomGrain Room(string id) => GrainFactory.GetGrain<IRoomGrain>(id);
    private IMatchGrain Match(string id) => GrainFactory.GetGrain<IMatchGrain>(id);

    private static async Task<List<Outgoing>> Done(Task work)
    {
        await work;
        return [];
    }
}

/// <summary>Writes a grain's state one write at a time: a change made while a write is under way is
/// written by the next one. A failed write is logged and tried again with the next change.</summary>
internal sealed class Saver(Orleans.Core.IStorage storage, ILogger log)
{
    private Task? running;
    private bool again;

    public Task SaveAsync()
    {
        again = true;
        return running is { IsCompleted: false } ? running : running = Loop();
    }

    public Task ClearAsync()
    {
        again = false;
        return storage.ClearStateAsync();
    }

    private async Task Loop()
    {
        while (again)
        {
            again = false;
            try { await storage.WriteStateAsync(); }
            catch (Exception e) { log.LogWarning(e, "a competitive grain's state was not kept"); }
        }
    }
}
