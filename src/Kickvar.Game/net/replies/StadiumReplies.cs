using System.Text.Json.Nodes;

namespace Kickvar.Game;

// The player's own stadiums, their prices and the obstacles he may use, read into records (Stadiums/StadiumContracts.cs
// on the server). A stadium object's members depend on its state (built, named, under review, upgrading), so each is
// kept as the text the server wrote, or null when absent; the handler asks for those its case needs with Need.

/// <summary>A stadium object of the player's own (api/stadiums, api/stadiums/{id}, the answers of create and update).</summary>
public sealed record StadiumReply(
    string Id, string? Name, string? Position, string? Kind, string? Ground, string? Stand, string? Level, string? Effect,
    string? Review, string? Loss, string? Win, string? Like, bool? Approve, string? Upgraded, string? UpdSec,
    string? Bounty, string? BallGen, string? BallGenLmt, string? Maintain, IReadOnlyList<ObstacleReply>? Obstacles)
{
    public static StadiumReply From(JsonNode? node) => new(
        JsonRead.Text(node, "id"), T(node, "name"), T(node, "position"), T(node, "kind"), T(node, "ground"), T(node, "stand"),
        T(node, "level"), T(node, "effect"), T(node, "review"), T(node, "loss"), T(node, "win"), T(node, "like"),
        JsonRead.Has(node, "approve") ? JsonRead.Bool(node, "approve") : null, T(node, "upgraded"), T(node, "updSec"),
        T(node, "bounty"), T(node, "ballGen"), T(node, "ballGenLmt"), T(node, "maintain"),
        JsonRead.Has(node, "obstacles") ? ObstacleReply.ListFrom(node!["obstacles"]) : null);

    public static IReadOnlyList<StadiumReply> ListFrom(JsonNode? node) => Rows.Of(node).Select(From).ToList();

    /// <summary>A member this case of the answer must carry; missing, the answer is malformed.</summary>
    public static T Need<T>(T? value, string key) where T : class => value ?? throw new FormatException($"missing key \"{key}\"");

    // An optional member's text; JSON null counts as absent.
    private static string? T(JsonNode? node, string key) => AccountReply.OptionalText(node, key);
}

/// <summary>A price (creation, upgrade, modification, finishing an upgrade at once): gold, and the ball limit an upgrade brings.</summary>
public sealed record PriceReply(int Gold, int? BallGenLmt)
{
    public static PriceReply From(JsonNode? node) => new(JsonRead.Int(node, "gold"), AccountReply.OptionalInt(node, "ballGenLmt"));
}

/// <summary>The price of a stadium's maintenance (api/stadiums/{id}/maintain), as the text the server wrote.</summary>
public sealed record MaintainPriceReply(string Gold)
{
    public static MaintainPriceReply From(JsonNode? node) => new(JsonRead.Text(node, "gold"));
}

/// <summary>The obstacle kinds the player may use (api/user-obstacle): the free ones, then those he unlocked.</summary>
public sealed record UserObstaclesReply(IReadOnlyList<string> Free, IReadOnlyList<string> Unlocked)
{
    public static UserObstaclesReply From(JsonNode? node) => new(
        Rows.Of(JsonRead.Key(node, "free")).Select(n => JsonRead.Text(n)).ToList(),
        JsonRead.Has(node, "obstacles") ? Rows.Of(node!["obstacles"]).Select(n => JsonRead.Text(n)).ToList() : []);
}
