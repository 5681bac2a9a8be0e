using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>How a video of the second network ended: watched to the end, skipped, or failed.</summary>
public enum BackupVideoResult { Finished, Skipped, Failed }

/// <summary>The second video network: initialised with a game id, shows a video of a placement when one is ready.</summary>
public interface IBackupVideoNetwork
{
    void Initialize(string gameId, bool testMode);
    bool IsReady(string placementId);
    void Show(World world, string placementId, Action<BackupVideoResult> done);
}

/// <summary>
/// The desktop's stand-in for the second network: ready for every known placement once initialised with a game id,
/// and "shown" as the in-game video panel (<see cref="RewardedVideoPanel"/>): watched to the end is Finished, closed
/// early Skipped, an error Failed.
/// </summary>
public sealed class LocalBackupVideoNetwork : IBackupVideoNetwork
{
    public float Seconds { get; set; } = 5f;
    public bool Initialized { get; private set; }
    public bool TestMode { get; private set; }
    /// <summary>Set to make every placement report not ready (tests).</summary>
    public bool NoFill { get; set; }
    /// <summary>Placements shown, in order.</summary>
    public List<string> Shown { get; } = new();

    public void Initialize(string gameId, bool testMode)
    {
        Initialized = gameId.Length > 0;
        TestMode = testMode;
    }

    public bool IsReady(string placementId) => Initialized && !NoFill && placementId.Length > 0;

    public void Show(World world, string placementId, Action<BackupVideoResult> done)
    {
        if (!IsReady(placementId)) { done(BackupVideoResult.Failed); return; }
        Shown.Add(placementId);
        bool finished = false;
        RewardedVideoPanel.Open(world, Seconds, new RewardedVideoEvents
        {
            Rewarded = () => { finished = true; done(BackupVideoResult.Finished); },
            Closed = () => { if (!finished) done(BackupVideoResult.Skipped); },
            Error = _ => done(BackupVideoResult.Failed),
        });
    }
}

/// <summary>The install tracker: told of a normal event after each rewarded video.</summary>
public interface IInstallTracker
{
    void NormalEvent();
}

/// <summary>The desktop's install tracker: it keeps count of the events it is told of and sends nothing anywhere.</summary>
public sealed class LocalInstallTracker : IInstallTracker
{
    public int NormalEvents { get; private set; }
    public void NormalEvent() => NormalEvents++;
}
