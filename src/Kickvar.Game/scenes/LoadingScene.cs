using System.Numerics;
using Kickvar.Engine;
using Kickvar.Engine.UI;
using Color = Kickvar.Engine.Color;

namespace Kickvar.Game;

/// <summary>
/// "01-LoadingScene": the game manager, the sign-in receivers and the canvas "UICanvas-LoadingScene" with the loading
/// screen and every panel start-up may stop on.
/// </summary>
public static class LoadingScene
{
    private static readonly Color Pitch = Color.FromHex("#1E6B3A");
    private static readonly Color PitchDark = Color.FromHex("#154D2A");
    private static readonly Color Line = new(1f, 1f, 1f, 0.18f);
    private static readonly Color Card = Color.FromHex("#FDFBF5");
    private static readonly Color Ink = Color.FromHex("#1D2B22");
    private static readonly Color Primary = Color.FromHex("#F2B705");
    private static readonly Color Secondary = Color.FromHex("#E4EDE6");
    private static readonly Color Shade = new(0f, 0f, 0f, 0.62f);

    public static void Build(World world)
    {
        var gm = Gamemanager.Ensure(world);
        LoginDeepLink.Ensure(world);
        var net = gm.GetComponent<NetHandler>();

        var canvas = UIObject.CreateCanvas(LoadingMenuHandler.CanvasName);
        var root = canvas.transform;
        var menu = canvas.gameObject.AddComponent<LoadingMenuHandler>();
        var signIn = canvas.gameObject.AddComponent<SigninScript>();
        canvas.gameObject.AddComponent<silently_signin>();

        // ---- the loading screen ----
        var open = FullScreen("OpenPanelAnim", root, Pitch);
        PitchLines(open.transform);
        UIObject.CreateText("Title", open.transform, "کیک‌وار", 112, Color.white, position: new Vector2(0, 260), size: new Vector2(640, 160)).fontStyle = FontStyle.Bold;
        UIObject.CreateText("Slogan", open.transform, "هر ضربه، یک قدم تا دروازه", 34, new Color(1, 1, 1, 0.85f), position: new Vector2(0, 160), size: new Vector2(640, 60));
        var loading = UIObject.Create("Loading", open.transform);
        loading.Rect().sizeDelta = new Vector2(480, 160);
        loading.Rect().anchoredPosition = new Vector2(0, -300);
        loading.AddComponent<LoadingPanel>();
        var track = UIObject.CreateImage("Track", loading.transform, new Vector2(0, 0), new Vector2(440, 22), PitchDark);
        track.cornerRadius = 11;
        var bar = UIObject.CreateImage("Bar", loading.transform, new Vector2(0, 0), new Vector2(440, 22), Primary);
        bar.cornerRadius = 11;
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        bar.fillOrigin = FillOrigin.Right;
        var ball = UIObject.CreateImage("Ball", loading.transform, new Vector2(-210, 44), new Vector2(44, 44), Color.white);
        ball.cornerRadius = 22;
        UIObject.CreateImage("Patch", ball.transform, Vector2.Zero, new Vector2(16, 16), Ink).cornerRadius = 8;
        UIObject.CreateText("Label", loading.transform, "در حال بارگذاری…", 30, Color.white, position: new Vector2(0, -56), size: new Vector2(480, 50));
        var progress = loading.AddComponent<LoadingProgress>();
        progress.Bar = bar;
        progress.Ball = ball.rectTransform;
        progress.Track = 420;

        var close = FullScreen("ClosePanelAnim", root, PitchDark);
        var fade = close.AddComponent<CanvasGroup>();
        close.AddComponent<FadeIn>().Group = fade;
        UIObject.CreateText("Title", close.transform, "کیک‌وار", 112, Color.white, position: new Vector2(0, 260), size: new Vector2(640, 160)).fontStyle = FontStyle.Bold;
        UIObject.CreateText("Label", close.transform, "بزن بریم!", 44, Primary, position: new Vector2(0, -300), size: new Vector2(600, 70));
        close.SetActive(false);

        // ---- panels ----
        var noInternet = Panel("UI_NoInternet", root, "اتصال به اینترنت برقرار نیست", "اتصال دستگاه را بررسی کنید و دوباره امتحان کنید.");
        Button(noInternet, "Retry", "تلاش دوباره", Primary, 0, menu.OpenUI_NoInternetBtn);

        var connectionError = Panel("UI_ConnectionError", root, "ارتباط با سرور قطع شد", "چند لحظه بعد دوباره امتحان کنید.");
        var ok = connectionError.AddComponent<ConnectionError>();
        Button(connectionError, "Ok", "باشه", Primary, 0, ok.OkBtn);

        var newUser = Panel("UI_NewUserLogin", root, "خوش آمدی!", "چطور می‌خواهی وارد بازی شوی؟", height: 700);
        Button(newUser, "Guest", "بازی به‌عنوان مهمان", Primary, 60, menu.NewuserBtn);
        var googleLogin = Button(newUser, "GoogleLogin", "ورود با ایمیل", Secondary, -70, signIn.OnSignIn);
        Button(newUser, "Recover", "بازیابی حساب قبلی", Secondary, -200, menu.RecoverBtn);

        var recover = Panel("UI_RecoverAccount", root, "این حساب پیدا شد", "با این ایمیل حسابی دیگر با ورزشگاه‌های خودش ثبت شده است. می‌خواهی با آن ادامه دهی؟", height: 760);
        var recoverPanel = recover.AddComponent<AccountRecoverPanel>();
        var card = recover.transform.Find("Card")!;
        recoverPanel.RtlTextName = UIObject.CreateText("Name", card, "", 40, Ink, position: new Vector2(0, -10), size: new Vector2(520, 60));
        var levelRow = UIObject.Create("LevelRow", card);
        levelRow.Rect().anchoredPosition = new Vector2(0, -70);
        levelRow.Rect().sizeDelta = new Vector2(520, 50);
        UIObject.CreateText("Caption", levelRow.transform, "سطح", 32, Ink, position: new Vector2(70, 0), size: new Vector2(120, 50));
        recoverPanel.Level = UIObject.CreateText("Level", levelRow.transform, "", 32, Ink, position: new Vector2(-40, 0), size: new Vector2(120, 50));
        Button(recover, "Ok", "ورود به این حساب", Primary, -170, recoverPanel.OkBtn);
        Button(recover, "NoThanks", "نه، ممنون", Secondary, -290, recoverPanel.NoThanks);

        var update = Panel("UI_UpdatePanel", root, "نسخهٔ تازه رسید", "برای ادامهٔ بازی، کیک‌وار را به‌روز کنید.");
        Button(update, "Update", "به‌روزرسانی", Primary, 20, menu.openUpdate);
        Button(update, "Exit", "خروج", Secondary, -110, menu.Exit);

        var maintenance = Panel("UI_ServerMaintenence", root, "در حال به‌روزرسانی سرور", "کمی بعد دوباره سر بزنید؛ به‌زودی برمی‌گردیم.");
        Button(maintenance, "Exit", "خروج", Secondary, 0, menu.Exit);

        var wrongVersion = Panel("UI_WrongVersion", root, "این نسخه دیگر کار نمی‌کند", "لطفاً نسخهٔ تازهٔ بازی را نصب کنید.");
        Button(wrongVersion, "Update", "دریافت نسخهٔ تازه", Primary, 20, menu.openUpdate);
        Button(wrongVersion, "Exit", "خروج", Secondary, -110, menu.Exit);

        menu.OpenPanelAnim = open;
        menu.ClosePanelAnim = close;
        menu.Loading = loading;
        menu.UI_NoInternet = noInternet;
        menu.UI_ConnectionError = connectionError;
        menu.UI_NewUserLogin = newUser;
        menu.UI_RecoverAccount = recover;
        menu.UI_UpdatePanel = update;
        menu.UI_ServerMaintenence = maintenance;
        menu.UI_WrongVersion = wrongVersion;
        signIn.GoogleLogin = googleLogin;
        _ = net;
    }

