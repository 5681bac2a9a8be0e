using System.Text.Json;
using Kickvar.Rules;

namespace Kickvar.Server;

/// <summary>Availability of one obstacle kind, as the shared catalogue file states it.</summary>
internal sealed record ObstacleKind(int Id, bool Free, bool Video, bool Ball, bool Coin, bool Level, bool StadiumLevel, double Value,
    string Tag = "Defence", double FieldBoost = 0)
{
    /// <summary>What the shared stadium rules take this kind for.</summary>
    public ObstacleClass Class => Id == ObstacleCatalogue.GoalkeeperId ? ObstacleClass.Goalkeeper
        : Tag == "Logo" ? ObstacleClass.Logo
        : FieldBoost > 0 ? ObstacleClass.Field
        : ObstacleClass.Solid;

    /// <summary>Whole price or required level (the client truncates the value toward zero).</summary>
    public int Amount => (int)Math.Truncate(Value);
}

/// <summary>The obstacle catalogue shared with the client (content/obstacles.json). The server reads
/// only the availability members and ignores everything else in the file.</summary>
internal sealed class ObstacleCatalogue
{
    public const int GoalkeeperId = 384;

    // Stadium-local pitch coordinates in which obstacle rows may lie, and the placement area, are the shared
    // rules' (Pitch); what makes a layout playable is the shared rule set (StadiumRules).
    public const double MinX = Pitch.MinX, MaxX = Pitch.MaxX, MinZ = Pitch.MinZ, MaxZ = Pitch.MaxZ;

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
                item.TryGetProperty("tag", out var tag) && tag.ValueKind == JsonValueKind.String ? tag.GetString()! : "Defence",
                Boost(item));
        }
        if (!kinds.ContainsKey(GoalkeeperId)) throw new InvalidDataException("obstacle catalogue lacks the goalkeeper entry");
        return new ObstacleCatalogue(kinds);
    }

    /// <summary>A force field's most added speed (squared), from its strength and radius as the game builds it.</summary>
    private static double Boost(JsonElement item)
    {
        var kind = item.TryGetProperty("kind", out var k) && k.ValueKind == JsonValueKind.String ? k.GetString() : null;
        if (kind is not ("pushfield" or "pullfield")) return 0;
        return FastestGoal.FieldBoost(Number(item, "Gforce", 12), Number(item, "radius", 2.5));
    }

    private static double Number(JsonElement item, string name, double fallback)
        => item.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble() : fallback;

    /// <summary>The fastest possible goal on a layout of these rows, in seconds.</summary>
    public double FastestGoalSeconds(IEnumerable<int> obstacleIds)
        => FastestGoal.Seconds(obstacleIds.Sum(id => kinds.GetValueOrDefault(id)?.FieldBoost ?? 0));

    private static bool Flag(JsonElement item, string name)
        => item.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.True;

    /// <summary>May this player place the kind in a stadium of the given level?</summary>
    public static bool IsAvailable(ObstacleKind kind, int playerLevel, int stadiumLevel, IReadOnlySet<int> unlocked)
        => kind.Free || unlocked.Contains(kind.Id)
           || (kind.Level && kind.Amount <= playerLevel)
           || (kind.StadiumLevel && kind.Amount <= stadiumLevel);

    /// <summary>Reads and checks a list of obstacle rows: exactly five elements each — known catalogue
    /// id, x and z inside the pitch, 0–7 turns or null, a 24-bit colour — and the layout against the shared
    /// stadium rules (the builder applies the same ones).</summary>
    public IReadOnlyList<ObstacleRow> ParseRows(JsonElement rows, int minCount, int maxCount, int minReal = StadiumRules.DefaultMinRealObstacles)
    {
        var rules = new StadiumRules(minReal, maxCount);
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
            list.Add(new ObstacleRow((int)id, x, z, turns, color));
        }
        var verdict = rules.Check(list.Select(r => new PlacedObstacle(kinds[r.Id].Class, r.X, r.Z)).ToList());
        if (!verdict.Playable) throw ApiException.Bad(Reason(verdict.Fault));
        return list;
    }

    /// <summary>The answer's reason for a layout the stadium rules refuse.</summary>
    public static string Reason(StadiumFault fault) => fault switch
    {
        StadiumFault.TooMany => "too many obstacles",
        StadiumFault.Goalkeeper => "a stadium needs exactly one goalkeeper",
        StadiumFault.GoalkeeperOutsideGoalArea => "goalkeeper outside the goal area",
        StadiumFault.OutsideArea => "obstacle outside the placement area",
        StadiumFault.StartArea => "obstacle in the start area",
        StadiumFault.TooClose => "obstacles overlap",
        StadiumFault.TooFewReal => "too few obstacles in the ball's way",
        _ => "stadium cannot be played",
    };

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
