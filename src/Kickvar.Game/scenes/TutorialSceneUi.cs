using System.Numerics;
using Kickvar.Engine;
using Kickvar.Engine.UI;

namespace Kickvar.Game;

/// <summary>The tutorial's canvas "UICanvas-Tutorial": tap button, instruction texts, banners, panels and curtains.</summary>
public static class TutorialSceneUi
{
    public const string TapToKick = "روی صفحه بزن تا به توپ ضربه بزنی. توپ هر بار به جلو و یک بار به چپ، یک بار به راست می‌رود.";
    public const string ChangePath = "با هر ضربه مسیر توپ عوض می‌شود. بزن تا توپ از کنار مانع رد شود.";
    public const string AvoidObstacles = "به مانع‌ها نخور! هر برخورد یک توپ از تو کم می‌کند.";
    public const string ShootZone = "توپ در منطقه شوت است. حالا بزن تا به سمت دروازه شوت کنی.";
    public const string CorrectShoot = "شوت به دروازه نرسید. داخل منطقه شوت بزن تا توپ به سمت دروازه برود.";

    public static TutorialMenuHandler Build(TutorialFootBallHandler ball)
    {
        var canvas = UIObject.CreateCanvas(TutorialMenuHandler.CanvasName, 10);
        var root = canvas.transform;
        var m = canvas.gameObject.AddComponent<TutorialMenuHandler>();

        // The whole screen is the tap button, under everything else.
        var touch = UIObject.CreateImage("TouchPanel", root, Vector2.Zero, RectTransform.CanvasSize, Color.clear);
        touch.rectTransform.Stretch();
        touch.gameObject.AddComponent<Button>().onClick.AddListener(m.ShootTouch);
        m.TouchPanel = touch.gameObject;

        var balls = UIObject.CreateImage("Balls", root, new Vector2(-230, 585), new Vector2(220, 70), new Color(0.05f, 0.08f, 0.16f, 0.75f));
        balls.cornerRadius = 35;
        balls.raycastTarget = false;
        var ballsText = UIObject.CreateText("Text", balls.transform, "", 30, Color.white);
        balls.gameObject.AddComponent<GameSceneCurrencies>().Balls = ballsText;

        m.TextTapToKick = Instruction(root, "TextTapToKick", TapToKick, "ضربه");
        m.TextChangePath = Instruction(root, "TextChangePath", ChangePath, "تغییر مسیر");
        m.TextAvoidOsbtacles = Instruction(root, "TextAvoidOsbtacles", AvoidObstacles, "مراقب مانع‌ها باش", waits: false);
        m.TextShootZone = Instruction(root, "TextShootZone", ShootZone, "منطقه شوت");
        m.TextCorrectShoot = Instruction(root, "TextCorrectShoot", CorrectShoot, "شوت درست", waits: false);
        m.TextTapToKick.SetActive(true);

        // Goal banner and, under it, the medal banner (its second child names the medal).
        var goal = UIObject.Create("GoalUI", root);
        goal.Rect().anchoredPosition = new Vector2(0, 260);
        goal.Rect().sizeDelta = new Vector2(640, 220);
        UIObject.CreateText("Title", goal.transform, "گـــل!", 150, GameSceneUi.Accent, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(640, 220)).fontStyle = FontStyle.Bold;
        goal.SetActive(false);
        ball.GoalUI = goal;

        var medal = UIObject.CreateImage("ShootMedalUI", root, new Vector2(0, 100), new Vector2(540, 96), new Color(0.55f, 0.2f, 0.75f, 0.92f));
        medal.cornerRadius = 48;
        medal.raycastTarget = false;
        UIObject.CreateText("Star", medal.transform, "★", 44, GameSceneUi.Accent, TextAnchor.MiddleCenter, new Vector2(225, 0), new Vector2(70, 70));
        UIObject.CreateText("MedalName", medal.transform, "", 38, Color.white, TextAnchor.MiddleCenter, new Vector2(-20, 0), new Vector2(440, 80));
        medal.gameObject.SetActive(false);
        ball.ShootMedalUI = medal.gameObject;

        m.FinalPanel = GameSceneUi.Panel(root, "FinalPanel", "آفرین! آموزش تمام شد", "حالا آماده‌ی فصل هستی. جایزه‌ات را بگیر:", out var final);
        UIObject.CreateText("Reward", final.transform, "۵۰۰ سکه و توپ‌هایی که بردی", 40, GameSceneUi.Accent, TextAnchor.MiddleCenter, new Vector2(0, -20), new Vector2(540, 80)).fontStyle = FontStyle.Bold;
        Button(final, "دریافت جایزه", GameSceneUi.Green, new Vector2(0, -170), m.ClaimBall);

        m.UI_TutorialGainBalls = GameSceneUi.Panel(root, "UI_TutorialGainBalls", "توپ تمام شد!", "۱۰ توپ بگیر و دوباره تمرین کن.", out var gain);
        Button(gain, "۱۰ توپ بگیر", GameSceneUi.Green, new Vector2(0, -160), m.AddBall);

        m.MainMenu = GameSceneUi.Panel(root, "MainMenu", "منو", "ادامه می‌دهی یا از بازی بیرون می‌روی؟", out var pause);
        Button(pause, "ادامه", GameSceneUi.Green, new Vector2(140, -160), m.PlayGame);
        Button(pause, "خروج", GameSceneUi.Red, new Vector2(-140, -160), m.Exit);

        m.UI_ConnectionError = GameSceneUi.Panel(root, "UI_ConnectionError", "خطای اتصال", "ارتباط با سرور برقرار نشد.", out var err);
        var error = m.UI_ConnectionError.AddComponent<ConnectionError>();
        Button(err, "تلاش دوباره", GameSceneUi.Blue, new Vector2(0, -160), error.OkBtn);

        // The entry curtain covers the first second, then opens; the exit curtain closes before the home scene.
        m.OpenPanelAnim = Curtain(root, "OpenPanelAnim", 1f, 0f, startPlaying: false);
        m.ClosePanelAnim = Curtain(root, "ClosePanelAnim", 0f, 1f, startPlaying: true);
        m.ClosePanelAnim.SetActive(false);
        return m;
    }

