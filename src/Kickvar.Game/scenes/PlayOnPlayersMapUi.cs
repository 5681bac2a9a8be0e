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
    public static PlayOnPlayersMapMenuHandler Build(World world, PlayOnPlayersHandler pps, out GameObject medalEffect, out Text medalName)
    {
        var canvas = UIObject.CreateCanvas(world, PlayOnPlayersMapMenuHandler.CanvasName, 10);
        var root = canvas.transform;
        var m = canvas.gameObject.AddComponent<PlayOnPlayersMapMenuHandler>();
        m.PPS = pps;

        TapArea(root, m.Tap);
        Header(m, root);

        ShootingSceneUi.PlayHint(m, root, Texts.Get("other.UI_Play.text"));
        medalEffect = ShootingSceneUi.GoalPanel(m, root, Texts.Get("other.Title.text"), band: false, out medalName);
        // The reward reads left to right with its own digits.
        ShootingSceneUi.RewardPanel(m, root, Texts.Get("other.EndofSeason.title"), Texts.Get("other.EndofSeason.body"), Texts.Get("other.CoinLabel.text"))
            .baseDirection = TextDirection.LeftToRight;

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
        GameSceneUi.Buttons(err, (Texts.Get("other.UI_ConnectionError.button"), Blue, () => GameSceneUi.Restart(m.World)));

        m.UI_GoldenBoot = GameSceneUi.Panel(root, "UI_GoldenBoot", Texts.Get("other.UI_GoldenBoot.title"), Texts.Get("other.UI_GoldenBoot.body"), out var boot);
        GameSceneUi.Buttons(boot, (Texts.Get("other.UI_GoldenBoot.button"), Green, m.skip), (Texts.Get("other.UI_GoldenBoot.button2"), Red, m.BackBtn));
        m.UI_StadiumNotreviewed = Message(root, m, "UI_StadiumNotreviewed", Texts.Get("other.UI_StadiumNotreviewed.title"), Texts.Get("other.UI_StadiumNotreviewed.body"));
        m.UI_LevelAlreadyDone = Message(root, m, "UI_LevelAlreadyDone", Texts.Get("other.UI_LevelAlreadyDone.title"), Texts.Get("other.UI_LevelAlreadyDone.body"));
        // Reporting a stadium is offered in the season only; the creator himself can be reported from his profile.
        m.StatePanel = SocialUi.ProfilePanel(root, m.BackBtn, report: false, reportPlayer: true);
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

        ShootingSceneUi.LoadingAndCurtains(m, root, Texts.Get("other.Loading.text"), enterPlaying: true);

        m.LikePanel = ShootingSceneUi.LikePanelTemplate(Texts.Get("other.Like.text"), Texts.Get("other.Dislike.text"), () => m.PPS?.Like(), () => m.PPS?.Dislike());
        return m;
    }

    private static void Header(PlayOnPlayersMapMenuHandler m, Transform root)
    {
        ShootingSceneUi.StadiumHeader(m, root, new StadiumHeaderTexts(Texts.Get("other.TextCreatorTag.text"), Texts.Get("other.TextCorvena.text"),
            Texts.Get("other.TextArchive.text"), Texts.Get("other.DiffLabel.text")));

        // Tries left and the stadium's reward under the header.
        var info = ShootingSceneUi.InfoRow(root, "Tries");
        UIObject.CreateText("TryLabel", info.transform, Texts.Get("other.TryLabel.text"), 28, Color.white, TextAnchor.MiddleRight, new Vector2(160, 0), new Vector2(150, 50));
        m.TryNumberText = UIObject.CreateText("TryNumberText", info.transform, "0", 30, Accent, TextAnchor.MiddleCenter, new Vector2(55, 0), new Vector2(80, 50));
        m.TryNumberText.baseDirection = TextDirection.LeftToRight;
        m.TryNumberText.fontStyle = FontStyle.Bold;
        ShootingSceneUi.CoinReward(m, info.transform);

        ShootingSceneUi.SkipButton(m, root, new Vector2(280, 270), Texts.Get("other.ButtonSkip.text"));

        var share = Pill("ShareButton", root, new Vector2(280, 360), new Vector2(130, 64), Texts.Get("other.ShareButton.text"), Blue, 26);
        var sharer = share.gameObject.AddComponent<ScreenShotAndShare>();
        share.onClick.AddListener(sharer.ShareOtherMap);

        ShootingSceneUi.LikePanelParent(m, root);
    }

    private static GameObject Message(Transform root, PlayOnPlayersMapMenuHandler m, string name, string title, string body)
    {
        var panel = GameSceneUi.Panel(root, name, title, body, out var card);
        GameSceneUi.Buttons(card, (Texts.Get("other.Dislike.button"), Blue, m.BackBtn));
        return panel;
    }
}
