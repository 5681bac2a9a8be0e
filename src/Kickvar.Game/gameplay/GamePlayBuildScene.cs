using System.Numerics;
using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>
/// The ball of the builder's test play and of the verification run: the season's kicks on the stadium being built,
/// with no server call and no medal. A goal in a run started to register the stadium leads to its colour steps;
/// any other shot simply puts the ball back on the start point.
/// </summary>
public sealed class GamePlayBuildScene : Behaviour, IShootingBall
{
    public MBMapBuildingManager? MBM;
    public BuildSceneMenuManager? BSMM;
    public GameSecneCameraHandler? GSCH;
    public Transform? StartPosition;
    /// <summary>The box trigger: enabled at start, switched with test play.</summary>
    public GameObject? Box;
    public float ShootForceStart = GameSceneContent.ShootForceStart;
    public float UpForceStart = GameSceneContent.UpForceStart;
    public float FinalForce = GameSceneContent.FinalForce;
    public float FinalUpForce = GameSceneContent.FinalUpForce;
    public Template? Trail, TapParticle, CrashParticle, GoalParticle;
    public List<AudioClip> TapSounds = new(), GoalSounds = new();
    public AudioClip? CrashSound, BarSound;

    public float ShootForce, UpForce;
    public bool right, Tap, TapScreen, multitap, lastShoot, endShooting;
    public bool ChrckRestartGame, Goal, Repos, LoseDone, Bar, GoalKeeper, RePosCalled;

    bool IShootingBall.Goal => Goal;
    bool IShootingBall.Repos => Repos;
    bool IShootingBall.endShooting => endShooting;
    bool IShootingBall.KeeperDives => true;

    /// <summary>Goals scored in this scene visit (for the interface and tests).</summary>
    public int Goals { get; private set; }
    /// <summary>Attempts that ended without a goal in this scene visit.</summary>
    public int Restarts { get; private set; }

    private Rigidbody? _body;
    private Collider? _collider;
    private MeshRenderer? _mesh;
    private Rigidbody Body => _body ??= GetComponent<Rigidbody>()!;
    private PreferenceStore Prefs => World.Preferences;

    public override void Awake()
    {
        _body = GetComponent<Rigidbody>();
        _collider = GetComponent<Collider>();
        _mesh = GetComponent<MeshRenderer>();
    }

    public override void Start()
    {
        Box?.SetActive(true);
        Invoke(ChangeTapStatus, 1f);
        RePosition();
        if (!Prefs.HasKey(PrefKeys.CurrentLevel)) Prefs.SetInt(PrefKeys.CurrentLevel, 0);
        ToStart();
        if (Trail is not null) GameObject.Instantiate(Trail, transform).transform.SetAsFirstSibling();
    }

    public override void Update()
    {
        if (TapScreen && Tap)
        {
            if (lastShoot) right = transform.position.X < 0f;
            ShootTap();
            TapScreen = false;
        }
    }

    /// <summary>One kick; only a pending put-back is cleared.</summary>
    public void ShootTap()
    {
        if (endShooting || LoseDone || multitap) return;
        Repos = false;
        ChrckRestartGame = true;
        PlayOn(Spawn(TapParticle), Pick(TapSounds));
        Kick(right ? 1f : -1f);
        right = !right;
        if (!lastShoot)
        {
            multitap = true;
            Invoke(() => multitap = false, 0.07f);
        }
        else
        {
            if (GSCH is not null) GSCH.LerpSpeed = 0.015f;
            endShooting = true;
        }
    }

    private void Kick(float side)
    {
        float u;
        if (lastShoot)
        {
            u = Range(UpForce / 1.55f, UpForce);
            if (Prefs.GetInt(PrefKeys.LostBall) == 0) Prefs.SetInt(PrefKeys.LostBall, 1);
            Invoke(ReposIfNotGoaled, 1.6f);
        }
        else u = Range(UpForce / 10f, UpForce);
        Body.velocity = Vector3.Zero;
        Body.angularVelocity = Vector3.Zero;
        Body.AddForce(new Vector3(side * 10f * ShootForce, u, 10f * ShootForce), ForceMode.Force);
    }

    private float Range(float min, float max) => min + (float)World.Random.NextDouble() * (max - min);

    public override void OnTriggerEnter(Collider other)
    {
        switch (other.gameObject.tag)
        {
            case "Box":
                lastShoot = true;
                ShootForce = FinalForce;
                UpForce = FinalUpForce;
                right = transform.position.X < 0f;
                break;
            case Names.Tags.Goal:
                GoalAct();
                break;
        }
    }

    /// <summary>A goal: effects, then back to building (and the colour steps, for a registration run).</summary>
    public void GoalAct()
    {
        PlayOn(Spawn(GoalParticle), Pick(GoalSounds));
        Tap = false;
        Bar = false;
        Goal = true;
        Goals++;
        Invoke(OpenContinue, 3f);
        Invoke(DelayChangeBallPos, 1.5f);
        Invoke(ChangeTapStatus, 4.5f);
    }

    /// <summary>3 s after a goal in the registration run: back to building and on to the ground colour.</summary>
    public void OpenContinue()
    {
        if (MBM is not { PlayForRegister: true } || !MBM.PlayMode) return;
        MBM.BuildMapMode();
        BSMM?.OpenGroundColorPanel();
    }

