using System.Collections;
using System.Globalization;
using Kickvar.Engine;
using Kickvar.Engine.UI;

namespace Kickvar.Game;

/// <summary>
/// The interface ("UICanvas-PlayOnPlayersMapScene") of the scene where another player's stadium is played: the
/// header with the creator and the tries left, the goal and reward panels, pause, the refill offer, the like
/// widget, the creator cards, and the panel stack walked by the back key.
/// </summary>
public sealed class PlayOnPlayersMapMenuHandler : Behaviour, ISocialMenu, ISceneMenu
{
    public const string CanvasName = Names.Canvases.OtherPlayers;

    public GameObject? UI_Play;
    public PlayOnPlayersMapGamePlay? gamePlay;
    public PlayOnPlayersHandler? PPS;
    public GameObject? GoalPanel, EndofSeason, PusPanel;
    public GameObject? OpenPanelAnim, ClosePanelAnim;
    public GameObject? Loading;
    public GameObject? UI_NoBalls, UI_GainBalls;
    public Template? LikePanel;
    public Transform? LikePanelParent;
    public GameObject? ActiveLikePanel;
    public GameObject? UI_ConnectionError;
    public GameObject? ButtonSkip, UI_GoldenBoot;
    public GameObject? StatePanel, FriendRequestSent;
    public GameObject? UI_StatsCorvena, UI_ComingSoon, UI_ReportDone;
    public GameObject? UI_GainTry, UI_NotEnoughBalls, UI_StadiumNotreviewed, UI_LevelAlreadyDone, UI_StatsArchive;
    /// <summary>Says where a shared picture went and that the text was copied.</summary>
    public GameObject? UI_Shared;
    public Text? SharedText, SharedPath;
    public Text? PlayerName, StadiumName, CreatorTag, TextCreatorTag, TextCorvena, TextArchive, DifficalityText;
    public Text? SeasonReward, TextCoins, GoldenShoe;
    public Text? TryNumberText, TextTryNumber, TextTryNumberAd;
    /// <summary>The creator's picture.</summary>
    public Image? Avatar;
    /// <summary>Open panels, most recent last.</summary>
    public List<GameObject> OpenPanelStack = new();

    private bool _rewardDue, _victoryConfirmed, _rewardPaid, _leaving;

    private GameObject? Manager => GameObject.Find(Gamemanager.ObjectName);
    private userInfo? User => PPS?.user ?? Manager?.GetComponent<userInfo>();
    private NetHandler? Net => PPS?.net ?? Manager?.GetComponent<NetHandler>();
    private PreferenceStore Prefs => World.Preferences;

    public override void Start()
    {
        if (Prefs.GetInt(PrefKeys.sound) != 0) AudioListener.pause = true;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        CreateLikPanel();
        Invoke(ShowEnterAnim, 1f);
        checkGoldenShoe();
        Net?.GetUserInfo();
    }

    public override void Update()
    {
        if (World.Input.BackPressed && !Shown(Loading) && Prefs.HasKey(PrefKeys.BuildTut)) BackBtn();
    }

    private static bool Shown(GameObject? panel) => panel is not null && panel.activeSelf;

    // ---------------- taps and pause ----------------

    /// <summary>The full-screen tap button: a kick in the next frame (when kicking is allowed).</summary>
    public void Tap()
    {
        if (gamePlay is not null) gamePlay.TapScreen = true;
    }

    /// <summary>
    /// The back key and the pause button: nothing while a ball offer or the loading indicator is up; with the refill
    /// offer up and no try left the player leaves; then it pauses with no panel open, else closes the top panel.
    /// </summary>
    public void BackBtn()
    {
        if (Shown(UI_NoBalls) || Shown(UI_GainBalls) || Shown(Loading)) return;
        if (Shown(UI_GainTry) && Prefs.GetInt(PrefKeys.tryotherMap) <= 0) ExitGameScene();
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
        panel ??= UI_ComingSoon;
        if (panel is null) return;
        PanelStack.Open(OpenPanelStack, panel);
    }

    public void OpenUI_NoBalls() => Open(UI_NoBalls);
    public void OpenUI_GainBalls() => Open(UI_GainBalls);
    public void OpenUI_GoldenBoot() => Open(UI_GoldenBoot);
    public void OpenUI_ReportDone() => Open(UI_ReportDone);
    public void OpenUI_ComingSoon() => Open(UI_ComingSoon);
    public void OpenUiFriendRequestSent() => Open(FriendRequestSent);
    public void OpenUI_NotEnoughBalls() => Open(UI_NotEnoughBalls);
    public void OpenUI_LevelAlreadyDone() => Open(UI_LevelAlreadyDone);

    public void OpenUI_StadiumNotreviewed()
    {
        Loading?.SetActive(false);
        Open(UI_StadiumNotreviewed);
    }

