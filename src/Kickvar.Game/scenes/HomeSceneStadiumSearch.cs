using System.Numerics;
using Kickvar.Engine;
using Kickvar.Engine.UI;
using static Kickvar.Game.Palette;
using static Kickvar.Game.UiKit;

namespace Kickvar.Game;

// The home screen's search for another player's stadiums by that player's code.
public static partial class HomeSceneUi
{
    /// <summary>Rows the search shows at most (a player has at most this many slots).</summary>
    public const int SearchRows = 4;

    /// <summary>The search panel, hidden; returns it for the main panel's button.</summary>
    private static GameObject StadiumSearch(Transform root, HomeSecneMenuManager m)
    {
        var panel = Panel(root, "UI_StadiumCodeSearch", "جستجوی ورزشگاه", "کد سازنده را وارد کن تا ورزشگاه‌هایش را ببینی.", out var card, 900f);
        var search = panel.AddComponent<StadiumCodeSearch>();
        var input = UIObject.CreateInputField("CodeInput", card.transform, new Vector2(70, 200), new Vector2(400, 86), "کد سازنده");
        input.characterLimit = 13;
        input.gameObject.AddComponent<InputTextController>().input = input;
        search.CodeInput = input;
        Pill("SearchButton", card.transform, new Vector2(-215, 200), new Vector2(150, 86), "جستجو", Green, 30, search.Search);
        search.ResultTitle = FitLine(UIObject.CreateText("ResultTitle", card.transform, "", 30, Accent, TextAnchor.MiddleCenter, new Vector2(0, 110), new Vector2(560, 50)), 20);
        for (int i = 0; i < SearchRows; i++)
        {
            var rowImage = Rounded("Row" + i, card.transform, new Vector2(0, 20 - i * 110), new Vector2(560, 96), new Color(0f, 0f, 0f, 0.25f), 24);
            var row = rowImage.gameObject.AddComponent<StadiumSearchRow>();
            row.Name = FitLine(UIObject.CreateText("Name", rowImage.transform, "", 30, Color.white, TextAnchor.MiddleRight, new Vector2(70, 18), new Vector2(380, 44)), 18);
            row.Info = FitLine(UIObject.CreateText("Info", rowImage.transform, "", 22, Pale, TextAnchor.MiddleRight, new Vector2(70, -22), new Vector2(380, 34)), 16);
            row.playBtn = Pill("playBtn", rowImage.transform, new Vector2(-200, 0), new Vector2(130, 70), "بازی", Blue, 28, () => search.Play(row)).gameObject;
            rowImage.gameObject.SetActive(false);
            search.Rows.Add(row);
        }
        Buttons(card, ("بستن", Grey, m.Backbtn));
        return panel;
    }

    /// <summary>Opens the code search on the home menu's panel stack.</summary>
    private static void OpenStadiumSearch(HomeSecneMenuManager m, GameObject panel)
    {
        m.OpentPanelStackPush(panel);
        panel.SetActive(true);
    }
}
