using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>
/// The third network's adapter on the "AdAdmin" object: its five zone ids, one per placement, read from the settings.
/// It can show its zone's video (the in-game video panel stands behind the network on the desktop), reporting to
/// <see cref="AdAdmin"/> as the first adapter does; the rotation does not ask it.
/// </summary>
public sealed class VideoAdThird : Behaviour
{
    /// <summary>The zone of each placement.</summary>
    public Dictionary<string, string> ZoneIds = new(StringComparer.Ordinal);
    public AdAdmin? adAdmin;

    private IRewardedVideoNetwork Network => Platform.Of(World).ThirdVideo;

    public override void Awake()
    {
        var settings = Settings.Of(World);
        foreach (var placement in AdAdmin.Placements)
            if (settings.Get("ThirdZone" + placement) is { Length: > 0 } zone) ZoneIds[placement] = zone;
    }

    /// <summary>Requests and shows the running placement's video; no zone, no fill or an error move to the next attempt.</summary>
    public void ShowAd()
    {
        if (!ZoneIds.TryGetValue(adAdmin?.PlacementName ?? "", out var zone)) { adAdmin?.ShowNextAgency(); return; }
        Network.Request(zone, id => Network.Show(World, id, new RewardedVideoEvents
        {
            Rewarded = () => adAdmin?.SetResult(),
            Closed = () => adAdmin?.HideLoading(),
            Error = _ => { adAdmin?.HideLoading(); adAdmin?.ShowNextAgency(); },
        }), _ => adAdmin?.ShowNextAgency());
    }
}
