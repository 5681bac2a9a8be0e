using System.Numerics;
using Kickvar.Engine;
using Kickvar.Engine.UI;
using static Kickvar.Game.Palette;
using static Kickvar.Game.UiKit;

namespace Kickvar.Game;

/// <summary>The interface of the season game scene ("UICanvas-GameScene"): header, hints, result banners and panels.</summary>
public static class GameSceneUi
{
    /// <summary>
    /// The cues of an attempt over the scene's canvas (the shot cue, the miss flash and word, the goal pop), read from
    /// <paramref name="ball"/>; none of them takes a tap.
    /// </summary>
    public static ShotFeedback AddFeedback(Transform canvas, GamePlay ball, GameObject? goalBanner)
    {
        var fb = canvas.gameObject.AddComponent<ShotFeedback>();
        fb.Ball = ball;
        fb.Flash = FullScreen("FeedbackFlash", canvas, Color.clear);
        fb.Flash.raycastTarget = false;
        fb.Flash.enabled = false;
        var cue = Rounded("ShotCue", canvas, new Vector2(0, -470), new Vector2(520, 100), Orange.WithAlpha(0.92f), 50);
        UIObject.CreateText("Text", cue.transform, Texts.Get("game.ShotCue.text"), 44, Color.white).fontStyle = FontStyle.Bold;
        cue.gameObject.AddComponent<Pulse>();
        cue.gameObject.SetActive(false);
        fb.ShotCue = cue.gameObject;
        var miss = Rounded("MissWord", canvas, new Vector2(0, 160), new Vector2(440, 120), Night.WithAlpha(0.8f), 60);
        UIObject.CreateText("Text", miss.transform, Texts.Get("game.MissWord.text"), 56, new Color(1f, 0.45f, 0.4f)).fontStyle = FontStyle.Bold;
        miss.gameObject.SetActive(false);
        fb.MissWord = miss.gameObject;
        fb.GoalBanner = goalBanner?.transform;
        // Just above the full-screen tap button: under the header and every panel.
        foreach (var t in new[] { miss.transform, cue.transform, fb.Flash.transform }) t.SetSiblingIndex(1);
        return fb;
    }

