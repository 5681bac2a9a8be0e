namespace Kickvar.Game;

/// <summary>
/// The few outside services the season scene uses — the special account ids and the store's rating page from the
/// settings, the system browser, analytics design events and rewarded videos — as replaceable entry points, so the
/// scene runs (and is tested) before and without those services. The program sets them at start-up.
/// </summary>
public static class SeasonServices
{
    /// <summary>Id of the house account (its stadiums carry the house badge).</summary>
    public static string HouseAccountId { get; set; } = "6b69636b7661720000000001";
    /// <summary>Id of the archive account.</summary>
    public static string ArchiveAccountId { get; set; } = "6b69636b7661720000000002";
    /// <summary>Address of the game's rating page in the store.</summary>
    public static string StoreRatingAddress { get; set; } = "";
    /// <summary>Opens an address in the system browser.</summary>
    public static Action<string> OpenLink { get; set; } = _ => { };
    /// <summary>Sends an analytics design event.</summary>
    public static Action<string> DesignEvent { get; set; } = _ => { };
    /// <summary>Shows a rewarded video for a placement and calls the reward when it was watched.</summary>
    public static Action<string, Action> ShowRewardedVideo { get; set; } = (_, reward) => reward();
}
