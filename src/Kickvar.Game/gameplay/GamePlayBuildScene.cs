using Kickvar.Engine;
using Kickvar.Rules;

namespace Kickvar.Game;

/// <summary>
/// The ball of the builder's test play and of the verification run: the season ball's kicks and taps on the stadium
/// being built, with no server call and no medal. A goal in a run started to register the stadium leads to its
/// colour steps; any other shot simply puts the ball back on the start point. Contacts are judged by the builder's
/// own rules: a solid is a loss at once even before a kick, the keeper only restarts the run.
/// </summary>
public sealed class GamePlayBuildScene : GamePlay
{
    public MBMapBuildingManager? MBM;
    public BuildSceneMenuManager? BSMM;
    public Transform? StartPosition;
    /// <summary>The box trigger: enabled at start, switched with test play.</summary>
    public GameObject? Box;

    /// <summary>Goals scored in this scene visit (for the interface and tests).</summary>
    public int Goals { get; private set; }
    /// <summary>Attempts that ended without a goal in this scene visit.</summary>
    public int Restarts { get; private set; }

    private PreferenceStore Prefs => World.Preferences;

    public GamePlayBuildScene()
    {
        ShootForceStart = Kick.ShootForceStart;
        UpForceStart = Kick.UpForceStart;
        FinalForce = Kick.FinalForce;
        FinalUpForce = Kick.FinalUpForce;
    }

    public override void Start()
    {
        Box?.SetActive(true);
        Invoke(ChangeTapStatus, 1f);
        RePosition();
        if (!Prefs.HasKey(PrefKeys.CurrentLevel)) Prefs.SetInt(PrefKeys.CurrentLevel, 0);
        ToStart();
        if (Trail is not null) Trail.Instantiate(World, transform).transform.SetAsFirstSibling();
    }

    protected override bool KeeperDives => true;

    // A kick clears only a pending put-back.
    protected override void OnKick() { }

    // No header to refresh, no hint to show.
    protected override void RefreshHeader() { }

    protected override Transform? StartPointOf(int level) => StartPosition;

    /// <summary>Moving the ball always restores the time scale and clears the last result; in view-only mode the test play starts.</summary>
    protected override void OnRePositioned()
    {
        World.Time.timeScale = 1f;
        LoseDone = false;
        Goal = false;
        if (MBM is { JustShowMap: true } && BSMM is not null)
        {
            if (!MBM.PlayMode) BSMM.Play();
            BSMM.UI_ReturnHome?.SetActive(true);
        }
    }

    /// <summary>Puts the ball on the start point.</summary>
    public void ToStart()
    {
        ChangeBallPos(0);
        // The ball may be switched off while building: its transform is moved as well as its body.
        if (StartPosition is not null) transform.position = StartPosition.position;
    }

    // ---------------- goals ----------------

    // Every entry of the goal trigger counts.
    protected override bool GoalCountsOnce => false;

    protected override void ClaimMedal(int medal) { }

    /// <summary>A goal: back to building (and the colour steps, for a registration run).</summary>
    protected override void AfterGoal()
    {
        Goals++;
        if (MBM is { PlayMode: true, JustShowMap: false, CrashObjects: false }) MBM.ScoredLayout = MBM.SavedLayout;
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
    public override void DelayChangeBallPos()
    {
        if (MBM is { PlayForRegister: false, PlayMode: true, JustShowMap: false }) MBM.BuildMapMode();
        ToStart();
        if (GSCH is not null) GSCH.LerpSpeed = 0.1f;
        Goal = false;
    }

    // ---------------- contacts ----------------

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
        HideBall(disableCollider: true);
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
    public override void DelayCheckDef()
    {
        if (Goal || Repos) return;
        Lose(null, tinted: false);
    }

    /// <summary>The ball hit the bar: hidden and put back unless it went in.</summary>
    public override void BarAction()
    {
        if (!Bar) return;
        Bar = false;
        if (Goal) return;
        HideBall(disableCollider: false);
        Repos = true;
        Restarts++;
        Invoke(PutBack, 1f);
    }

    // Ball back on the start point and kicking allowed again.
    private void PutBack()
    {
        if (MBM is { PlayForRegister: false, PlayMode: true, JustShowMap: false }) MBM.BuildMapMode();
        ToStart();
        ChangeTapStatus();
    }
}