    /// <summary>Builds the canvas and wires it to the menu handler.</summary>
    public static GameSceneMenuHandler Build(GameSceneHandler gsh, out GameObject medalEffect, out Text medalName)
    {
        var canvas = UIObject.CreateCanvas(Names.Canvases.Game, 10);
        var root = canvas.transform;
        var m = canvas.gameObject.AddComponent<GameSceneMenuHandler>();
        m.GSH = gsh;

        // The whole screen is the tap button, under everything else.
        FullScreen("TapButton", root, Color.clear).gameObject.AddComponent<Button>().onClick.AddListener(m.Tap);

        Header(m, root);

        // Low enough to leave the stadium's board, just behind the ball at the start, in view.
        var hint = Rounded("UI_Play", root, new Vector2(0, -470), new Vector2(520, 100), Night.WithAlpha(0.75f), 50).gameObject;
        UIObject.CreateText("Text", hint.transform, Texts.Get("game.UI_Play.text"), 36, Color.white);
        m.UI_Play = hint;

        // Goal banner with the medal badge inside; a dark band keeps the gold word readable over any stand colour.
        var goal = Group("GoalPanel", root, new Vector2(0, 230), new Vector2(640, 300));
        Rounded("Band", goal.transform, new Vector2(0, 40), new Vector2(560, 190), Night.WithAlpha(0.7f), 60);
        UIObject.CreateText("Title", goal.transform, Texts.Get("game.GoalPanel.title"), 150, Accent, TextAnchor.MiddleCenter, new Vector2(0, 40), new Vector2(640, 200)).fontStyle = FontStyle.Bold;
        var medal = Rounded("MedalEffect", goal.transform, new Vector2(0, -110), new Vector2(520, 90), Medal, 45);
        medalName = UIObject.CreateText("MedalName", medal.transform, "", 38, Color.white);
        goal.SetActive(false);
        medal.gameObject.SetActive(false);
        m.GoalPanel = goal;

        var end = Panel(root, "EndofSeason", Texts.Get("game.EndofSeason.title"), Texts.Get("game.EndofSeason.body"), out var endCard, dim: false);
        var reward = UIObject.CreateText("SeasonReward", endCard.transform, "0", 90, Accent, TextAnchor.MiddleCenter, new Vector2(0, -40), new Vector2(400, 120));
        reward.fontStyle = FontStyle.Bold;
        UIObject.CreateText("CoinLabel", endCard.transform, Texts.Get("game.CoinLabel.text"), 36, Pale, TextAnchor.MiddleCenter, new Vector2(0, -130), new Vector2(300, 60));
        m.EndofSeason = end;
        m.SeasonReward = reward;

        // One line and two answers: a short card, without a gap between them.
        m.PusPanel = CardPanel(root, "PusPanel", Texts.Get("game.PusPanel.title"), Texts.Get("game.PusPanel.body"), Style with { Height = 460 }, Dim, out var pause);
        Buttons(pause, (Texts.Get("game.PusPanel.button"), Green, m.CountinueGame), (Texts.Get("game.PusPanel.button2"), Red, m.ExitGameScene));

        m.UI_NoBalls = Panel(root, "UI_NoBalls", Texts.Get("game.UI_NoBalls.title"), Texts.Get("game.UI_NoBalls.body"), out var noBalls);
        Buttons(noBalls, (Texts.Get("game.UI_NoBalls.button"), Green, () => m.AddBall(5)), (Texts.Get("game.UI_NoBalls.button2"), Blue, m.PlayVideo), (Texts.Get("game.UI_NoBalls.button3"), Red, m.Resetseason));
        m.UI_GainBalls = Panel(root, "UI_GainBalls", Texts.Get("game.UI_GainBalls.title"), Texts.Get("game.UI_GainBalls.body"), out var gain);
        Buttons(gain, (Texts.Get("game.UI_GainBalls.button"), Green, () => m.AddBall(5)), (Texts.Get("game.UI_GainBalls.button2"), Blue, m.PlayVideo), (Texts.Get("game.UI_GainBalls.button3"), Red, m.ExitGameScene));

        m.UI_ConnectionError = Panel(root, "UI_ConnectionError", Texts.Get("game.UI_ConnectionError.title"), Texts.Get("game.UI_ConnectionError.body"), out var err);
        Buttons(err, (Texts.Get("game.UI_ConnectionError.button"), Blue, Restart));

        m.UI_SkipLevel = Panel(root, "UI_SkipLevel", Texts.Get("game.UI_SkipLevel.title"), Texts.Get("game.UI_SkipLevel.body"), out var skip);
        var skipPanel = m.UI_SkipLevel.AddComponent<SkipPanel>();
        skipPanel.TextNumber = UIObject.CreateText("TextNumber", skip.transform, "50", 64, Accent, TextAnchor.MiddleCenter, new Vector2(0, -30), new Vector2(300, 90));
        Buttons(skip, (Texts.Get("game.UI_SkipLevel.button"), Green, skipPanel.SkipAct), (Texts.Get("game.UI_SkipLevel.button2"), Blue, m.BackBtn));

        m.UI_GoldenBoot = Panel(root, "UI_GoldenBoot", Texts.Get("game.UI_GoldenBoot.title"), Texts.Get("game.UI_GoldenBoot.body"), out var boot);
        Buttons(boot, (Texts.Get("game.UI_GoldenBoot.button"), Green, m.skip), (Texts.Get("game.UI_GoldenBoot.button2"), Red, m.BackBtn));
        m.UI_ReportDone = Message(root, m, "UI_ReportDone", Texts.Get("game.UI_ReportDone.title"), Texts.Get("game.UI_ReportDone.body"));
        m.UI_StadiumNotreviewed = Message(root, m, "UI_StadiumNotreviewed", Texts.Get("game.UI_StadiumNotreviewed.title"), Texts.Get("game.UI_StadiumNotreviewed.body"));
        m.UI_ComingSoon = Message(root, m, "UI_ComingSoon", Texts.Get("game.UI_ComingSoon.title"), Texts.Get("game.UI_ComingSoon.body"));
        m.FriendRequestSent = Message(root, m, "FriendRequestSent", Texts.Get("game.FriendRequestSent.title"), Texts.Get("game.FriendRequestSent.body"));
        m.StatePanel = SocialUi.ProfilePanel(root, m.BackBtn, report: true);
        m.UI_GameTutorialPanels = Message(root, m, "UI_GameTutorialPanels", Texts.Get("game.UI_GameTutorialPanels.title"), Texts.Get("game.UI_GameTutorialPanels.body"));
        m.UI_StatsCorvena = Message(root, m, "UI_StatsCorvena", Texts.Get("game.UI_StatsCorvena.title"), Texts.Get("game.UI_StatsCorvena.body"));
        m.UI_StatsArchive = Message(root, m, "UI_StatsArchive", Texts.Get("game.UI_StatsArchive.title"), Texts.Get("game.UI_StatsArchive.body"));

        m.UI_RateUs = Panel(root, "UI_RateUs", Texts.Get("game.UI_RateUs.title"), Texts.Get("game.UI_RateUs.body"), out var rate);
        var rs = m.UI_RateUs.AddComponent<RateSystem>();
        for (int stars = 1; stars <= 5; stars++)
        {
            int v = stars;
            Pill("Star" + v, rate.transform, new Vector2((v - 3) * 100, -60), new Vector2(88, 88), "★", Accent, 52, () => rs.RateBtn(v));
        }
        m.UI_RateDone = Panel(root, "UI_RateDone", Texts.Get("game.UI_RateDone.title"), Texts.Get("game.UI_RateDone.body"), out var rateDone);
        Buttons(rateDone, (Texts.Get("game.UI_RateDone.button"), Green, () => { m.OpentPanelStackPop(m.OpenPanelStack.Count - 1); m.ShowExitPanel(); m.LoadRewardSecen(); }));

        var loading = FullScreen("Loading", root, Dim);
        UIObject.CreateText("Text", loading.transform, Texts.Get("game.Loading.text"), 44, Color.white);
        loading.gameObject.SetActive(false);
        m.Loading = LoadingPanel.Guard(loading.gameObject);

        // The entry curtain covers the scene until ShowEnterAnim lifts it, once.
        m.OpenPanelAnim = Curtain(root, "OpenPanelAnim", 1f, 0f, startPlaying: false);
        m.ClosePanelAnim = Curtain(root, "ClosePanelAnim", 0f, 1f);
        m.ClosePanelAnim.SetActive(false);

        m.LikePanel = LikePanelTemplate(m);
        medalEffect = medal.gameObject;
        return m;
    }

