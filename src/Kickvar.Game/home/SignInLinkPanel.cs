using Kickvar.Engine;
using Kickvar.Engine.UI;

namespace Kickvar.Game;

/// <summary>
/// The home's answer to a sign-in page that no browser could open: while the profile panel (with its link button)
/// is shown, a link the browser could not open is shown on <see cref="Panel"/> for the player to copy into a browser
/// of his own, so pressing the link button never ends in nothing.
/// </summary>
public sealed class SignInLinkPanel : Behaviour
{
    public GameObject? Panel, Copied;
    public Text? LinkText;
    public HomeSecneMenuManager? HomeSecneMenuManager;

    public override void OnEnable() => Platform.Of(World).Browser.NotOpened += Show;
    public override void OnDisable() => Platform.Of(World).Browser.NotOpened -= Show;

    /// <summary>Shows the link (on the main thread: the browser is asked from the link button).</summary>
    public void Show(string url)
    {
        var world = World;
        world.Post(() =>
        {
            if (IsDestroyed || Panel is null) return;
            if (LinkText is not null) LinkText.text = url;
            Copied?.SetActive(false);
            HomeSecneMenuManager?.OpentPanelStackPush(Panel);
            Panel.SetActive(true);
        });
    }

    public void CopyLink()
    {
        if (LinkText is null) return;
        Clipboard.Of(World).SetText(LinkText.text);
        Copied?.SetActive(true);
    }
}
