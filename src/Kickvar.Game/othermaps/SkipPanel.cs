using System.Globalization;
using Kickvar.Engine;
using Kickvar.Engine.UI;

namespace Kickvar.Game;

/// <summary>The season's skip offer: pass over the stadium in play for balls; the price doubles with every skip.</summary>
public sealed class SkipPanel : Behaviour
{
    /// <summary>Shows the price in balls.</summary>
    public Text? TextNumber;

    private PreferenceStore Prefs => World.Preferences;

    public override void OnEnable()
    {
        Prefs.SetInt(PrefKeys.SkipLoss, 0);
        if (TextNumber is not null) TextNumber.text = Price.ToString(CultureInfo.InvariantCulture);
    }

    private int Price => Prefs.GetInt(PrefKeys.skipuseball, 50);

    /// <summary>Pays the price (reported a second later) and counts the stadium as won; refused without enough balls.</summary>
    public void SkipAct()
    {
        var user = Gamemanager.Get<userInfo>(World);
        int price = Price;
        if (user is null || user.Ball < price) return;
        Invoke(() =>
        {
            Gamemanager.Get<NetHandler>(World)?.SetCurrency(-price, 0, "");
            Prefs.SetInt(PrefKeys.skipuseball, price * 2);
        }, 1f);
        var menu = World.Find(Names.Canvases.Game)?.GetComponent<GameSceneMenuHandler>();
        menu?.gamePlay?.GoalAct();
        if (menu is not null)
        {
            int at = menu.OpenPanelStack.IndexOf(gameObject);
            if (at >= 0) menu.OpentPanelStackPop(at);
            else gameObject.SetActive(false);
        }
        else gameObject.SetActive(false);
    }
}
