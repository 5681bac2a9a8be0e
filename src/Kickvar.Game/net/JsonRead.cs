using System.Globalization;
using System.Text.Json.Nodes;

namespace Kickvar.Game;

/// <summary>
/// Reading server JSON the way every response handler does: members by key or by position (the server's member
/// order is kept), values through their text form — strings as they are, numbers as written, booleans "True"/"False"
/// — parsed with the invariant culture. A missing required member or a value that does not convert throws
/// <see cref="FormatException"/>, which ends the handling of that response.
/// </summary>
public static class JsonRead
{
    /// <summary>A required member; JSON null counts as present (its text is "null").</summary>
    public static JsonNode? Key(JsonNode? node, string key)
    {
        if (node is JsonObject o && o.TryGetPropertyValue(key, out var value)) return value;
        throw new FormatException($"missing key \"{key}\"");
    }

    /// <summary>Whether an optional member is present with a value (JSON null counts as absent).</summary>
    public static bool Has(JsonNode? node, string key) => node is JsonObject o && o.TryGetPropertyValue(key, out var v) && v is not null;

    /// <summary>The n-th element of an array or the n-th member of an object, in the order the server wrote them.</summary>
    public static JsonNode? At(JsonNode? node, int index)
    {
        switch (node)
        {
            case JsonArray a when index >= 0 && index < a.Count: return a[index];
            case JsonObject o when index >= 0 && index < o.Count: return o.GetAt(index).Value;
            default: throw new FormatException($"no member at position {index}");
        }
    }

    /// <summary>Number of elements or members.</summary>
    public static int Count(JsonNode? node) => node switch { JsonArray a => a.Count, JsonObject o => o.Count, _ => 0 };

    /// <summary>A value's text form.</summary>
    public static string Text(JsonNode? node) => node switch
    {
        null => "null",
        JsonValue v when v.TryGetValue(out string? s) => s,
        JsonValue v when v.TryGetValue(out bool b) => b ? "True" : "False",
        _ => node.ToJsonString(),
    };

    public static int Int(JsonNode? node) => ParseInt(Text(node));
    public static long Long(JsonNode? node) => ParseLong(Text(node));
    public static float Float(JsonNode? node) => ParseFloat(Text(node));
    public static bool Bool(JsonNode? node) => ParseBool(Text(node));
    /// <summary>An ISO-8601 date-time converted to local time.</summary>
    public static DateTime Date(JsonNode? node) => ParseDate(Text(node));

    public static string Text(JsonNode? node, string key) => Text(Key(node, key));
    public static int Int(JsonNode? node, string key) => Int(Key(node, key));
    public static long Long(JsonNode? node, string key) => Long(Key(node, key));
    public static bool Bool(JsonNode? node, string key) => Bool(Key(node, key));
    public static DateTime Date(JsonNode? node, string key) => Date(Key(node, key));

    public static int ParseInt(string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : throw new FormatException($"not a whole number: {Short(text)}");

    public static long ParseLong(string text) =>
        long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : throw new FormatException($"not a whole number: {Short(text)}");

    public static float ParseFloat(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : throw new FormatException($"not a number: {Short(text)}");

    /// <summary>"true"/"false" in any case.</summary>
    public static bool ParseBool(string text) =>
        bool.TryParse(text, out var v) ? v : throw new FormatException($"not a boolean: {Short(text)}");

    public static DateTime ParseDate(string text) =>
        DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var v)
            ? v.LocalDateTime : throw new FormatException($"not a date-time: {Short(text)}");

    // Error lines never carry a whole value: a malformed answer could hold a token.
    private static string Short(string text) => text.Length <= 12 ? text : text[..12] + "…";
}