    /// <summary>The refill offer, with the tries one refill grants.</summary>
    public void OpenUI_GainTry(int tries)
    {
        var text = tries.ToString(CultureInfo.InvariantCulture);
        if (TextTryNumber is not null) TextTryNumber.text = text;
        if (TextTryNumberAd is not null) TextTryNumberAd.text = text;
        Open(UI_GainTry);
    }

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

    GameObject? ISceneMenu.LoadingIndicator => Loading;
    void ISceneMenu.OpenConnectionErrorPanel() => OpenUI_ConnectionError();
    void ISceneMenu.ReopenCurtain() => ShowEnterAnim();
    void ISceneMenu.OpenComingSoonPanel() => OpenUI_ComingSoon();

    /// <summary>Opens the creator's profile panel.</summary>
    public void OpenotheruserStatePanel()
    {
        Loading?.SetActive(false);
        Open(StatePanel);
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

    /// <summary>Fills the other player's match results on the profile panel.</summary>
    public void OtheruserMatchResultState(string Mwin, string Mlose, string grail) => StateProfile?.OtherUserCupResults(Mwin, Mlose, grail);

    public Profile? StateProfile => StatePanel?.GetComponent<Profile>();

    public void ShowLoading(bool shown) => Loading?.SetActive(shown);

    /// <summary>Where a shared picture was written, and that the text is on the clipboard.</summary>
    public void OpenUI_Shared(string message, string path)
    {
        if (SharedText is not null) SharedText.text = message;
        if (SharedPath is not null) SharedPath.text = path;
        Open(UI_Shared);
    }

    // ---------------- results ----------------

    /// <summary>The goal banner, shown for 5 s (the stadium pays nothing).</summary>
    public void OpenGoalPanel()
    {
        GoalPanel?.SetActive(true);
        CancelInvoke(CloseGoalPanel);
        Invoke(CloseGoalPanel, 5f);
    }

    public void CloseGoalPanel() => GoalPanel?.SetActive(false);

    /// <summary>The reward panel; 5 s later the reward is added to the player's gold.</summary>
    public void OpenEndofSeason()
    {
        EndofSeason?.SetActive(true);
        Invoke(DelayAddcoin, 5f);
    }

    /// <summary>
    /// Adds the reward to the gold shown, once the server has confirmed the win as well: a refused win (the server
    /// pays nothing then) shows no gold it did not pay.
    /// </summary>
    public void DelayAddcoin()
    {
        _rewardDue = true;
        PayRewardWhenConfirmed();
    }

    private void PayRewardWhenConfirmed()
    {
        if (!_rewardDue || !_victoryConfirmed || _rewardPaid) return;
        _rewardPaid = true;
        if (SeasonReward is not null && int.TryParse(SeasonReward.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var gold))
            User?.addGold(gold);
    }

    public void SetRewardText(string number)
    {
        if (SeasonReward is not null) SeasonReward.text = number;
        if (TextCoins is not null) TextCoins.text = number;
    }

    /// <summary>The tries left in the header.</summary>
    public void SetTryText(int tries)
    {
        if (TryNumberText is not null) TryNumberText.text = tries.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The server confirmed the win: 5.5 s later the player goes home.</summary>
    public void changescene()
    {
        _victoryConfirmed = true;
        PayRewardWhenConfirmed();
        Invoke(ExitGameScene, 5.5f);
    }

    // ---------------- header ----------------

    /// <summary>Fills the header; the house and archive accounts show their badge instead of the creator's code.</summary>
    public void ChangeNames(string playerId, string playername, string stadiumname, string avatar, string Diff, string tag)
    {
        if (PlayerName is not null) PlayerName.text = playername;
        if (StadiumName is not null) StadiumName.text = stadiumname;
        if (DifficalityText is not null) DifficalityText.text = Diff;
        if (CreatorTag is not null) CreatorTag.text = tag;
        var settings = Settings.Of(World);
        bool house = playerId == settings.HouseAccountId, archive = !house && playerId == settings.ArchiveAccountId;
        SetShown(TextCreatorTag, !house && !archive);
        SetShown(CreatorTag, !house && !archive);
        SetShown(TextArchive, archive);
        SetShown(TextCorvena, house);
        if (Avatar is not null)
            Avatar.color = house ? GameSceneMenuHandler.HouseAvatar : archive ? GameSceneMenuHandler.ArchiveAvatar
                : avatar == "-1" ? GameSceneMenuHandler.DefaultAvatar : GameSceneMenuHandler.AvatarColour(avatar);
        Avatar?.GetComponentInChildren<Kickvar.Game.Avatar>()?.ShowPlayer(playerId, avatar);
    }

    /// <summary>Whether the header shows the creator's code (an ordinary creator), which a shared text then carries.</summary>
    public bool ShowsCreatorCode => CreatorTag is not null && CreatorTag.gameObject.activeSelf && CreatorTag.text.Length > 0;

    private static void SetShown(Component? c, bool shown) => c?.gameObject.SetActive(shown);

    // ---------------- refilling tries ----------------

    /// <summary>Refills the tries: type 1 pays balls (after the server took them), type 2 watches a rewarded video.</summary>
    public void GainTryBtns(int type)
    {
        var analytics = Platform.Of(World).Analytics;
        int price = PPS?.TempryNumber ?? 0;
        if (type == 2)
        {
            analytics.DesignEvent("PlayOnOtherTryAgain:Video", AdAdmin.GainTry);
            AdAdmin.Of(World).ShowAdBtn(AdAdmin.GainTry);
            return;
        }
        if (type != 1) return;
        if (User is not { } user || user.Ball < price)
        {
            OpenUI_NotEnoughBalls();
            return;
        }
        Loading?.SetActive(true);
        // The tries are granted when the server has taken the balls (TriesBought), never before.
        Net?.SetCurrency(-price, 0, PlayOnPlayersMap.Name);
        analytics.DesignEvent("PlayOnOtherTryAgain:Default");
    }

    /// <summary>The server took the balls of a refill: the tries are restored and the offer closes.</summary>
    public void TriesBought()
    {
        Loading?.SetActive(false);
        PPS?.Refill();
        if (Shown(UI_GainTry)) BackBtn();
    }

    /// <summary>A rewarded video of the refill offer paid out: the tries are restored and the offer closes.</summary>
    public void addGain()
    {
        PPS?.Refill();
        if (Shown(UI_GainTry)) BackBtn();
    }

    /// <summary>The rewarded video of the ball offers (placement "Continuation"); watched to the end it brings <see cref="AddVideoBalls"/>.</summary>
    public void PlayVideo() => AdAdmin.Of(World).ShowAdBtn(AdAdmin.Continuation);

    /// <summary>The reward of a watched ball video here: 15 balls from the server, as the season's video gives.</summary>
    public void AddVideoBalls()
    {
        Loading?.SetActive(true);
        Net?.SetCurrency(15, 0, PlayOnPlayersMap.Name);
    }

    // ---------------- golden boot ----------------

    /// <summary>Shows the season-skip button to a player with golden boots.</summary>
    public void checkGoldenShoe()
    {
        var user = User;
        bool has = user is not null && user.GoldenShoes > 0;
        if (has && GoldenShoe is not null) GoldenShoe.text = user!.GoldenShoes.ToString(CultureInfo.InvariantCulture);
        ButtonSkip?.SetActive(has);
    }

    /// <summary>Skips with a golden shoe: a new season is asked for, whose answer opens the season.</summary>
    public void skip()
    {
        Loading?.SetActive(true);
        Net?.Skip();
        Platform.Of(World).Analytics.DesignEvent("GoldenBoot");
    }

    // ---------------- likes and profile ----------------

    /// <summary>Replaces the like widget by a fresh one.</summary>
    public void CreateLikPanel()
    {
        if (ActiveLikePanel is not null) Destroy(ActiveLikePanel);
        ActiveLikePanel = LikePanel is not null && LikePanelParent is not null ? GameObject.Instantiate(LikePanel, LikePanelParent) : null;
    }

    public void getuserprofile()
    {
        PPS?.profile();
    }

    // ---------------- entering and leaving ----------------

    public void ShowEnterAnim()
    {
        if (OpenPanelAnim is not null)
        {
            OpenPanelAnim.SetActive(true);
            if (OpenPanelAnim.GetComponent<Animator>() is { } a && a.runtimeAnimatorController?.defaultState is { } s) a.Play(s);
        }
        ClosePanelAnim?.SetActive(false);
    }

    public void ShowExitPanel()
    {
        if (Shown(UI_ConnectionError)) return;
        OpenPanelAnim?.SetActive(false);
        ClosePanelAnim?.SetActive(true);
    }

    /// <summary>Leaves for home: the exit curtain, then the player's stadium list, whose answer opens the home scene.</summary>
    public void ExitGameScene()
    {
        CancelInvoke(ExitGameScene);
        if (_leaving) return;
        _leaving = true;
        Time.timeScale = 1f;
        ShowExitPanel();
        Invoke(DelayLoadHomeScene, 1f);
    }

    public void DelayLoadHomeScene() => Net?.GetStadiums(0);

    /// <summary>Closes the top panel and opens the season half a second later.</summary>
    public void ReloadScene()
    {
        BackBtn();
        Invoke(DelayReload, 0.5f);
    }

    public void DelayReload() => World.Scenes.LoadScene(GameScene.Name);
}