    internal static void Restart()
    {
        // A failure ends in a clean restart: the long-lived objects go and the loading scene starts afresh.
        if (GameObject.Find(Names.Objects.Gamemanager) is { } gm) GameObject.Destroy(gm);
        World.Current.Time.timeScale = 1f;
        World.Current.Scenes.LoadScene(Names.Scenes.Loading);
    }

    private static void Header(GameSceneMenuHandler m, Transform root)
    {
        var bar = Rounded("Header", root, new Vector2(0, 560), new Vector2(700, 150), Night.WithAlpha(0.9f), 28, raycast: true);
        var t = bar.transform;
        var avatar = Rounded("Avatar", t, new Vector2(272, 0), new Vector2(120, 120), GameSceneMenuHandler.DefaultAvatar, 60, raycast: true);
        avatar.gameObject.AddComponent<Button>().onClick.AddListener(m.getuserprofile);
        SocialUi.AvatarView(avatar.transform, Vector2.Zero, 112);
        m.Avatar = avatar;
        // The texts share the band between the difficulty column and the avatar (x -112 … 196), with a gap on both
        // sides; long names shrink to fit on their line instead of running into the avatar.
        const float right = 196f, left = -112f, w = right - left, cx = (right + left) / 2f;
        m.PlayerName = FitLine(UIObject.CreateText("PlayerName", t, "", 34, Color.white, TextAnchor.MiddleRight, new Vector2(cx, 40), new Vector2(w, 46)), 20);
        m.StadiumName = FitLine(UIObject.CreateText("StadiumName", t, "", 28, Accent, TextAnchor.MiddleRight, new Vector2(cx, 0), new Vector2(w, 38)), 18);
        m.TextCreatorTag = FitLine(UIObject.CreateText("TextCreatorTag", t, Texts.Get("game.TextCreatorTag.text"), 22, Pale, TextAnchor.MiddleRight, new Vector2(right - 65, -40), new Vector2(130, 32)));
        m.CreatorTag = FitLine(UIObject.CreateText("CreatorTag", t, "", 22, Pale, TextAnchor.MiddleRight, new Vector2(cx - 65, -40), new Vector2(w - 140, 32)));
        m.CreatorTag.baseDirection = TextDirection.LeftToRight;
        m.TextCorvena = FitLine(UIObject.CreateText("TextCorvena", t, Texts.Get("game.TextCorvena.text"), 22, Accent, TextAnchor.MiddleRight, new Vector2(cx, -40), new Vector2(w, 32)));
        m.TextArchive = FitLine(UIObject.CreateText("TextArchive", t, Texts.Get("game.TextArchive.text"), 22, Pale, TextAnchor.MiddleRight, new Vector2(cx, -40), new Vector2(w, 32)));
        UIObject.CreateText("DiffLabel", t, Texts.Get("game.DiffLabel.text"), 22, Pale, TextAnchor.MiddleCenter, new Vector2(-180, 30), new Vector2(120, 36));
        m.DifficalityText = FitLine(UIObject.CreateText("DifficalityText", t, "0", 34, Color.white, TextAnchor.MiddleCenter, new Vector2(-180, -10), new Vector2(120, 48)));
        m.DifficalityText.baseDirection = TextDirection.LeftToRight;

        Pill("PauseButton", t, new Vector2(-295, 0), new Vector2(80, 80), "II", new Color(1f, 1f, 1f, 0.2f), 36, m.BackBtn);

        // Balls and the season's reward under the header.
        var info = Rounded("Currencies", root, new Vector2(0, 448), new Vector2(520, 60), Night.WithAlpha(0.6f), 30);
        var balls = UIObject.CreateText("Balls", info.transform, "", 28, Color.white, TextAnchor.MiddleCenter, new Vector2(130, 0), new Vector2(240, 50));
        m.TextCoins = UIObject.CreateText("TextCoins", info.transform, "", 28, Accent, TextAnchor.MiddleCenter, new Vector2(-150, 0), new Vector2(160, 50));
        m.TextCoins.baseDirection = TextDirection.LeftToRight;
        // The same coin as on the home header, beside the season's reward.
        var coin = Rounded("Coin", info.transform, new Vector2(-55, 0), new Vector2(38, 38), Accent, 19);
        Rounded("Inner", coin.transform, Vector2.Zero, new Vector2(18, 18), AccentDeep, 9);
        info.gameObject.AddComponent<GameSceneCurrencies>().Balls = balls;

        var skipButton = Pill("ButtonSkip", root, new Vector2(280, 360), new Vector2(130, 64), Texts.Get("game.ButtonSkip.text"), Purple, 26, m.OpenUI_GoldenBoot);
        m.GoldenShoe = UIObject.CreateText("GoldenShoe", skipButton.transform, "", 22, Accent, TextAnchor.LowerLeft);
        m.ButtonSkip = skipButton.gameObject;
        skipButton.gameObject.SetActive(false);

        m.LikePanelParent = Group("LikePanelParent", root, new Vector2(-270, 360), new Vector2(160, 70)).transform;
        SharePanels.ShareButton(root, new Vector2(280, 280), new Vector2(130, 64), root, own: false);
    }

