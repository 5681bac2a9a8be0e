using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kickvar.Server;

// Wire shapes. Members are declared in the order the client expects them: several answers are
// read by member position, so the declaration order is part of the contract. Null members are
// left out of the JSON (optional keys).

/// <summary>The relation with another player as the caller sees it; "id" names the friendship when there is one.</summary>
internal sealed record FriendshipStatusDto(
    [property: JsonPropertyName("status")] int Status,
    [property: JsonPropertyName("id")] string? Id);
