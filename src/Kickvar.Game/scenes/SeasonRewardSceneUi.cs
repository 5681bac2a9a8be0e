/*
 * Builds the bonus scene's interface in code and wires it into a single SeasonRewardMainMenu,
 * which the scene's own Build then completes with the ball, its controller, the ball looks and the
 * pitches. This class keeps no state: what must change later is stored in a field of the menu, and
 * the buttons and tap area are given the menu's methods as handlers. Build creates the layers in
 * order under one canvas and delegates the result card to ResultPanel, which uses Row for a win
 * and Total for a loss. Counter, Row and Total all draw their currency symbol through Icon.
 */
using System.Numerics;
using Kickvar.Engine;
using Kickvar.Engine.UI;
using static Kickvar.Game.Palette;
using static Kickvar.Game.UiKit;

namespace Kickvar.Game;

/// <summary>The interface of the season reward scene ("UICanvas-SeasonRewardScene"): counters, hint, result panel, curtains.</summary>
public static class SeasonRewardSceneUi
{
    /// <summary>
    /// Returns the menu with its interface fields set but without SRG, ball, BallMaterial and
    /// Grounds; SeasonRewardScene.Build assigns those right after the wheel and ball exist. The
    /// wheel takes this menu as an argument, so this method has to run before it is built.
    /// </summary>
    public static SeasonRewardMainMenu Build(World world)
    {
        var canvas = UIObject.CreateCanvas(world, SeasonRewardMainMenu.CanvasName, 10);
        var root = canvas.transform;
        // Added before any element is made, because the handlers below are methods bound to this
        // very instance.
        var m = canvas.gameObject.AddComponent<SeasonRewardMainMenu>();
        m.audioSource = canvas.gameObject.AddComponent<AudioSource>();
        m.audioSource.playOnAwake = false;
        m.PanelSound = SeasonRewardSounds.Fanfare();
        m.CoinSound = SeasonRewardSounds.Coin();
        m.BallSound = SeasonRewardSounds.BallPop();

        // Made first, so the header, panels and curtains all follow it among the canvas's
        // children. Moving this call changes that order.
        TapArea(root, m.Tap);

        // The header: the scene's title and the two live counters, kept inside the screen's safe area.
        var safe = Group("SafeArea", root);
        // Only the header hangs under this group. The hint, the panels and the curtains are
        // children of the canvas root, so the safe area does not move them.
        safe.AddComponent<SafeArea>();
        var bar = Rounded("Header", safe.transform, new Vector2(0, 565), new Vector2(680, 130), Night.WithAlpha(0.88f), 28, raycast: true);
        var title = FitLine(UIObject.CreateText("Title", bar.transform, Texts.Get("reward.Title.text"), 40, Accent, TextAnchor.MiddleCenter, new Vector2(0, 30), new Vector2(400, 56)), 24);
        title.fontStyle = FontStyle.Bold;
        // The header is 680 wide and the pills 220, so this one covers x 40 to 260 and the ball's
        // -260 to -40, leaving a gap of 80 between them.
        m.CoinText = Counter(bar.transform, "Coins", new Vector2(150, -30), true);
        m.BallText = Counter(bar.transform, "Balls", new Vector2(-150, -30), false);

        var info = Rounded("UI_RewardSceneInfoText", root, new Vector2(0, -470), new Vector2(640, 150), Night.WithAlpha(0.8f), 36);
        var infoText = UIObject.CreateText("Text", info.transform, Texts.Get("reward.UI_RewardSceneInfoText.text"), 30, Color.white,
            TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(580, 130));
        infoText.horizontalOverflow = HorizontalWrapMode.Wrap;
        infoText.lineSpacing = 1.2f;
        m.UI_RewardSceneInfoText = info.gameObject;

        ResultPanel(m, root);

        m.UI_ConnectionError = GameSceneUi.Panel(root, "UI_ConnectionError", Texts.Get("reward.UI_ConnectionError.title"), Texts.Get("reward.UI_ConnectionError.body"), out var err);
        // Leads to the same ReqSeason as the result card's Continue button, so a change to that
        // method affects both.
        GameSceneUi.Buttons(err, (Texts.Get("reward.UI_ConnectionError.button"), Blue, m.ReqSeason));

        var loading = FullScreen("Loading", root, Dim);
        UIObject.CreateText("Text", loading.transform, Texts.Get("reward.Loading.text"), 44, Color.white);
        loading.gameObject.SetActive(false);
        // The menu keeps what Guard returns, not the raw object, and the screen is already
        // inactive when it is handed over.
        m.Loading = LoadingPanel.Guard(loading.gameObject);

        m.OpenPanelAnim = Curtain(root, "OpenPanelAnim", 1f, 0f);
        m.ClosePanelAnim = Curtain(root, "ClosePanelAnim", 0f, 1f);
        // Only the closing curtain is switched off here; its two values are those of the opening
        // one reversed.
        m.ClosePanelAnim.SetActive(false);
        return m;
    }

