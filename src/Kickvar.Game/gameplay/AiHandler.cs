using System.Numerics;
using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>
/// A running defender: chases the ball while it is within reach, and returns to its post 0.5 s after an
/// attempt ends (a loss being taken or a goal).
/// </summary>
public sealed class AiHandler : Behaviour
{
    /// <summary>Running speed, units per second.</summary>
    public float Speed = 3f;
    public Vector3 StartPos;
    public Quaternion StartRot = Quaternion.Identity;
    public string sceneName = "";
    public GameObject? Ball;
    /// <summary>The ball is inside the defender's trigger.</summary>
    public bool stay;
    /// <summary>Chasing is enabled; false from a reset until the defender is back at its post.</summary>
    public bool flag = true;

    private Collider? _reach;

    // The figure is not the first child: every placed obstacle keeps its selection indicator there.
    private Animator? Figure => GetComponentInChildren<Animator>(true);

    public override void Start()
    {
        StartRot = transform.localRotation;
        StartPos = transform.localPosition;
        sceneName = World.Scenes.ActiveScene.name;
        Ball = World.Find(Names.Objects.Ball);
        _reach = GetComponents<Collider>().FirstOrDefault(c => c.isTrigger);
        GenerateAiAgent();
        stay = false;
        Invoke(StandStill, 0.1f);
    }

    private void StandStill()
    {
        if (Figure is { } a) a.enabled = false;
        stay = false;
    }

    /// <summary>Stops chasing and, 0.5 s later, puts the defender back at its post.</summary>
    public void GenerateAiAgent()
    {
        flag = false;
        Rewind();
        Invoke(resetobject, 0.5f);
    }

    public void resetobject()
    {
        flag = true;
        stay = false;
        transform.localPosition = StartPos;
        transform.localRotation = StartRot;
        Rewind();
    }

    private void Rewind()
    {
        if (Figure is not { } a) return;
        a.enabled = false;
        if (a.runtimeAnimatorController?.defaultState is { } first) a.Play(first);
    }

    private bool InBuildScene => BuildScenes.IsBuildOrCheck(sceneName);

    private bool PlayMode => BuildScenes.BuilderInPlayMode(World);

    public override void Update()
    {
        if (InBuildScene && _reach is not null) _reach.enabled = PlayMode;
        if (Ball is null || Ball.IsDestroyed) Ball = World.Find(Names.Objects.Ball);
        if (Ball is null) return;
        var controller = Controller();
        if (controller is null) return;
        if (controller.Repos || controller.Goal) GenerateAiAgent();
        if (controller.Goal)
        {
            if (Figure is { } a) a.enabled = false;
            stay = false;
        }
    }

    /// <summary>The ball controller of this scene, or null where defenders stand still.</summary>
    private IShootingBall? Controller()
    {
        if (sceneName == Names.Scenes.OtherPlayers) return Ball!.GetComponent<PlayOnPlayersMapGamePlay>();
        if (sceneName == Names.Scenes.Game) return Ball!.GetComponent<GamePlay>();
        if (InBuildScene) return PlayMode ? Ball!.GetComponent<GamePlayBuildScene>() : null;
        // The competitive mode's ball carries its one controller.
        return sceneName == Names.Scenes.Competitive ? Ball!.GetComponent<IShootingBall>() : null;
    }

    public override void FixedUpdate()
    {
        if (!stay || !flag || Ball is null || Ball.IsDestroyed) return;
        if (BuildScenes.IsBuilder(sceneName) && !PlayMode) return;
        var b = Ball.transform.position;
        var look = new Vector3(b.X, transform.position.Y, b.Z);
        if ((look - transform.position).LengthSquared() > 1e-6f) transform.LookAt(look);
        transform.position += transform.forward * Speed * Time.fixedDeltaTime;
        var p = transform.position;
        transform.position = new Vector3(p.X, StartPos.Y, p.Z);
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (!IsBall(other) || IgnoredOutsidePlay) return;
        stay = true;
        if (Figure is { } a) a.enabled = true;
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!IsBall(other) || IgnoredOutsidePlay) return;
        stay = false;
        if (Figure is { } a) a.enabled = false;
    }

    private bool IgnoredOutsidePlay => BuildScenes.IsBuilder(sceneName) && !PlayMode;

    private static bool IsBall(Collider other) => (other.attachedRigidbody?.gameObject ?? other.gameObject).CompareTag(Names.Tags.Player);
}
