using System.Collections;
using System.Numerics;
using Kickvar.Engine;
using Kickvar.Rules;
using Kickvar.Engine.UI;

namespace Kickvar.Game;

/// <summary>
/// The ball of the tutorial: the season's tap-kick rules over a row of short practice pitches, with pauses (time
/// scale 0) at marked places that show an instruction until the next tap. A goal adds a ball and moves on to the next
/// pitch, a loss costs one and restarts the pitch; after the fifth goal the reward is claimed and the player goes home.
/// </summary>
public sealed class TutorialFootBallHandler : Behaviour, IShootingBall
{
    // ---- settings (scene content) ----
    /// <summary>Pitch in play, 0–4; 5 once all five are scored.</summary>
    public int MapNumber;
    /// <summary>The start point of each pitch.</summary>
    public List<Transform> MapStartpos = new();
    public float ShootForceStart = Kick.ShootForceStart, UpForceStart = Kick.UpForceStart;
    public float FinalForce = Kick.FinalForce, FinalUpForce = Kick.FinalUpForce;
    /// <summary>The canvas carrying <see cref="TutorialMenuHandler"/>.</summary>
    public GameObject? MainMenu;
    public GameSecneCameraHandler? CameraFollow;
    /// <summary>One-shot sound objects, spawned where they play.</summary>
    public Template? TapSound, GoalSound, BarSound, GoalKeeperSound, LoseSound, VaskelSound, DrummetSound;
    /// <summary>Effects spawned at the ball with no rotation.</summary>
    public Template? NormalShootParticle, GoalParticle, CrashParticle, LoseBall;
    public Template? Trail;
    public GameObject? CurrentTrail;
    /// <summary>Optional decoration ball, removed on a goal (with <see cref="GoalBallOff"/>) and on a loss before the box.</summary>
    public GameObject? CurrentBall;
    public bool GoalBallOff;
    /// <summary>The goal banner; the medal banner, whose second child's text names the medal.</summary>
    public GameObject? GoalUI, ShootMedalUI;
    public string VaskelKick = "", DrummetKick = "", UpRightsKick = "", GKKick = "";
    /// <summary>Seconds between the goal and the medal banner.</summary>
    public float MedalTimer = 0.6f;
    /// <summary>Seconds the goal banner of the last goal shows before the final panel takes its place.</summary>
    public float LastGoalBannerTime = 1.5f;
    /// <summary>What is left of the ball's speed at each contact once it is in the net: the net holds the ball.</summary>
    public float NetHold = 0.15f;

    // ---- run-time state ----
    public float ShootForce, UpForce;
    public bool MedalEdge, MedalDistance, MedalColumn, MedalGoalerRage;
    /// <summary>The box trigger of the pitch in play, removed once the pitch is scored.</summary>
    public GameObject? Box;
    public bool GoalDone, LoseDone, RePosCalled, right, lastShoot, endShooting, ShootDone, GoalKeeper, StartAgain, shotzoneflag;

    bool IShootingBall.Goal => GoalDone;
    bool IShootingBall.Repos => LoseDone || RePosCalled;
    // The keeper reads this flag to dive: only the shot at goal counts, not the lock after each dribbling kick.
    bool IShootingBall.endShooting => _shotKicked;
    // The practice keeper stands by the post, out of the way of a centred shot, and dives at the shot as a
    // reaction the player can see.
    bool IShootingBall.KeeperDives => true;

    // The shot at goal of this attempt has been kicked (the bar and the keeper only cost a ball after it).
    private bool _shotKicked;
    // The ball fell off the pitch in this attempt.
    private bool _fell;
    // Counts attempts, so a check scheduled in one attempt cannot restart the next.
    private int _attempt;
    private Rigidbody? _body;
    private MeshRenderer? _mesh;
    private Rigidbody Body => _body ??= GetComponent<Rigidbody>()!;
    private TutorialMenuHandler? Menu => MainMenu?.GetComponent<TutorialMenuHandler>();
    private userInfo? User => Gamemanager.Get<userInfo>(World);

    public override void Awake()
    {
        _body = GetComponent<Rigidbody>();
        _mesh = GetComponent<MeshRenderer>();
    }

    public override void Start()
    {
        Time.targetFrameRate = 60;
        MapNumber = 0;
        GoalDone = true;
        LoseDone = false;
        RePosCalled = false;
        if (CameraFollow is not null) CameraFollow.Lerp = false;
        RePosition();
        lastShoot = false;
        endShooting = false;
    }

