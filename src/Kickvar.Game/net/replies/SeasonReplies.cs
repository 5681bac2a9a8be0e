using System.Text.Json.Nodes;

namespace Kickvar.Game;

// The season, other players' stadiums and the competitive window, read into records (Seasons/SeasonContracts.cs,
// OtherStadiums/OtherStadiumContracts.cs, Match/MatchContracts.cs on the server). Numbers the game keeps as text
// stay in the text form the server wrote.

/// <summary>A stadium's owner as a season or another player's stadium carries it.</summary>
public sealed record OwnerReply(string Name, string Id, long Tag, string? Avatar)
{
    public string FriendCode => Base36.Encode(Tag);
    public string AvatarOrDefault => Avatar ?? "-1";

    public static OwnerReply From(JsonNode? node) => new(
        JsonRead.Text(node, "name"), JsonRead.Text(node, "id"), JsonRead.Long(node, "tag"), AccountReply.OptionalText(node, "avatar"));
}

/// <summary>One obstacle row by position: catalogue number, x, z, turns (null when not rotatable), colour.</summary>
public sealed record ObstacleReply(string Id, string X, string Z, string? Rotation, string Color)
{
    public static ObstacleReply From(JsonNode? node)
    {
        var (id, x, z, rotation, color) = ObstacleRow.Read(node);
        return new(id, x, z, rotation, color);
    }

    public static IReadOnlyList<ObstacleReply> ListFrom(JsonNode? rows) => Rows.Of(rows).Select(From).ToList();
}

/// <summary>One stadium of the season.</summary>
public sealed record SeasonStadiumReply(string Id, string Name, string Ground, string Stand, string Level, OwnerReply User,
    string Win, string Loss, IReadOnlyList<ObstacleReply> Obstacles)
{
    public static SeasonStadiumReply From(JsonNode? node) => new(
        JsonRead.Text(node, "id"), JsonRead.Text(node, "name"), JsonRead.Text(node, "ground"), JsonRead.Text(node, "stand"),
        JsonRead.Text(node, "level"), OwnerReply.From(JsonRead.Key(node, "user")), JsonRead.Text(node, "win"),
        JsonRead.Text(node, "loss"), ObstacleReply.ListFrom(JsonRead.Key(node, "obstacles")));
}

/// <summary>The season (api/season): its id, gold, stadiums, the index reached (null when absent) and when it began.</summary>
public sealed record SeasonReply(string Id, string Gold, IReadOnlyList<SeasonStadiumReply> Stadiums, string? Index, string Created)
{
    public static SeasonReply From(JsonNode? node) => new(
        JsonRead.Text(node, "id"), JsonRead.Text(node, "gold"), Rows.Of(JsonRead.Key(node, "stadiums")).Select(SeasonStadiumReply.From).ToList(),
        AccountReply.OptionalText(node, "index"), JsonRead.Text(node, "created"));
}

/// <summary>The reward and tries of another player's stadium (api/stadiums/{id}/reward); gold "0" when absent.</summary>
public sealed record StadiumRewardReply(string Gold, string BallGenLmt)
{
    public static StadiumRewardReply From(JsonNode? node) => new(
        AccountReply.OptionalText(node, "gold") ?? "0", JsonRead.Text(node, "ballGenLmt"));
}

/// <summary>Another player's stadium with its owner and obstacles (api/stadiums/{id}?obstacle=true&amp;user=true).</summary>
public sealed record OtherStadiumReply(string Id, string Name, string Ground, string Stand, string Level, OwnerReply User,
    string Loss, string Win, string Position, IReadOnlyList<ObstacleReply> Obstacles, bool Approve)
{
    public static OtherStadiumReply From(JsonNode? node) => new(
        JsonRead.Text(node, "id"), JsonRead.Text(node, "name"), JsonRead.Text(node, "ground"), JsonRead.Text(node, "stand"),
        JsonRead.Text(node, "level"), OwnerReply.From(JsonRead.Key(node, "user")), JsonRead.Text(node, "loss"), JsonRead.Text(node, "win"),
        JsonRead.Text(node, "position"), ObstacleReply.ListFrom(JsonRead.Key(node, "obstacles")),
        JsonRead.Has(node, "approve") && JsonRead.Bool(node, "approve"));
}

/// <summary>The competitive mode's open window (api/match/activeDate): empty when closed, else its start and end.</summary>
public sealed record MatchWindowReply(DateTime? Start, DateTime? End)
{
    public bool IsOpen => Start is not null;

    public static MatchWindowReply From(JsonNode? node) =>
        JsonRead.Count(node) == 0 ? new(null, null) : new(JsonRead.Date(JsonRead.At(node, 0)), JsonRead.Date(JsonRead.At(node, 1)));
}

/// <summary>The result of the player's last competitive match (api/match/result).</summary>
public sealed record MatchResultReply(int PrizeBall, int PrizeGold, int? PrizeGrail, bool? Won)
{
    public static MatchResultReply From(JsonNode? node) => new(
        JsonRead.Int(node, "prizeBall"), JsonRead.Int(node, "prizeGold"), AccountReply.OptionalInt(node, "prizeGrail"),
        JsonRead.Has(node, "won") ? JsonRead.Bool(node, "won") : null);
}

/// <summary>The elements of a JSON array; anything else is a malformed answer.</summary>
internal static class Rows
{
    public static JsonArray Of(JsonNode? node) => node as JsonArray ?? throw new FormatException("not an array");
}
