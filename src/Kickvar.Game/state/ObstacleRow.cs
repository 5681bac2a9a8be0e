using System.Globalization;
using System.Text.Json.Nodes;

namespace Kickvar.Game;

/// <summary>
/// The wire form of one obstacle: a JSON array of exactly five elements read and written by position —
/// catalogue number, x, z, turns (or null when not rotatable), colour number.
/// </summary>
public static class ObstacleRow
{
    /// <summary>The text forms of a row's elements; the rotation is null when the fourth element is null.</summary>
    public static (string id, string x, string z, string? rotation, string color) Read(JsonNode? row)
    {
        if (row is not JsonArray a || a.Count < 5) throw new FormatException("An obstacle row has five elements.");
        return (Text(a[0]), Text(a[1]), Text(a[2]), a[3] is null ? null : Text(a[3]), Text(a[4]));
    }

    /// <summary>The record a row describes (height 0).</summary>
    public static Objectinfo ToObjectinfo(JsonNode? row)
    {
        var (id, x, z, rotation, color) = Read(row);
        return Objectinfo.FromRow(id, x, z, rotation, color);
    }

    /// <summary>A row as the client sends it; the colour goes out as a 64-bit integer.</summary>
    public static JsonArray Write(int id, float x, float z, int? turns, long color) =>
        new(JsonValue.Create(id), JsonValue.Create(x), JsonValue.Create(z), turns is { } t ? JsonValue.Create(t) : null, JsonValue.Create(color));

    /// <summary>The row of a record: null rotation unless the record is rotatable.</summary>
    public static JsonArray Write(Objectinfo info) =>
        Write(int.Parse(info.Id, CultureInfo.InvariantCulture), info.Position.X, info.Position.Z,
            info.Rotat == 1 ? info.Rotation : null, long.Parse(info.color, CultureInfo.InvariantCulture));

    /// <summary>A JSON value through its text form: strings as they are, numbers as written, booleans "True"/"False".</summary>
    internal static string Text(JsonNode? node) => node switch
    {
        null => "null",
        JsonValue v when v.TryGetValue(out string? s) => s,
        JsonValue v when v.TryGetValue(out bool b) => b ? "True" : "False",
        _ => node.ToJsonString(),
    };
}
