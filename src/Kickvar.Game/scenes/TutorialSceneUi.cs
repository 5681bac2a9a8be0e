using System.Numerics;
using Kickvar.Engine;
using Kickvar.Engine.UI;
using static Kickvar.Game.UiKit;

namespace Kickvar.Game;

/// <summary>The tutorial's canvas "UICanvas-Tutorial": tap button, instruction texts, banners, panels and curtains.</summary>
public static class TutorialSceneUi
{
    public static string TapToKick => Texts.Get("tutorial.TapToKick");
    public static string ChangePath => Texts.Get("tutorial.ChangePath");
    public static string AvoidObstacles => Texts.Get("tutorial.AvoidObstacles");
    public static string ShootZone => Texts.Get("tutorial.ShootZone");
    public static string CorrectShoot => Texts.Get("tutorial.CorrectShoot");

    public static TutorialMenuHandler Build(World world, TutorialFootBallHandler ball)
    {
        var canvas = UIObject.CreateCanvas(world, TutorialMenuHandler.CanvasName, 10);
        var root = canvas.transform;
        var m = canvas.gameObject.AddComponent<TutorialMenuHandler>();

        // The whole screen is the tap button, under everything else.
        var touch = TapArea(root, m.ShootTouch, "TouchPanel");
        m.TouchPanel = touch.gameObject;

        var balls = Rounded("Balls", root, new Vector2(-230, 585), new Vector2(220, 70), Palette.Night.WithAlpha(0.75f), 35);
        var ballsText = UIObject.CreateText("Text", balls.transform, "", 30, Color.white);
        balls.gameObject.AddComponent<GameSceneCurrencies>().Balls = ballsText;

        m.TextTapToKick = Instruction(root, "TextTapToKick", TapToKick, Texts.Get("tutorial.TextTapToKick.text"));
        m.TextChangePath = Instruction(root, "TextChangePath", ChangePath, Texts.Get("tutorial.TextChangePath.text"));
        m.TextAvoidOsbtacles = Instruction(root, "TextAvoidOsbtacles", AvoidObstacles, Texts.Get("tutorial.TextAvoidOsbtacles.text"), waits: false);
        m.TextShootZone = Instruction(root, "TextShootZone", ShootZone, Texts.Get("tutorial.TextShootZone.text"));
        m.TextCorrectShoot = Instruction(root, "TextCorrectShoot", CorrectShoot, Texts.Get("tutorial.TextCorrectShoot.text"), waits: false);
        m.TextTapToKick.SetActive(true);

        // Goal banner and, under it, the medal banner (its second child names the medal).
        var goal = Group("GoalUI", root, new Vector2(0, 260), new Vector2(640, 220));
        UIObject.CreateText("Title", goal.transform, Texts.Get("tutorial.Title.text"), 150, Palette.Accent, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(640, 220)).fontStyle = FontStyle.Bold;
        goal.SetActive(false);
        ball.GoalUI = goal;

        var medal = Rounded("ShootMedalUI", root, new Vector2(0, 100), new Vector2(540, 96), Palette.Medal, 48);
        UIObject.CreateText("Star", medal.transform, "★", 44, Palette.Accent, TextAnchor.MiddleCenter, new Vector2(225, 0), new Vector2(70, 70));
        UIObject.CreateText("MedalName", medal.transform, "", 38, Color.white, TextAnchor.MiddleCenter, new Vector2(-20, 0), new Vector2(440, 80));
        medal.gameObject.SetActive(false);
        ball.ShootMedalUI = medal.gameObject;

        m.FinalPanel = GameSceneUi.Panel(root, "FinalPanel", Texts.Get("tutorial.FinalPanel.title"), Texts.Get("tutorial.FinalPanel.body"), out var final);
        UIObject.CreateText("Reward", final.transform, Texts.Get("tutorial.Reward.text"), 40, Palette.Accent, TextAnchor.MiddleCenter, new Vector2(0, -20), new Vector2(540, 80)).fontStyle = FontStyle.Bold;
        Pill(Texts.Get("tutorial.FinalPanel.claim"), final.transform, new Vector2(0, -170), new Vector2(250, 90), Texts.Get("tutorial.FinalPanel.claim"), Palette.Green, 32, m.ClaimBall);

        m.UI_TutorialGainBalls = GameSceneUi.Panel(root, "UI_TutorialGainBalls", Texts.Get("tutorial.UI_TutorialGainBalls.title"), Texts.Get("tutorial.UI_TutorialGainBalls.body"), out var gain);
        GameSceneUi.Buttons(gain, (Texts.Get("tutorial.UI_TutorialGainBalls.button"), Palette.Green, m.AddBall));

        m.MainMenu = GameSceneUi.Panel(root, "MainMenu", Texts.Get("tutorial.MainMenu.title"), Texts.Get("tutorial.MainMenu.body"), out var pause);
        GameSceneUi.Buttons(pause, (Texts.Get("tutorial.MainMenu.button"), Palette.Green, m.PlayGame), (Texts.Get("tutorial.MainMenu.button2"), Palette.Red, m.Exit));

        m.UI_ConnectionError = GameSceneUi.Panel(root, "UI_ConnectionError", Texts.Get("tutorial.UI_ConnectionError.title"), Texts.Get("tutorial.UI_ConnectionError.body"), out var err);
        var error = m.UI_ConnectionError.AddComponent<ConnectionError>();
        GameSceneUi.Buttons(err, (Texts.Get("tutorial.UI_ConnectionError.button"), Palette.Blue, error.OkBtn));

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
        // Solid, so the pitch behind never shows through the words.
        var card = Rounded(name, root, new Vector2(0, -380), new Vector2(660, 330), Palette.Night.WithAlpha(1f), 36);
        var heading = UIObject.CreateText("Title", card.transform, title, 38, Palette.Accent, TextAnchor.MiddleCenter, new Vector2(0, 118), new Vector2(600, 56));
        heading.fontStyle = FontStyle.Bold;
        var t = UIObject.CreateText("Text", card.transform, text, 30, Color.white, TextAnchor.MiddleCenter, new Vector2(0, 8), new Vector2(600, 150));
        t.horizontalOverflow = HorizontalWrapMode.Wrap;
        t.lineSpacing = 1.15f;
        if (waits) UIObject.CreateText("Hint", card.transform, Texts.Get("tutorial.Hint.text"), 22, new Color(1f, 1f, 1f, 0.6f), TextAnchor.MiddleCenter, new Vector2(0, -132), new Vector2(400, 34));
        card.gameObject.SetActive(false);
        return card.gameObject;
    }
}
