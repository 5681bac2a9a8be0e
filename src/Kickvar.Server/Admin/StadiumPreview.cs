using System.Globalization;
using System.Text;
using System.Text.Json;
using Kickvar.Server.Data;

namespace Kickvar.Server.Admin;

/// <summary>A stadium seen from above as an SVG picture: the pitch in its ground colour, the stand around
/// it, and every obstacle at its place in its own colour (the goalkeeper as a bar). Drawn from the stored
/// layout, so a report shows what the reported stadium looks like without the game.</summary>
internal static class StadiumPreview
{
    private const int GoalkeeperId = 384;

    public static string Svg(StadiumRow row)
    {
        var inv = CultureInfo.InvariantCulture;
        var b = new StringBuilder();
        const double minX = ObstacleCatalogue.MinX, maxX = ObstacleCatalogue.MaxX, minZ = ObstacleCatalogue.MinZ, maxZ = ObstacleCatalogue.MaxZ;
        b.Append(inv, $"<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"{minZ - 2} {minX - 2} {maxZ - minZ + 4} {maxX - minX + 4}\" width=\"400\" height=\"240\">");
        b.Append(inv, $"<rect x=\"{minZ - 2}\" y=\"{minX - 2}\" width=\"{maxZ - minZ + 4}\" height=\"{maxX - minX + 4}\" fill=\"{Colour(row.Stand)}\"/>");
        b.Append(inv, $"<rect x=\"{minZ}\" y=\"{minX}\" width=\"{maxZ - minZ}\" height=\"{maxX - minX}\" fill=\"{Colour(row.Ground)}\" stroke=\"#ffffff\" stroke-width=\"0.15\"/>");
        b.Append(inv, $"<line x1=\"0\" y1=\"{minX}\" x2=\"0\" y2=\"{maxX}\" stroke=\"#ffffff\" stroke-width=\"0.1\" stroke-opacity=\"0.6\"/>");
        b.Append("<circle cx=\"0\" cy=\"0\" r=\"3\" fill=\"none\" stroke=\"#ffffff\" stroke-width=\"0.1\" stroke-opacity=\"0.6\"/>");
        foreach (var (id, x, z, colour) in Obstacles(row.Obstacles))
        {
            // The pitch runs along z (left to right in the picture); x is across it.
            if (id == GoalkeeperId)
                b.Append(inv, $"<rect x=\"{z - 0.4:0.##}\" y=\"{x - 1.5:0.##}\" width=\"0.8\" height=\"3\" rx=\"0.3\" fill=\"{Colour(colour)}\" stroke=\"#000\" stroke-width=\"0.08\"/>");
            else
                b.Append(inv, $"<circle cx=\"{z:0.##}\" cy=\"{x:0.##}\" r=\"0.7\" fill=\"{Colour(colour)}\" stroke=\"#000\" stroke-width=\"0.08\"/>");
        }
        b.Append("</svg>");
        return b.ToString();
    }

    private static string Colour(long rgb) => "#" + (rgb & 0xFFFFFF).ToString("x6", CultureInfo.InvariantCulture);

    /// <summary>The stored rows [id, x, z, turns, colour]; a row that cannot be read is left out.</summary>
    private static IEnumerable<(long Id, double X, double Z, long Colour)> Obstacles(string json)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException) { yield break; }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Array) yield break;
            foreach (var row in doc.RootElement.EnumerateArray())
            {
                if (row.ValueKind != JsonValueKind.Array || row.GetArrayLength() < 5) continue;
                if (!row[0].TryGetInt64(out var id) || !row[1].TryGetDouble(out var x) || !row[2].TryGetDouble(out var z)) continue;
                var colour = row[4].ValueKind == JsonValueKind.Number && row[4].TryGetInt64(out var c) ? c : 0xFFFFFF;
                yield return (id, Math.Clamp(x, ObstacleCatalogue.MinX, ObstacleCatalogue.MaxX), Math.Clamp(z, ObstacleCatalogue.MinZ, ObstacleCatalogue.MaxZ), colour);
            }
        }
    }
}
