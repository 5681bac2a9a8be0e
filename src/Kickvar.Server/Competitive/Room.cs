using System.Text.Json.Serialization;

namespace Kickvar.Server.Competitive;

/// <summary>The account behind a session, as the competitive events show it.</summary>
[GenerateSerializer, Immutable]
internal sealed record PlayerProfile(
    [property: Id(0)] string Id, [property: Id(1)] string Name, [property: Id(2)] string? Avatar,
    [property: Id(3)] long Tag, [property: Id(4)] int Level);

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

/// <summary>A member of a room: who he is, and what the room knows of him.</summary>
internal sealed class RoomMember
{
    public RoomMember() { }
    public RoomMember(PlayerProfile profile, bool admin) { Profile = profile; Admin = admin; }

    public PlayerProfile Profile { get; set; } = null!;
    [JsonIgnore] public string Id => Profile.Id;
    public bool Admin { get; set; }
    /// <summary>On the room's screen ("present") rather than away ("absent").</summary>
    public bool InRoom { get; set; } = true;
    public bool Ready { get; set; }
    /// <summary>Holds at least one session (as the member's player grain last said).</summary>
    public bool Online { get; set; } = true;
    public DateTimeOffset? OfflineSince { get; set; }
}

/// <summary>A room: a captain and up to two teammates, and how far they are on the way to a match.
/// The state of one room grain, kept in the grain storage.</summary>
internal sealed class Room
{
    public List<RoomMember> Members { get; set; } = [];
    public RoomPhase Phase { get; set; } = RoomPhase.Idle;
    public int League { get; set; }
    /// <summary>End of the pending phase.</summary>
    public DateTimeOffset Deadline { get; set; }
    public string? GroupId { get; set; }
    public DateTimeOffset QueuedAt { get; set; }
    public string? MatchId { get; set; }
    /// <summary>Invited user id → until when the invitation holds.</summary>
    public Dictionary<string, DateTimeOffset> Invitations { get; set; } = [];

    public RoomMember? Find(string userId) => Members.Find(m => m.Id == userId);
    [JsonIgnore] public RoomMember Captain => Members.Find(m => m.Admin) ?? Members[0];
    [JsonIgnore] public bool IsMatchmaking => Phase is RoomPhase.Pending or RoomPhase.Matching or RoomPhase.Queued;
    [JsonIgnore] public bool IsBusy => Phase is RoomPhase.Starting or RoomPhase.Playing;

    public void Add(PlayerProfile player, bool online)
    {
        Members.Add(new RoomMember(player, admin: Members.Count == 0) { Online = online });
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

    public void Play(string matchId) { Phase = RoomPhase.Playing; MatchId = matchId; }

    /// <summary>Back to the entrance (cancel, failed set-up, match over).</summary>
    public void Reset()
    {
        Phase = RoomPhase.Idle;
        GroupId = null;
        MatchId = null;
        foreach (var m in Members) m.Ready = false;
    }
}
