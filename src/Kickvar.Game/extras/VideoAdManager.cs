using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>
/// The rewarded-video adapter on the "AdAdmin" object: initialises the video network, picks the zone of the
/// placement asked for, requests a video and shows it, reporting the outcome to <see cref="AdAdmin"/>.
/// </summary>
public sealed class VideoAdManager : Behaviour
{
    /// <summary>The zone chosen by the last request (a placement without a zone keeps the previous one).</summary>
    public string ZoneId = "";
    /// <summary>The response id of the last filled request (one slot shared by every request).</summary>
    public string ResponseId = "";
    public AdAdmin? adAdmin;

    private IRewardedVideoNetwork Network => Platform.Of(World).Video;
    private Settings Settings => Settings.Of(World);

    public override void Start() => Invoke(InitialVideoAds, 2f);

    /// <summary>Initialises the network with the application key; the outcome is only logged.</summary>
    public void InitialVideoAds() =>
        Network.Initialize(Settings.Get("VideoAppKey"), () => World.Log.Write("video network ready"), e => World.Log.Write("video network not ready: " + e));

    /// <summary>Initialises again, chooses the zone of the running placement and requests a video for it.</summary>
    public void SetUnitCode()
    {
        InitialVideoAds();
        var placement = adAdmin?.PlacementName ?? "";
        if (AdAdmin.IsPlacement(placement) && Settings.Get("VideoZone" + placement) is { Length: > 0 } zone) ZoneId = zone;
        Request();
    }

    /// <summary>Asks the network for a video of the chosen zone; a response is shown, an error moves to the next attempt.</summary>
    public void Request() => Network.Request(ZoneId, id =>
    {
        ResponseId = id;
        Show();
    }, error =>
    {
        World.Log.Write("Error " + error);
        adAdmin?.ShowNextAgency();
    });

    /// <summary>Shows the remembered response: the reward only on the rewarded event.</summary>
    public void Show() => Network.Show(World, ResponseId, new RewardedVideoEvents
    {
        Opened = () => World.Log.Write("video opened"),
        Rewarded = () => adAdmin?.SetResult(),
        Closed = () => adAdmin?.HideLoading(),
        Error = e =>
        {
            adAdmin?.HideLoading();
            World.Log.Write("video error " + e);
            adAdmin?.ShowNextAgency();
        },
    });
}
