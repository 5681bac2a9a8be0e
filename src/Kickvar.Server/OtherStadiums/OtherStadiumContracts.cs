using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kickvar.Server;

// Wire shapes. Members are declared in the order the client expects them: several answers are
// read by member position, so the declaration order is part of the contract. Null members are
// left out of the JSON (optional keys).

/// <summary>Reward of another player's stadium: "gold" only while this player has not beaten it.</summary>
internal sealed record RewardDto(
    [property: JsonPropertyName("gold")] int? Gold,
    [property: JsonPropertyName("ballGenLmt")] int BallGenLmt);

/// <summary>A stadium's likes after a vote.</summary>
internal sealed record LikesDto([property: JsonPropertyName("like")] long Like);

/// <summary>The owner a stadium belongs to.</summary>
internal sealed record UserIdDto([property: JsonPropertyName("userId")] string UserId);

/// <summary>The stadium an answer names.</summary>
internal sealed record StadiumIdDto([property: JsonPropertyName("stadiumId")] string StadiumId);
