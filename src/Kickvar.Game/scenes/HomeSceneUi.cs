using System.Numerics;
using Kickvar.Engine;
using Kickvar.Engine.UI;

namespace Kickvar.Game;

/// <summary>The home interface "UICanvas-HomeScene": header, main buttons, tutorial, loading, curtains and the panels.</summary>
public static partial class HomeSceneUi
{
    public static readonly Color Dim = new(0.02f, 0.04f, 0.1f, 0.6f);
    public static readonly Color Card = new(0.1f, 0.14f, 0.26f, 0.97f);
    public static readonly Color CardLine = new(1f, 1f, 1f, 0.08f);
    public static readonly Color Accent = new(1f, 0.8f, 0.2f);
    public static readonly Color Green = new(0.2f, 0.72f, 0.38f);
    public static readonly Color Red = new(0.86f, 0.28f, 0.26f);
    public static readonly Color Blue = new(0.22f, 0.5f, 0.92f);
    public static readonly Color Purple = new(0.55f, 0.3f, 0.85f);
    public static readonly Color Orange = new(0.96f, 0.55f, 0.15f);
    public static readonly Color Grey = new(0.38f, 0.42f, 0.52f);
    public static readonly Color Light = new(0.94f, 0.96f, 1f);

    public static HomeSecneMenuManager Build(HomeHandler hh, CameraHandler camera)
    {
        var canvas = UIObject.CreateCanvas("UICanvas-HomeScene", 10);
        var root = canvas.transform;
        var m = canvas.gameObject.AddComponent<HomeSecneMenuManager>();
        m.HH = hh;
        m.Camera = camera;
        hh.HomeSecneMenuManager = m;

        m.UI_Header = Header(root, m);
        m.MainPanel = MainPanel(root, m);
        Panels(root, m, hh);
        Tutorial(root, m, hh);

        var loading = UIObject.CreateImage("Loading", root, Vector2.Zero, RectTransform.CanvasSize, Dim);
        loading.rectTransform.Stretch();
        var spinner = UIObject.CreateImage("Spinner", loading.transform, new Vector2(0, 40), new Vector2(120, 120), Accent);
        spinner.type = ImageType.Filled;
        spinner.fillMethod = FillMethod.Radial360;
        spinner.cornerRadius = 60;
        spinner.raycastTarget = false;
        spinner.gameObject.AddComponent<Spinner>();
        UIObject.CreateText("Text", loading.transform, "کمی صبر کن…", 38, Color.white, TextAnchor.MiddleCenter, new Vector2(0, -70), new Vector2(500, 60));
        loading.gameObject.AddComponent<LoadingPanel>();
        loading.gameObject.SetActive(false);
        m.Loading = loading.gameObject;

        m.OpenPanelAnim = Curtain(root, "OpenPanelAnim", 1f, 0f);
        m.ClosePanelAnim = Curtain(root, "ClosePanelAnim", 0f, 1f);
        m.ClosePanelAnim.SetActive(false);
        return m;
    }

    // ---------------- header ----------------

