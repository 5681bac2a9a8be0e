using System.Collections;
using System.Globalization;
using Kickvar.Engine;
using Kickvar.Engine.UI;

namespace Kickvar.Game;

/// <summary>
/// The season game scene's interface ("UICanvas-GameScene"): the header naming the stadium's owner, the goal and
/// end-of-season panels, pause, the out-of-balls panels, the like panel, and the panel stack walked by the back key.
/// </summary>
public sealed class GameSceneMenuHandler : Behaviour, ISocialMenu, ISceneMenu
{
    public GameObject? UI_Play;
    public GamePlay? gamePlay;
    public GameSceneHandler? GSH;
    public GameObject? GoalPanel, EndofSeason, PusPanel;
    public GameObject? OpenPanelAnim, ClosePanelAnim;
    public GameObject? Loading;
    public GameObject? UI_NoBalls, UI_GainBalls;
    public Template? LikePanel;
    public Transform? LikePanelParent;
    public GameObject? ActiveLikePanel;
    public GameObject? UI_ConnectionError;
    public GameObject? ButtonSkip;
    public Text? GoldenShoe;
    public GameObject? UI_GoldenBoot, UI_SkipLevel, UI_ReportDone, UI_StadiumNotreviewed, UI_RateUs, UI_RateDone, UI_ComingSoon, FriendRequestSent;
    public GameObject? UI_GameTutorialPanels;
    public GameObject? StatePanel;
    public GameObject? UI_StatsCorvena, UI_StatsArchive;
    public Text? PlayerName, StadiumName, CreatorTag, TextCreatorTag, TextCorvena, TextArchive, DifficalityText;
    public Text? SeasonReward, TextCoins;
    /// <summary>The owner's avatar picture.</summary>
    public Image? Avatar;
    /// <summary>Open panels, most recent last.</summary>
    public List<GameObject> OpenPanelStack = new();

    /// <summary>Colours standing in for avatar pictures until the avatar views arrive: default, house, archive, then by id.</summary>
    public static readonly Color DefaultAvatar = new(0.55f, 0.62f, 0.7f), HouseAvatar = new(0.95f, 0.7f, 0.15f), ArchiveAvatar = new(0.45f, 0.35f, 0.75f);

    private userInfo? User => GSH?.user ?? GameObject.Find(Names.Objects.Gamemanager)?.GetComponent<userInfo>();
    private NetHandler? Net => GSH?.net ?? GameObject.Find(Names.Objects.Gamemanager)?.GetComponent<NetHandler>();

    public override void Start()
    {
        var prefs = World.Preferences;
        prefs.SetInt(PrefKeys.LastLeaderBoard, 0);
        if (prefs.GetInt(PrefKeys.sound) != 0) AudioListener.pause = true;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        CreateLikPanel();
        Invoke(ShowEnterAnim, 1f);
        checkGoldenShoe();
        Net?.GetUserInfo();
    }

    public override void Update()
    {
        if (World.Input.BackPressed && !Shown(Loading)) BackBtn();
    }

    private static bool Shown(GameObject? panel) => panel is not null && panel.activeSelf;

    // ---------------- taps and pause ----------------

    /// <summary>The full-screen tap button: a kick in the next frame (when kicking is allowed).</summary>
    public void Tap()
    {
        if (gamePlay is not null) gamePlay.TapScreen = true;
    }

    /// <summary>The back key: pauses with no panel open, else closes the top panel. Out-of-balls, loading and rating stay.</summary>
    public void BackBtn()
    {
        if (Shown(UI_NoBalls) || Shown(UI_GainBalls) || Shown(Loading) || Shown(UI_RateDone) || Shown(UI_RateUs)) return;
        if (OpenPanelStack.Count == 0)
        {
            PusBtn();
            return;
        }
        Time.timeScale = 1f;
        OpentPanelStackPop(OpenPanelStack.Count - 1);
    }

    public void PusBtn()
    {
        Open(PusPanel);
        Time.timeScale = 0f;
    }

    public void CountinueGame()
    {
        Time.timeScale = 1f;
        BackBtn();
    }

    // ---------------- panel stack ----------------

    /// <summary>Pushes a panel, hiding the others; pushing the panel already on top does nothing. The caller shows it.</summary>
    public void OpentPanelStackPush(GameObject obj) => PanelStack.Push(OpenPanelStack, obj);

    /// <summary>Hides and removes the panel at <paramref name="index"/> and shows the new top.</summary>
    public void OpentPanelStackPop(int index) => PanelStack.Pop(OpenPanelStack, index);

    private void Open(GameObject? panel)
    {
        if (panel is null) return;
        PanelStack.Open(OpenPanelStack, panel);
    }

