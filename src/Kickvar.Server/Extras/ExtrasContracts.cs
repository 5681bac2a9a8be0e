using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kickvar.Server;

// Wire shapes. Members are declared in the order the client expects them: several answers are
// read by member position, so the declaration order is part of the contract. Null members are
// left out of the JSON (optional keys).

internal sealed record NewsDto(
    [property: JsonPropertyName("id")] string Id,
    [property: JsonPropertyName("title")] string Title,
    [property: JsonPropertyName("body")] string Body,
    [property: JsonPropertyName("image")] string? Image,
    [property: JsonPropertyName("link")] string? Link);

internal sealed record GiftDto(
    [property: JsonPropertyName("ball")] int Ball,
    [property: JsonPropertyName("gold")] int Gold,
    [property: JsonPropertyName("shoe")] int Shoe);

internal sealed record SocialStatusDto(
    [property: JsonPropertyName("instagramGold")] int? InstagramGold,
    [property: JsonPropertyName("telegramBall")] int? TelegramBall);
