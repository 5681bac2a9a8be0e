using Kickvar.Engine;

namespace Kickvar.Game;

// The home menu as the rest of the game reaches a scene's interface.
public sealed partial class HomeSecneMenuManager : ISceneMenu
{
    GameObject? ISceneMenu.LoadingIndicator => Loading;
    void ISceneMenu.OpenConnectionErrorPanel() => OpenUI_ConnectionError();
    void ISceneMenu.ReopenCurtain() => ShowEnterAnim();
    void ISceneMenu.OpenComingSoonPanel() => OpenUI_ComingSoon();
}
