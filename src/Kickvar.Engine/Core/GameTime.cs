namespace Kickvar.Engine;

/// <summary>The world's clocks. Scaled time stands still at <see cref="timeScale"/> 0; real time never does.</summary>
public sealed class GameTime
{
    /// <summary>Scaled seconds of the current frame (or of the fixed step while fixed updates run).</summary>
    public float deltaTime { get; internal set; }
    public float unscaledDeltaTime { get; internal set; }
    /// <summary>Scaled seconds since the world began.</summary>
    public float time { get; internal set; }
    public float unscaledTime { get; internal set; }
    public float realtimeSinceStartup => unscaledTime;
    public float fixedTime { get; internal set; }
    public int frameCount { get; internal set; }
    public float fixedDeltaTime { get; set; } = 0.02f;
    /// <summary>The longest frame the clocks accept, so one slow frame cannot make the fixed steps spiral.</summary>
    public float maximumDeltaTime { get; set; } = 1f / 3f;
    public bool inFixedTimeStep { get; internal set; }

    private float _timeScale = 1f;
    public float timeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f ? 0f : value;
    }

    /// <summary>Frame rate the host aims for (frames per second; 0 or less: as fast as possible).</summary>
    public int targetFrameRate { get; set; } = 60;

    internal float FixedAccumulator;
}
