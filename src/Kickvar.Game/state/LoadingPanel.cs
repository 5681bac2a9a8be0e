using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>
/// Watchdog of a loading indicator: an indicator left up for 30 s opens the scene's connection panel (every frame
/// until it is hidden), so a request that never ends does not leave the player waiting forever.
/// </summary>
public sealed class LoadingPanel : Behaviour
{
    public Scene? m_Scene;
    public string sceneName = "";
    /// <summary>Counting while the indicator is shown.</summary>
    public bool flag;
    public float time_ = 30f;

    public override void OnEnable()
    {
        flag = true;
        time_ = 30f;
    }

    public override void OnDisable() => flag = false;

    public override void Update()
    {
        if (!flag) return;
        time_ -= Time.deltaTime;
        if (time_ > 0f) return;
        m_Scene = World.Scenes.ActiveScene;
        sceneName = m_Scene.name;
        switch (sceneName)
        {
            case LoadingMenuHandler.SceneName:
                World.Find(LoadingMenuHandler.CanvasName)?.GetComponent<LoadingMenuHandler>()?.OpenUI_NoInternet();
                break;
            case "GameScene":
                SceneCalls.Get<GameSceneMenuHandler>(World, "UICanvas-GameScene", nameof(GameSceneMenuHandler.OpenUI_ConnectionError))?.OpenUI_ConnectionError();
                break;
            case "HomeScene":
                SceneCalls.Get<HomeSecneMenuManager>(World, "UICanvas-HomeScene", nameof(HomeSecneMenuManager.OpenUI_ConnectionError))?.OpenUI_ConnectionError();
                break;
            case "TutorialScene":
                SceneCalls.Get<TutorialMenuHandler>(World, TutorialMenuHandler.CanvasName, nameof(TutorialMenuHandler.OpenUI_ConnectionError))?.OpenUI_ConnectionError();
                break;
            // Controllers of scenes still to come are reached by name until they exist.
            case "BuildScene": SceneCalls.Call(World, "UICanvas-BuildScene", "BuildSceneMenuManager", "OpenUI_ConnectionError"); break;
            case "PlayOnPlayersMap": SceneCalls.Call(World, "UICanvas-PlayOnPlayersMapScene", "PlayOnPlayersMapMenuHandler", "OpenUI_ConnectionError"); break;
        }
    }
}
