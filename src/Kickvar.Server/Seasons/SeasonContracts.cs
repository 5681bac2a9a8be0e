using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kickvar.Server;

// Wire shapes. Members are declared in the order the client expects them: several answers are
// read by member position, so the declaration order is part of the contract. Null members are
// left out of the JSON (optional keys).

/// <summary>The season object of api/season.</summary>
internal sealed record SeasonDto(
    [property: JsonPropertyName("id")] string Id,
    [property: JsonPropertyName("gold")] int Gold,
    [property: JsonPropertyName("created")] DateTime Created,
    [property: JsonPropertyName("index")] string? Index,
    [property: JsonPropertyName("stadiums")] IReadOnlyList<StadiumDto> Stadiums);
