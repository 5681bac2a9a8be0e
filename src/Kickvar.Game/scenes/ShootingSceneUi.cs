using System.Numerics;
using Kickvar.Engine;
using Kickvar.Engine.UI;
using static Kickvar.Game.Palette;
using static Kickvar.Game.UiKit;

namespace Kickvar.Game;

/// <summary>The labels of the stadium header, each scene's own texts.</summary>
public readonly record struct StadiumHeaderTexts(string CreatorTag, string Corvena, string Archive, string Difficulty);

/// <summary>
/// The interface pieces the season scene and the other-player stadium scene build alike, on their
/// <see cref="ShootingSceneMenu"/>: the stadium header, the coin beside the reward, the golden-boot button, the
/// goal banner, the reward card, the like widget and the loading indicator with the curtains.
/// </summary>
public static class ShootingSceneUi
{
    /// <summary>
    /// The header band: the owner's avatar (a tap opens his profile), his name, the stadium's name, his code or the
    /// house/archive badge, the difficulty, and the pause button.
    /// </summary>
    public static void StadiumHeader(ShootingSceneMenu m, Transform root, StadiumHeaderTexts texts)
    {
        var bar = Rounded("Header", root, new Vector2(0, 560), new Vector2(700, 150), Night.WithAlpha(0.9f), 28, raycast: true);
        var t = bar.transform;
        var avatar = Rounded("Avatar", t, new Vector2(272, 0), new Vector2(120, 120), ShootingSceneMenu.DefaultAvatar, 60, raycast: true);
        avatar.gameObject.AddComponent<Button>().onClick.AddListener(m.getuserprofile);
        SocialUi.AvatarView(avatar.transform, Vector2.Zero, 112);
        m.Avatar = avatar;
        // The texts share the band between the difficulty column and the avatar (x -112 … 196), with a gap on both
        // sides; long names shrink to fit on their line instead of running into the avatar.
        const float right = 196f, left = -112f, w = right - left, cx = (right + left) / 2f;
        m.PlayerName = FitLine(UIObject.CreateText("PlayerName", t, "", 34, Color.white, TextAnchor.MiddleRight, new Vector2(cx, 40), new Vector2(w, 46)), 20);
        m.StadiumName = FitLine(UIObject.CreateText("StadiumName", t, "", 28, Accent, TextAnchor.MiddleRight, new Vector2(cx, 0), new Vector2(w, 38)), 18);
        m.TextCreatorTag = FitLine(UIObject.CreateText("TextCreatorTag", t, texts.CreatorTag, 22, Pale, TextAnchor.MiddleRight, new Vector2(right - 65, -40), new Vector2(130, 32)));
        m.CreatorTag = FitLine(UIObject.CreateText("CreatorTag", t, "", 22, Pale, TextAnchor.MiddleRight, new Vector2(cx - 65, -40), new Vector2(w - 140, 32)));
        m.CreatorTag.baseDirection = TextDirection.LeftToRight;
        // The creator's code is typed to find him, and names keep the digits their players typed, as on every board.
        m.PlayerName.digitShape = m.StadiumName.digitShape = m.CreatorTag.digitShape = DigitShape.Latin;
        m.TextCorvena = FitLine(UIObject.CreateText("TextCorvena", t, texts.Corvena, 22, Accent, TextAnchor.MiddleRight, new Vector2(cx, -40), new Vector2(w, 32)));
        m.TextArchive = FitLine(UIObject.CreateText("TextArchive", t, texts.Archive, 22, Pale, TextAnchor.MiddleRight, new Vector2(cx, -40), new Vector2(w, 32)));
        UIObject.CreateText("DiffLabel", t, texts.Difficulty, 22, Pale, TextAnchor.MiddleCenter, new Vector2(-180, 30), new Vector2(120, 36));
        m.DifficalityText = FitLine(UIObject.CreateText("DifficalityText", t, "0", 34, Color.white, TextAnchor.MiddleCenter, new Vector2(-180, -10), new Vector2(120, 48)));
        m.DifficalityText.baseDirection = TextDirection.LeftToRight;

        Pill("PauseButton", t, new Vector2(-295, 0), new Vector2(80, 80), "II", new Color(1f, 1f, 1f, 0.2f), 36, m.BackBtn);
    }

    /// <summary>The pill under the header; the caller puts its own counter on its right half.</summary>
    public static Image InfoRow(Transform root, string name) =>
        Rounded(name, root, new Vector2(0, 448), new Vector2(520, 60), Night.WithAlpha(0.6f), 30);

    /// <summary>The reward's gold on the left half of the row under the header, with the same coin as on the home header.</summary>
    public static void CoinReward(ShootingSceneMenu m, Transform info)
    {
        m.TextCoins = UIObject.CreateText("TextCoins", info, "", 28, Accent, TextAnchor.MiddleCenter, new Vector2(-150, 0), new Vector2(160, 50));
        m.TextCoins.baseDirection = TextDirection.LeftToRight;
        var coin = Rounded("Coin", info, new Vector2(-55, 0), new Vector2(38, 38), Accent, 19);
        Rounded("Inner", coin.transform, Vector2.Zero, new Vector2(18, 18), AccentDeep, 9);
    }

