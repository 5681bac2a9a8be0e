using Kickvar.Engine;
using Kickvar.Engine.UI;

namespace Kickvar.Game;

/// <summary>The news panel of the home scene: the current announcement (title, body, optional picture and link) of the game manager's <see cref="News"/>.</summary>
public sealed class NewsPanel : Behaviour
{
    public Text? RtlTextTitle;
    public Text? RtlText;
    /// <summary>The picture view; its parent is the frame.</summary>
    public Image? ImageFromServer;
    public GameObject? LinkBtn;
    public GameObject? Okbtn;
    /// <summary>The news item on the game manager.</summary>
    public News? news;

    public override void OnEnable()
    {
        news ??= World.Find(Gamemanager.ObjectName)?.GetComponent<News>();
        string link = news?.Link ?? "";
        bool hasLink = link.Length > 0;
        Okbtn?.SetActive(!hasLink);
        LinkBtn?.SetActive(hasLink);
        if (RtlTextTitle is not null) RtlTextTitle.text = news?.Title ?? "";
        if (RtlText is not null) RtlText.text = news?.Body ?? "";
        // Pictures are not downloaded on the desktop: the frame stays hidden and the text carries the news.
        ImageFromServer?.transform.parent?.gameObject.SetActive(false);
    }

    /// <summary>Opens the news link in the browser and closes the panel.</summary>
    public void LinkBtnClick()
    {
        string link = news?.Link ?? "";
        if (link.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || link.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            Platform.Of(World).Browser.Open(link);
        Menu()?.Backbtn();
    }

    public void OkBtnClick() => Menu()?.Backbtn();

    private HomeSecneMenuManager? Menu() => World.Find(Names.Canvases.Home)?.GetComponent<HomeSecneMenuManager>();
}
