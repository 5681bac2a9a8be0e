using Orleans.Concurrency;

namespace Kickvar.Server.Competitive;

/// <summary>A message for the session that sent a request (an answer or an error report).</summary>
[GenerateSerializer, Immutable]
internal sealed record Outgoing([property: Id(0)] string Destination, [property: Id(1)] byte[] Json);

/// <summary>Where a player's deliveries reach one of his STOMP sessions, on whichever server holds it.
/// Every delivery carries the player grain's activation and a number that grows by one per delivery:
/// a session that sees a number skipped (or a new activation) knows it missed something.</summary>
internal interface IPlayerObserver : IGrainObserver
{
    [OneWay] Task Deliver(string activation, long sequence, string destination, byte[] json);

    [OneWay] Task Evict(string message);
}

/// <summary>What a player grain tells about its player.</summary>
[GenerateSerializer, Immutable]
internal sealed record PlayerInfo(
    [property: Id(0)] bool Online, [property: Id(1)] string? RoomId, [property: Id(2)] string? MatchId,
    [property: Id(3)] int ReportedStatus, [property: Id(4)] string? StadiumId, [property: Id(5)] PlayerProfile? Profile);

/// <summary>The answer to a session's connect: the player grain's activation and its last delivery number.</summary>
[GenerateSerializer, Immutable]
internal sealed record Attached([property: Id(0)] string Activation, [property: Id(1)] long Sequence);

/// <summary>One player: his sessions (observers) and the way to them, his room and match, his
/// availability and the stadium he brings. Keyed by the account id.</summary>
internal interface IPlayerGrain : IGrainWithStringKey
{
    Task<Attached> Connect(string sessionId, IPlayerObserver observer, PlayerProfile profile, int maxSessions);
    Task Disconnect(string sessionId);
    Task<List<Outgoing>> Status();
    Task<List<Outgoing>> Create();
    Task<List<Outgoing>> UpdateStatus(int status);
    Task<List<Outgoing>> OnlineFriends(List<object?[]> friends);
    Task<PlayerInfo> Info();
    /// <summary>Sets the room (only if the current one is <paramref name="ifRoom"/>, when given).</summary>
    Task SetRoom(string? roomId, string? ifRoom);
    Task SetMatch(string? matchId, string? ifMatch);
    Task SetStadium(string stadiumId);
    /// <summary>Free to be invited: online, not playing, alone in an idle room (or none), and saying so.</summary>
    Task<(bool Online, bool Invitable)> Availability();
    [OneWay] Task Deliver(string destination, byte[] json);
    [OneWay] Task Evict(string message);
}

/// <summary>What a room tells a match that is being set up with it.</summary>
[GenerateSerializer, Immutable]
internal sealed record RoomTeam([property: Id(0)] List<PlayerProfile> Members, [property: Id(1)] List<bool> Admins,
    [property: Id(2)] List<string?> Stadiums);

/// <summary>What a room tells about itself.</summary>
[GenerateSerializer, Immutable]
internal sealed record RoomInfo([property: Id(0)] RoomPhase Phase, [property: Id(1)] int Members, [property: Id(2)] string? MatchId);

/// <summary>A room: its members, invitations and the way from the captain's start to the queue. Keyed by the room id.</summary>
internal interface IRoomGrain : IGrainWithStringKey, ITicking
{
    Task Open(PlayerProfile captain);
    Task<List<Outgoing>> Request(PlayerProfile sender, string action, byte[] body);
    Task<List<Outgoing>> Join(PlayerProfile sender);
    Task<List<Outgoing>> GroupReady(string userId, string groupId);
    Task<RoomInfo> Info();
    Task MemberOnline(string userId, bool online);
    /// <summary>The member leaves; the others hear <paramref name="name"/>. False when the room is busy.</summary>
    Task<bool> Leave(string userId, string name, bool tellLeaver);
    /// <summary>Paired by the matchmaker: its team, or null when it no longer waits in the queue.</summary>
    Task<RoomTeam?> Pair();
    Task Requeue();
    Task CancelMatchmaking(bool tellCaptainNotReady);
    Task Play(string matchId);
    Task MatchOver(string matchId);
}

/// <summary>The matchmaking queue of one league (keyed 0, 1, 2): rooms in the order they came.</summary>
internal interface IQueueGrain : IGrainWithIntegerKey, ITicking
{
    Task Add(string roomId, DateTimeOffset queuedAt);
    Task AddFirst(string roomId, DateTimeOffset queuedAt);
    Task Remove(string roomId);
}

/// <summary>A match: set up from one or two rooms, its runs, victories and defeats, computer players,
/// its clock and the prizes. Keyed by the match id.</summary>
internal interface IMatchGrain : IGrainWithStringKey, ITicking
{
    Task SetUp(int league, string roomA, string? roomB, DateTimeOffset queuedA, DateTimeOffset queuedB);
    Task<List<Outgoing>> Request(string userId, string action, byte[] body);
    Task<bool> Live();
    Task<int?> PlaysOf(string userId);
}

/// <summary>A grain with clock-driven rules: the silo's ticker calls it when its time is due.</summary>
internal interface ITicking : IAddressable
{
    Task Tick();
}
