using Kickvar.Engine;
using Kickvar.Engine.UI;

namespace Kickvar.Game;

/// <summary>Offers to switch the device to another account that owns stadiums (the sign-in identity's account).</summary>
public sealed class AccountRecoverPanel : Behaviour
{
    public Text? RtlTextName;
    public Text? Level;
    /// <summary>The other account's token, held until the player decides; never shown.</summary>
    public string Token = "";
    public Scene? m_Scene;
    public string sceneName = "";

    public void setInfo(string token, string Name, string level)
    {
        Token = token;
        if (RtlTextName is not null) RtlTextName.text = Name;
        if (Level is not null) Level.text = level;
    }

    /// <summary>Switch: the returning player skips every tutorial; start again with the other account.</summary>
    public void OkBtn()
    {
        var prefs = World.Preferences;
        foreach (var key in PrefKeys.RecoveredAccountFlags) prefs.SetInt(key, 1);
        prefs.SetString(PrefKeys.Token, Token);
        NetHandler.Restart(World);
    }

    public void NoThanks()
    {
        m_Scene = World.Scenes.ActiveScene;
        sceneName = m_Scene.name;
        if (sceneName == LoadingMenuHandler.SceneName)
        {
            var menu = World.Find(LoadingMenuHandler.CanvasName)?.GetComponent<LoadingMenuHandler>();
            menu?.UI_NewUserLogin?.SetActive(true);
            gameObject.SetActive(false);
        }
        else if (sceneName == Names.Scenes.Home)
        {
            SceneMenus.Find<HomeSecneMenuManager>(World, Names.Canvases.Home, nameof(HomeSecneMenuManager.Backbtn))?.Backbtn();
        }
    }
}
