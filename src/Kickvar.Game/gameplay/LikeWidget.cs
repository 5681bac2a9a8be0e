using Kickvar.Engine;
using Kickvar.Engine.UI;

namespace Kickvar.Game;

/// <summary>
/// What a vote on the like widget shows: the buttons swell (the widget's animator) and stop taking taps, a thank-you
/// line under them says which way the player voted, and the widget goes 3 s later.
/// </summary>
public static class LikeWidget
{
    public const float Lifetime = 3f;

    public static void Voted(GameObject panel, bool like)
    {
        if (panel.GetComponentInChildren<Animator>(true) is { } a)
        {
            a.SetBool("Like", like);
            a.SetBool("Dislike", !like);
            a.enabled = true;
        }
        foreach (var b in panel.GetComponentsInChildren<Button>(true)) b.interactable = false;
        if (panel.transform.Find("Thanks") is { } thanks)
        {
            if (thanks.GetComponent<Text>() is { } text) text.text = like ? Texts.Get("game.LikeWidget.liked") : Texts.Get("game.LikeWidget.disliked");
            thanks.gameObject.SetActive(true);
        }
        GameObject.Destroy(panel, Lifetime);
    }
}
