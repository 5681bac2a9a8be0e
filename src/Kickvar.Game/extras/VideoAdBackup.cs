using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>
/// The second rewarded-video adapter on the "AdAdmin" object: maps the five placements to the second network's own
/// placement ids and shows the video when the network has one ready, else moves to the next attempt. A video watched
/// to the end grants through <see cref="AdAdmin.SetResult"/>; a failed one moves on; a skipped one grants nothing
/// (and takes the busy overlay away). The rotation of <see cref="AdAdmin"/> asks the first adapter only.
/// </summary>
public sealed class VideoAdBackup : Behaviour
{
    /// <summary>The second network's placement of the running request.</summary>
    public string PlacementId = "";
    public AdAdmin? adAdmin;

    private IBackupVideoNetwork Network => Platform.Of(World).BackupVideo;
    private Settings Settings => Settings.Of(World);

    /// <summary>The network starts with the Android game id, in test mode.</summary>
    public override void Start() => Network.Initialize(Settings.Get("BackupGameIdAndroid"), testMode: true);

    /// <summary>Chooses the second network's placement for the running placement (another keeps the previous one).</summary>
    public void SetUnitCode()
    {
        var placement = adAdmin?.PlacementName ?? "";
        if (AdAdmin.IsPlacement(placement) && Settings.Get("BackupPlacement" + placement) is { Length: > 0 } id) PlacementId = id;
    }

    /// <summary>Shows the placement's video if one is ready, else the next attempt.</summary>
    public void ShowAd()
    {
        SetUnitCode();
        if (Network.IsReady(PlacementId)) Network.Show(World, PlacementId, AdCallbackHanler);
        else adAdmin?.ShowNextAgency();
    }

    public void AdCallbackHanler(BackupVideoResult result)
    {
        switch (result)
        {
            case BackupVideoResult.Finished: adAdmin?.SetResult(); break;
            case BackupVideoResult.Failed: adAdmin?.ShowNextAgency(); break;
            // Closed early: no reward, and the overlay of the asking scene goes with the video.
            case BackupVideoResult.Skipped: adAdmin?.HideLoading(); break;
        }
    }
}