    private static GameObject FullScreen(string name, Transform parent, Color color)
    {
        var go = UIObject.Create(name, parent);
        go.Rect().Stretch();
        go.AddComponent<Image>().color = color;
        return go;
    }

    private static void PitchLines(Transform parent)
    {
        UIObject.CreateImage("HalfwayLine", parent, new Vector2(0, 0), new Vector2(720, 6), Line);
        var circle = UIObject.CreateImage("CentreCircle", parent, new Vector2(0, 0), new Vector2(300, 300), Line);
        circle.cornerRadius = 150;
        UIObject.CreateImage("CentreCircleInner", parent, new Vector2(0, 0), new Vector2(288, 288), Pitch).cornerRadius = 144;
        UIObject.CreateImage("HalfwayLineOver", parent, new Vector2(0, 0), new Vector2(720, 6), Line);
        UIObject.CreateImage("Box", parent, new Vector2(0, -560), new Vector2(420, 170), Line);
        UIObject.CreateImage("BoxInner", parent, new Vector2(0, -563), new Vector2(408, 164), Pitch);
    }

    /// <summary>A hidden panel: a shade over the screen with a card holding a title and a message.</summary>
    private static GameObject Panel(string name, Transform parent, string title, string message, float height = 560)
    {
        var panel = FullScreen(name, parent, Shade);
        var card = UIObject.CreateImage("Card", panel.transform, Vector2.Zero, new Vector2(620, height), Card);
        card.cornerRadius = 28;
        UIObject.CreateText("Title", card.transform, title, 42, Ink, position: new Vector2(0, height / 2 - 80), size: new Vector2(560, 70)).fontStyle = FontStyle.Bold;
        UIObject.CreateText("Message", card.transform, message, 30, Ink, position: new Vector2(0, height / 2 - 190), size: new Vector2(540, 140));
        panel.SetActive(false);
        return panel;
    }

    private static GameObject Button(GameObject panel, string name, string label, Color color, float y, Action onClick)
    {
        var card = panel.transform.Find("Card")!;
        var b = UIObject.CreateButton(name, card, new Vector2(0, y - 120), new Vector2(460, 96), label, color, Ink, 34, 24);
        b.onClick.AddListener(onClick);
        return b.gameObject;
    }
}
