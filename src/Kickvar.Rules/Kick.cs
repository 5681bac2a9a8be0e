namespace Kickvar.Rules;

/// <summary>
/// The ball and its kicks. A kick is one physics step of continuous force on a ball at rest, so the speed it gives
/// is force · step ÷ mass: a dribbling kick leaves at <see cref="DribbleSpeed"/> forward and as much sideways, the
/// shot at goal at <see cref="ShotSpeed"/>. The game tunes its ball with these values and the server bounds the
/// time a goal takes with them.
/// </summary>
public static class Kick
{
    public const float BallRadius = 0.35f;
    public const float BallMass = 1f;
    public const float BallDrag = 0.7f;
    /// <summary>Seconds of one physics step, the time a kick's force acts.</summary>
    public const float PhysicsStep = 0.02f;
    /// <summary>Horizontal and vertical strength of a dribbling kick.</summary>
    public const float ShootForceStart = 25f;
    public const float UpForceStart = 350f;
    /// <summary>Horizontal and vertical strength of the shot at goal.</summary>
    public const float FinalForce = 50f;
    public const float FinalUpForce = 350f;
    /// <summary>The kick's force along each horizontal axis is this factor times its strength.</summary>
    public const float HorizontalFactor = 10f;

    /// <summary>Forward (and sideways) speed of a dribbling kick, in units a second.</summary>
    public static double DribbleSpeed => SpeedOf(ShootForceStart);

    /// <summary>Forward (and sideways) speed of the shot at goal, in units a second.</summary>
    public static double ShotSpeed => SpeedOf(FinalForce);

    /// <summary>The forward speed a kick of this strength gives a ball at rest.</summary>
    public static double SpeedOf(float strength) => HorizontalFactor * strength * PhysicsStep / BallMass;
}
