using System.Numerics;
using Kickvar.Engine;
using Kickvar.Engine.UI;
using static Kickvar.Game.UiKit;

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
        var touch = FullScreen("TouchPanel", root, Color.clear);
        touch.gameObject.AddComponent<Button>().onClick.AddListener(m.ShootTouch);
        m.TouchPanel = touch.gameObject;

        var balls = Rounded("Balls", root, new Vector2(-230, 585), new Vector2(220, 70), Palette.Night.WithAlpha(0.75f), 35);
        var ballsText = UIObject.CreateText("Text", balls.transform, "", 30, Color.white);
        balls.gameObject.AddComponent<GameSceneCurrencies>().Balls = ballsText;

        m.TextTapToKick = Instruction(root, "TextTapToKick", TapToKick, "ضربه");
        m.TextChangePath = Instruction(root, "TextChangePath", ChangePath, "تغییر مسیر");
        m.TextAvoidOsbtacles = Instruction(root, "TextAvoidOsbtacles", AvoidObstacles, "مراقب مانع‌ها باش", waits: false);
        m.TextShootZone = Instruction(root, "TextShootZone", ShootZone, "منطقه شوت");
        m.TextCorrectShoot = Instruction(root, "TextCorrectShoot", CorrectShoot, "شوت درست", waits: false);
        m.TextTapToKick.SetActive(true);

        // Goal banner and, under it, the medal banner (its second child names the medal).
        var goal = Group("GoalUI", root, new Vector2(0, 260), new Vector2(640, 220));
        UIObject.CreateText("Title", goal.transform, "گـــل!", 150, Palette.Accent, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(640, 220)).fontStyle = FontStyle.Bold;
        goal.SetActive(false);
        ball.GoalUI = goal;

        var medal = Rounded("ShootMedalUI", root, new Vector2(0, 100), new Vector2(540, 96), Palette.Medal, 48);
        UIObject.CreateText("Star", medal.transform, "★", 44, Palette.Accent, TextAnchor.MiddleCenter, new Vector2(225, 0), new Vector2(70, 70));
        UIObject.CreateText("MedalName", medal.transform, "", 38, Color.white, TextAnchor.MiddleCenter, new Vector2(-20, 0), new Vector2(440, 80));
        medal.gameObject.SetActive(false);
        ball.ShootMedalUI = medal.gameObject;

        m.FinalPanel = GameSceneUi.Panel(root, "FinalPanel", "آفرین! آموزش تمام شد", "حالا آماده‌ی فصل هستی. جایزه‌ات را بگیر:", out var final);
        UIObject.CreateText("Reward", final.transform, "۵۰۰ سکه و توپ‌هایی که بردی", 40, Palette.Accent, TextAnchor.MiddleCenter, new Vector2(0, -20), new Vector2(540, 80)).fontStyle = FontStyle.Bold;
        Pill("دریافت جایزه", final.transform, new Vector2(0, -170), new Vector2(250, 90), "دریافت جایزه", Palette.Green, 32, m.ClaimBall);

        m.UI_TutorialGainBalls = GameSceneUi.Panel(root, "UI_TutorialGainBalls", "توپ تمام شد!", "۱۰ توپ بگیر و دوباره تمرین کن.", out var gain);
        GameSceneUi.Buttons(gain, ("۱۰ توپ بگیر", Palette.Green, m.AddBall));

        m.MainMenu = GameSceneUi.Panel(root, "MainMenu", "منو", "ادامه می‌دهی یا از بازی بیرون می‌روی؟", out var pause);
        GameSceneUi.Buttons(pause, ("ادامه", Palette.Green, m.PlayGame), ("خروج", Palette.Red, m.Exit));

        m.UI_ConnectionError = GameSceneUi.Panel(root, "UI_ConnectionError", "خطای اتصال", "ارتباط با سرور برقرار نشد.", out var err);
        var error = m.UI_ConnectionError.AddComponent<ConnectionError>();
        GameSceneUi.Buttons(err, ("تلاش دوباره", Palette.Blue, error.OkBtn));

        // The entry curtain covers the first second, then opens; the exit curtain closes before the home scene.
        m.OpenPanelAnim = Curtain(root, "OpenPanelAnim", 1f, 0f, startPlaying: false);
        m.ClosePanelAnim = Curtain(root, "ClosePanelAnim", 0f, 1f);
        m.ClosePanelAnim.SetActive(false);
        return m;
    }

    /// <summary>An instruction card near the bottom of the screen; hidden. The cards shown during a pause say how it ends.</summary>
    private static GameObject Instruction(Transform root, string name, string text, string title, bool waits = true)
    {
        // Three bands that never meet: the title, up to three lines of text, and the "tap to go on" line at the foot.
        var card = Rounded(name, root, new Vector2(0, -380), new Vector2(660, 330), Palette.Night.WithAlpha(0.9f), 36);
        var heading = UIObject.CreateText("Title", card.transform, title, 38, Palette.Accent, TextAnchor.MiddleCenter, new Vector2(0, 118), new Vector2(600, 56));
        heading.fontStyle = FontStyle.Bold;
        var t = UIObject.CreateText("Text", card.transform, text, 30, Color.white, TextAnchor.MiddleCenter, new Vector2(0, 8), new Vector2(600, 150));
        t.horizontalOverflow = HorizontalWrapMode.Wrap;
        t.lineSpacing = 1.15f;
        if (waits) UIObject.CreateText("Hint", card.transform, "برای ادامه روی صفحه بزن", 22, new Color(1f, 1f, 1f, 0.6f), TextAnchor.MiddleCenter, new Vector2(0, -132), new Vector2(400, 34));
        card.gameObject.SetActive(false);
        return card.gameObject;
    }
}
