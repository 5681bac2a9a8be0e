using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kickvar.Server;

// Wire shapes. Members are declared in the order the client expects them: several answers are
// read by member position, so the declaration order is part of the contract. Null members are
// left out of the JSON (optional keys).

/// <summary>A player found by his code.</summary>
internal sealed record FoundUserDto(
    [property: JsonPropertyName("id")] string Id,
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("avatar")] string? Avatar);

/// <summary>A stadium in another player's list: the name only once approved.</summary>
internal sealed record ListedStadiumDto(
    [property: JsonPropertyName("id")] string Id,
    [property: JsonPropertyName("name")] string? Name,
    [property: JsonPropertyName("level")] int Level,
    [property: JsonPropertyName("loss")] int Loss,
    [property: JsonPropertyName("win")] int Win,
    [property: JsonPropertyName("like")] int Like,
    [property: JsonPropertyName("userId")] string UserId,
    [property: JsonPropertyName("approve")] bool Approve);
