using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>
/// The game scene's delayed indicator for a season victory: it shows the scene's <see cref="Loading"/> indicator only
/// when the victory's answer takes longer than <see cref="TimeSce"/> seconds.
/// </summary>
public sealed class ActiveLoading : Behaviour
{
    public float TimeSce = 1f;
    public bool ReqSent;
    public float TempTimeSce;
    /// <summary>The indicator; the game scene menu's own <c>Loading</c> when not set.</summary>
    public GameObject? Loading;

    private GameObject? Indicator =>
        Loading ?? World.Find(Names.Canvases.Game)?.GetComponent<GameSceneMenuHandler>()?.Loading;

    public override void Start() => TempTimeSce = TimeSce;

    public override void LateUpdate()
    {
        if (!ReqSent) return;
        TimeSce -= Time.deltaTime;
        if (TimeSce <= 0f) Indicator?.SetActive(true);
    }

    /// <summary>The victory's answer arrived.</summary>
    public void Success()
    {
        ReqSent = false;
        TimeSce = TempTimeSce;
        Indicator?.SetActive(false);
    }
}