    private static GameObject Header(Transform root, HomeSecneMenuManager m)
    {
        var bar = UIObject.Create("UI-Header", root);
        var rt = bar.Rect();
        rt.anchorMin = new Vector2(0, 1);
        rt.anchorMax = new Vector2(1, 1);
        rt.pivot = new Vector2(0.5f, 1);
        rt.sizeDelta = new Vector2(0, 130);
        rt.anchoredPosition = new Vector2(0, -12);
        var header = bar.AddComponent<Header>();
        var t = bar.transform;

        var avatar = UIObject.CreateButton("Avatar", t, new Vector2(292, -62), new Vector2(104, 104), "", Blue, Color.white, 20, 52);
        avatar.onClick.AddListener(m.OpenProfilePanel);
        var ring = UIObject.CreateImage("Ring", avatar.transform, Vector2.Zero, new Vector2(112, 112), new Color(1f, 1f, 1f, 0.85f));
        ring.cornerRadius = 56;
        ring.raycastTarget = false;
        ring.transform.SetAsFirstSibling();
        Face(avatar.transform);
        header.avatar = avatar.gameObject;
        var lvl = UIObject.CreateImage("LevelBadge", avatar.transform, new Vector2(-40, -40), new Vector2(50, 50), Accent);
        lvl.cornerRadius = 25;
        lvl.raycastTarget = false;
        header.Level = UIObject.CreateText("Level", lvl.transform, "0", 26, new Color(0.25f, 0.15f, 0f));
        header.Level.fontStyle = FontStyle.Bold;
        m.Notif2 = Badge(avatar.transform, new Vector2(40, 40));

        header.TextCoinNumber = Currency(t, "Coins", new Vector2(110, -62), Accent, new Color(0.85f, 0.6f, 0.05f));
        header.TextBallNumber = Currency(t, "Balls", new Vector2(-100, -62), Color.white, new Color(0.2f, 0.2f, 0.25f));

        var settings = UIObject.CreateButton("Settings", t, new Vector2(-296, -62), new Vector2(88, 88), "", new Color(0.06f, 0.1f, 0.2f, 0.85f), Color.white, 20, 44);
        settings.onClick.AddListener(m.UiSettingOpen);
        Gear(settings.transform);
        return bar;
    }

    private static Text Currency(Transform t, string name, Vector2 at, Color icon, Color iconInner)
    {
        var pill = UIObject.CreateImage(name, t, at, new Vector2(196, 70), new Color(0.06f, 0.1f, 0.2f, 0.85f));
        pill.cornerRadius = 35;
        pill.raycastTarget = false;
        var ic = UIObject.CreateImage("Icon", pill.transform, new Vector2(68, 0), new Vector2(56, 56), icon);
        ic.cornerRadius = 28;
        ic.raycastTarget = false;
        var inner = UIObject.CreateImage("Inner", ic.transform, Vector2.Zero, new Vector2(26, 26), iconInner);
        inner.cornerRadius = 13;
        inner.raycastTarget = false;
        var text = UIObject.CreateText("Number", pill.transform, "0", 32, Color.white, TextAnchor.MiddleCenter, new Vector2(-24, 0), new Vector2(130, 60));
        text.baseDirection = TextDirection.LeftToRight;
        text.fontStyle = FontStyle.Bold;
        return text;
    }

    /// <summary>A simple drawn face for the default avatar.</summary>
    private static void Face(Transform avatar)
    {
        foreach (int side in new[] { -1, 1 })
        {
            var eye = UIObject.CreateImage("Eye", avatar, new Vector2(side * 18, 12), new Vector2(14, 18), Color.white);
            eye.cornerRadius = 7;
            eye.raycastTarget = false;
        }
        var mouth = UIObject.CreateImage("Mouth", avatar, new Vector2(0, -20), new Vector2(40, 10), Color.white);
        mouth.cornerRadius = 5;
        mouth.raycastTarget = false;
    }

    private static void Gear(Transform button)
    {
        var outer = UIObject.CreateImage("Gear", button, Vector2.Zero, new Vector2(46, 46), Light);
        outer.cornerRadius = 23;
        outer.raycastTarget = false;
        for (int i = 0; i < 4; i++)
        {
            var tooth = UIObject.CreateImage("Tooth", button, Vector2.Zero, i % 2 == 0 ? new Vector2(60, 14) : new Vector2(14, 60), Light);
            tooth.cornerRadius = 4;
            tooth.raycastTarget = false;
        }
        var hole = UIObject.CreateImage("Hole", button, Vector2.Zero, new Vector2(20, 20), new Color(0.06f, 0.1f, 0.2f));
        hole.cornerRadius = 10;
        hole.raycastTarget = false;
    }

    private static GameObject Badge(Transform parent, Vector2 at)
    {
        var b = UIObject.CreateImage("Notif", parent, at, new Vector2(30, 30), Red);
        b.cornerRadius = 15;
        b.raycastTarget = false;
        UIObject.CreateText("Text", b.transform, "!", 22, Color.white).fontStyle = FontStyle.Bold;
        b.gameObject.SetActive(false);
        return b.gameObject;
    }

