using System.Numerics;
using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>
/// The ball of the season reward scene: kicked straight from the scene's tap button, alternately to either side
/// as in the season; pickups count on the scene's totals; in the box the shot is aimed at the Ferris wheel. A
/// gondola ends the bonus with its gift, an obstacle ends it with what was collected.
/// </summary>
public sealed class SeasonRewardGamePlay : Behaviour, IShootingBall
{
    // ---- settings (scene content) ----
    public SeasonRewardMainMenu? srmm;
    public GameSecneCameraHandler? GSCH;
    /// <summary>The wheel the shot at goal aims at.</summary>
    public GameObject? FerrisWheel;
    public float ShootForceStart = Kickvar.Rules.Kick.ShootForceStart;
    public float UpForceStart = Kickvar.Rules.Kick.UpForceStart;
    /// <summary>Strength of the shot at the wheel (applied as it is, without the dribbling factor of ten).</summary>
    public float FinalForce = 650f;
    public float FinalUpForce = 560f;
    public Template? Trail, TapParticle, CrashParticle;
    public List<AudioClip> TapSounds = new();
    public AudioClip? CrashSound;
    /// <summary>A shot that has reached nothing after this long ends the bonus as a crash would.</summary>
    public float MissTimeout = 4f;

    // ---- run-time state ----
    public float ShootForce, UpForce;
    public bool right;
    public bool lastShoot;
    public bool endShooting;
    public bool GoalDone, LoseDone, RePosCalled;
    /// <summary>The last shot's aim on the wheel's axis (x), for the record.</summary>
    public int AimX;
    bool IShootingBall.Goal => GoalDone;
    bool IShootingBall.Repos => LoseDone;
    bool IShootingBall.endShooting => endShooting;

    private Rigidbody? _body;
    private Collider? _collider;
    private MeshRenderer? _mesh;

    public override void Awake()
    {
        _body = GetComponent<Rigidbody>();
        _collider = GetComponent<Collider>();
        _mesh = GetComponent<MeshRenderer>();
        ShootForce = ShootForceStart;
        UpForce = UpForceStart;
    }

    public override void Start()
    {
        GoalDone = true;
        LoseDone = false;
        lastShoot = false;
        endShooting = false;
        Ready();
    }

    /// <summary>Follow camera on, the trail at the ball, every flag cleared.</summary>
    public void Ready()
    {
        if (GSCH is not null)
        {
            GSCH.FollowPosition = true;
            GSCH.Lerp = true;
            GSCH.LerpSpeed = 0.1f;
        }
        if (Trail is not null)
        {
            var t = Trail.Instantiate(World, transform);
            t.transform.localRotation = Quaternion.Identity;
        }
        GoalDone = false;
        LoseDone = false;
        endShooting = false;
        RePosCalled = false;
    }

    public override void Update()
    {
        if (lastShoot) right = transform.position.X < 0f;
    }

    /// <summary>One kick from the tap button: a dribbling kick, or the shot at the wheel once in the box.</summary>
    public void ShootTap()
    {
        if (endShooting || LoseDone || IsDestroyed) return;
        var fx = Spawn(TapParticle);
        PlayOn(fx, TapSounds.Count == 0 ? null : TapSounds[World.Random.Next(TapSounds.Count)]);
        if (right) ShootLeft(); else ShootRight();
        right = !right;
        if (!lastShoot) Invoke(EndShoot, 0.07f);
        else
        {
            if (GSCH is not null) GSCH.LerpSpeed = 0.03f;
            endShooting = true;
            Invoke(Missed, MissTimeout);
        }
    }

    public void EndShoot() => endShooting = false;

    /// <summary>Towards +x; at the wheel, at x = 2, 3 or 4.</summary>
    public void ShootLeft() => Kick(1);

    /// <summary>Towards −x; at the wheel, at x = −2, −3 or −4.</summary>
    public void ShootRight() => Kick(-1);