    public override void Update()
    {
        if (lastShoot) right = transform.position.X < 0f;
        if (!_fell && transform.position.Y < -1f)
        {
            _fell = true;
            int attempt = _attempt;
            StartCoroutine(Realtime(1f, () => { if (attempt == _attempt) RestartPitch(); }));
        }
    }

    // ---------------- attempts ----------------

    /// <summary>Starts an attempt on the pitch in play (or, after the fifth goal, finishes the tutorial).</summary>
    public void RePosition()
    {
        Invoke(() => StartAgain = true, 0.5f);
        // Without a player record (the scene opened on its own) there are no balls to count.
        if (User is { Ball: <= 0 })
        {
            Menu?.OpenUI_TutorialGainBalls();
            return;
        }
        if (MapNumber > 4)
        {
            Menu?.OpenLevel1();
            return;
        }
        SetBallVisible(true);
        RemoveTrail();
        Body.velocity = Vector3.Zero;
        Body.angularVelocity = Vector3.Zero;
        lastShoot = false;
        GoalKeeper = false;
        StartAgain = false;
        right = false;
        _shotKicked = false;
        _fell = false;
        _attempt++;
        ShootForce = ShootForceStart;
        UpForce = UpForceStart;
        if (MapStartpos.ElementAtOrDefault(MapNumber) is { } start)
        {
            Body.position = start.position;
            transform.position = start.position;
        }
        if (CameraFollow is not null) CameraFollow.LerpSpeed = 0.05f;
        StartCoroutine(Realtime(0.5f, Ready));
    }

    /// <summary>Half a second after the ball is placed: the attempt is live.</summary>
    public void Ready()
    {
        shotzoneflag = false;
        if (CameraFollow is not null)
        {
            CameraFollow.Lerp = true;
            CameraFollow.LerpSpeed = 0.1f;
        }
        if (Trail is not null) CurrentTrail = Trail.Instantiate(World, transform);
        GoalDone = false;
        LoseDone = false;
        endShooting = false;
        RePosCalled = false;
    }

    private void RestartPitch()
    {
        if (RePosCalled) return;
        RePosCalled = true;
        RePosition();
    }

    // ---------------- kicks ----------------

    /// <summary>One kick: a dribbling kick, or the shot at goal once the ball is in the box.</summary>
    public void ShootTap()
    {
        if (endShooting || LoseDone) return;
        Spawn(TapSound, 1f);
        Spawn(NormalShootParticle);
        bool shot = lastShoot;
        float u = shot ? RandomRange(UpForce / 1.55f, UpForce) : RandomRange(UpForce / 10f, UpForce);
        float side = right ? 1f : -1f;
        right = !right;
        Body.velocity = Vector3.Zero;
        Body.angularVelocity = Vector3.Zero;
        Body.AddForce(new Vector3(side * 10f * ShootForce, u, 10f * ShootForce), ForceMode.Force);
        if (!shot)
        {
            // The kick lock; the real-time release covers a pause that starts within the lock.
            endShooting = true;
            Invoke(ReleaseKickLock, 0.07f);
            StartCoroutine(Realtime(0.7f, ReleaseKickLock));
            return;
        }
        if (CameraFollow is not null) CameraFollow.LerpSpeed = 0.015f;
        int attempt = _attempt;
        StartCoroutine(Realtime(2.1f, () =>
        {
            if (RePosCalled || attempt != _attempt) return;
            RePosition();
            RePosCalled = true;
        }));
        Menu?.TextShootZone?.SetActive(false);
        endShooting = true;
        ShootDone = true;
        _shotKicked = true;
        StartCoroutine(Realtime(1.5f, () => ShootDone = false));
        if (Time.timeScale is >= 0.4f and <= 0.7f) Time.timeScale = 1f;
    }

    // A late release of a dribbling kick's lock must not reopen kicking after the shot at goal or a loss.
    private void ReleaseKickLock()
    {
        if (_shotKicked || LoseDone) return;
        endShooting = false;
    }

    private float RandomRange(float min, float max) => min + (float)World.Random.NextDouble() * (max - min);

    private void ArmShot()
    {
        lastShoot = true;
        ShootForce = FinalForce;
        UpForce = FinalUpForce;
        right = transform.position.X < 0f;
    }

    // ---------------- guide triggers ----------------

