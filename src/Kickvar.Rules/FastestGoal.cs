namespace Kickvar.Rules;

/// <summary>
/// The least time in which a ball can get from a stadium's start point into its goal. Every kick starts the ball
/// from rest and nothing on the pitch pushes it forward but the kicks (and force fields), so before the box the
/// ball moves up the pitch at most at the dribbling kick's forward speed, and from the box at most at the shot's.
/// A force field can speed it up: a field of acceleration a and radius r adds at most 2·a·r to the square of the
/// speed (the work of the field from its centre to its edge), and may turn the sideways half of a kick forward, so
/// with fields the whole speed counts, not the forward part.
/// </summary>
public static class FastestGoal
{
    /// <summary>The fastest goal, in seconds, on the stadium template; <paramref name="fieldBoost"/> is the sum of
    /// 2·|a|·r over the stadium's force fields (0 without any).</summary>
    public static double Seconds(double fieldBoost = 0)
    {
        var dribble = Math.Max(0, Pitch.BoxEntryZ - Pitch.StartZ);
        var shot = Math.Max(0, Pitch.GoalEntryZ - Pitch.BoxEntryZ);
        return dribble / Fastest(Kick.DribbleSpeed, fieldBoost) + shot / Fastest(Kick.ShotSpeed, fieldBoost);
    }

    /// <summary>The speed up the pitch a kick of this forward speed can reach with the given boost.</summary>
    public static double Fastest(double forward, double fieldBoost)
        => fieldBoost <= 0 ? forward : Math.Sqrt(2 * forward * forward + fieldBoost);

    /// <summary>What one force field adds to the square of the ball's speed (mass 1).</summary>
    public static double FieldBoost(double acceleration, double radius) => 2 * Math.Abs(acceleration) * Math.Max(0, radius) / Kick.BallMass;
}