    /// <summary>A pill with a coin or a ball and a number that pops when it grows.</summary>
    private static Text Counter(Transform parent, string name, Vector2 at, bool coin)
    {
        var pill = Rounded(name, parent, at, new Vector2(220, 56), new Color(1f, 1f, 1f, 0.12f), 28);
        Icon(pill.transform, new Vector2(70, 0), coin, 40);
        var text = UIObject.CreateText(name + "Text", pill.transform, "0", 36, coin ? Accent : Color.white, TextAnchor.MiddleCenter, new Vector2(-25, 0), new Vector2(140, 50));
        text.fontStyle = FontStyle.Bold;
        text.baseDirection = TextDirection.LeftToRight;
        // The clip rises from 1 to 1.45 and the second tween starts at 0.09, where the first ends,
        // from that same 1.45, so the scale does not jump. It finishes at exactly 1, so repeated
        // pops do not add up. "Pop" is the state name to play.
        var a = text.gameObject.AddComponent<Animator>();
        a.useUnscaledTime = true;
        a.controller = new AnimatorController().AddState("Pop", new AnimationClip("pop", false,
            Tween.Scale("", new Vector3(1.45f), 0f, 0.09f, from: Vector3.One, ease: Ease.OutQuad),
            Tween.Scale("", Vector3.One, 0.09f, 0.16f, from: new Vector3(1.45f))));
        return text;
    }

    /// <summary>
    /// Draws circles as squares whose corner radius is half their side, with the inner mark scaled
    /// alike: at size 40 the coin's centre is 19.2 wide with radius 9.6, the ball's patch 14.4 with
    /// radius 7.2. Change a width and its radius factor together, or the shape stops being round.
    /// </summary>
    private static void Icon(Transform parent, Vector2 at, bool coin, float size)
    {
        if (coin)
        {
            var c = Rounded("CoinIcon", parent, at, new Vector2(size, size), Accent, size / 2f);
            Rounded("Inner", c.transform, Vector2.Zero, new Vector2(size * 0.48f, size * 0.48f), AccentDeep, size * 0.24f);
        }
        else
        {
            var b = Rounded("BallIcon", parent, at, new Vector2(size, size), Color.white, size / 2f);
            Rounded("Patch", b.transform, Vector2.Zero, new Vector2(size * 0.36f, size * 0.36f), new Color(0.12f, 0.12f, 0.14f), size * 0.18f);
        }
    }

    /// <summary>
    /// Win and loss are two groups laid over the same area of one card, and neither is hidden here,
    /// so whoever opens the panel must choose which one is active. Only the panel as a whole starts
    /// inactive.
    /// </summary>
    private static void ResultPanel(SeasonRewardMainMenu m, Transform root)
    {
        var panel = FullScreen("UI_GiftsPanel_RewardScene", root, Dim);
        // The dimmed full-screen backing takes touches too, not just the card.
        panel.raycastTarget = true;
        var card = Rounded("Card", panel.transform, new Vector2(0, 20), new Vector2(640, 860), Card, 40, raycast: true);
        var t = card.transform;
        // Centred at 330 and 200 high, it ends at 430, exactly the top edge of the 860-high card.
        Rounded("TitleBar", t, new Vector2(0, 330), new Vector2(640, 200), CardLine, 40);

        // The win: the gift's name large, then per currency what was collected, the gift and the total.
        var gifts = Group("Gifts", t);
        UIObject.CreateText("Title", gifts.transform, Texts.Get("reward.Title.text2"), 34, Pale, TextAnchor.MiddleCenter, new Vector2(0, 385), new Vector2(560, 50));
        m.GiftName = FitLine(UIObject.CreateText("GiftName", gifts.transform, "", 96, Accent, TextAnchor.MiddleCenter, new Vector2(0, 280), new Vector2(600, 130)), 48);
        m.GiftName.fontStyle = FontStyle.Bold;
        // Rows are 150 high and 170 apart, so this one covers y 45 to 195 and the ball row -125 to
        // 25, 20 below it. The row object is kept as well as its texts, so the menu can address a
        // whole currency at once.
        m.CoinTextCollectParent = Row(gifts.transform, "CoinTextCollectParent", 120, true, out m.CoinTextCollect, out m.CoinTextAddedGift, out m.RewardPanelCoinText);
        m.BallTextCollectParent = Row(gifts.transform, "BallTextCollectParent", -50, false, out m.BallTextCollect, out m.BallTextAddedGift, out m.RewardPanelBallText);
        m.Gifts = gifts;

        // The loss: what was collected before the crash.
        var lose = Group("GiftsLose", t);
        var lt = UIObject.CreateText("Title", lose.transform, Texts.Get("reward.Title.text3"), 84, Red, TextAnchor.MiddleCenter, new Vector2(0, 320), new Vector2(600, 120));
        lt.fontStyle = FontStyle.Bold;
        var body = UIObject.CreateText("Body", lose.transform, Texts.Get("reward.Body.text"), 30, Pale, TextAnchor.MiddleCenter, new Vector2(0, 170), new Vector2(560, 90));
        body.horizontalOverflow = HorizontalWrapMode.Wrap;
        m.LoseCoinText = Total(lose.transform, "LoseCoin", new Vector2(0, 50), true);
        m.LoseBallText = Total(lose.transform, "LoseBall", new Vector2(0, -65), false);
        m.GiftsLose = lose;

        // Both buttons are parented to the card rather than to a group, so they stay whichever
        // result is shown.
        m.RetryBtn = Pill("RetryBtn", t, new Vector2(0, -215), new Vector2(460, 86), Texts.Get("reward.RetryBtn.text"), Blue, 32, m.RetryBtnDon).gameObject;
        Pill("Continue", t, new Vector2(0, -325), new Vector2(460, 96), Texts.Get("reward.Continue.text"), Green, 38, m.ReqSeason);
        panel.gameObject.SetActive(false);
        m.UI_GiftsPanel_RewardScene = panel.gameObject;
    }