    // ---------------- main panel ----------------

    private static GameObject MainPanel(Transform root, HomeSecneMenuManager m)
    {
        var panel = UIObject.Create("MainPanel", root);
        panel.Rect().Stretch();
        var t = panel.transform;

        var play = UIObject.CreateButton("PlaySeason", t, new Vector2(0, -540), new Vector2(380, 130), "", Green, Color.white, 44, 65);
        play.onClick.AddListener(m.OpenGameScene);
        UIObject.CreateText("Text", play.transform, "شروع فصل", 50, Color.white, TextAnchor.MiddleCenter, new Vector2(-10, 4), new Vector2(300, 80)).fontStyle = FontStyle.Bold;
        var tri = UIObject.CreateImage("Play", play.transform, new Vector2(140, 0), new Vector2(50, 50), new Color(1f, 1f, 1f, 0.9f));
        tri.cornerRadius = 25;
        tri.raycastTarget = false;
        var triIn = UIObject.CreateImage("PlayIn", tri.transform, new Vector2(2, 0), new Vector2(18, 22), Green);
        triIn.cornerRadius = 3;
        triIn.raycastTarget = false;

        RoundButton(t, "Build", new Vector2(-260, -540), Orange, "ساخت", m.BuildStadiom, "+");
        RoundButton(t, "MyStadiums", new Vector2(260, -540), Blue, "ورزشگاه‌ها", m.OpenStudiomsPanel, "≡");
        RoundButton(t, "PlayModes", new Vector2(-260, -370), Purple, "حالت‌ها", m.OpenUI_PlayModes, "◆");
        RoundButton(t, "Competitive", new Vector2(260, -370), Red, "رقابتی", m.OpenCompotitiveMode, "★");

        // A column of small buttons on the right edge.
        SideButton(t, "News", new Vector2(294, 380), new Color(0.15f, 0.55f, 0.75f), "اخبار", m.OpenNewsPanel);
        SideButton(t, "Gifts", new Vector2(294, 270), new Color(0.85f, 0.3f, 0.45f), "هدیه", m.OpenUI_GiftsPanel);
        var friends = SideButton(t, "Friends", new Vector2(294, 160), new Color(0.2f, 0.62f, 0.45f), "دوستان", m.FriendReq);
        m.Notif1 = Badge(friends, new Vector2(30, 30));
        SideButton(t, "Leaderboards", new Vector2(294, 50), new Color(0.75f, 0.55f, 0.15f), "برترین‌ها", m.OpenUI_StadiumLeaderboards);
        return panel;
    }

    private static void RoundButton(Transform t, string name, Vector2 at, Color c, string label, Action click, string glyph)
    {
        var b = UIObject.CreateButton(name, t, at, new Vector2(130, 130), "", c, Color.white, 20, 65);
        b.onClick.AddListener(click);
        UIObject.CreateText("Glyph", b.transform, glyph, 56, Color.white, TextAnchor.MiddleCenter, new Vector2(0, 14), new Vector2(120, 70)).fontStyle = FontStyle.Bold;
        UIObject.CreateText("Label", b.transform, label, 24, Color.white, TextAnchor.MiddleCenter, new Vector2(0, -36), new Vector2(150, 36));
    }

    private static Transform SideButton(Transform t, string name, Vector2 at, Color c, string label, Action click)
    {
        var b = UIObject.CreateButton(name, t, at, new Vector2(108, 96), "", c, Color.white, 20, 26);
        b.onClick.AddListener(click);
        UIObject.CreateText("Label", b.transform, label, 21, Color.white, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(108, 40));
        return b.transform;
    }

    // ---------------- tutorial ----------------

