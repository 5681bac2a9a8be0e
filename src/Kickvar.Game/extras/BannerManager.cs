using System.Numerics;
using Kickvar.Engine;
using Kickvar.Engine.UI;
using static Kickvar.Game.Palette;
using static Kickvar.Game.UiKit;

namespace Kickvar.Game;

/// <summary>
/// The banner along the bottom of the screen, on the persistent object "BannerManager" (itself a canvas above every
/// scene's interface, below the video panel): requested 2 s after start, shown once it has loaded, kept across scene
/// changes. The desktop's banner is a slim strip with the game's own announcements (the latest news title first,
/// when the server sent one), changing every few seconds. Taps go through it to whatever lies below.
/// </summary>
public sealed class BannerManager : Behaviour
{
    public const string ObjectName = Names.Objects.BannerManager;
    public const int SortingOrder = 900;
    /// <summary>The strip's height in canvas units.</summary>
    public const float Height = 42f;

    /// <summary>Scenes whose own tools fill the bottom of the screen: there the strip steps aside while they are shown.</summary>
    public static readonly IReadOnlySet<string> StepsAsideIn = new HashSet<string> { Names.Scenes.Build };

    /// <summary>The game's own announcements the strip cycles through.</summary>
    public static readonly IReadOnlyList<string> Announcements = new[]
    {
        Texts.Get("banner.Line.build"),
        Texts.Get("banner.Line.season"),
        Texts.Get("banner.Line.medals"),
        Texts.Get("banner.Line.friends"),
    };

    /// <summary>Seconds each announcement stays.</summary>
    public float Interval = 6f;
    public GameObject? Strip;
    public Text? Message;
    public bool Loaded, Shown;
    public int Index;
    private float _shownFor;

    /// <summary>The banner of a world, made (and kept across scene loads) on first use.</summary>
    public static BannerManager Ensure(World world)
    {
        if (world.FindIncludingInactive(ObjectName) is { IsDestroyed: false } go && go.GetComponent<BannerManager>() is { } existing) return existing;
        world.MakeCurrent();
        var canvas = UIObject.CreateCanvas(world, ObjectName, SortingOrder);
        GameObject.DontDestroyOnLoad(canvas.gameObject);
        return canvas.gameObject.AddComponent<BannerManager>();
    }

    public override void Start()
    {
        BannerAdInit();
        Invoke(reqbanner, 2f);
    }

    /// <summary>Configures the banner network with the application id.</summary>
    public void BannerAdInit() => World.Log.Write("banner network configured (" + (Settings.Of(World).Get("BannerAppId").Length > 0 ? "application id set" : "no application id") + ")");

    /// <summary>Creates the standard banner at the bottom; it is shown as soon as it reports loaded.</summary>
    public void reqbanner()
    {
        if (Strip is null) Build();
        Loaded = true;
        ShowBanner();
    }

    public void ShowBanner()
    {
        if (!Loaded) return;
        Shown = true;
        Strip?.SetActive(true);
    }

    public void HideBanner()
    {
        Shown = false;
        Strip?.SetActive(false);
    }

    /// <summary>What the strip says now: the latest news title (when there is one), then the game's own announcements.</summary>
    public string Current()
    {
        // The news is looked up once, and again only once it is gone or switched off (this runs every frame).
        if (_news is null || _news.IsDestroyed || !_news.gameObject.activeInHierarchy)
            _news = Gamemanager.Get<News>(World);
        bool withNews = _news is { HasItem: true, Title.Length: > 0 };
        int count = Announcements.Count + (withNews ? 1 : 0);
        int i = Index % count;
        return withNews ? (i == 0 ? _news!.Title : Announcements[i - 1]) : Announcements[i];
    }

    private News? _news;

    public override void Update()
    {
        if (Strip is not null && Shown)
        {
            bool aside = StepsAsideIn.Contains(World.Scenes.ActiveScene.name);
            if (Strip.activeSelf == aside) Strip.SetActive(!aside);
        }
        if (!Shown || Message is null) return;
        _shownFor += Time.unscaledDeltaTime;
        if (_shownFor >= Interval)
        {
            _shownFor = 0f;
            Index++;
        }
        var text = Current();
        if (Message.text != text) Message.text = text;
    }

    private void Build()
    {
        var strip = UIObject.CreateImage("Strip", transform, Vector2.Zero, new Vector2(Screen.CanvasWidth, Height), Night.WithAlpha(0.92f));
        var rt = strip.rectTransform;
        rt.anchorMin = new Vector2(0f, 0f);
        rt.anchorMax = new Vector2(1f, 0f);
        rt.pivot = new Vector2(0.5f, 0f);
        rt.anchoredPosition = Vector2.Zero;
        rt.sizeDelta = new Vector2(0f, Height);
        strip.raycastTarget = false;
        Rounded("Line", strip.transform, new Vector2(0, Height / 2f - 1f), new Vector2(Screen.CanvasWidth, 2f), Accent.WithAlpha(0.8f), 0);
        var tag = Rounded("Tag", strip.transform, new Vector2(Screen.CanvasWidth / 2f - 58f, 0), new Vector2(88, 30), Accent, 15);
        UIObject.CreateText("TagText", tag.transform, Texts.Get("banner.TagText.text"), 18, AccentInk).fontStyle = FontStyle.Bold;
        Message = FitLine(UIObject.CreateText("Message", strip.transform, "", 21, Color.white, TextAnchor.MiddleCenter,
            new Vector2(-50, 0), new Vector2(Screen.CanvasWidth - 140, Height - 8)), 16);
        Strip = strip.gameObject;
        Strip.SetActive(false);
    }
}