    /// <summary>A result row: icon, "collected N", the gift's name, and the total counting up.</summary>
    private static GameObject Row(Transform parent, string name, float y, bool coin, out Text? collected, out Text? gift, out Text? total)
    {
        var row = Rounded(name, parent, new Vector2(0, y), new Vector2(580, 150), new Color(1f, 1f, 1f, 0.06f), 24).gameObject;
        // The columns read from right to left: icon at 235, collected at 95, gift at -45, total at
        // -200. Numbers are still set left to right so that their characters keep their order.
        Icon(row.transform, new Vector2(235, 20), coin, 64);
        UIObject.CreateText("Label", row.transform, coin ? Texts.Get("reward.Label.text") : Texts.Get("reward.Label.text2"), 26, Pale, TextAnchor.MiddleCenter, new Vector2(235, -45), new Vector2(100, 40));
        UIObject.CreateText("CollectLabel", row.transform, Texts.Get("reward.CollectLabel.text"), 24, Pale, TextAnchor.MiddleCenter, new Vector2(95, 35), new Vector2(140, 36));
        collected = UIObject.CreateText("Collect", row.transform, "0", 40, Color.white, TextAnchor.MiddleCenter, new Vector2(95, -20), new Vector2(140, 56));
        collected.baseDirection = TextDirection.LeftToRight;
        UIObject.CreateText("GiftLabel", row.transform, Texts.Get("reward.GiftLabel.text"), 24, Pale, TextAnchor.MiddleCenter, new Vector2(-45, 35), new Vector2(140, 36));
        gift = FitLine(UIObject.CreateText("AddedGift", row.transform, "", 30, Accent, TextAnchor.MiddleCenter, new Vector2(-45, -20), new Vector2(150, 56)), 18);
        var sum = Rounded("Total", row.transform, new Vector2(-200, 0), new Vector2(140, 110), Accent.WithAlpha(0.18f), 22);
        total = UIObject.CreateText("TotalText", sum.transform, "0", 56, Accent, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(140, 90));
        total.fontStyle = FontStyle.Bold;
        total.baseDirection = TextDirection.LeftToRight;
        return row;
    }

    /// <summary>
    /// The loss counterpart of Row: there is no gift to apply, so one number per currency is
    /// enough. Returns the text, which reads "0" until the menu sets it.
    /// </summary>
    private static Text Total(Transform parent, string name, Vector2 at, bool coin)
    {
        var row = Rounded(name, parent, at, new Vector2(360, 96), new Color(1f, 1f, 1f, 0.06f), 24);
        Icon(row.transform, new Vector2(110, 0), coin, 60);
        var t = UIObject.CreateText(name + "Text", row.transform, "0", 56, coin ? Accent : Color.white, TextAnchor.MiddleCenter, new Vector2(-40, 0), new Vector2(200, 80));
        t.fontStyle = FontStyle.Bold;
        t.baseDirection = TextDirection.LeftToRight;
        return t;
    }
}
