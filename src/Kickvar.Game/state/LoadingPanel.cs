using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>
/// Watchdog of a loading indicator: an indicator left up for 30 s opens the scene's connection panel (every frame
/// until it is hidden), so a request that never ends does not leave the player waiting forever. Every scene guards
/// its indicator with <see cref="Guard"/>; the time is real time, so a paused game is guarded too.
/// </summary>
public sealed class LoadingPanel : Behaviour
{
    public Scene? m_Scene;
    public string sceneName = "";
    /// <summary>Counting while the indicator is shown.</summary>
    public bool flag;
    public float time_ = 30f;

    /// <summary>Puts the watchdog on a scene's loading indicator (once).</summary>
    public static GameObject Guard(GameObject indicator)
    {
        if (indicator.GetComponent<LoadingPanel>() is null) indicator.AddComponent<LoadingPanel>();
        return indicator;
    }

    public override void OnEnable()
    {
        flag = true;
        time_ = 30f;
    }

    public override void OnDisable() => flag = false;

    public override void Update()
    {
        if (!flag) return;
        time_ -= Time.unscaledDeltaTime;
        if (time_ > 0f) return;
        m_Scene = World.Scenes.ActiveScene;
        sceneName = m_Scene.name;
        ConnectionErrorPanels.Open(World, PanelScenes, hideLoading: false);
    }

    private static readonly HashSet<string> PanelScenes = new()
    {
        ConnectionErrorPanels.Loading, ConnectionErrorPanels.Game, ConnectionErrorPanels.Home, ConnectionErrorPanels.Tutorial,
        ConnectionErrorPanels.Build, ConnectionErrorPanels.OtherPlayers, Names.Scenes.SeasonReward,
    };
}
