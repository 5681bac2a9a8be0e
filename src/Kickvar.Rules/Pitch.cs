namespace Kickvar.Rules;

/// <summary>
/// The stadium template's geometry, in stadium-local units: a pitch with the goal on the line x = 0 at the +z end,
/// the ball's start near the −z end, the placement area obstacles stand in and the goal area the keeper keeps to.
/// </summary>
public static class Pitch
{
    public const float HalfWidth = 10.5f, BackZ = -22f, FrontZ = 22.5f;
    public const float GoalLineZ = 19.5f, GoalHalfWidth = 4f, CrossbarHeight = 3f, GoalDepth = 2f;
    /// <summary>The goal trigger begins this far behind the goal line (the ball has fully crossed it).</summary>
    public const float GoalTriggerBehindLine = 0.55f;
    public const float StartZ = -17f;
    /// <summary>Half the width, along x, of the band of the box from which a 45° shot meets the goal mouth.</summary>
    public const float BoxBand = 3f;
    /// <summary>Distance from the goal line at which the box ends.</summary>
    public const float BoxDepth = 9.5f;

    /// <summary>Bounds of any obstacle row: the pitch with room to spare.</summary>
    public const double MinX = -10, MaxX = 10, MinZ = -20, MaxZ = 20;

    /// <summary>The placement area (the builder's markers): every obstacle but the goalkeeper stands strictly inside.</summary>
    public const float AreaMinX = -9.5f, AreaMaxX = 9.5f, AreaMinZ = -14.5f, AreaMaxZ = 16f;

    /// <summary>The goal area the goalkeeper stands in: the width of the goal, from the line this far out.</summary>
    public const float GoalAreaDepth = 4f;
    public const float KeeperX = 0f, KeeperZ = 17.5f;

    /// <summary>Radius of the start area round the ball's start point that no obstacle may reach into.</summary>
    public const float StartAreaRadius = 2f;

    /// <summary>The nearest z at which the ball's sphere touches the box: its two 45° arms end, at their outer
    /// corner, half a band below the box's depth.</summary>
    public static double BoxNearZ => GoalLineZ - BoxDepth - BoxBand / 2.0;

    /// <summary>The ball's centre when its sphere first touches the box, coming up from the start.</summary>
    public static double BoxEntryZ => BoxNearZ - Kick.BallRadius;

    /// <summary>The ball's centre when its sphere first touches the goal trigger.</summary>
    public static double GoalEntryZ => GoalLineZ + GoalTriggerBehindLine - Kick.BallRadius;

    public static bool InPlacementArea(double x, double z) => AreaMinX < x && x < AreaMaxX && AreaMinZ < z && z < AreaMaxZ;

    public static bool InGoalArea(double x, double z)
        => Math.Abs(x) <= GoalHalfWidth && z >= GoalLineZ - GoalAreaDepth && z <= GoalLineZ;
}
