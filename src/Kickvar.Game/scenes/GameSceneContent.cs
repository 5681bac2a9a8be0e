using System.Numerics;
using Kickvar.Engine;
using Kickvar.Rules;
using static Kickvar.Game.Props;

namespace Kickvar.Game;

/// <summary>
/// The ball, its effects and its sounds, the follow camera and the scenery variants of the season game scene,
/// with the tuning of the kicks.
/// </summary>
public static class GameSceneContent
{
    // ---- tuning ----
    // A kick is one step of continuous force (0.02 s) on a ball of BallMass: a dribbling kick leaves at
    // 0.2 · ShootForceStart / BallMass = 5 units/s forward and sideways, with up to 7 units/s of lift, so it hops up
    // to 2.5 units — over a defender when the lift is high — and rolls on; the drag stops it about 7 units further
    // along its 45° line. Every kick starts from rest with fresh lift, so the full hop is only there for a kick from
    // the ground: a tap while the ball is still up adds its height, and the stadium's lid loses a ball lifted that way.
    // The shot at goal leaves at 10 units/s forward and sideways with 4.5–7 units/s of lift: it reaches the
    // goal line from anywhere in the box within a second and tops out just under the crossbar.
    // The values themselves are the shared rules' (Kick), so the server bounds a goal's time by the same kick.
    public const float BallRadius = Kick.BallRadius;
    public const float BallMass = Kick.BallMass;
    public const float BallDrag = Kick.BallDrag;
    public const float ShootForceStart = Kick.ShootForceStart;
    public const float UpForceStart = Kick.UpForceStart;
    public const float FinalForce = Kick.FinalForce;
    public const float FinalUpForce = Kick.FinalUpForce;

    /// <summary>Offset from the ball to the camera, and the camera's downward pitch.</summary>
    public static readonly Vector3 CameraOffset = new(0f, 12.5f, -9.5f);
    public const float CameraPitch = 42f;
    public const float CameraFieldOfView = 66f;

    public static string BarText => Texts.Get("game.BarText");
    public static string TopCornerText => Texts.Get("game.TopCornerText");
    public static string LongShotText => Texts.Get("game.LongShotText");
    public static string GoalKeeperText => Texts.Get("game.GoalKeeperText");

    public static GameObject CreateBall(World world, Vector3 at)
    {
        var ball = new GameObject(Names.Objects.Ball, world) { tag = Names.Tags.Player };
        ball.transform.position = at;
        ball.transform.localScale = new Vector3(2f * BallRadius);
        var mr = ball.AddComponent<MeshRenderer>().Set(Mesh.Sphere, Color.white);
        mr.material.stripes = new Stripes(new Color(0.12f, 0.12f, 0.14f), 0.22f, 0);
        var collider = ball.AddComponent<SphereCollider>();
        collider.radius = 0.5f;
        collider.material = new PhysicMaterial("Ball") { bounciness = 0.45f, dynamicFriction = 0.5f, staticFriction = 0.5f };
        var body = ball.AddComponent<Rigidbody>();
        body.mass = BallMass;
        body.drag = BallDrag;
        body.angularDrag = 0.6f;
        body.useGravity = true;
        var audio = ball.AddComponent<AudioSource>();
        audio.playOnAwake = false;
        return ball;
    }

    /// <summary>A ball controller of the season's kind (or one built on it) with the season's tuning, effects and sounds.</summary>
    public static T AddController<T>(GameObject ball) where T : GamePlay, new()
    {
        var gp = ball.AddComponent<T>();
        gp.ShootForceStart = ShootForceStart;
        gp.UpForceStart = UpForceStart;
        gp.FinalForce = FinalForce;
        gp.FinalUpForce = FinalUpForce;
        gp.BarText = BarText;
        gp.TopCornerText = TopCornerText;
        gp.LongShotText = LongShotText;
        gp.GoalKeeperText = GoalKeeperText;
        gp.Trail = Trail;
        gp.TapParticle = TapEffect;
        gp.CrashParticle = CrashEffect;
        gp.GoalParticle = GoalEffect;
        gp.TapSounds = new List<AudioClip> { GameSceneSounds.Tap(0), GameSceneSounds.Tap(1), GameSceneSounds.Tap(2) };
        gp.GoalSounds = new List<AudioClip> { GameSceneSounds.Goal(0), GameSceneSounds.Goal(1) };
        gp.CrashSound = GameSceneSounds.Crash();
        gp.BarSound = GameSceneSounds.Bar();
        gp.GoalKeeperSound = GameSceneSounds.Save();
        gp.Vaskel = GameSceneSounds.TopCornerSting();
        gp.Drummet = GameSceneSounds.LongShotSting();
        gp.audioSource = ball.GetComponent<AudioSource>();
        return gp;
    }

    /// <summary>
    /// The sun, the ball with its controller <typeparamref name="T"/> on the stadium's start and the camera that
    /// follows it: what every scene played on the season's stadium template adds after its interface.
    /// </summary>
    public static T CreatePlay<T>(World world) where T : GamePlay, new()
    {
        CreateSun(world);
        var ballStart = new Vector3(0f, BallRadius + 0.02f, GameSceneStadium.StartZ);
        var camera = CreateCamera(world, ballStart);
        var gp = AddController<T>(CreateBall(world, ballStart));
        gp.GSCH = camera.GetComponent<GameSecneCameraHandler>();
        gp.gameObject.AddComponent<GoalReplay>();
        return gp;
    }

