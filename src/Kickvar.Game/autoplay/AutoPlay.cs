using System.Diagnostics;
using System.Globalization;
using Kickvar.Engine;
using Kickvar.Engine.UI;

namespace Kickvar.Game;

/// <summary>
/// A scripted player: taps by itself wherever a player would — the guest button of the loading scene, the ball once it
/// has settled after a kick, the obvious button of whatever panel is open. Used by the end-to-end test and by the
/// desktop program's --autoplay option; at the end of every season it logs one line with the simulated and the real
/// seconds the season took.
/// </summary>
public sealed partial class AutoPlay : Behaviour
{
    public const string ObjectName = "AutoPlay";

    /// <summary>Quit the program once a season is over (the season-simulation benchmark).</summary>
    public bool QuitAfterSeason;
    /// <summary>Seasons finished since the autoplay started.</summary>
    public int SeasonsPlayed;
    /// <summary>Goals scored and attempts lost since the autoplay started.</summary>
    public int Goals, Losses;
    /// <summary>Lines written at the end of each season.</summary>
    public readonly List<string> SeasonLines = new();

    // A tap at most this often, as a quick player would.
    private const float TapInterval = 0.25f;
    private float _nextTap;
    private float _seasonStartSim = -1f;
    private readonly Stopwatch _seasonReal = new();
    private bool _goalSeen, _lossSeen, _endSeen;
    private bool _quitWithNextSeason, _rewardSeen, _rewardCounted, _replayAsked;
    private float _rewardShownAt = -1f, _replayAskedAt = -1f;
    private SeasonRewardMainMenu? _rewardMenu;

    /// <summary>Whether the scripted player takes the reward scene's replay (a rewarded video watched to the end) once a season.</summary>
    public bool ReplayRewardScene = true;

    /// <summary>Reward scenes played to their result since the autoplay started.</summary>
    public int RewardsPlayed;
    /// <summary>What the result panels showed, gold and balls, summed over the reward scenes played.</summary>
    public int RewardGold, RewardBalls;

    /// <summary>Puts an autoplay on a persistent object of the world (one per world).</summary>
    public static AutoPlay Install(World world, bool quitAfterSeason = false)
    {
        var go = world.FindIncludingInactive(ObjectName) ?? new GameObject(ObjectName, world);
        GameObject.DontDestroyOnLoad(go);
        var auto = go.GetComponent<AutoPlay>() ?? go.AddComponent<AutoPlay>();
        auto.QuitAfterSeason = quitAfterSeason;
        return auto;
    }

    public override void Update()
    {
        float now = Time.unscaledTime;
        switch (World.Scenes.ActiveScene.name)
        {
            case GameScene.Name: Season(now); break;
            case TutorialScene.Name: Tutorial(now); break;
            case HomeScene.Name: Home(now); break;
            case SeasonRewardScene.Name: Reward(now); break;
            case CompetitiveModeScene.Name: Competitive(now); break;
            case BuildScene.Name: Builder(now); break;
            default: if (now >= _nextTap && PressObviousButton()) _nextTap = now + TapInterval * 2f; break;
        }
    }

    // ---------------- the season ----------------

    private GameSceneMenuHandler? _seasonMenu;

    private void Season(float now)
    {
        if (_quitWithNextSeason && _rewardSeen)
        {
            _quitWithNextSeason = false;
            World.Application.Quit();
            return;
        }
        _rewardSeen = false;
        _replayAsked = false;
        // The season's interface is looked up once per scene, not every frame.
        if (_seasonMenu is null || _seasonMenu.IsDestroyed || !_seasonMenu.gameObject.activeInHierarchy)
            _seasonMenu = World.Find(Names.Canvases.Game)?.GetComponent<GameSceneMenuHandler>();
        var menu = _seasonMenu;
        var ball = menu?.gamePlay;
        if (menu is null || ball is null) return;
        if (_seasonStartSim < 0f)
        {
            _seasonStartSim = Time.time;
            _seasonReal.Restart();
        }
        Count(menu, ball);
        if (now < _nextTap) return;
        if (menu.Loading is { activeSelf: true }) return;

        // An open panel first: its obvious button, as a player would read it.
        if (Shown(menu.UI_GainBalls) || Shown(menu.UI_NoBalls)) { menu.AddBall(5); Tapped(now); return; }
        if (Shown(menu.UI_SkipLevel) || Shown(menu.PusPanel) || Shown(menu.UI_GameTutorialPanels) || Shown(menu.UI_ComingSoon)
            || Shown(menu.UI_StatsCorvena) || Shown(menu.UI_StatsArchive))
        {
            if (Shown(menu.PusPanel)) menu.CountinueGame(); else menu.BackBtn();
            Tapped(now);
            return;
        }
        if (Shown(menu.UI_RateUs))
        {
            // Three stars: thanks, then on to the reward (five would open the store page in the browser).
            menu.UI_RateUs!.GetComponent<RateSystem>()?.RateBtn(3);
            Tapped(now);
            return;
        }
        if (Shown(menu.UI_RateDone) || Shown(menu.UI_ConnectionError)) { if (PressObviousButton()) Tapped(now); return; }
        if (Shown(menu.EndofSeason)) return;

        // The ball: a kick once it has come down from the last hop (the shot as soon as it is in the box).
        if (!ball.Tap || ball.Goal || ball.Repos || ball.endShooting) return;
        var body = ball.GetComponent<Rigidbody>();
        if (body is null) return;
        if (!WouldKick(body, ball.lastShoot)) return;
        menu.Tap();
        Tapped(now);
    }

