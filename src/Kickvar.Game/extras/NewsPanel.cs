using System.Reflection;
using Kickvar.Engine;
using Kickvar.Engine.UI;

namespace Kickvar.Game;

/// <summary>
/// The news panel of the home scene: the current announcement (title, body, optional picture and link) of the news
/// holder on the game manager. It reads the holder's fields by name, so it works with whichever holder the game
/// manager carries.
/// </summary>
public sealed class NewsPanel : Behaviour
{
    public Text? RtlTextTitle;
    public Text? RtlText;
    /// <summary>The picture view; its parent is the frame.</summary>
    public Image? ImageFromServer;
    public GameObject? LinkBtn;
    public GameObject? Okbtn;
    /// <summary>The news holder on the game manager.</summary>
    public Component? news;

    public override void OnEnable()
    {
        news ??= SceneCalls.Find(World, "Gamemanager", "News");
        string link = Read(news, "Link"), image = Read(news, "ImageUrl");
        bool hasLink = link.Length > 0;
        Okbtn?.SetActive(!hasLink);
        LinkBtn?.SetActive(hasLink);
        if (RtlTextTitle is not null) RtlTextTitle.text = Read(news, "Title");
        if (RtlText is not null) RtlText.text = Read(news, "Body");
        // Pictures are not downloaded on the desktop: the frame stays hidden and the text carries the news.
        ImageFromServer?.transform.parent?.gameObject.SetActive(false);
        _ = image;
    }

    /// <summary>Opens the news link in the browser and closes the panel.</summary>
    public void LinkBtnClick()
    {
        string link = Read(news, "Link");
        if (link.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || link.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            Platform.Of(World).Browser.Open(link);
        Menu()?.Backbtn();
    }

    public void OkBtnClick() => Menu()?.Backbtn();

    private HomeSecneMenuManager? Menu() => World.Find("UICanvas-HomeScene")?.GetComponent<HomeSecneMenuManager>();

    /// <summary>A text field or property of the news holder; empty when there is none.</summary>
    public static string Read(object? holder, string name)
    {
        if (holder is null) return "";
        var t = holder.GetType();
        var v = t.GetField(name, BindingFlags.Public | BindingFlags.Instance)?.GetValue(holder)
                ?? t.GetProperty(name, BindingFlags.Public | BindingFlags.Instance)?.GetValue(holder);
        return v?.ToString() ?? "";
    }
}
