using System.Numerics;
using Kickvar.Engine;
using Kickvar.Engine.UI;
using static Kickvar.Game.Palette;
using static Kickvar.Game.UiKit;

namespace Kickvar.Game;

/// <summary>
/// The interface of the other-stadium scene ("UICanvas-PlayOnPlayersMapScene"): the season's header and panels,
/// with the tries left under the header, the refill offer, the share button and the creator cards.
/// </summary>
public static class PlayOnPlayersMapUi
{
    public static PlayOnPlayersMapMenuHandler Build(PlayOnPlayersHandler pps, out GameObject medalEffect, out Text medalName)
    {
        var canvas = UIObject.CreateCanvas(PlayOnPlayersMapMenuHandler.CanvasName, 10);
        var root = canvas.transform;
        var m = canvas.gameObject.AddComponent<PlayOnPlayersMapMenuHandler>();
        m.PPS = pps;

        FullScreen("TapButton", root, Color.clear).gameObject.AddComponent<Button>().onClick.AddListener(m.Tap);
        Header(m, root);

        var hint = Rounded("UI_Play", root, new Vector2(0, -470), new Vector2(520, 100), Night.WithAlpha(0.75f), 50).gameObject;
        UIObject.CreateText("Text", hint.transform, Texts.Get("other.UI_Play.text"), 36, Color.white);
        m.UI_Play = hint;

        var goal = Group("GoalPanel", root, new Vector2(0, 230), new Vector2(640, 300));
        UIObject.CreateText("Title", goal.transform, Texts.Get("other.Title.text"), 150, Accent, TextAnchor.MiddleCenter, new Vector2(0, 40), new Vector2(640, 200)).fontStyle = FontStyle.Bold;
        var medal = Rounded("MedalEffect", goal.transform, new Vector2(0, -110), new Vector2(520, 90), Medal, 45);
        medalName = UIObject.CreateText("MedalName", medal.transform, "", 38, Color.white);
        goal.SetActive(false);
        medal.gameObject.SetActive(false);
        m.GoalPanel = goal;

        var reward = GameSceneUi.Panel(root, "EndofSeason", Texts.Get("other.EndofSeason.title"), Texts.Get("other.EndofSeason.body"), out var rewardCard, dim: false);
        var gold = UIObject.CreateText("SeasonReward", rewardCard.transform, "0", 90, Accent, TextAnchor.MiddleCenter, new Vector2(0, -40), new Vector2(400, 120));
        gold.fontStyle = FontStyle.Bold;
        gold.baseDirection = TextDirection.LeftToRight;
        UIObject.CreateText("CoinLabel", rewardCard.transform, Texts.Get("other.CoinLabel.text"), 36, Pale, TextAnchor.MiddleCenter, new Vector2(0, -130), new Vector2(300, 60));
        m.EndofSeason = reward;
        m.SeasonReward = gold;

        m.PusPanel = GameSceneUi.Panel(root, "PusPanel", Texts.Get("other.PusPanel.title"), Texts.Get("other.PusPanel.body"), out var pause);
        GameSceneUi.Buttons(pause, (Texts.Get("other.PusPanel.button"), Green, m.CountinueGame), (Texts.Get("other.PusPanel.button2"), Red, m.ExitGameScene));

        m.UI_GainTry = GameSceneUi.Panel(root, "UI_GainTry", Texts.Get("other.UI_GainTry.title"), Texts.Get("other.UI_GainTry.body"), out var gainTry);
        var price = Rounded("Price", gainTry.transform, new Vector2(0, 10), new Vector2(520, 70), new Color(0f, 0f, 0f, 0.3f), 35);
        UIObject.CreateText("Label", price.transform, Texts.Get("other.Label.text"), 26, Pale, TextAnchor.MiddleRight, new Vector2(60, 0), new Vector2(380, 60));
        m.TextTryNumber = UIObject.CreateText("TextTryNumber", price.transform, "0", 40, Accent, TextAnchor.MiddleCenter, new Vector2(-200, 0), new Vector2(100, 60));
        m.TextTryNumber.baseDirection = TextDirection.LeftToRight;
        m.TextTryNumber.fontStyle = FontStyle.Bold;
        var ad = Rounded("AdLine", gainTry.transform, new Vector2(0, -70), new Vector2(520, 60), new Color(0f, 0f, 0f, 0.2f), 30);
        UIObject.CreateText("Label", ad.transform, Texts.Get("other.Label.text2"), 24, Pale, TextAnchor.MiddleRight, new Vector2(60, 0), new Vector2(380, 50));
        m.TextTryNumberAd = UIObject.CreateText("TextTryNumberAd", ad.transform, "0", 34, Accent, TextAnchor.MiddleCenter, new Vector2(-200, 0), new Vector2(100, 50));
        m.TextTryNumberAd.baseDirection = TextDirection.LeftToRight;
        GameSceneUi.Buttons(gainTry, (Texts.Get("other.UI_GainTry.button"), Green, () => m.GainTryBtns(1)), (Texts.Get("other.UI_GainTry.button2"), Blue, () => m.GainTryBtns(2)));
        Pill("Leave", gainTry.transform, new Vector2(0, -250), new Vector2(200, 60), Texts.Get("other.Leave.text"), Grey, 26, m.BackBtn);

        m.UI_NotEnoughBalls = Message(root, m, "UI_NotEnoughBalls", Texts.Get("other.UI_NotEnoughBalls.title"), Texts.Get("other.UI_NotEnoughBalls.body"));
        m.UI_NoBalls = GameSceneUi.Panel(root, "UI_NoBalls", Texts.Get("other.UI_NoBalls.title"), Texts.Get("other.UI_NoBalls.body"), out var noBalls);
        GameSceneUi.Buttons(noBalls, (Texts.Get("other.UI_NoBalls.button"), Blue, m.PlayVideo), (Texts.Get("other.UI_NoBalls.button2"), Red, m.ExitGameScene));
        m.UI_GainBalls = GameSceneUi.Panel(root, "UI_GainBalls", Texts.Get("other.UI_GainBalls.title"), Texts.Get("other.UI_GainBalls.body"), out var gainBalls);
        GameSceneUi.Buttons(gainBalls, (Texts.Get("other.UI_GainBalls.button"), Blue, m.PlayVideo), (Texts.Get("other.UI_GainBalls.button2"), Red, m.ExitGameScene));

        m.UI_ConnectionError = GameSceneUi.Panel(root, "UI_ConnectionError", Texts.Get("other.UI_ConnectionError.title"), Texts.Get("other.UI_ConnectionError.body"), out var err);
        GameSceneUi.Buttons(err, (Texts.Get("other.UI_ConnectionError.button"), Blue, GameSceneUi.Restart));

        m.UI_GoldenBoot = GameSceneUi.Panel(root, "UI_GoldenBoot", Texts.Get("other.UI_GoldenBoot.title"), Texts.Get("other.UI_GoldenBoot.body"), out var boot);
        GameSceneUi.Buttons(boot, (Texts.Get("other.UI_GoldenBoot.button"), Green, m.skip), (Texts.Get("other.UI_GoldenBoot.button2"), Red, m.BackBtn));
        m.UI_StadiumNotreviewed = Message(root, m, "UI_StadiumNotreviewed", Texts.Get("other.UI_StadiumNotreviewed.title"), Texts.Get("other.UI_StadiumNotreviewed.body"));
        m.UI_LevelAlreadyDone = Message(root, m, "UI_LevelAlreadyDone", Texts.Get("other.UI_LevelAlreadyDone.title"), Texts.Get("other.UI_LevelAlreadyDone.body"));
        // Reporting a stadium is offered in the season only.
        m.StatePanel = SocialUi.ProfilePanel(root, m.BackBtn, report: false);
        m.UI_ReportDone = Message(root, m, "UI_ReportDone", Texts.Get("other.UI_ReportDone.title"), Texts.Get("other.UI_ReportDone.body"));
        m.UI_ComingSoon = Message(root, m, "UI_ComingSoon", Texts.Get("other.UI_ComingSoon.title"), Texts.Get("other.UI_ComingSoon.body"));
        m.FriendRequestSent = Message(root, m, "FriendRequestSent", Texts.Get("other.FriendRequestSent.title"), Texts.Get("other.FriendRequestSent.body"));
        m.UI_StatsCorvena = Message(root, m, "UI_StatsCorvena", Texts.Get("other.UI_StatsCorvena.title"), Texts.Get("other.UI_StatsCorvena.body"));
        m.UI_StatsArchive = Message(root, m, "UI_StatsArchive", Texts.Get("other.UI_StatsArchive.title"), Texts.Get("other.UI_StatsArchive.body"));
        m.UI_Shared = GameSceneUi.Panel(root, "UI_Shared", Texts.Get("other.UI_Shared.title"), "", out var shared);
        m.SharedText = shared.transform.Find("Body")!.GetComponent<Text>();
        m.SharedText!.fontSize = 24;
        m.SharedText.rectTransform.sizeDelta = new Vector2(540, 240);
        m.SharedText.rectTransform.anchoredPosition = new Vector2(0, 40);
        // A path reads left to right with its own digits.
        m.SharedPath = UIObject.CreateText("SharedPath", shared.transform, "", 20, Accent, TextAnchor.MiddleCenter, new Vector2(0, 45), new Vector2(560, 60));
        m.SharedPath.baseDirection = TextDirection.LeftToRight;
        m.SharedPath.digitShape = DigitShape.Latin;
        m.SharedPath.horizontalOverflow = HorizontalWrapMode.Wrap;
        GameSceneUi.Buttons(shared, (Texts.Get("other.UI_Shared.button"), Blue, m.BackBtn));

        var loading = FullScreen("Loading", root, Dim);
        UIObject.CreateText("Text", loading.transform, Texts.Get("other.Loading.text"), 44, Color.white);
        loading.gameObject.SetActive(false);
        m.Loading = LoadingPanel.Guard(loading.gameObject);

        m.OpenPanelAnim = Curtain(root, "OpenPanelAnim", 1f, 0f);
        m.ClosePanelAnim = Curtain(root, "ClosePanelAnim", 0f, 1f);
        m.ClosePanelAnim.SetActive(false);

        m.LikePanel = LikePanelTemplate(m);
        medalEffect = medal.gameObject;
        return m;
    }

