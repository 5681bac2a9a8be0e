using System.Text.Json;
using Kickvar.Rules;
using Kickvar.Server.Data;

namespace Kickvar.Server;

/// <summary>
/// The server's side of the fastest possible goal (the shared rules' <see cref="FastestGoal"/>): a victory or a
/// competitive goal reported sooner after its stadium came into play than a ball can get into that stadium's goal
/// is refused. The layout matters only through its force fields, so a report slower than the fastest goal of a
/// pitch without any never needs the layout.
/// </summary>
internal static class GoalTimes
{
    private static ObstacleCatalogue? catalogue;

    /// <summary>The catalogue the fields' strengths come from (set once at start; every server reads the same file).</summary>
    public static void Use(ObstacleCatalogue kinds) => catalogue = kinds;

    /// <summary>The fastest goal of a pitch without force fields: no layout is slower.</summary>
    public static double Slowest => FastestGoal.Seconds();

    /// <summary>The fastest goal of a layout given as its wire rows.</summary>
    public static double Seconds(JsonElement rows)
    {
        // A stadium's wire object carries its rows as "obstacles".
        if (rows.ValueKind == JsonValueKind.Object && rows.TryGetProperty("obstacles", out var inner)) rows = inner;
        if (rows.ValueKind != JsonValueKind.Array) return Slowest;
        var ids = new List<int>();
        foreach (var row in rows.EnumerateArray())
            if (row.ValueKind == JsonValueKind.Array && row.GetArrayLength() > 0 && row[0].TryGetInt32(out var id)) ids.Add(id);
        return catalogue?.FastestGoalSeconds(ids) ?? Slowest;
    }

    /// <summary>The fastest goal of a layout stored as JSON text.</summary>
    public static double Seconds(string rowsJson)
    {
        using var doc = JsonDocument.Parse(rowsJson);
        return Seconds(doc.RootElement);
    }

    /// <summary>Is a goal <paramref name="elapsedSeconds"/> after the stadium came into play too soon? A bound of
    /// <paramref name="floorSeconds"/> ≤ 0 turns the check off (the embedded server of one local player).
    /// <paramref name="layout"/> is asked only when the answer depends on it.</summary>
    public static bool TooSoon(double elapsedSeconds, double floorSeconds, Func<double> layout)
    {
        if (floorSeconds <= 0) return false;
        if (elapsedSeconds < floorSeconds) return true;
        if (elapsedSeconds >= Slowest) return false;
        return elapsedSeconds < layout();
    }

    /// <summary>The same for a stadium whose stored row is read only when needed.</summary>
    public static bool TooSoon(DbSession s, string stadiumId, long elapsedMs, double floorSeconds)
        => TooSoon(elapsedMs / 1000.0, floorSeconds, () => StadiumStore.Get(s, stadiumId) is { } row ? Seconds(row.Obstacles) : Slowest);
}