    private void Kick(int side)
    {
        var body = _body!;
        body.velocity = Vector3.Zero;
        body.angularVelocity = Vector3.Zero;
        if (!lastShoot)
        {
            float u = Range(UpForce / 10f, UpForce);
            body.AddForce(new Vector3(side * 10f * ShootForce, u, 10f * ShootForce), ForceMode.Force);
            return;
        }
        AimX = side * (2 + World.Random.Next(3));
        var wheel = FerrisWheel?.transform.position ?? transform.position + Vector3.UnitZ * 10f;
        var d = ShotDirection(transform.position, new Vector3(AimX, wheel.Y, wheel.Z));
        float lift = Range(UpForce / 1.55f, UpForce);
        body.AddForce(new Vector3(d.X * ShootForce, lift, d.Z * ShootForce), ForceMode.Force);
    }

    /// <summary>The unit vector from the ball to the aim point; zero when the two are (almost) the same point.</summary>
    public static Vector3 ShotDirection(Vector3 from, Vector3 to)
    {
        var v = to - from;
        float len = v.Length();
        return len < 1e-5f ? Vector3.Zero : v / len;
    }

    private float Range(float min, float max) => min + (float)World.Random.NextDouble() * (max - min);

    // ---------------- triggers and contacts ----------------

    public override void OnTriggerEnter(Collider other)
    {
        if (LoseDone) return;
        switch (other.gameObject.tag)
        {
            case "Box":
                lastShoot = true;
                ShootForce = FinalForce;
                UpForce = FinalUpForce;
                break;
            case "Coin":
            case "Ball":
                Collect(other);
                break;
            case "Gift":
                if (srmm is null || srmm.GiftTaken) return;
                srmm.GiftTaken = true;
                GoalDone = true;
                CancelInvoke(Missed);
                var item = other.GetComponentInParent<WheelItemManager>();
                item?.TakeGift();
                if (GSCH is not null) GSCH.FollowPosition = false;
                Destroy(gameObject);
                break;
        }
    }

    private void Collect(Collider pickup)
    {
        // The pickup's look is its holder's first child, its burst the second; the trigger goes so it counts once
        // (a second report of the same overlap, in the same step, finds it switched off).
        if (!pickup.enabled) return;
        pickup.enabled = false;
        var holder = pickup.transform.parent;
        if (holder is not null && holder.childCount > 1)
        {
            holder.GetChild(0).gameObject.SetActive(false);
            var burst = holder.GetChild(1).gameObject;
            burst.SetActive(true);
            foreach (var ps in burst.GetComponentsInChildren<ParticleSystem>()) ps.Play();
        }
        if (pickup.gameObject.tag == "Coin") srmm?.addCoin(); else srmm?.addBall();
    }

    public override void OnCollisionEnter(Collision collision)
    {
        if (LoseDone || GoalDone) return;
        if (!IsSolid(collision.collider.transform) && !IsSolid(collision.gameObject.transform)) return;
        Crash();
    }

    private static bool IsSolid(Transform? t)
    {
        for (; t is not null; t = t.parent)
            if (t.gameObject.tag is "Defence" or "Wall" or "DefenceChild" or "DefAI") return true;
        return false;
    }

    /// <summary>An obstacle (or a shot that found nothing): the bonus ends, and the loss panel opens a second later.</summary>
    public void Crash()
    {
        if (LoseDone || GoalDone) return;
        LoseDone = true;
        CancelInvoke(Missed);
        PlayOn(Spawn(CrashParticle), CrashSound);
        if (_mesh is not null) _mesh.enabled = false;
        if (_collider is not null) _collider.enabled = false;
        if (transform.childCount > 0) transform.GetChild(0).gameObject.SetActive(false);
        if (GSCH is not null) GSCH.FollowPosition = false;
        Invoke(Lost, 1f);
    }

    public void Missed() => Crash();

    private void Lost()
    {
        srmm?.OpenUI_GiftsPanel_RewardScene(true, "");
        Destroy(gameObject);
    }

    // ---------------- effects ----------------

    private GameObject? Spawn(Template? effect) =>
        effect is null ? null : effect.Instantiate(World, transform.position, Quaternion.Identity);

    private static void PlayOn(GameObject? fx, AudioClip? clip)
    {
        if (fx is null || clip is null) return;
        var source = fx.GetComponent<AudioSource>() ?? fx.AddComponent<AudioSource>();
        source.clip = clip;
        source.Play();
    }
}