    private static Template LikePanelTemplate(GameSceneMenuHandler m) => new("LikePanel", () =>
    {
        var panel = Group("LikePanel", null);
        var buttons = Group("Buttons", panel.transform);
        var animator = buttons.AddComponent<Animator>();
        animator.controller = new AnimatorController().AddBool("Like", false).AddBool("Dislike", false)
            .AddState("Idle")
            .AddState("Voted", new AnimationClip("voted", false, Tween.Scale("", new Vector3(1.25f), 0f, 0.2f, from: Vector3.One, ease: Ease.OutQuad),
                Tween.Scale("", Vector3.One, 0.2f, 0.2f, from: new Vector3(1.25f))))
            .AddTransition("Idle", "Voted", new AnimatorCondition("Like", ConditionMode.If))
            .AddTransition("Idle", "Voted", new AnimatorCondition("Dislike", ConditionMode.If));
        animator.enabled = false;
        Pill("Like", buttons.transform, new Vector2(40, 0), new Vector2(70, 64), Texts.Get("game.Like.text"), Green, 30, () => m.GSH?.Like());
        Pill("Dislike", buttons.transform, new Vector2(-40, 0), new Vector2(70, 64), Texts.Get("game.Dislike.text"), Red, 30, () => m.GSH?.Dislike());
        return panel;
    });

