using System.Collections;
using Kickvar.Engine;
using Kickvar.Engine.UI;

namespace Kickvar.Game;

/// <summary>
/// The season reward scene's controller ("UICanvas-SeasonRewardScene"): picks the pitch and the ball's look, takes
/// the taps, counts the pickups, opens the result panel (win with the gondola's gift, or loss), has the server pay
/// the result, offers one replay per season through a rewarded video, and goes on to the next season.
/// </summary>
public sealed class SeasonRewardMainMenu : Behaviour, ISceneMenu
{
    public const string SceneName = Names.Scenes.SeasonReward, CanvasName = Names.Canvases.SeasonReward;

    public SeasonRewardGamePlay? SRG;
    /// <summary>Pitch variants; one is made per visit, never the last one.</summary>
    public List<Template> Grounds = new();
    /// <summary>Ball looks; one is chosen per visit, never the last one.</summary>
    public List<Material> BallMaterial = new();
    public GameObject? ball;
    /// <summary>Running totals of gold and balls (0 at scene start).</summary>
    public int Coin, Ball;
    /// <summary>What the pickups collected, before any gift.</summary>
    public int TempCoin, TempBall;
    public Text? CoinText, BallText;
    public Text? RewardPanelCoinText, RewardPanelBallText, CoinTextCollect, BallTextCollect, CoinTextAddedGift, BallTextAddedGift, LoseCoinText, LoseBallText;
    /// <summary>The gift's name in large letters on the win panel.</summary>
    public Text? GiftName;
    public GameObject? CoinTextCollectParent, BallTextCollectParent;
    public GameObject? UI_GiftsPanel_RewardScene;
    public GameObject? Gifts, GiftsLose;
    public GameObject? RetryBtn;
    public GameObject? UI_RewardSceneInfoText;
    public GameObject? OpenPanelAnim, ClosePanelAnim, Loading;
    /// <summary>Shown when the next season cannot be had; its button asks again.</summary>
    public GameObject? UI_ConnectionError;
    public AudioSource? audioSource;
    public AudioClip? CoinSound, BallSound, PanelSound;
    /// <summary>Set by the first gondola the ball reaches; later gift triggers do nothing.</summary>
    public bool GiftTaken;
    /// <summary>Whether this visit's result has been sent to the server.</summary>
    public bool Paid;
    /// <summary>How long the next season may take to arrive before the error panel replaces the closed curtain.</summary>
    public float SeasonWait = 10f;
    public int GroundIndex = -1, MaterialIndex = -1;
    /// <summary>Set while the next season has been asked for and has not arrived.</summary>
    public bool SeasonAsked;

    private NetHandler? Net => Gamemanager.Get<NetHandler>(World);
    private PreferenceStore Prefs => World.Preferences;

    public override void Start()
    {
        ChooseMaterial();
        chooseGround();
        Invoke(ShowEnterAnim, 1f);
        ShowCounters();
    }

    // ---------------- scene start ----------------

    /// <summary>A random look for the ball (the last entry is never drawn).</summary>
    public void ChooseMaterial()
    {
        if (BallMaterial.Count < 2 || ball?.GetComponent<MeshRenderer>() is not { } mr) return;
        MaterialIndex = World.Random.Next(BallMaterial.Count - 1);
        mr.sharedMaterial = BallMaterial[MaterialIndex];
    }

    /// <summary>A random pitch (the last entry is never drawn).</summary>
    public void chooseGround()
    {
        if (Grounds.Count < 2) return;
        GroundIndex = World.Random.Next(Grounds.Count - 1);
        Grounds[GroundIndex].Instantiate(World);
    }

    // ---------------- play ----------------

    /// <summary>The full-screen tap button: hides the instructions and kicks.</summary>
    public void Tap()
    {
        if (Shown(UI_GiftsPanel_RewardScene)) return;
        UI_RewardSceneInfoText?.SetActive(false);
        if (SRG is { IsDestroyed: false } srg) srg.ShootTap();
    }

    public void addCoin()
    {
        Coin += 1;
        TempCoin = Coin;
        if (CoinSound is not null) audioSource?.PlayOneShot(CoinSound);
        Pop(CoinText);
    }

    public void addBall()
    {
        Ball += 1;
        TempBall = Ball;
        if (BallSound is not null) audioSource?.PlayOneShot(BallSound);
        Pop(BallText);
    }

