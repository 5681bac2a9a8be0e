using System.Text.RegularExpressions;

namespace Kickvar.Server.Competitive;

/// <summary>What a SEND asks for: the destination read into its kind, the ids in it and the action.</summary>
internal readonly record struct SendTarget(SendKind Kind, string Id = "", string Action = "", string RoomId = "");

internal enum SendKind { RoomStatus, RoomCreate, OnlineFriends, UpdateStatus, Room, GroupReady, Match }

/// <summary>The destinations of the competitive mode: where clients send requests, and which of the
/// server's queues and topics a session may subscribe to.</summary>
internal static partial class Destinations
{
    public static readonly string[] RoomActions =
        ["present", "absent", "fetch", "leave", "join", "kick", "invite", "start", "cancel", "ready", "selectStadium"];
    public static readonly string[] MatchActions = ["ready", "fetch", "play", "victory", "defeat"];

    [GeneratedRegex("^/topic/rooms/([0-9a-f]{24})/([A-Za-z]+)$")]
    private static partial Regex RoomSend();

    [GeneratedRegex("^/topic/matches/([0-9a-f]{24})/([a-z]+)$")]
    private static partial Regex MatchSend();

    [GeneratedRegex("^/topic/groups/([0-9a-f]{24})/rooms/([0-9a-f]{24})/ready$")]
    private static partial Regex GroupSend();

    [GeneratedRegex("^/user/([0-9a-f]{24})/queue/(rooms/event|error|onlineFriends|rooms/[0-9a-f]{24}/event|matches/[0-9a-f]{24}/event)$")]
    private static partial Regex UserQueue();

    [GeneratedRegex("^/topic/(rooms|matches)/[0-9a-f]{24}/event$")]
    private static partial Regex PublicTopic();

    /// <summary>The request a SEND destination names, or null for a destination nobody serves.</summary>
    public static SendTarget? ParseSend(string destination)
    {
        switch (destination)
        {
            case "/topic/rooms/status": return new(SendKind.RoomStatus);
            case "/topic/rooms/create": return new(SendKind.RoomCreate);
            case "/topic/getOnlineFriends": return new(SendKind.OnlineFriends);
            case "/topic/users/updateStatus": return new(SendKind.UpdateStatus);
        }
        var m = RoomSend().Match(destination);
        if (m.Success && RoomActions.Contains(m.Groups[2].Value)) return new(SendKind.Room, m.Groups[1].Value, m.Groups[2].Value);
        m = MatchSend().Match(destination);
        if (m.Success && MatchActions.Contains(m.Groups[2].Value)) return new(SendKind.Match, m.Groups[1].Value, m.Groups[2].Value);
        m = GroupSend().Match(destination);
        if (m.Success) return new(SendKind.GroupReady, m.Groups[1].Value, "ready", m.Groups[2].Value);
        return null;
    }

    /// <summary>Whether the user may subscribe: his own personal queues and the public room and match
    /// topics (those carry messages only to the room's or match's members).</summary>
    public static bool MaySubscribe(string userId, string destination)
    {
        var m = UserQueue().Match(destination);
        if (m.Success) return m.Groups[1].Value == userId;
        return PublicTopic().IsMatch(destination);
    }

    /// <summary>What a destination is, without its ids (for counting deliveries).</summary>
    public static string Kind(string destination)
        => destination.StartsWith("/topic/rooms/", StringComparison.Ordinal) ? "room"
            : destination.StartsWith("/topic/matches/", StringComparison.Ordinal) ? "match"
            : destination.EndsWith("/queue/error", StringComparison.Ordinal) ? "error" : "personal";

    public static bool IsPersonal(string destination) => destination.StartsWith("/user/", StringComparison.Ordinal);

    public static string RoomEvents(string userId) => $"/user/{userId}/queue/rooms/event";
    public static string Errors(string userId) => $"/user/{userId}/queue/error";
    public static string OnlineFriends(string userId) => $"/user/{userId}/queue/onlineFriends";
    public static string RoomPersonal(string userId, string roomId) => $"/user/{userId}/queue/rooms/{roomId}/event";
    public static string MatchPersonal(string userId, string matchId) => $"/user/{userId}/queue/matches/{matchId}/event";
    public static string RoomTopic(string roomId) => $"/topic/rooms/{roomId}/event";
    public static string MatchTopic(string matchId) => $"/topic/matches/{matchId}/event";
}