    public static readonly Template Trail = new("Trail", world =>
    {
        var go = new GameObject("Trail", world);
        var t = go.AddComponent<TrailRenderer>();
        t.time = 0.45f;
        t.startWidth = 0.45f;
        t.endWidth = 0f;
        t.startColor = new Color(1f, 1f, 1f, 0.75f);
        t.endColor = new Color(0.6f, 0.85f, 1f, 0f);
        return go;
    });

    // A one-shot effect of the preset named like it; it goes half a second after its particles.
    private static GameObject Effect(string name, World world, bool tinted = false)
    {
        var root = new GameObject(name, world);
        var audio = root.AddComponent<AudioSource>();
        audio.playOnAwake = false;
        var timer = root.AddComponent<DestroyerTimer>();
        var ps = Emitter("Particles", root.transform, name);
        timer.timer = ps.startLifetime + 0.5f;
        if (tinted)
        {
            // A template's particles would burst as soon as it is made, before the spawner sets their colour; this
            // one bursts at its first frame instead, in the colour it was given.
            ps.playOnAwake = false;
            ps.gameObject.AddComponent<PlayOnStart>();
        }
        return root;
    }

    /// <summary>A puff of grass and chalk under the ball.</summary>
    public static readonly Template TapEffect = new("TapParticle", world =>
        Effect("TapParticle", world));

    /// <summary>Shards flying off a crash; the ball controller tints them with the touched obstacle's colour.</summary>
    public static readonly Template CrashEffect = new("CrashParticle", world =>
        Effect("CrashParticle", world, tinted: true));

    /// <summary>Confetti fountain in the net.</summary>
    public static readonly Template GoalEffect = new("GoalParticle", world =>
        Effect("GoalParticle", world));

    public static GameObject CreateCamera(World world, Vector3 ballAt)
    {
        var go = new GameObject("Main Camera", world) { tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.52f, 0.74f, 0.93f);
        cam.fieldOfView = CameraFieldOfView;
        cam.farClipPlane = 400f;
        go.AddComponent<AudioListener>();
        go.transform.position = ballAt + CameraOffset;
        go.transform.rotation = Mathf.Euler(CameraPitch, 0f, 0f);
        var follow = go.AddComponent<GameSecneCameraHandler>();
        follow.FollowPosition = true;
        follow.Lerp = true;
        follow.LerpSpeed = 0.1f;
        follow.FollowMode = FollowMode.XZPosition;
        // The camera drifts only half way towards the ball's side, so both boards stay in view.
        follow.Xoffset = 0.5f;
        return go;
    }

    public static void CreateSun(World world)
    {
        var sun = new GameObject("Sun", world);
        var light = sun.AddComponent<Light>();
        light.intensity = 1.05f;
        light.ambient = new Color(0.5f, 0.52f, 0.58f);
        sun.transform.rotation = Mathf.Euler(55f, -35f, 0f);
    }

    /// <summary>Scenery around the row of stadiums: town, hills or trees. The last entry is never drawn.</summary>
    public static List<Template> Directions() => new()
    {
        new Template("DirectionTown", world => Scenery(world, "DirectionTown", new Color(0.78f, 0.74f, 0.68f), 0)),
        new Template("DirectionHills", world => Scenery(world, "DirectionHills", new Color(0.35f, 0.58f, 0.32f), 1)),
        new Template("DirectionForest", world => Scenery(world, "DirectionForest", new Color(0.2f, 0.45f, 0.25f), 2)),
        new Template("DirectionSpare", world => Scenery(world, "DirectionSpare", new Color(0.5f, 0.5f, 0.5f), 0)),
    };

    private static GameObject Scenery(World world, string name, Color colour, int kind)
    {
        var root = new GameObject(name, world);
        Part("Outside", root.transform, Mesh.Box("Outside", new Vector3(140f, 0.2f, 46f * 11f)), new Color(0.32f, 0.5f, 0.3f), new Vector3(0, -0.6f, 46f * 4.5f), Vector3.One);
        var rng = new Random(kind * 97 + 11);
        for (int i = 0; i < 60; i++)
        {
            int side = i % 2 == 0 ? -1 : 1;
            float x = side * (24f + (float)rng.NextDouble() * 30f);
            float z = -30f + i * 8.5f;
            // The draws from the generator keep their order: size first, then the tint.
            switch (kind)
            {
                case 0:
                    float h = 4f + (float)rng.NextDouble() * 14f;
                    var block = new Vector3(5f + (float)rng.NextDouble() * 4f, h, 5f + (float)rng.NextDouble() * 4f);
                    Part("Scenery", root.transform, Mesh.Cube, Color.Lerp(colour, new Color(0.55f, 0.6f, 0.7f), (float)rng.NextDouble()), new Vector3(x, h / 2f - 0.5f, z), block);
                    break;
                case 1:
                    float r = 8f + (float)rng.NextDouble() * 10f;
                    Part("Scenery", root.transform, Mesh.Sphere, Color.Lerp(colour, new Color(0.5f, 0.65f, 0.35f), (float)rng.NextDouble()), new Vector3(x * 1.3f, -r * 0.4f, z), new Vector3(r * 2f, r, r * 2f));
                    break;
                default:
                    float t = 3f + (float)rng.NextDouble() * 3f;
                    Part("Scenery", root.transform, Mesh.Cone, Color.Lerp(colour, new Color(0.15f, 0.35f, 0.2f), (float)rng.NextDouble()), new Vector3(x, t * 0.5f, z), new Vector3(t * 0.8f, t, t * 0.8f));
                    break;
            }
        }
        return root;
    }
}

/// <summary>Starts its particle system at the first frame, once whoever spawned it has set it up.</summary>
public sealed class PlayOnStart : Behaviour
{
    public override void Start() => GetComponent<ParticleSystem>()?.Play();
}
