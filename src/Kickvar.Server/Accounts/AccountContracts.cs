using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kickvar.Server;

// Wire shapes. Members are declared in the order the client expects them: several answers are
// read by member position, so the declaration order is part of the contract. Null members are
// left out of the JSON (optional keys).

/// <summary>The account object (api/account and the season/other-stadium results).</summary>
internal sealed record AccountDto(
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("id")] string Id,
    [property: JsonPropertyName("ball")] int Ball,
    [property: JsonPropertyName("gold")] int Gold,
    [property: JsonPropertyName("tag")] long Tag,
    [property: JsonPropertyName("level")] int Level,
    [property: JsonPropertyName("win")] int Win,
    [property: JsonPropertyName("loss")] int Loss,
    [property: JsonPropertyName("grail")] int Grail,
    [property: JsonPropertyName("mwin")] int MWin,
    [property: JsonPropertyName("mloss")] int MLoss,
    [property: JsonPropertyName("friends")] int Friends,
    [property: JsonPropertyName("stadiums")] int Stadiums,
    [property: JsonPropertyName("shoe")] int Shoe,
    [property: JsonPropertyName("fbTkn")] string? FbToken,
    [property: JsonPropertyName("avatar")] string? Avatar,
    [property: JsonPropertyName("email")] string? Email);

/// <summary>Another player's account as anybody may see it: no balances, e-mail or push token.</summary>
internal sealed record PublicAccountDto(
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("id")] string Id,
    [property: JsonPropertyName("tag")] long Tag,
    [property: JsonPropertyName("level")] int Level,
    [property: JsonPropertyName("win")] int Win,
    [property: JsonPropertyName("loss")] int Loss,
    [property: JsonPropertyName("grail")] int Grail,
    [property: JsonPropertyName("mwin")] int MWin,
    [property: JsonPropertyName("mloss")] int MLoss,
    [property: JsonPropertyName("friends")] int Friends,
    [property: JsonPropertyName("stadiums")] int Stadiums,
    [property: JsonPropertyName("avatar")] string? Avatar);
