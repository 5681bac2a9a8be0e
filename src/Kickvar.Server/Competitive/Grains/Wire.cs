using System.Security.Cryptography;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Unicode;

namespace Kickvar.Server.Competitive;

/// <summary>The competitive mode's JSON: events, error reports and the checks of request bodies.</summary>
internal static class Wire
{
    public static readonly JsonSerializerOptions Json = new()
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    };

    public static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));

    public static byte[] Bytes(object value) => JsonSerializer.SerializeToUtf8Bytes(value, Json);

    public static byte[] Event(string name) => Bytes(new { @event = name });

    public static byte[] UserEvent(string name, string userId) => Bytes(new { @event = name, userId });

    /// <summary>An error report on the sender's personal error queue.</summary>
    public static Outgoing Report(string userId, string entity, string type) => new(Destinations.Errors(userId), Bytes(new { entity, type }));

    public static List<Outgoing> Reported(string userId, string entity, string type) => [Report(userId, entity, type)];

    public static bool TryParseObject(byte[] raw, out JsonElement body)
    {
        body = default;
        if (raw.Length == 0) return true;
        try
        {
            using var doc = JsonDocument.Parse(raw, new JsonDocumentOptions { MaxDepth = 8 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
            body = doc.RootElement.Clone();
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    public static JsonElement Body(byte[] raw) => TryParseObject(raw, out var body) ? body : default;

    /// <summary>A 24-digit lower-case hexadecimal id member, or null.</summary>
    public static string? Id(JsonElement body, string name)
        => body.ValueKind == JsonValueKind.Object && body.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String
            && v.GetString() is { Length: 24 } id && id.All(char.IsAsciiHexDigitLower) ? id : null;

    public static int? Int(JsonElement body, string name, int min, int max)
        => body.ValueKind == JsonValueKind.Object && body.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number
            && v.TryGetInt32(out var n) && n >= min && n <= max ? n : null;

    public static object User(PlayerProfile p) => new { id = p.Id, name = p.Name, avatar = p.Avatar, tag = p.Tag };
}

/// <summary>What the grains of one silo share: the settings, the database work, the clock and the
/// list of grains with clock-driven rules that live here.</summary>
internal sealed class ArenaServices(CompetitiveSettings settings, ServerSettings server, CompetitiveStore store, ArenaClock clock, GrainClocks clocks)
{
    public CompetitiveSettings Settings { get; } = settings;
    public ServerSettings Server { get; } = server;
    public CompetitiveStore Store { get; } = store;
    public TimeProvider Clock { get; } = clock.Time;
    public GrainClocks Clocks { get; } = clocks;
    public DateTimeOffset Now => Clock.GetUtcNow();
}

/// <summary>The game's clock for the grains (tests move it by hand); Orleans keeps the real one.</summary>
internal sealed record ArenaClock(TimeProvider Time);

/// <summary>The grains with clock-driven rules that are active on this silo, each with the time its
/// next rule is due. The ticker runs the due ones; tests run them after they move the clock.</summary>
internal sealed class GrainClocks(ArenaClock clock)
{
    private readonly System.Collections.Concurrent.ConcurrentDictionary<ITicking, (string Kind, DateTimeOffset? Due)> grains = new();
    private readonly SemaphoreSlim ticking = new(1, 1);

    public void Set(ITicking grain, string kind, DateTimeOffset? due) => grains[grain] = (kind, due);

    public void Remove(ITicking grain) => grains.TryRemove(grain, out _);

    public int Count(string kind) => grains.Values.Count(g => g.Kind == kind);

    /// <summary>Runs every due rule once: the rooms', then the queues', then the matches'.</summary>
    public async Task TickAsync(ILogger log)
    {
        await ticking.WaitAsync();
        try
        {
            var now = clock.Time.GetUtcNow();
            foreach (var kind in new[] { "room", "queue", "match" })
            {
                var due = grains.Where(g => g.Value.Kind == kind && g.Value.Due is { } at && at <= now).Select(g => g.Key).ToList();
                await Task.WhenAll(due.Select(async g =>
                {
                    try { await g.Tick(); }
                    catch (Exception e) { log.LogWarning(e, "a competitive {Kind} tick failed", kind); }
                }));
            }
        }
        finally
        {
            ticking.Release();
        }
    }
}