    public void OpenUI_NoBalls() => Open(UI_NoBalls);
    public void OpenUI_GainBalls() => Open(UI_GainBalls);
    public void OpenUI_SkipLevel() => Open(UI_SkipLevel);
    public void OpenUI_GoldenBoot() => Open(UI_GoldenBoot);
    public void OpenUI_ReportDone() => Open(UI_ReportDone);
    public void OpenUI_StadiumNotreviewed() => Open(UI_StadiumNotreviewed);
    public void OpenUI_RateUs() => Open(UI_RateUs);
    public void OpenUI_RateDone() => Open(UI_RateDone);
    public void OpenUI_ComingSoon() => Open(UI_ComingSoon);
    public void OpenUiFriendRequestSent() => Open(FriendRequestSent);
    public void OpenTutPanel() => Open(UI_GameTutorialPanels);

    public void OpenUI_StatsCorvena()
    {
        Loading?.SetActive(false);
        Open(UI_StatsCorvena);
    }

    public void OpenUI_StatsArchive()
    {
        Loading?.SetActive(false);
        Open(UI_StatsArchive);
    }

    public void OpenUI_ConnectionError()
    {
        Loading?.SetActive(false);
        Open(UI_ConnectionError);
    }

    // ---------------- results ----------------

    /// <summary>The goal banner, shown for 5 s.</summary>
    public void OpenGoalPanel()
    {
        GoalPanel?.SetActive(true);
        CancelInvoke(CloseGoalPanel);
        Invoke(CloseGoalPanel, 5f);
    }

    public void CloseGoalPanel() => GoalPanel?.SetActive(false);

    /// <summary>The end-of-season panel; 5 s later the season's gold is added to the header.</summary>
    public void OpenEndofSeason()
    {
        EndofSeason?.SetActive(true);
        Invoke(DelayAddcoin, 5f);
    }

    public void DelayAddcoin()
    {
        if (SeasonReward is not null && int.TryParse(SeasonReward.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var gold))
            User?.addGold(gold);
    }

    public void SetRewardText(string number)
    {
        if (SeasonReward is not null) SeasonReward.text = number;
        if (TextCoins is not null) TextCoins.text = number;
    }

    // ---------------- header ----------------

    /// <summary>Fills the stadium header; the house and archive accounts show their badge instead of the owner's code.</summary>
    public void ChangeNames(string playerId, string playername, string stadiumname, string avatar, string Diff, string tag)
    {
        if (PlayerName is not null) PlayerName.text = playername;
        if (StadiumName is not null) StadiumName.text = stadiumname;
        if (DifficalityText is not null) DifficalityText.text = Diff;
        if (CreatorTag is not null) CreatorTag.text = tag;
        var settings = Settings.Of(World);
        bool house = playerId == settings.HouseAccountId, archive = playerId == settings.ArchiveAccountId;
        SetShown(TextCreatorTag, !house && !archive);
        SetShown(CreatorTag, !house && !archive);
        SetShown(TextArchive, archive && !house);
        SetShown(TextCorvena, house);
        if (Avatar is not null)
            Avatar.color = house ? HouseAvatar : archive ? ArchiveAvatar : avatar == "-1" ? DefaultAvatar : AvatarColour(avatar);
        Avatar?.GetComponentInChildren<Kickvar.Game.Avatar>()?.ShowPlayer(playerId, avatar);
    }

    private static void SetShown(Component? c, bool shown) => c?.gameObject.SetActive(shown);

    internal static Color AvatarColour(string avatar)
    {
        int h = 17;
        foreach (var ch in avatar) h = h * 31 + ch;
        // A soft colour picked from a small palette by the avatar id.
        var palette = new[] { new Color(0.9f, 0.45f, 0.4f), new Color(0.35f, 0.65f, 0.9f), new Color(0.45f, 0.8f, 0.5f), new Color(0.95f, 0.6f, 0.25f), new Color(0.7f, 0.5f, 0.9f) };
        return palette[(h & 0x7fffffff) % palette.Length];
    }

    // ---------------- golden boot skip ----------------

    /// <summary>Shows the skip button to a player with golden boots, or a day into a long season; explains it once.</summary>
    public void checkGoldenShoe()
    {
        var user = User;
        var prefs = World.Preferences;
        if (user is not null && user.GoldenShoes > 0)
        {
            if (GoldenShoe is not null) GoldenShoe.text = user.GoldenShoes.ToString(CultureInfo.InvariantCulture);
            ButtonSkip?.SetActive(true);
        }
        else
        {
            var season = GSH?.season ?? GameObject.Find(Names.Objects.Gamemanager)?.GetComponent<Season>();
            bool old = season is not null && (DateTime.UtcNow - season.Created).TotalHours > 24 && prefs.GetInt(PrefKeys.GameCounter) > 50;
            if (!old)
            {
                ButtonSkip?.SetActive(false);
                return;
            }
            ButtonSkip?.SetActive(true);
        }
        if (!prefs.HasKey(PrefKeys.TutGame))
        {
            prefs.SetInt(PrefKeys.TutGame, 1);
            OpenTutPanel();
        }
    }

