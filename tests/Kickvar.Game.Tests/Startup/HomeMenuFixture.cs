using Kickvar.Engine;

namespace Kickvar.Game.Tests.Startup;

/// <summary>
/// The home menu on its canvas with only what the request client and the watchers reach: the loading indicator
/// (shown), the panels they open, the closing curtain and, optionally, open panels on its stack. The menu's own
/// start-up needs the whole home scene and is switched off.
/// </summary>
internal static class HomeMenuFixture
{
    public static HomeSecneMenuManager Build(string canvas = "UICanvas-HomeScene", int openPanels = 0)
    {
        var go = new GameObject(canvas);
        var menu = go.AddComponent<HomeSecneMenuManager>();
        menu.enabled = false;
        menu.Loading = Child(go, "Loading", active: true);
        menu.UI_ConnectionError = Child(go, "UI_ConnectionError");
        menu.UI_StadiumNotreviewed = Child(go, "UI_StadiumNotreviewed");
        menu.UI_CompetitiveModeNotActive = Child(go, "UI_CompetitiveModeNotActive");
        menu.ExitPanel = Child(go, "ExitPanel");
        menu.ClosePanelAnim = Child(go, "ClosePanelAnim");
        for (int i = 0; i < openPanels; i++) menu.OpenPanelStack.Add(Child(go, "Panel" + i, active: true));
        return menu;
    }

    private static GameObject Child(GameObject parent, string name, bool active = false)
    {
        var child = new GameObject(name);
        child.transform.SetParent(parent.transform, false);
        child.SetActive(active);
        return child;
    }
}