    /// <summary>1.5 s after a goal: an ordinary test play returns to building; the ball goes back to its start.</summary>
    public void DelayChangeBallPos()
    {
        if (MBM is { PlayForRegister: false, PlayMode: true, JustShowMap: false }) MBM.BuildMapMode();
        ToStart();
        if (GSCH is not null) GSCH.LerpSpeed = 0.1f;
        Goal = false;
    }

    private static readonly HashSet<string> Solid = new() { "Defence", "Wall", "DefenceChild", "DefAI" };

    public override void OnCollisionEnter(Collision collision)
    {
        if (MBM is { PlayMode: false }) return;
        var tag = TagOf(collision);
        if (Solid.Contains(tag))
        {
            if (!endShooting) { if (!Repos && !Goal) Lose(collision.collider.gameObject, tinted: true); }
            else if (!Repos && !Goal && !Bar) Invoke(DelayCheckDef, 0.7f);
        }
        else if (tag == Names.Tags.Bar && !Goal)
        {
            var source = collision.collider.gameObject.GetComponent<AudioSource>();
            if (BarSound is not null) source?.PlayOneShot(BarSound);
            Bar = true;
            TapScreen = false;
            Invoke(BarAction, 1.5f);
        }
        else if (tag == Names.Tags.GoalKeeper)
        {
            Invoke(() =>
            {
                if (Goal || !endShooting) return;
                Repos = true;
                Restarts++;
                Invoke(PutBack, 1f);
            }, 0.5f);
        }
    }

    private static string TagOf(Collision c)
    {
        var own = c.collider.gameObject.tag;
        if (own is not "Untagged" and not "") return own;
        for (var t = c.collider.transform.parent; t is not null; t = t.parent)
            if (t.gameObject.tag is not "Untagged" and not "") return t.gameObject.tag;
        return c.gameObject.tag;
    }

    private void Lose(GameObject? touched, bool tinted)
    {
        var fx = Spawn(CrashParticle);
        if (tinted && fx is not null && touched?.GetComponent<MeshRenderer>() is { } mr && fx.transform.childCount > 0
            && fx.transform.GetChild(0).GetComponent<ParticleSystem>() is { } ps)
            ps.startColor = mr.material.color;
        PlayOn(fx, CrashSound);
        if (_mesh is not null) _mesh.enabled = false;
        if (_collider is not null) _collider.enabled = false;
        endShooting = false;
        Tap = false;
        Bar = false;
        TapScreen = false;
        Repos = true;
        Restarts++;
        RePosition();
        Invoke(PutBack, 1f);
    }

    /// <summary>After the shot at goal met a solid: a loss unless a goal was scored meanwhile.</summary>
    public void DelayCheckDef()
    {
        if (Goal || Repos) return;
        Lose(null, tinted: false);
    }

    /// <summary>The ball hit the bar: hidden and put back unless it went in.</summary>
    public void BarAction()
    {
        if (!Bar) return;
        Bar = false;
        if (Goal) return;
        if (_mesh is not null) _mesh.enabled = false;
        Repos = true;
        Restarts++;
        Invoke(PutBack, 1f);
    }

    /// <summary>Stops the first shot at goal of the visit where it is, 1.6 s after it was kicked.</summary>
    public void ReposIfNotGoaled()
    {
        if (RePosCalled) return;
        RePosition();
        RePosCalled = true;
    }

    // Ball back on the start point and kicking allowed again.
    private void PutBack()
    {
        if (MBM is { PlayForRegister: false, PlayMode: true, JustShowMap: false }) MBM.BuildMapMode();
        ToStart();
        ChangeTapStatus();
    }

    /// <summary>Stops the ball and restores the dribbling strength; in view-only mode the test play starts.</summary>
    public void RePosition()
    {
        World.Time.timeScale = 1f;
        LoseDone = false;
        Goal = false;
        Body.velocity = Vector3.Zero;
        Body.angularVelocity = Vector3.Zero;
        right = false;
        lastShoot = false;
        endShooting = false;
        ShootForce = ShootForceStart;
        UpForce = UpForceStart;
        ChrckRestartGame = false;
        if (MBM is { JustShowMap: true } && BSMM is not null)
        {
            if (!MBM.PlayMode) BSMM.Play();
            BSMM.UI_ReturnHome?.SetActive(true);
        }
    }

    /// <summary>Puts the ball on the start point.</summary>
    public void ToStart()
    {
        if (transform.childCount > 0) transform.GetChild(0).gameObject.SetActive(false);
        if (StartPosition is not null)
        {
            Body.position = StartPosition.position;
            transform.position = StartPosition.position;
        }
        if (_collider is not null) _collider.enabled = true;
        if (_mesh is not null) _mesh.enabled = true;
        RePosition();
        Repos = false;
        Invoke(tailActive, 1f);
    }

    public void tailActive()
    {
        Bar = false;
        GoalKeeper = false;
        if (transform.childCount > 0) transform.GetChild(0).gameObject.SetActive(true);
    }

    public void ChangeTapStatus()
    {
        Tap = true;
        TapScreen = false;
    }

    private GameObject? Spawn(Template? effect) =>
        effect is null ? null : GameObject.Instantiate(effect, transform.position, Quaternion.Identity);

    private static void PlayOn(GameObject? fx, AudioClip? clip)
    {
        if (fx is null || clip is null) return;
        var source = fx.GetComponent<AudioSource>() ?? fx.AddComponent<AudioSource>();
        source.clip = clip;
        source.Play();
    }

    private AudioClip? Pick(List<AudioClip> clips) => clips.Count == 0 ? null : clips[World.Random.Next(clips.Count)];
}