    /// <summary>The skip-with-golden-boot button with the player's boot count; hidden until the menu shows it.</summary>
    public static void SkipButton(ShootingSceneMenu m, Transform root, Vector2 at, string label)
    {
        var skipButton = Pill("ButtonSkip", root, at, new Vector2(130, 64), label, Purple, 26, m.OpenUI_GoldenBoot);
        m.GoldenShoe = UIObject.CreateText("GoldenShoe", skipButton.transform, "", 22, Accent, TextAnchor.LowerLeft);
        m.ButtonSkip = skipButton.gameObject;
        skipButton.gameObject.SetActive(false);
    }

    /// <summary>Where the like widget stands.</summary>
    public static void LikePanelParent(ShootingSceneMenu m, Transform root) =>
        m.LikePanelParent = Group("LikePanelParent", root, new Vector2(-270, 360), new Vector2(160, 70)).transform;

    /// <summary>The tap-to-play hint, low enough to leave the stadium's board, just behind the ball at the start, in view.</summary>
    public static void PlayHint(ShootingSceneMenu m, Transform root, string text)
    {
        var hint = Rounded("UI_Play", root, new Vector2(0, -470), new Vector2(520, 100), Night.WithAlpha(0.75f), 50).gameObject;
        UIObject.CreateText("Text", hint.transform, text, 36, Color.white);
        m.UI_Play = hint;
    }

    /// <summary>
    /// The goal banner with the medal badge inside, hidden; <paramref name="band"/> puts a dark band behind the word so
    /// the gold stays readable over any stand colour.
    /// </summary>
    public static GameObject GoalPanel(ShootingSceneMenu m, Transform root, string title, bool band, out Text medalName)
    {
        var goal = Group("GoalPanel", root, new Vector2(0, 230), new Vector2(640, 300));
        if (band) Rounded("Band", goal.transform, new Vector2(0, 40), new Vector2(560, 190), Night.WithAlpha(0.7f), 60);
        UIObject.CreateText("Title", goal.transform, title, 150, Accent, TextAnchor.MiddleCenter, new Vector2(0, 40), new Vector2(640, 200)).fontStyle = FontStyle.Bold;
        var medal = Rounded("MedalEffect", goal.transform, new Vector2(0, -110), new Vector2(520, 90), Medal, 45);
        medalName = UIObject.CreateText("MedalName", medal.transform, "", 38, Color.white);
        Pill("Replay", goal.transform, new Vector2(0, -200), new Vector2(220, 70), Texts.Get("game.GoalPanel.replay"), Blue, 28, m.WatchReplay);
        goal.SetActive(false);
        medal.gameObject.SetActive(false);
        m.GoalPanel = goal;
        return medal.gameObject;
    }

    /// <summary>The end-of-season or reward card with its gold in large figures (<see cref="ShootingSceneMenu.SeasonReward"/>).</summary>
    public static Text RewardPanel(ShootingSceneMenu m, Transform root, string title, string body, string coinLabel)
    {
        m.EndofSeason = GameSceneUi.Panel(root, "EndofSeason", title, body, out var card, dim: false);
        var gold = UIObject.CreateText("SeasonReward", card.transform, "0", 90, Accent, TextAnchor.MiddleCenter, new Vector2(0, -40), new Vector2(400, 120));
        gold.fontStyle = FontStyle.Bold;
        UIObject.CreateText("CoinLabel", card.transform, coinLabel, 36, Pale, TextAnchor.MiddleCenter, new Vector2(0, -130), new Vector2(300, 60));
        m.SeasonReward = gold;
        return gold;
    }

    /// <summary>
    /// The loading indicator (guarded by the watchdog) and the entry and exit curtains; an entry curtain that does not
    /// <paramref name="enterPlaying"/> covers the scene until <see cref="ShootingSceneMenu.ShowEnterAnim"/> lifts it.
    /// </summary>
    public static void LoadingAndCurtains(ShootingSceneMenu m, Transform root, string loadingText, bool enterPlaying)
    {
        var loading = FullScreen("Loading", root, Dim);
        UIObject.CreateText("Text", loading.transform, loadingText, 44, Color.white);
        loading.gameObject.SetActive(false);
        m.Loading = LoadingPanel.Guard(loading.gameObject);

        m.OpenPanelAnim = Curtain(root, "OpenPanelAnim", 1f, 0f, startPlaying: enterPlaying);
        m.ClosePanelAnim = Curtain(root, "ClosePanelAnim", 0f, 1f);
        m.ClosePanelAnim.SetActive(false);
    }

    /// <summary>The like widget: a like and a dislike button that swell once when pressed.</summary>
    public static Template LikePanelTemplate(string likeText, string dislikeText, Action like, Action dislike) => new("LikePanel", world =>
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
        Pill("Like", buttons.transform, new Vector2(40, 0), new Vector2(70, 64), likeText, Green, 30, like);
        Pill("Dislike", buttons.transform, new Vector2(-40, 0), new Vector2(70, 64), dislikeText, Red, 30, dislike);
        // The vote's answer (LikeWidget.Voted): a line under the buttons.
        // The widget stands at the screen's left edge: the line reaches right from it.
        var thanks = UIObject.CreateText("Thanks", panel.transform, "", 24, Color.white, TextAnchor.MiddleCenter, new Vector2(60, -58), new Vector2(240, 40));
        thanks.fontStyle = FontStyle.Bold;
        thanks.gameObject.SetActive(false);
        return panel;
    });
}
