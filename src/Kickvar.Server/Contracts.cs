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

/// <summary>The owner block of a stadium object.</summary>
internal sealed record StadiumUserDto(
    [property: JsonPropertyName("id")] string Id,
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("tag")] long Tag,
    [property: JsonPropertyName("avatar")] string? Avatar);

/// <summary>The stadium object. Own stadiums carry the production and upgrade members; an unnamed
/// stadium carries neither "name" nor "approve" (the client reads it as built but not registered).</summary>
internal sealed record StadiumDto(
    [property: JsonPropertyName("id")] string Id,
    [property: JsonPropertyName("name")] string? Name,
    [property: JsonPropertyName("position")] int Position,
    [property: JsonPropertyName("kind")] int? Kind,
    [property: JsonPropertyName("ground")] int Ground,
    [property: JsonPropertyName("stand")] int Stand,
    [property: JsonPropertyName("level")] int Level,
    [property: JsonPropertyName("effect")] bool Effect,
    [property: JsonPropertyName("review")] int Review,
    [property: JsonPropertyName("approve")] bool? Approve,
    [property: JsonPropertyName("loss")] int Loss,
    [property: JsonPropertyName("win")] int Win,
    [property: JsonPropertyName("like")] int Like,
    [property: JsonPropertyName("upgraded")] DateTime? Upgraded = null,
    [property: JsonPropertyName("updSec")] int? UpdSec = null,
    [property: JsonPropertyName("bounty")] DateTime? Bounty = null,
    [property: JsonPropertyName("ballGen")] long? BallGen = null,
    [property: JsonPropertyName("ballGenLmt")] int? BallGenLmt = null,
    [property: JsonPropertyName("maintain")] DateTime? Maintain = null,
    [property: JsonPropertyName("obstacles")] StoredJson? Obstacles = null,
    [property: JsonPropertyName("user")] StadiumUserDto? User = null);

/// <summary>The season object of api/season.</summary>
internal sealed record SeasonDto(
    [property: JsonPropertyName("id")] string Id,
    [property: JsonPropertyName("gold")] int Gold,
    [property: JsonPropertyName("created")] DateTime Created,
    [property: JsonPropertyName("index")] string? Index,
    [property: JsonPropertyName("stadiums")] IReadOnlyList<StadiumDto> Stadiums);

internal sealed record LaunchDto(
    [property: JsonPropertyName("time")] DateTime Time,
    [property: JsonPropertyName("clearData")] bool? ClearData,
    [property: JsonPropertyName("maintenance")] bool Maintenance,
    [property: JsonPropertyName("outdated")] bool Outdated,
    [property: JsonPropertyName("httpRetryLimit")] int HttpRetryLimit,
    [property: JsonPropertyName("httpTimeout")] int HttpTimeout);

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

internal sealed record GoldDto([property: JsonPropertyName("gold")] int Gold);

internal sealed record UpgradePriceDto(
    [property: JsonPropertyName("gold")] int Gold,
    [property: JsonPropertyName("ballGenLmt")] int BallGenLmt);

/// <summary>Reward of another player's stadium: "gold" only while this player has not beaten it.</summary>
internal sealed record RewardDto(
    [property: JsonPropertyName("gold")] int? Gold,
    [property: JsonPropertyName("ballGenLmt")] int BallGenLmt);

internal sealed record BountyDto(
    [property: JsonPropertyName("ball")] int Ball,
    [property: JsonPropertyName("bounty")] DateTime Bounty);

internal sealed record ObstacleStatusDto(
    [property: JsonPropertyName("free")] IReadOnlyList<int> Free,
    [property: JsonPropertyName("obstacles")] IReadOnlyList<int> Obstacles);

internal sealed record MedalsDto([property: JsonPropertyName("items")] IReadOnlyDictionary<string, int> Items);

internal sealed record MatchResultDto(
    [property: JsonPropertyName("prizeBall")] int PrizeBall,
    [property: JsonPropertyName("prizeGold")] int PrizeGold,
    [property: JsonPropertyName("prizeGrail")] int PrizeGrail,
    [property: JsonPropertyName("won")] bool? Won);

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

internal sealed record TimeDto([property: JsonPropertyName("time")] DateTime Time);

internal sealed record ErrorDto([property: JsonPropertyName("error")] string Error);

/// <summary>JSON text the server wrote itself (the stored obstacle rows), passed through as it stands
/// instead of being parsed and written again for every answer.</summary>
[JsonConverter(typeof(StoredJsonConverter))]
internal sealed record StoredJson(string Text);

internal sealed class StoredJsonConverter : JsonConverter<StoredJson>
{
    public override StoredJson Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        using var doc = JsonDocument.ParseValue(ref reader);
        return new StoredJson(doc.RootElement.GetRawText());
    }

    public override void Write(Utf8JsonWriter writer, StoredJson value, JsonSerializerOptions options)
        => writer.WriteRawValue(value.Text, skipInputValidation: true);
}

/// <summary>One placed obstacle on the wire: [catalogue id, x, z, turns or null, colour].</summary>
[JsonConverter(typeof(ObstacleRowConverter))]
internal readonly record struct ObstacleRow(int Id, double X, double Z, int? Turns, long Color);

internal sealed class ObstacleRowConverter : JsonConverter<ObstacleRow>
{
    public override ObstacleRow Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        using var doc = JsonDocument.ParseValue(ref reader);
        var row = doc.RootElement;
        return new ObstacleRow(row[0].GetInt32(), row[1].GetDouble(), row[2].GetDouble(),
            row[3].ValueKind == JsonValueKind.Null ? null : row[3].GetInt32(), row[4].GetInt64());
    }

    public override void Write(Utf8JsonWriter writer, ObstacleRow value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        writer.WriteNumberValue(value.Id);
        writer.WriteNumberValue(value.X);
        writer.WriteNumberValue(value.Z);
        if (value.Turns is int turns) writer.WriteNumberValue(turns); else writer.WriteNullValue();
        writer.WriteNumberValue(value.Color);
        writer.WriteEndArray();
    }
}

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

/// <summary>A player found by his code.</summary>
internal sealed record FoundUserDto(
    [property: JsonPropertyName("id")] string Id,
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("avatar")] string? Avatar);

/// <summary>The relation with another player as the caller sees it; "id" names the friendship when there is one.</summary>
internal sealed record FriendshipStatusDto(
    [property: JsonPropertyName("status")] int Status,
    [property: JsonPropertyName("id")] string? Id);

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