    private void ShowCounters()
    {
        if (CoinText is not null) CoinText.text = Coin.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (BallText is not null) BallText.text = Ball.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private void Pop(Text? label)
    {
        ShowCounters();
        if (label?.GetComponent<Animator>() is { } a && a.runtimeAnimatorController?.defaultState is { } s) a.Play(s);
    }

    public override void Update()
    {
        // The live counters follow the totals (a gift changes them after the last pickup).
        if (CoinText is not null && CoinText.text != Coin.ToString(System.Globalization.CultureInfo.InvariantCulture)) ShowCounters();
        if (BallText is not null && BallText.text != Ball.ToString(System.Globalization.CultureInfo.InvariantCulture)) ShowCounters();
    }

    // ---------------- result ----------------

    /// <summary>The result panel, a loss or a win with the gift's name; the server pays what it shows.</summary>
    public void OpenUI_GiftsPanel_RewardScene(bool lose, string RewardText)
    {
        if (Shown(UI_GiftsPanel_RewardScene)) return;
        if (lose)
        {
            CoinTextCollectParent?.SetActive(false);
            BallTextCollectParent?.SetActive(false);
            SetCount(LoseBallText, Ball);
            SetCount(LoseCoinText, Coin);
            GiftsLose?.SetActive(true);
            Gifts?.SetActive(false);
        }
        else
        {
            BallTextCollectParent?.SetActive(Ball != 0);
            CoinTextCollectParent?.SetActive(Coin != 0);
            SetCount(RewardPanelBallText, Ball);
            SetCount(RewardPanelCoinText, Coin);
            SetText(BallTextCollect, TempBall.ToString(System.Globalization.CultureInfo.InvariantCulture));
            SetText(CoinTextCollect, TempCoin.ToString(System.Globalization.CultureInfo.InvariantCulture));
            SetText(BallTextAddedGift, RewardText);
            SetText(CoinTextAddedGift, RewardText);
            SetText(GiftName, RewardText);
            Gifts?.SetActive(true);
            GiftsLose?.SetActive(false);
        }
        UI_RewardSceneInfoText?.SetActive(false);
        UI_GiftsPanel_RewardScene?.SetActive(true);
        if (PanelSound is not null) audioSource?.PlayOneShot(PanelSound);
        // The second play is the replay a video paid for: its claim carries the video's ticket.
        bool replay = Prefs.GetInt(PrefKeys.RewardTime) != 0;
        if (replay) RetryBtn?.SetActive(false);
        else
        {
            RetryBtn?.SetActive(true);
            Prefs.SetInt(PrefKeys.RewardTime, 1);
        }
        Paid = true;
        Net?.SetCurrency(Ball, Coin, "RewardScene", ticket: replay ? AdAdmin.Of(World).TakeReplayTicket() : null);
    }

    private static void SetText(Text? t, string s) { if (t is not null) t.text = s; }

    /// <summary>A total on the panel counts up from zero to its value.</summary>
    private static void SetCount(Text? t, int value)
    {
        if (t is null) return;
        var counter = t.GetComponent<CountUpText>() ?? t.gameObject.AddComponent<CountUpText>();
        counter.CountTo(value);
    }

    // ---------------- replay and continue ----------------

    /// <summary>The retry button: a rewarded video whose reward plays the bonus again.</summary>
    public void RetryBtnDon()
    {
        Platform.Of(World).Analytics.DesignEvent("RewardScene:Video", AdAdmin.RewardScene);
        AdAdmin.Of(World).ShowAdBtn(AdAdmin.RewardScene);
    }

    /// <summary>The replay: exit curtain, then the scene again from zero.</summary>
    public void LoadRewardScene()
    {
        ShowExitPanel();
        loading(SceneName);
    }

    /// <summary>The continue button: the next season (its answer loads the season game).</summary>
    public void ReqSeason()
    {
        // One request at a time: a second press under the closing curtain asks for nothing more.
        if (SeasonAsked) return;
        SeasonAsked = true;
        if (Shown(RetryBtn)) Platform.Of(World).Analytics.DesignEvent("RewardScene:Return", AdAdmin.RewardScene);
        UI_ConnectionError?.SetActive(false);
        ShowExitPanel();
        CancelInvoke(SeasonDidNotCome);
        var net = Net;
        if (net is null)
        {
            // Without a connection to the server there is no season to wait for.
            Invoke(SeasonDidNotCome, 1f);
            return;
        }
        net.GetSeason();
        // A season that does not come (no answer, a refused one) must not leave the curtain closed.
        Invoke(SeasonDidNotCome, SeasonWait);
    }

    public void SeasonDidNotCome()
    {
        if (World.Scenes.ActiveScene.name != SceneName) return;
        SeasonAsked = false;
        ShowEnterAnim();
        UI_ConnectionError?.SetActive(true);
    }

    GameObject? ISceneMenu.LoadingIndicator => Loading;

    void ISceneMenu.OpenConnectionErrorPanel()
    {
        Loading?.SetActive(false);
        UI_ConnectionError?.SetActive(true);
    }

    void ISceneMenu.ReopenCurtain() => ShowEnterAnim();

    // The reward scene has no coming-soon panel: its connection-error panel goes on to the next season.
    void ISceneMenu.OpenComingSoonPanel() => ((ISceneMenu)this).OpenConnectionErrorPanel();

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
        OpenPanelAnim?.SetActive(false);
        ClosePanelAnim?.SetActive(true);
        if (ClosePanelAnim?.GetComponent<Animator>() is { } a)
        {
            a.enabled = true;
            if (a.runtimeAnimatorController?.defaultState is { } s) a.Play(s);
        }
    }

    public void loading(string sceneName) => StartCoroutine(Loading_(sceneName));

    private IEnumerator Loading_(string sceneName)
    {
        yield return new WaitForSecondsRealtime(0.2f);
        var op = World.Scenes.LoadSceneAsync(sceneName);
        yield return new WaitUntil(() => op.isDone);
    }

    private static bool Shown(GameObject? panel) => panel is not null && panel.activeSelf;
}

/// <summary>A number label that counts up to its value over a moment (real time), with a short tick sound.</summary>
public sealed class CountUpText : Behaviour
{
    public int Target;
    public float Duration = 0.9f;
    private float _t;
    private Text? _text;

    public void CountTo(int value)
    {
        Target = value;
        _t = Target == 0 ? Duration : 0f;
        _text = GetComponent<Text>();
        Show();
    }

    public override void Update()
    {
        if (_t >= Duration) return;
        _t += Time.unscaledDeltaTime;
        Show();
    }

    private void Show()
    {
        if (_text is null) return;
        float k = Math.Clamp(_t / Duration, 0f, 1f);
        int v = (int)MathF.Round(Target * (1f - (1f - k) * (1f - k)));
        _text.text = v.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