    /// <summary>An instruction card near the bottom of the screen; hidden. The cards shown during a pause say how it ends.</summary>
    private static GameObject Instruction(Transform root, string name, string text, string title, bool waits = true)
    {
        var card = UIObject.CreateImage(name, root, new Vector2(0, -390), new Vector2(660, 280), new Color(0.05f, 0.08f, 0.16f, 0.86f));
        card.cornerRadius = 36;
        card.raycastTarget = false;
        var heading = UIObject.CreateText("Title", card.transform, title, 38, GameSceneUi.Accent, TextAnchor.MiddleCenter, new Vector2(0, 92), new Vector2(600, 60));
        heading.fontStyle = FontStyle.Bold;
        heading.raycastTarget = false;
        var t = UIObject.CreateText("Text", card.transform, text, 31, Color.white, TextAnchor.MiddleCenter, new Vector2(0, 0), new Vector2(600, 130));
        t.horizontalOverflow = HorizontalWrapMode.Wrap;
        t.raycastTarget = false;
        if (waits) UIObject.CreateText("Hint", card.transform, "برای ادامه روی صفحه بزن", 22, new Color(1f, 1f, 1f, 0.6f), TextAnchor.MiddleCenter, new Vector2(0, -105), new Vector2(400, 34)).raycastTarget = false;
        card.gameObject.SetActive(false);
        return card.gameObject;
    }

    private static void Button(GameObject card, string label, Color colour, Vector2 at, Action click)
    {
        var b = UIObject.CreateButton(label, card.transform, at, new Vector2(250, 90), label, colour, Color.white, 32, 45);
        b.onClick.AddListener(click);
    }

    /// <summary>A full-screen fade between two opacities, on the real-time clock (it runs during pauses).</summary>
    private static GameObject Curtain(Transform root, string name, float from, float to, bool startPlaying)
    {
        var img = UIObject.CreateImage(name, root, Vector2.Zero, RectTransform.CanvasSize, new Color(0.03f, 0.05f, 0.1f, from));
        img.rectTransform.Stretch();
        img.raycastTarget = false;
        var a = img.gameObject.AddComponent<Animator>();
        a.useUnscaledTime = true;
        a.controller = new AnimatorController().AddState("Fade", new AnimationClip("fade", false,
            Tween.Custom("", (t, k) => { if (t.gameObject.GetComponent<Image>() is { } i) i.color = i.color.WithAlpha(from + (to - from) * k); }, 0f, 0.6f)));
        a.enabled = startPlaying;
        return img.gameObject;
    }
}