    private static void Tutorial(Transform root, HomeSecneMenuManager m, HomeHandler hh)
    {
        var hand = UIObject.Create("HandCanvas", root);
        hand.Rect().Stretch();
        var ring = UIObject.CreateImage("Pointer", hand.transform, new Vector2(-260, -440), new Vector2(90, 90), new Color(1f, 0.85f, 0.2f, 0.9f));
        ring.cornerRadius = 45;
        ring.raycastTarget = false;
        ring.gameObject.AddComponent<Pulse>();
        hand.SetActive(false);
        m.HandCanvas = hand;

        var panels = UIObject.Create("UI_HomeTutorialPanels", root);
        panels.Rect().Stretch();
        m.UI_HomeTutorialPanels = panels;
        var pt = panels.transform;

        m.WelcomeToHome = Panel(pt, "WelcomeToHome", "به شهر خودت خوش آمدی!", "اینجا خانه توست: ورزشگاه‌هایت را می‌سازی، فصل بازی می‌کنی و در رقابت‌ها شرکت می‌کنی.", out var welcome);
        Buttons(welcome, ("بزن بریم", Green, m.TutWeclcombtn));

        m.TapToPlay = Hint(pt, "TapToPlay", "اول یک فصل بازی کن و سکه جمع کن!", new Vector2(0, -330), ("بازی", Green, m.TaptoPlayBtn));
        m.TapToBuild = Hint(pt, "TapToBuild", "حالا اولین ورزشگاهت را بساز!", new Vector2(0, -330), ("ساخت", Orange, m.TaptoBuildBtn));

        m.BuildFirstStadium = Panel(pt, "BuildFirstStadium", "اولین ورزشگاه", "روی یکی از زمین‌های خالی اولین ورزشگاهت را بساز.", out var first);
        Price(first.transform, new Vector2(0, -10), out var firstPrice);
        Buttons(first, ("بساز", Green, hh.BuildStudiom));
        first.transform.parent!.gameObject.AddComponent<PriceMirror>().Source = () => m.CreatePrice;
        first.transform.parent!.gameObject.GetComponent<PriceMirror>()!.Target = firstPrice;
        panels.SetActive(false);
    }

    private static GameObject Hint(Transform parent, string name, string text, Vector2 at, (string label, Color colour, Action click) button)
    {
        var box = UIObject.CreateImage(name, parent, at, new Vector2(560, 190), Card);
        box.cornerRadius = 30;
        UIObject.CreateText("Text", box.transform, text, 32, Light, TextAnchor.MiddleCenter, new Vector2(0, 40), new Vector2(520, 80));
        var b = UIObject.CreateButton("Button", box.transform, new Vector2(0, -44), new Vector2(240, 80), button.label, button.colour, Color.white, 34, 40);
        b.onClick.AddListener(button.click);
        box.gameObject.SetActive(false);
        return box.gameObject;
    }

    // ---------------- building blocks ----------------

    /// <summary>A dimmed full-screen panel with a centred card, a title and a line of text; hidden.</summary>
    public static GameObject Panel(Transform root, string name, string title, string body, out GameObject card, float height = 560f)
    {
        var panel = UIObject.CreateImage(name, root, Vector2.Zero, RectTransform.CanvasSize, Dim);
        panel.rectTransform.Stretch();
        var c = UIObject.CreateImage("Card", panel.transform, new Vector2(0, 20), new Vector2(620, height), Card);
        c.cornerRadius = 40;
        var stripe = UIObject.CreateImage("TitleBar", c.transform, new Vector2(0, height / 2f - 60), new Vector2(620, 120), CardLine);
        stripe.cornerRadius = 40;
        stripe.raycastTarget = false;
        var t = UIObject.CreateText("Title", c.transform, title, 46, Accent, TextAnchor.MiddleCenter, new Vector2(0, height / 2f - 60), new Vector2(580, 80));
        t.fontStyle = FontStyle.Bold;
        var text = UIObject.CreateText("Body", c.transform, body, 30, Light, TextAnchor.MiddleCenter, new Vector2(0, height / 2f - 175), new Vector2(560, 130));
        text.horizontalOverflow = HorizontalWrapMode.Wrap;
        text.lineSpacing = 1.2f;
        panel.gameObject.SetActive(false);
        card = c.gameObject;
        return panel.gameObject;
    }