    private void Tapped(float now) => _nextTap = now + TapInterval;

    /// <summary>The scripted player's moment to kick: the ball has come down from its last hop, or, once it is in
    /// the box, as soon as it stops rising. Kicks come at most every <see cref="KickInterval"/> seconds.</summary>
    public static bool WouldKick(Rigidbody body, bool lastShoot)
    {
        bool landed = body.position.Y < GameSceneContent.BallRadius + 0.12f && MathF.Abs(body.velocity.Y) < 0.6f;
        return landed || (lastShoot && body.velocity.Y <= 0f);
    }

    /// <summary>Seconds between two kicks of the scripted player at the least.</summary>
    public const float KickInterval = TapInterval;

    private void Count(GameSceneMenuHandler menu, GamePlay ball)
    {
        if (ball.Goal && !_goalSeen) Goals++;
        _goalSeen = ball.Goal;
        if (ball.Repos && !_lossSeen) Losses++;
        _lossSeen = ball.Repos;
        bool end = Shown(menu.EndofSeason);
        if (end && !_endSeen)
        {
            SeasonsPlayed++;
            var line = string.Format(CultureInfo.InvariantCulture, "Season {0} over: {1:0.0} s simulated, {2:0.00} s real, {3} goals, {4} losses.",
                SeasonsPlayed, Time.time - _seasonStartSim, _seasonReal.Elapsed.TotalSeconds, Goals, Losses);
            SeasonLines.Add(line);
            World.Log.Write(line);      // the log echoes to the console
            _seasonStartSim = -1f;
            // The benchmark measures a whole cycle: the season, its reward scene, and the next season's arrival.
            _quitWithNextSeason = QuitAfterSeason;
        }
        _endSeen = end;
    }

    private static bool Shown(GameObject? panel) => panel is not null && panel.activeInHierarchy;

    // ---------------- the season's reward ----------------

    // The bonus is played like the season: a kick once the ball has come down; the result is read for a moment,
    // then the next season is asked for.
    private void Reward(float now)
    {
        var menu = World.Find(SeasonRewardMainMenu.CanvasName)?.GetComponent<SeasonRewardMainMenu>();
        if (menu is null) return;
        _rewardSeen = true;
        if (menu != _rewardMenu)
        {
            // A new visit (the first after the season, or the replay).
            _rewardMenu = menu;
            _rewardCounted = false;
            _rewardShownAt = -1f;
        }
        if (now < _nextTap || Shown(menu.Loading)) return;
        if (Shown(menu.UI_ConnectionError)) { menu.ReqSeason(); _nextTap = now + 2f; return; }
        if (Shown(menu.UI_GiftsPanel_RewardScene))
        {
            if (!_rewardCounted)
            {
                _rewardCounted = true;
                _rewardShownAt = now;
                RewardsPlayed++;
                RewardGold += menu.Coin;
                RewardBalls += menu.Ball;
                var line = string.Format(CultureInfo.InvariantCulture, "Reward scene {0} over: {1}, {2} gold, {3} balls.",
                    RewardsPlayed, menu.GiftTaken ? "gift" : "crash", menu.Coin, menu.Ball);
                World.Log.Write(line);
            }
            if (now - _rewardShownAt < 2f || Shown(menu.ClosePanelAnim)) return;
            // Once a season the replay is taken: the video is watched to its end and the bonus plays again. A video
            // that never comes (no fill) leaves the panel as it was; then the player goes on.
            if (ReplayRewardScene && Shown(menu.RetryBtn) && !_replayAsked)
            {
                _replayAsked = true;
                _replayAskedAt = now;
                menu.RetryBtnDon();
                _nextTap = now + 1f;
                return;
            }
            if (_replayAsked && Shown(menu.RetryBtn) && (now - _replayAskedAt < 12f || World.Find(RewardedVideoPanel.ObjectName) is not null)) return;
            // Long enough to read the panel (and for its payment to go out), then on to the next season.
            menu.ReqSeason();
            _nextTap = now + 3f;
            return;
        }
        var ball = menu.SRG;
        if (ball is null || ball.IsDestroyed || ball.endShooting || ball.LoseDone) return;
        var body = ball.GetComponent<Rigidbody>();
        if (body is null) return;
        if (body.position.Y < GameSceneContent.BallRadius + 0.12f && MathF.Abs(body.velocity.Y) < 0.6f)
        {
            menu.Tap();
            Tapped(now);
        }
    }

