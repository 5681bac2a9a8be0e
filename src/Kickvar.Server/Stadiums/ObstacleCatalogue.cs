using System.Text.Json;

namespace Kickvar.Server;

/// <summary>Availability of one obstacle kind, as the shared catalogue file states it.</summary>
internal sealed record ObstacleKind(int Id, bool Free, bool Video, bool Ball, bool Coin, bool Level, bool StadiumLevel, double Value,
    string Tag = "Defence")
{
    /// <summary>Whole price or required level (the client truncates the value toward zero).</summary>
    public int Amount => (int)Math.Truncate(Value);
}

/// <summary>The obstacle catalogue shared with the client (content/obstacles.json). The server reads
/// only the availability members and ignores everything else in the file.</summary>
internal sealed class ObstacleCatalogue
{
    public const int GoalkeeperId = 384;

    // Stadium-local pitch coordinates in which obstacles may stand. The goal sits on the line x = 0
    // at the +z end (its mouth facing the players coming up along +z), the ball starts near the -z end,
    // and stadiums are laid 46 units apart along z, so a pitch of 20 x 40 fits with room to spare.
    // The builder's boundary markers must lie inside these bounds.
    public const double MinX = -10, MaxX = 10, MinZ = -20, MaxZ = 20;

    // The builder's placement area (its markers "L", "R", "D", "U"): every obstacle but the goalkeeper stands
    // strictly inside it; the goalkeeper keeps to the pitch in front of its goal.
    public const double AreaMinX = -9.5, AreaMaxX = 9.5, AreaMinZ = -14.5, AreaMaxZ = 16;

    // Two obstacles whose centres are closer than this stand in one another: no kind is that thin. The builder
    // refuses any overlap by the obstacles' shapes; this is the part of that rule the server can check from rows.
    public const double MinCentreDistance = 0.4;

    private readonly Dictionary<int, ObstacleKind> kinds;

    private ObstacleCatalogue(Dictionary<int, ObstacleKind> kinds) => this.kinds = kinds;

    public IReadOnlyCollection<ObstacleKind> Kinds => kinds.Values;

    public ObstacleKind? Find(int id) => kinds.GetValueOrDefault(id);

    public static ObstacleCatalogue Load(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        var kinds = new Dictionary<int, ObstacleKind>();
        foreach (var item in doc.RootElement.GetProperty("items").EnumerateArray())
        {
            if (!int.TryParse(item.GetProperty("Name").GetString(), out var id)) continue;
            kinds[id] = new ObstacleKind(id, Flag(item, "Free"), Flag(item, "Video"), Flag(item, "Ball"),
                Flag(item, "coin"), Flag(item, "Level"), Flag(item, "StadiumLevel"),
                item.TryGetProperty("value", out var v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble() : 0,
                item.TryGetProperty("tag", out var tag) && tag.ValueKind == JsonValueKind.String ? tag.GetString()! : "Defence");
        }
        if (!kinds.ContainsKey(GoalkeeperId)) throw new InvalidDataException("obstacle catalogue lacks the goalkeeper entry");
        return new ObstacleCatalogue(kinds);
    }

    private static bool Flag(JsonElement item, string name)
        => item.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.True;

    /// <summary>May this player place the kind in a stadium of the given level?</summary>
    public static bool IsAvailable(ObstacleKind kind, int playerLevel, int stadiumLevel, IReadOnlySet<int> unlocked)
        => kind.Free || unlocked.Contains(kind.Id)
           || (kind.Level && kind.Amount <= playerLevel)
           || (kind.StadiumLevel && kind.Amount <= stadiumLevel);

    /// <summary>Reads and checks a list of obstacle rows: exactly five elements each — known catalogue
    /// id, x and z inside the pitch, 0–7 turns or null, a 24-bit colour.</summary>
    public IReadOnlyList<ObstacleRow> ParseRows(JsonElement rows, int minCount, int maxCount)
    {
        if (rows.ValueKind != JsonValueKind.Array) throw ApiException.Bad("'obstacles' must be an array");
        var count = rows.GetArrayLength();
        if (count < minCount) throw ApiException.Bad("too few obstacles");
        if (count > maxCount) throw ApiException.Bad("too many obstacles");
        var list = new List<ObstacleRow>(count);
        foreach (var row in rows.EnumerateArray())
        {
            if (row.ValueKind != JsonValueKind.Array || row.GetArrayLength() != 5)
                throw ApiException.Bad("an obstacle row needs exactly five elements");
            var id = WholeNumber(row[0], 0, int.MaxValue, "obstacle id");
            if (!kinds.ContainsKey((int)id)) throw ApiException.Bad("unknown obstacle id");
            var x = Coordinate(row[1], MinX, MaxX);
            var z = Coordinate(row[2], MinZ, MaxZ);
            int? turns = row[3].ValueKind == JsonValueKind.Null ? null : (int)WholeNumber(row[3], 0, 7, "rotation");
            var color = WholeNumber(row[4], 0, 0xFFFFFF, "colour");
            var kind = kinds[(int)id];
            if (kind.Id != GoalkeeperId && kind.Tag != "Logo" && !(AreaMinX < x && x < AreaMaxX && AreaMinZ < z && z < AreaMaxZ))
                throw ApiException.Bad("obstacle outside the placement area");
            list.Add(new ObstacleRow((int)id, x, z, turns, color));
        }
        // Logos lie flat under everything and the goalkeeper has its own post: the rest may not stand in one another.
        var solid = list.Where(r => r.Id != GoalkeeperId && kinds[r.Id].Tag != "Logo").ToList();
        for (var i = 0; i < solid.Count; i++)
            for (var j = i + 1; j < solid.Count; j++)
            {
                double dx = solid[i].X - solid[j].X, dz = solid[i].Z - solid[j].Z;
                if (dx * dx + dz * dz < MinCentreDistance * MinCentreDistance) throw ApiException.Bad("obstacles overlap");
            }
        if (list.Count(r => r.Id == GoalkeeperId) > 1) throw ApiException.Bad("more than one goalkeeper");
        return list;
    }

    private static long WholeNumber(JsonElement value, long min, long max, string what)
    {
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt64(out var number) || number < min || number > max)
            throw ApiException.Bad($"bad {what}");
        return number;
    }

    private static double Coordinate(JsonElement value, double min, double max)
    {
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out var number)
            || !double.IsFinite(number) || number < min || number > max)
            throw ApiException.Bad("obstacle position outside the pitch");
        return number;
    }
}
