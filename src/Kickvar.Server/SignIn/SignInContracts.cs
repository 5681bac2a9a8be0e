using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kickvar.Server;

// Wire shapes. Members are declared in the order the client expects them: several answers are
// read by member position, so the declaration order is part of the contract. Null members are
// left out of the JSON (optional keys).

internal sealed record TokenDto([property: JsonPropertyName("id_token")] string IdToken);

internal sealed record SignInDto(
    [property: JsonPropertyName("id_token")] string IdToken,
    [property: JsonPropertyName("user")] SignInUserDto User);

/// <summary>What the sign-in answer tells about its account: enough to offer a switch, nothing private.</summary>
internal sealed record SignInUserDto(
    [property: JsonPropertyName("id")] string Id,
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("level")] int Level,
    [property: JsonPropertyName("stadiums")] int Stadiums);

/// <summary>How many sessions a sign-out everywhere ended.</summary>
internal sealed record SessionsEndedDto([property: JsonPropertyName("sessions")] int Sessions);
