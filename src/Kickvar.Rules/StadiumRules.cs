namespace Kickvar.Rules;

/// <summary>What an obstacle is to the rules: it stops the ball, it is a force field, it is painted on the grass,
/// or it is the goalkeeper.</summary>
public enum ObstacleClass { Solid, Field, Logo, Goalkeeper }

/// <summary>One placed obstacle as the rules see it: its class and its centre on the pitch.</summary>
public readonly record struct PlacedObstacle(ObstacleClass Class, double X, double Z);

/// <summary>Why a stadium cannot be played (the first rule it breaks).</summary>
public enum StadiumFault
{
    None,
    /// <summary>More obstacles than a stadium may hold.</summary>
    TooMany,
    /// <summary>No goalkeeper, or more than one.</summary>
    Goalkeeper,
    /// <summary>The goalkeeper stands outside the goal area.</summary>
    GoalkeeperOutsideGoalArea,
    /// <summary>An obstacle stands outside the placement area.</summary>
    OutsideArea,
    /// <summary>An obstacle reaches into the area round the ball's start.</summary>
    StartArea,
    /// <summary>Two obstacles stand closer than the minimum spacing.</summary>
    TooClose,
    /// <summary>Too few obstacles that stand in the ball's way (logos and the goalkeeper do not count).</summary>
    TooFewReal,
}

/// <summary>The outcome of the rules: the fault, and the index of an obstacle that breaks it (−1 for the whole
/// stadium).</summary>
public readonly record struct StadiumVerdict(StadiumFault Fault, int Index = -1)
{
    public bool Playable => Fault == StadiumFault.None;
}

/// <summary>
/// What makes a stadium playable, applied alike by the builder (before a layout is saved, test-played, imported
/// or registered) and by the server (before it registers one): exactly one goalkeeper inside the goal area, the
/// start area clear, every other obstacle inside the placement area, no two obstacles closer than the minimum
/// spacing (obstacles among obstacles, logos among logos), and a minimum of obstacles in the ball's way.
/// </summary>
public sealed record StadiumRules(int MinRealObstacles = StadiumRules.DefaultMinRealObstacles,
    int MaxObstacles = StadiumRules.DefaultMaxObstacles, double MinSpacing = StadiumRules.DefaultMinSpacing)
{
    public const int DefaultMinRealObstacles = 3;
    public const int DefaultMaxObstacles = 200;
    /// <summary>No kind is thinner than this: two centres closer stand in one another.</summary>
    public const double DefaultMinSpacing = 0.8;

    public static StadiumRules Default { get; } = new();

    public StadiumVerdict Check(IReadOnlyList<PlacedObstacle> obstacles)
    {
        if (obstacles.Count > MaxObstacles) return new(StadiumFault.TooMany);
        int keeper = -1, real = 0;
        for (int i = 0; i < obstacles.Count; i++)
        {
            var o = obstacles[i];
            if (!double.IsFinite(o.X) || !double.IsFinite(o.Z)) return new(StadiumFault.OutsideArea, i);
            if (o.Class == ObstacleClass.Goalkeeper)
            {
                if (keeper >= 0) return new(StadiumFault.Goalkeeper, i);
                keeper = i;
                if (!Pitch.InGoalArea(o.X, o.Z)) return new(StadiumFault.GoalkeeperOutsideGoalArea, i);
            }
            else
            {
                if (!Pitch.InPlacementArea(o.X, o.Z)) return new(StadiumFault.OutsideArea, i);
                if (o.Class != ObstacleClass.Logo) real++;
            }
            double sx = o.X, sz = o.Z - Pitch.StartZ;
            if (o.Class != ObstacleClass.Logo && sx * sx + sz * sz < Pitch.StartAreaRadius * Pitch.StartAreaRadius)
                return new(StadiumFault.StartArea, i);
        }
        if (keeper < 0) return new(StadiumFault.Goalkeeper);
        var close = TooClose(obstacles, logos: false);
        if (close < 0) close = TooClose(obstacles, logos: true);
        if (close >= 0) return new(StadiumFault.TooClose, close);
        if (real < MinRealObstacles) return new(StadiumFault.TooFewReal);
        return new(StadiumFault.None);
    }

    /// <summary>The index of an obstacle closer than the spacing to an earlier one of the same layer, or −1. The
    /// obstacles go into a grid of cells one spacing wide, so each is compared only with the nine cells round it:
    /// linear in the number of obstacles, however they are packed.</summary>
    private int TooClose(IReadOnlyList<PlacedObstacle> obstacles, bool logos)
    {
        if (MinSpacing <= 0) return -1;
        var cells = new Dictionary<(long, long), List<int>>();
        var min2 = MinSpacing * MinSpacing;
        for (int i = 0; i < obstacles.Count; i++)
        {
            var o = obstacles[i];
            if ((o.Class == ObstacleClass.Logo) != logos) continue;
            long cx = (long)Math.Floor(o.X / MinSpacing), cz = (long)Math.Floor(o.Z / MinSpacing);
            for (long dx = -1; dx <= 1; dx++)
                for (long dz = -1; dz <= 1; dz++)
                {
                    if (!cells.TryGetValue((cx + dx, cz + dz), out var near)) continue;
                    foreach (var j in near)
                    {
                        double ex = obstacles[j].X - o.X, ez = obstacles[j].Z - o.Z;
                        if (ex * ex + ez * ez < min2) return i;
                    }
                }
            if (!cells.TryGetValue((cx, cz), out var own)) cells[(cx, cz)] = own = new List<int>(2);
            own.Add(i);
        }
        return -1;
    }
}