    // ---------------- the tutorial ----------------

    private void Tutorial(float now)
    {
        var menu = World.Find(TutorialMenuHandler.CanvasName)?.GetComponent<TutorialMenuHandler>();
        var ball = menu?.Ball;
        if (menu is null || ball is null || now < _nextTap) return;
        if (Shown(menu.FinalPanel)) { menu.ClaimBall(); Tapped(now); return; }
        if (Shown(menu.UI_TutorialGainBalls)) { menu.AddBall(); Tapped(now); return; }
        if (Shown(menu.UI_ConnectionError) || Shown(menu.MainMenu)) { if (PressObviousButton()) Tapped(now); return; }
        if (!Shown(menu.TouchPanel) || ball.GoalDone || ball.LoseDone || ball.endShooting) return;
        // A pause waits for the tap; otherwise a kick once the ball has come to rest.
        var body = ball.GetComponent<Rigidbody>();
        if (Time.timeScale == 0f || (body is not null && body.velocity.Length() < 0.05f))
        {
            menu.ShootTouch();
            Tapped(now);
        }
    }

    // ---------------- home ----------------

    // At home a player reads the welcome, closes whatever panel is open and starts the season.
    private void Home(float now)
    {
        var menu = World.Find(Names.Canvases.Home)?.GetComponent<HomeSecneMenuManager>();
        if (menu is null || now < _nextTap || Shown(menu.Loading)) return;
        if (Shown(menu.UI_ConnectionError)) { if (PressObviousButton()) Tapped(now); return; }
        if (Shown(menu.WelcomeToHome)) { menu.TutWeclcombtn(); Tapped(now); return; }
        if (Shown(menu.TapToPlay)) { menu.TaptoPlayBtn(); Tapped(now); return; }
        // The home tutorial's first build: the player takes it, and leaves the builder again at once (below).
        if (Shown(menu.TapToBuild)) { menu.TaptoBuildBtn(); Tapped(now); return; }
        if (Shown(menu.BuildFirstStadium) && World.Find(Names.Objects.HomeHandler)?.GetComponent<HomeHandler>() is { } hh)
        {
            hh.BuildStudiom();
            _nextTap = now + 5f;
            return;
        }
        if (menu.OpenPanelStack.Count > 0) { menu.OpentPanelStackPop(menu.OpenPanelStack.Count - 1); Tapped(now); return; }
        if (Shown(menu.MainPanel))
        {
            // The competitive player waits at home until the arena says the mode is open.
            if (PlayCompetitive) { if (menu.ActiveComptitive) menu.OpenCompotitiveMode(); else return; }
            else menu.OpenGameScene();
            _nextTap = now + 5f;
        }
    }

    // ---------------- the builder ----------------

    // The scripted player builds nothing: once the builder is up it goes home, leaving the slot unregistered.
    private void Builder(float now)
    {
        if (now < _nextTap) return;
        var menu = World.Find(BuildSceneMenuManager.CanvasName)?.GetComponent<BuildSceneMenuManager>();
        if (menu is null || Shown(menu.Loading)) return;
        menu.ShowExitPanel();
        _nextTap = now + 10f;
    }

    // ---------------- any other scene ----------------

    // The buttons a player presses without thinking, best first: carry on, as a guest, retry, agree.
    private static readonly string[] Obvious = { "Guest", "Retry", "Ok", "Continue", "ادامه", "باشه", "تلاش دوباره" };

    /// <summary>Presses the first obvious button that is shown and can be pressed; false when there is none.</summary>
    public bool PressObviousButton()
    {
        var buttons = World.FindObjectsOfType<Button>().Where(b => b.isActiveAndEnabled && b.IsInteractable()).ToList();
        foreach (var name in Obvious)
        {
            var b = buttons.FirstOrDefault(x => x.gameObject.name == name);
            if (b is null) continue;
            b.Press();
            return true;
        }
        return false;
    }
}
