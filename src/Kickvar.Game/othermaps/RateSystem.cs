using System.Collections;
using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>The rating panel at a season's end: four or five stars open the store's rating page, fewer say thank you.</summary>
public sealed class RateSystem : Behaviour
{
    /// <summary>A rating of <paramref name="Value"/> stars (1–5); the request is never shown again.</summary>
    public void RateBtn(int Value)
    {
        World.Preferences.SetInt(PrefKeys.Rate, 1);
        var menu = World.Find(Names.Canvases.Game)?.GetComponent<GameSceneMenuHandler>();
        if (Value >= 4)
        {
            // The store's rating page, in the browser on the desktop; without one configured, the store page. A page
            // that does not open changes nothing: the season end goes on all the same.
            var settings = Settings.Of(World);
            var link = settings.StoreRatingLink.Length > 0 ? settings.StoreRatingLink : settings.StorePageLink;
            if (link.Length > 0) Platform.Of(World).Browser.Open(link);
            // The panel closes on the way, so the scene's interface runs the rest.
            ((Behaviour?)menu ?? this).StartCoroutine(ContinueSeasonEnd(menu));
        }
        else menu?.OpenUI_RateDone();
    }

    private IEnumerator ContinueSeasonEnd(GameSceneMenuHandler? menu)
    {
        yield return new WaitForSeconds(1f);
        if (menu is not null)
        {
            if (menu.OpenPanelStack.Count > 0) menu.OpentPanelStackPop(menu.OpenPanelStack.Count - 1);
            menu.ShowExitPanel();
        }
        yield return new WaitForSeconds(0.5f);
        yield return new WaitForSecondsRealtime(0.2f);
        var op = World.Scenes.LoadSceneAsync(Names.Scenes.SeasonReward);
        yield return new WaitUntil(() => op.isDone);
    }
}