    private static void Header(PlayOnPlayersMapMenuHandler m, Transform root)
    {
        var bar = Rounded("Header", root, new Vector2(0, 560), new Vector2(700, 150), Night.WithAlpha(0.9f), 28, raycast: true);
        var t = bar.transform;
        var avatar = Rounded("Avatar", t, new Vector2(272, 0), new Vector2(120, 120), GameSceneMenuHandler.DefaultAvatar, 60, raycast: true);
        avatar.gameObject.AddComponent<Button>().onClick.AddListener(m.getuserprofile);
        SocialUi.AvatarView(avatar.transform, Vector2.Zero, 112);
        m.Avatar = avatar;
        const float right = 196f, left = -112f, w = right - left, cx = (right + left) / 2f;
        m.PlayerName = FitLine(UIObject.CreateText("PlayerName", t, "", 34, Color.white, TextAnchor.MiddleRight, new Vector2(cx, 40), new Vector2(w, 46)), 20);
        m.StadiumName = FitLine(UIObject.CreateText("StadiumName", t, "", 28, Accent, TextAnchor.MiddleRight, new Vector2(cx, 0), new Vector2(w, 38)), 18);
        m.TextCreatorTag = FitLine(UIObject.CreateText("TextCreatorTag", t, Texts.Get("other.TextCreatorTag.text"), 22, Pale, TextAnchor.MiddleRight, new Vector2(right - 65, -40), new Vector2(130, 32)));
        m.CreatorTag = FitLine(UIObject.CreateText("CreatorTag", t, "", 22, Pale, TextAnchor.MiddleRight, new Vector2(cx - 65, -40), new Vector2(w - 140, 32)));
        m.CreatorTag.baseDirection = TextDirection.LeftToRight;
        m.TextCorvena = FitLine(UIObject.CreateText("TextCorvena", t, Texts.Get("other.TextCorvena.text"), 22, Accent, TextAnchor.MiddleRight, new Vector2(cx, -40), new Vector2(w, 32)));
        m.TextArchive = FitLine(UIObject.CreateText("TextArchive", t, Texts.Get("other.TextArchive.text"), 22, Pale, TextAnchor.MiddleRight, new Vector2(cx, -40), new Vector2(w, 32)));
        UIObject.CreateText("DiffLabel", t, Texts.Get("other.DiffLabel.text"), 22, Pale, TextAnchor.MiddleCenter, new Vector2(-180, 30), new Vector2(120, 36));
        m.DifficalityText = FitLine(UIObject.CreateText("DifficalityText", t, "0", 34, Color.white, TextAnchor.MiddleCenter, new Vector2(-180, -10), new Vector2(120, 48)));
        m.DifficalityText.baseDirection = TextDirection.LeftToRight;
        Pill("PauseButton", t, new Vector2(-295, 0), new Vector2(80, 80), "II", new Color(1f, 1f, 1f, 0.2f), 36, m.BackBtn);

        // Tries left and the stadium's reward under the header.
        var info = Rounded("Tries", root, new Vector2(0, 448), new Vector2(520, 60), Night.WithAlpha(0.6f), 30);
        UIObject.CreateText("TryLabel", info.transform, Texts.Get("other.TryLabel.text"), 28, Color.white, TextAnchor.MiddleRight, new Vector2(160, 0), new Vector2(150, 50));
        m.TryNumberText = UIObject.CreateText("TryNumberText", info.transform, "0", 30, Accent, TextAnchor.MiddleCenter, new Vector2(55, 0), new Vector2(80, 50));
        m.TryNumberText.baseDirection = TextDirection.LeftToRight;
        m.TryNumberText.fontStyle = FontStyle.Bold;
        m.TextCoins = UIObject.CreateText("TextCoins", info.transform, "", 28, Accent, TextAnchor.MiddleCenter, new Vector2(-150, 0), new Vector2(160, 50));
        m.TextCoins.baseDirection = TextDirection.LeftToRight;
        var coin = Rounded("Coin", info.transform, new Vector2(-55, 0), new Vector2(38, 38), Accent, 19);
        Rounded("Inner", coin.transform, Vector2.Zero, new Vector2(18, 18), AccentDeep, 9);

        var skipButton = Pill("ButtonSkip", root, new Vector2(280, 270), new Vector2(130, 64), Texts.Get("other.ButtonSkip.text"), Purple, 26, m.OpenUI_GoldenBoot);
        m.GoldenShoe = UIObject.CreateText("GoldenShoe", skipButton.transform, "", 22, Accent, TextAnchor.LowerLeft);
        m.ButtonSkip = skipButton.gameObject;
        skipButton.gameObject.SetActive(false);

        var share = Pill("ShareButton", root, new Vector2(280, 360), new Vector2(130, 64), Texts.Get("other.ShareButton.text"), Blue, 26);
        var sharer = share.gameObject.AddComponent<ScreenShotAndShare>();
        share.onClick.AddListener(sharer.ShareOtherMap);

        m.LikePanelParent = Group("LikePanelParent", root, new Vector2(-270, 360), new Vector2(160, 70)).transform;
    }

    private static Template LikePanelTemplate(PlayOnPlayersMapMenuHandler m) => new("LikePanel", () =>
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
        Pill("Like", buttons.transform, new Vector2(40, 0), new Vector2(70, 64), Texts.Get("other.Like.text"), Green, 30, () => m.PPS?.Like());
        Pill("Dislike", buttons.transform, new Vector2(-40, 0), new Vector2(70, 64), Texts.Get("other.Dislike.text"), Red, 30, () => m.PPS?.Dislike());
        return panel;
    });

    private static GameObject Message(Transform root, PlayOnPlayersMapMenuHandler m, string name, string title, string body)
    {
        var panel = GameSceneUi.Panel(root, name, title, body, out var card);
        GameSceneUi.Buttons(card, (Texts.Get("other.Dislike.button"), Blue, m.BackBtn));
        return panel;
    }
}