    public override void OnTriggerEnter(Collider other)
    {
        var menu = Menu;
        switch (other.gameObject.tag)
        {
            // Once the shot is kicked (or scored) the ball may still cross the box's other arm on its way in, or come
            // back through it out of the net: the shot-zone card belongs to the approach only.
            case "Box" when _shotKicked || GoalDone:
                break;
            case "Box":
                ArmShot();
                Box = other.gameObject;
                menu?.DeActiveTexts();
                menu?.TextShootZone?.SetActive(true);
                break;
            case "Finish" when _shotKicked || GoalDone:
                break;
            case "Finish":
                ArmShot();
                if (MapNumber <= 2 && !shotzoneflag && !_shotKicked)
                {
                    shotzoneflag = true;
                    Freeze(menu?.TextShootZone);
                }
                break;
            case "TRD" or "TLD":
                Freeze(menu?.TextChangePath);
                break;
            case "goalpus":
                if (!ShootDone && !GoalDone && !GoalKeeper && !RePosCalled) Freeze(menu?.TextShootZone);
                break;
            case "Edge":
                MedalEdge = true;
                break;
            case Names.Medals.Distance:
                MedalDistance = true;
                break;
            case Names.Tags.Goal:
                if (!GoalDone) Goal();
                break;
        }
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other.gameObject.tag == Names.Medals.Distance) Invoke(OffDrummetShoot, 0.5f);
    }

    /// <summary>The long-shot flag holds only for a ball that scores soon after leaving the zone.</summary>
    public void OffDrummetShoot()
    {
        if (!GoalDone) MedalDistance = false;
    }

    private void Freeze(GameObject? text)
    {
        Menu?.DeActiveTexts();
        text?.SetActive(true);
        Time.timeScale = 0f;
    }

    // ---------------- contacts ----------------

    private static readonly HashSet<string> Reacting = new() { Names.Tags.Defence, Names.Tags.Wall, Names.Tags.Bar, Names.Tags.Star, Names.Tags.GoalKeeper };

    /// <summary>The tag that decides a contact: the touched part's own, else that of the obstacle it belongs to.</summary>
    private static string TagOf(Collision c)
    {
        for (var t = c.collider.transform; t is not null; t = t.parent)
            if (Reacting.Contains(t.gameObject.tag)) return t.gameObject.tag;
        return c.gameObject.tag;
    }

    public override void OnCollisionEnter(Collision collision)
    {
        if (GoalDone)
        {
            // Scored: the ball dies in the net instead of bouncing back out over the pitch, and nothing it touches
            // now can cost a ball or restart the pitch.
            Body.velocity *= NetHold;
            Body.angularVelocity *= NetHold;
            return;
        }
        var tag = TagOf(collision);
        switch (tag)
        {
            case Names.Tags.Defence or Names.Tags.Wall:
                if (!LoseDone) Lose();
                if (tag == Names.Tags.Wall)
                {
                    StartAgain = false;
                    Invoke(() => { if (!GoalDone) ShowOnly(Menu?.TextCorrectShoot); }, 0.5f);
                }
                break;
            case Names.Tags.Bar:
                Spawn(BarSound, 3f);
                int attempt = _attempt;
                Invoke(() => { if (attempt == _attempt && CanCostBall()) TakeBallAndRestart(); }, 1f);
                break;
            case Names.Tags.Star:
                StartAgain = false;
                Body.velocity = Vector3.Zero;
                Body.angularVelocity = Vector3.Zero;
                Time.timeScale = 0f;
                break;
            case Names.Tags.GoalKeeper:
                GoalKeeper = true;
                int saved = _attempt;
                Invoke(() =>
                {
                    if (saved != _attempt || !CanCostBall()) return;
                    Spawn(GoalKeeperSound, 3f);
                    TakeBallAndRestart();
                }, 0.5f);
                break;
        }
    }

    private bool CanCostBall() => !GoalDone && _shotKicked && !RePosCalled;

    private void TakeBallAndRestart()
    {
        User?.AddBall(-1);
        RePosCalled = true;
        RePosition();
    }

    /// <summary>A crash into an obstacle or a board: one ball lost, the reason shown, the pitch restarted.</summary>
    private void Lose()
    {
        Time.timeScale = 1f;
        StartAgain = false;
        if (!lastShoot && CurrentBall is not null)
        {
            Spawn(LoseBall);
            Spawn(LoseSound, 3f);
            Destroy(CurrentBall);
            CurrentBall = null;
            SetBallVisible(false);
            RemoveTrail();
        }
        User?.AddBall(-1);
        Spawn(LoseBall);
        Spawn(LoseSound, 3f);
        SetBallVisible(false);
        Body.velocity = Vector3.Zero;
        Body.angularVelocity = Vector3.Zero;
        ShowOnly(endShooting ? Menu?.TextCorrectShoot : Menu?.TextAvoidOsbtacles);
        LoseDone = true;
        endShooting = true;
        Spawn(CrashParticle);
        RemoveTrail();
        if (!RePosCalled)
        {
            RePosCalled = true;
            StartCoroutine(Realtime(1.2f, RePosition));
        }
    }

    // ---------------- goal ----------------

    /// <summary>The pitch is scored: a ball more, the goal banner (or the final panel) and the next pitch.</summary>
    public void Goal()
    {
        if (Box is not null) Destroy(Box);
        Box = null;
        User?.AddBall(1);
        Spawn(GoalSound, 3f);
        StartAgain = false;
        Time.timeScale = 1f;
        RemoveTrail();
        Spawn(GoalParticle);
        if (GoalBallOff && CurrentBall is not null) { Destroy(CurrentBall); CurrentBall = null; }
        GoalDone = true;
        MapNumber += 1;
        Invoke(MedalCheck, 0.1f);
    }

    /// <summary>Shows the medal earned by the goal, then the goal banner or the final panel, and schedules the next pitch.</summary>
    public void MedalCheck()
    {
        var medal = MedalEdge ? (VaskelSound, VaskelKick) : MedalDistance ? (DrummetSound, DrummetKick)
            : MedalColumn ? ((Template?)null, UpRightsKick) : MedalGoalerRage ? ((Template?)null, GKKick) : ((Template?)null, (string?)null);
        if (medal.Item2 is { } name)
        {
            if (MedalEdge) MedalEdge = false;
            else if (MedalDistance) MedalDistance = false;
            else if (MedalColumn) MedalColumn = false;
            else MedalGoalerRage = false;
            if (ShootMedalUI is not null && ShootMedalUI.transform.childCount > 1
                && ShootMedalUI.transform.GetChild(1).GetComponent<Text>() is { } label) label.text = name;
            Invoke(() =>
            {
                Spawn(medal.Item1, 3f);
                ShootMedalUI?.SetActive(true);
                Invoke(() =>
                {
                    ShootMedalUI?.SetActive(false);
                    MedalEdge = MedalDistance = MedalColumn = MedalGoalerRage = false;
                }, 3f);
            }, MedalTimer);
        }
        var menu = Menu;
        // The last goal has its banner too; the final panel follows it and the automatic finish waits its usual
        // time from the panel's appearance, so the panel (and its claim button) is seen for the whole of it.
        float finishAfter = 4.5f;
        if (MapNumber > 4)
        {
            menu?.TouchPanel?.SetActive(false);
            GoalUI?.SetActive(true);
            Invoke(() =>
            {
                GoalUI?.SetActive(false);
                Menu?.DeActiveTexts();
                if (Menu is { LevelOpened: false } m) m.FinalPanel?.SetActive(true);
            }, LastGoalBannerTime);
            finishAfter += LastGoalBannerTime;
        }
        else
        {
            GoalUI?.SetActive(true);
            Invoke(() =>
            {
                GoalUI?.SetActive(false);
                ShowOnly(Menu?.TextTapToKick);
            }, 4.5f);
        }
        if (!RePosCalled)
        {
            Invoke(RePosition, finishAfter);
            menu?.DeActiveTexts();
            RePosCalled = true;
        }
    }

    // ---------------- helpers ----------------

    private void ShowOnly(GameObject? text)
    {
        Menu?.DeActiveTexts();
        text?.SetActive(true);
    }

    private void SetBallVisible(bool visible)
    {
        if (_mesh is not null) _mesh.enabled = visible;
    }

    private void RemoveTrail()
    {
        if (CurrentTrail is not null) Destroy(CurrentTrail);
        CurrentTrail = null;
    }

    private GameObject? Spawn(Template? template, float life = 0f)
    {
        if (template is null) return null;
        var go = template.Instantiate(World, transform.position, Quaternion.Identity);
        if (life > 0f) Destroy(go, life);
        return go;
    }

    private IEnumerator Realtime(float seconds, Action then)
    {
        yield return new WaitForSecondsRealtime(seconds);
        then();
    }
}