    /// <summary>The season's cards: a little narrower than the home's, titles that shrink to fit, a column of buttons from the middle.</summary>
    public static readonly CardStyle Style = new()
    {
        Width = 600, Height = 560, At = new Vector2(0, 40), Radius = 36,
        TitleSize = new Vector2(540, 80), TitleFont = 48, TitleFitMin = 30,
        BodyInset = 185, BodySize = new Vector2(540, 120),
        RowButton = new Vector2(250, 90), RowFoot = 120,
        ColumnButton = new Vector2(420, 78), ColumnStep = 92, ColumnTop = 310,
    };

    /// <summary>A dimmed full-screen panel with a centred card, a title and a line of text; hidden.</summary>
    public static GameObject Panel(Transform root, string name, string title, string body, out GameObject card, bool dim = true) =>
        CardPanel(root, name, title, body, Style, dim ? Dim : Color.clear, out card);

    private static GameObject Message(Transform root, GameSceneMenuHandler m, string name, string title, string body)
    {
        var panel = Panel(root, name, title, body, out var card);
        Buttons(card, (Texts.Get("game.Message.ok"), Blue, m.BackBtn));
        return panel;
    }

    /// <summary>One or two buttons in a row at the foot of a card, or more in a column from its middle.</summary>
    // A column starts under the body text and keeps its last button inside the card.
    public static void Buttons(GameObject card, params (string label, Color colour, Action click)[] buttons) => CardButtons(card, Style, buttons);
}

/// <summary>Shows the player's balls under the header, kept up to date with the player record.</summary>
public sealed class GameSceneCurrencies : Behaviour
{
    public Text? Balls;
    private int _shown = int.MinValue;
    private userInfo? _user;

    public override void Update()
    {
        // The player record is looked up once, and again only once it is gone or switched off.
        if (_user is null || _user.IsDestroyed || !_user.gameObject.activeInHierarchy)
            _user = GameObject.Find(Gamemanager.ObjectName)?.GetComponent<userInfo>();
        var user = _user;
        // Without a player record (a scene opened on its own) the pill stays out of sight rather than empty.
        if (GetComponent<Image>() is { } pill && pill.enabled != (user is not null)) pill.enabled = user is not null;
        if (user is null || Balls is null || user.Ball == _shown) return;
        _shown = user.Ball;
        Balls.text = Texts.Get("game.Currencies.balls") + _shown.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