    /// <summary>A row of one or two buttons at the foot of a card (more go in a column).</summary>
    public static void Buttons(GameObject card, params (string label, Color colour, Action click)[] buttons)
    {
        var size = card.Rect().sizeDelta;
        float foot = -size.Y / 2f + 75;
        if (buttons.Length <= 2)
        {
            for (int i = 0; i < buttons.Length; i++)
            {
                float x = buttons.Length == 1 ? 0 : (i == 0 ? 145 : -145);
                var b = UIObject.CreateButton(buttons[i].label, card.transform, new Vector2(x, foot), new Vector2(260, 90), buttons[i].label, buttons[i].colour, Color.white, 32, 45);
                b.onClick.AddListener(buttons[i].click);
            }
            return;
        }
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = UIObject.CreateButton(buttons[i].label, card.transform, new Vector2(0, foot + (buttons.Length - 1 - i) * 95), new Vector2(440, 82), buttons[i].label, buttons[i].colour, Color.white, 30, 41);
            b.onClick.AddListener(buttons[i].click);
        }
    }

    /// <summary>A price line with a coin; returns the number's text.</summary>
    public static GameObject Price(Transform card, Vector2 at, out Text number)
    {
        var pill = UIObject.CreateImage("Price", card, at, new Vector2(280, 80), new Color(0f, 0f, 0f, 0.3f));
        pill.cornerRadius = 40;
        pill.raycastTarget = false;
        var coin = UIObject.CreateImage("Coin", pill.transform, new Vector2(95, 0), new Vector2(54, 54), Accent);
        coin.cornerRadius = 27;
        coin.raycastTarget = false;
        var inner = UIObject.CreateImage("Inner", coin.transform, Vector2.Zero, new Vector2(24, 24), new Color(0.85f, 0.6f, 0.05f));
        inner.cornerRadius = 12;
        inner.raycastTarget = false;
        number = UIObject.CreateText("Number", pill.transform, "0", 40, Color.white, TextAnchor.MiddleCenter, new Vector2(-25, 0), new Vector2(180, 70));
        number.baseDirection = TextDirection.LeftToRight;
        number.fontStyle = FontStyle.Bold;
        return pill.gameObject;
    }

    /// <summary>A full-screen fade between two opacities (the scene's entry and exit curtains).</summary>
    private static GameObject Curtain(Transform root, string name, float from, float to)
    {
        var img = UIObject.CreateImage(name, root, Vector2.Zero, RectTransform.CanvasSize, new Color(0.03f, 0.05f, 0.1f, from));
        img.rectTransform.Stretch();
        img.raycastTarget = false;
        var a = img.gameObject.AddComponent<Animator>();
        a.useUnscaledTime = true;
        a.controller = new AnimatorController().AddState("Fade", new AnimationClip("fade", false,
            Tween.Custom("", (t, k) => { if (t.gameObject.GetComponent<Image>() is { } i) i.color = i.color.WithAlpha(from + (to - from) * k); }, 0f, 0.6f)));
        return img.gameObject;
    }
}

/// <summary>Turns a radial fill round and round (the loading indicator).</summary>
public sealed class Spinner : Behaviour
{
    public override void Update()
    {
        if (GetComponent<Image>() is not { } img) return;
        float t = Time.unscaledTime * 1.2f % 2f;
        img.fillClockwise = t < 1f;
        img.fillAmount = t < 1f ? t : 2f - t;
    }
}

/// <summary>Pulses its object's size (the tutorial's pointer).</summary>
public sealed class Pulse : Behaviour
{
    public override void Update()
    {
        float k = 1f + 0.15f * MathF.Sin(Time.unscaledTime * 5f);
        transform.localScale = new Vector3(k, k, 1f);
    }
}

/// <summary>Copies a price text into a second panel that shows the same price.</summary>
public sealed class PriceMirror : Behaviour
{
    public Func<Text?>? Source;
    public Text? Target;
    public override void Update()
    {
        if (Source?.Invoke() is { } s && Target is not null && Target.text != s.text) Target.text = s.text;
    }
}