    public void skip()
    {
        Loading?.SetActive(true);
        Net?.Skip();
        Platform.Of(World).Analytics.DesignEvent("GoldenBoot");
    }

    // ---------------- likes and profile ----------------

    /// <summary>Replaces the like panel by a fresh one.</summary>
    public void CreateLikPanel()
    {
        if (ActiveLikePanel is not null) Destroy(ActiveLikePanel);
        ActiveLikePanel = LikePanel is not null && LikePanelParent is not null ? GameObject.Instantiate(LikePanel, LikePanelParent) : null;
    }

    public void getuserprofile() => GSH?.profile();

    /// <summary>Fills the other player's match results on the profile panel.</summary>
    public void OtheruserMatchResultState(string Mwin, string Mlose, string grail) => StateProfile?.OtherUserCupResults(Mwin, Mlose, grail);

    /// <summary>Opens another player's profile panel.</summary>
    public void OpenotheruserStatePanel()
    {
        Loading?.SetActive(false);
        Open(StatePanel ?? UI_ComingSoon);
    }

    /// <summary>Fills the profile panel with another player's values and opens it.</summary>
    public void OpenotheruserStatePanel(string userid, string name, string level, string win, string loss,
        string medal1, string medal2, string medal3, string medal4, string medal11, string medal12, string medal13,
        string friendnumber, int FriendShipStatus, string avatar, string FriendShipId)
    {
        StateProfile?.OtherUserInfo(userid, name, level, win, loss, medal1, medal2, medal3, medal4, medal11, medal12, medal13,
            friendnumber, FriendShipStatus, avatar, FriendShipId);
        StateProfile?.SwitchPanel(0);
        OpenotheruserStatePanel();
    }

    public Profile? StateProfile => StatePanel?.GetComponent<Profile>();

    public void ShowLoading(bool shown) => Loading?.SetActive(shown);

    // ---------------- balls ----------------

    /// <summary>The rewarded video of the out-of-balls panels (placement "Continuation"); watched to the end it brings 15 balls.</summary>
    public void PlayVideo() => AdAdmin.Of(World).ShowAdBtn(AdAdmin.Continuation);

    /// <summary>Asks the server for balls; on success the scene reloads.</summary>
    public void AddBall(int number)
    {
        Loading?.SetActive(true);
        Net?.SetCurrency(number, 0, Names.Scenes.Game);
        int level = User?.level ?? 0;
        if (number == 15) Platform.Of(World).Analytics.DesignEvent("StartAgain:Video:" + level.ToString(CultureInfo.InvariantCulture), AdAdmin.Continuation);
        else if (number == 5) Platform.Of(World).Analytics.DesignEvent("StartAgain:Default:" + level.ToString(CultureInfo.InvariantCulture));
    }

    public void Resetseason() => Net?.ResetSeason();

    // ---------------- leaving ----------------

    public void ShowEnterAnim()
    {
        if (OpenPanelAnim is not null)
        {
            OpenPanelAnim.SetActive(true);
            if (OpenPanelAnim.GetComponent<Animator>() is { } a && a.runtimeAnimatorController?.defaultState is { } s) { a.enabled = true; a.Play(s); }
        }
        ClosePanelAnim?.SetActive(false);
    }

    public void ShowExitPanel()
    {
        if (Shown(UI_ConnectionError)) return;
        OpenPanelAnim?.SetActive(false);
        ClosePanelAnim?.SetActive(true);
    }

    public void ReloadScene()
    {
        BackBtn();
        Invoke(DelayReload, 0.5f);
    }

    public void DelayReload() => World.Scenes.LoadScene(Names.Scenes.Game);

    public void ExitGameScene()
    {
        Time.timeScale = 1f;
        ShowExitPanel();
        Invoke(DelayLoadHomeScene, 1f);
    }

    public void DelayLoadHomeScene() => Net?.GetStadiums(0);

    GameObject? ISceneMenu.LoadingIndicator => Loading;
    void ISceneMenu.OpenConnectionErrorPanel() => OpenUI_ConnectionError();
    void ISceneMenu.ReopenCurtain() => ShowEnterAnim();
    void ISceneMenu.OpenComingSoonPanel() => OpenUI_ComingSoon();

    public void LoadRewardSecen() => loading(Names.Scenes.SeasonReward);

    public void loading(string sceneName) => StartCoroutine(Loading_(sceneName));

    private IEnumerator Loading_(string sceneName)
    {
        yield return new WaitForSecondsRealtime(0.2f);
        var op = World.Scenes.LoadSceneAsync(sceneName);
        yield return new WaitUntil(() => op.isDone);
    }
}
