using System.Collections;
using System.Numerics;
using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>
/// The goalkeeper: faces the ball once it is near and, with <see cref="RunBallSide"/>, runs at it; dives only
/// for the builder's verification ball, after which a fresh keeper takes its place.
/// </summary>
public sealed class GoalKeeperAI : Behaviour
{
    public bool RunBallSide;
    /// <summary>Running speed, units per second.</summary>
    public float speed = 2f;
    /// <summary>The keeper template used to put a fresh keeper back after a dive.</summary>
    public Template? Goalkeeper;
    public GameObject? Parent;
    public bool BallInArea;
    public Transform? BallPos;
    public GameObject? ball;
    public Vector3 StartPos;
    public Quaternion StartRotation = Quaternion.Identity;

    private Animator? _animator;

    public override void Start()
    {
        _animator = GetComponentInChildren<Animator>();
        Idle();
        StartPos = transform.position;
        StartRotation = transform.rotation;
        // The fresh keeper after a dive takes this one's place in the same obstacle holder.
        Parent ??= transform.parent?.gameObject;
    }

    public override void OnTriggerEnter(Collider other)
    {
        var go = other.attachedRigidbody?.gameObject ?? other.gameObject;
        if (!go.CompareTag(Names.Tags.Player)) return;
        BallInArea = true;
        ball = go;
        BallPos = go.transform;
        if (RunBallSide) Run();
    }

    public override void OnTriggerExit(Collider other)
    {
        var go = other.attachedRigidbody?.gameObject ?? other.gameObject;
        if (go.CompareTag(Names.Tags.Player)) BallInArea = false;
    }

    public override void Update()
    {
        if (!BallInArea) return;
        if (ball is null || ball.IsDestroyed)
        {
            RunBallSide = false;
            return;
        }
        var target = ball.transform.position;
        // The keeper turns about its vertical axis only, so it stays upright under a high ball.
        var flat = new Vector3(target.X, transform.position.Y, target.Z);
        if ((flat - transform.position).LengthSquared() > 1e-6f) transform.LookAt(flat);
        if (RunBallSide) transform.position += transform.forward * speed * Time.deltaTime;
        var controller = ball.GetComponents<IShootingBall>().FirstOrDefault(c => c.KeeperDives);
        if (controller is not null && controller.endShooting)
        {
            if (target.X > 0f) DiveRight(); else DiveLeft();
            BallInArea = false;
            RunBallSide = false;
            StartCoroutine(ResetKeeper());
        }
    }

    private IEnumerator ResetKeeper()
    {
        yield return new WaitForSecondsRealtime(2f);
        if (Goalkeeper is not null) Goalkeeper.Instantiate(World, StartPos, StartRotation, Parent?.transform);
        Destroy(gameObject);
    }

    public void Idle() => SetPose("idle");
    public void DiveLeft() => SetPose("Left");
    public void DiveRight() => SetPose("Right");
    public void Run() => SetPose("Run");

    /// <summary>Exactly one of the four pose flags is true.</summary>
    private void SetPose(string pose)
    {
        _animator ??= GetComponentInChildren<Animator>();
        if (_animator is null) return;
        foreach (var p in new[] { "idle", "Left", "Right", "Run" }) _animator.SetBool(p, p == pose);
    }
}
