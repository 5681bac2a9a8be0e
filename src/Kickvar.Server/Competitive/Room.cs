namespace Kickvar.Server.Competitive;

/// <summary>The account behind a session, as the competitive events show it.</summary>
internal sealed record PlayerProfile(string Id, string Name, string? Avatar, long Tag, int Level);

/// <summary>A player the competitive mode knows: while he has sessions or a place in a room or match.</summary>
internal sealed class PlayerState(PlayerProfile profile)
{
    public PlayerProfile Profile { get; set; } = profile;
    public string Id => Profile.Id;
    public List<IPlayerSession> Sessions { get; } = [];
    public bool Online => Sessions.Count > 0;
    public Room? Room { get; set; }
    public Match? Match { get; set; }
    /// <summary>What the client last said about being available for invitations (1 yes, 0 no).</summary>
    public int ReportedStatus { get; set; } = 1;
    /// <summary>The stadium the player brings to matches (checked when chosen and again when a match is set up).</summary>
    public string? StadiumId { get; set; }
}

internal enum RoomPhase
{
    /// <summary>The entrance: members come and go, the captain may start.</summary>
    Idle,
    /// <summary>Started by the captain; waiting for every member's "ready".</summary>
    Pending,
    /// <summary>Every member is ready; the group waits for its members' word to the matchmaker.</summary>
    Matching,
    /// <summary>In the matchmaker's queue of its league.</summary>
    Queued,
    /// <summary>Paired: the match is being set up (entry gold, stadiums).</summary>
    Starting,
    /// <summary>Its team plays a match.</summary>
    Playing,
}

internal sealed class RoomMember(PlayerState player, bool admin)
{
    public PlayerState Player { get; } = player;
    public string Id => Player.Id;
    public bool Admin { get; set; } = admin;
    /// <summary>On the room's screen ("present") rather than away ("absent").</summary>
    public bool InRoom { get; set; } = true;
    public bool Ready { get; set; }
    public DateTimeOffset? OfflineSince { get; set; }
}

/// <summary>A room: a captain and up to two teammates, and how far they are on the way to a match.</summary>
internal sealed class Room(string id, PlayerState captain)
{
    public string Id { get; } = id;
    public List<RoomMember> Members { get; } = [new(captain, admin: true)];
    public RoomPhase Phase { get; private set; } = RoomPhase.Idle;
    public int League { get; private set; }
    /// <summary>End of the pending phase.</summary>
    public DateTimeOffset Deadline { get; private set; }
    public string? GroupId { get; private set; }
    public DateTimeOffset QueuedAt { get; private set; }
    public Match? Match { get; private set; }
    /// <summary>Invited user id → until when the invitation holds.</summary>
    public Dictionary<string, DateTimeOffset> Invitations { get; } = [];

    public RoomMember? Find(string userId) => Members.Find(m => m.Id == userId);
    public RoomMember Captain => Members.Find(m => m.Admin) ?? Members[0];
    public bool IsMatchmaking => Phase is RoomPhase.Pending or RoomPhase.Matching or RoomPhase.Queued;
    public bool IsBusy => Phase is RoomPhase.Starting or RoomPhase.Playing;

    public void Add(PlayerState player)
    {
        Members.Add(new RoomMember(player, admin: false));
        Invitations.Remove(player.Id);
    }

    /// <summary>Takes the member out; the next member becomes captain when the captain leaves.</summary>
    public void Remove(RoomMember member)
    {
        Members.Remove(member);
        if (member.Admin && Members.Count > 0) Members[0].Admin = true;
    }

    public void Start(int league, DateTimeOffset deadline)
    {
        Phase = RoomPhase.Pending;
        League = league;
        Deadline = deadline;
        foreach (var m in Members) m.Ready = false;
    }

    /// <summary>Marks the member ready; true when that made the whole room ready (the group forms).</summary>
    public bool MarkReady(RoomMember member, string groupId)
    {
        member.Ready = true;
        if (Phase != RoomPhase.Pending || Members.Any(m => !m.Ready)) return false;
        Phase = RoomPhase.Matching;
        GroupId = groupId;
        return true;
    }

    public void Queue(DateTimeOffset now) { Phase = RoomPhase.Queued; QueuedAt = now; }

    /// <summary>Back to the queue after a pairing fell through; the wait counted so far stays.</summary>
    public void Requeue() => Phase = RoomPhase.Queued;

    public void Pair() => Phase = RoomPhase.Starting;

    public void Play(Match match) { Phase = RoomPhase.Playing; Match = match; }

    /// <summary>As a snapshot of the leading server had it.</summary>
    public void Restore(RoomPhase phase, int league, DateTimeOffset deadline, string? groupId, DateTimeOffset queuedAt)
    {
        Phase = phase;
        League = league;
        Deadline = deadline;
        GroupId = groupId;
        QueuedAt = queuedAt;
    }

    /// <summary>Back to the entrance (cancel, failed set-up, match over).</summary>
    public void Reset()
    {
        Phase = RoomPhase.Idle;
        GroupId = null;
        Match = null;
        foreach (var m in Members) m.Ready = false;
    }
}
