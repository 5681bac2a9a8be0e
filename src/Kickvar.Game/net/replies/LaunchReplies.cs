using System.Text.Json.Nodes;

namespace Kickvar.Game;

// Start-up and the small answers of the extras, read into records (Launch/LaunchContracts.cs, Extras/ExtrasContracts.cs,
// SignIn/SignInContracts.cs on the server).

/// <summary>
/// The launch answer (api/launch). The members after the time are read as they are needed: a server in maintenance
/// or one that finds the build outdated need not say more.
/// </summary>
public sealed record LaunchReply(DateTime Time, bool ClearData, bool? Maintenance, bool? Outdated, int? HttpRetryLimit, int? HttpTimeout)
{
    public static LaunchReply From(JsonNode? node) => new(
        JsonRead.Date(node, "time"), JsonRead.Has(node, "clearData") && JsonRead.Bool(node, "clearData"), OptionalBool(node, "maintenance"),
        OptionalBool(node, "outdated"), AccountReply.OptionalInt(node, "httpRetryLimit"), AccountReply.OptionalInt(node, "httpTimeout"));

    /// <summary>A member the handler needs at this point: missing, the answer is malformed.</summary>
    public static T Required<T>(T? value, string key) where T : struct => value ?? throw new FormatException($"missing key \"{key}\"");

    private static bool? OptionalBool(JsonNode? node, string key) => JsonRead.Has(node, key) ? JsonRead.Bool(node, key) : null;
}

/// <summary>A new account's token (api/register).</summary>
public sealed record RegisterReply(string IdToken)
{
    public static RegisterReply From(JsonNode? node) => new(JsonRead.Text(node, "id_token"));
}

/// <summary>What a gift code grants (api/gifts/claim/{code}).</summary>
public sealed record GiftReply(int Ball, int Gold, int Shoe)
{
    public static GiftReply From(JsonNode? node) => new(JsonRead.Int(node, "ball"), JsonRead.Int(node, "gold"), JsonRead.Int(node, "shoe"));
}

/// <summary>The social rewards still to claim (api/social-reward/status): a reward already taken is absent (null).</summary>
public sealed record SocialRewardStatusReply(int? InstagramGold, int? TelegramBall)
{
    public static SocialRewardStatusReply From(JsonNode? node) => new(
        AccountReply.OptionalInt(node, "instagramGold"), AccountReply.OptionalInt(node, "telegramBall"));
}

/// <summary>The server's clock (api/time), as the text it wrote.</summary>
public sealed record TimeReply(string Time)
{
    public static TimeReply From(JsonNode? node) => new(JsonRead.Text(node, "time"));
}

/// <summary>The current news item (api/news/current); picture and link are empty when absent.</summary>
public sealed record NewsReply(string Id, string Title, string Body, string Image, string Link)
{
    public static NewsReply From(JsonNode? node) => new(
        JsonRead.Text(node, "id"), JsonRead.Text(node, "title"), JsonRead.Text(node, "body"),
        AccountReply.OptionalText(node, "image") ?? "", AccountReply.OptionalText(node, "link") ?? "");
}
