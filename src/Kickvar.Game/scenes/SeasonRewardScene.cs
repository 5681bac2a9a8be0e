using System.Numerics;
using Kickvar.Engine;
using static Kickvar.Game.Props;

namespace Kickvar.Game;

/// <summary>
/// The season reward scene: a bright bonus pitch (one of a few variants) with coin and ball pickups along the
/// zig-zag a dribbled ball follows, a few obstacles beside it, and a turning Ferris wheel at the far end whose
/// gondolas hold the gifts; the ball, the camera and the interface.
/// </summary>
public static class SeasonRewardScene
{
    public const string Name = SeasonRewardMainMenu.SceneName;

    // Pitch geometry, in world units: the ball starts near the back, dribbles up the pitch and shoots from the box.
    public const float HalfWidth = 9f, BackZ = -20f, FrontZ = 20f, StartZ = -16f;
    public const float BoxNearZ = 9f, BoxFarZ = 16f;
    /// <summary>The wheel's axle: the shot aims at its height and depth.</summary>
    public static readonly Vector3 WheelCentre = new(0f, 5.2f, 25f);
    public const float WheelRadius = 3.4f;
    public const int Gondolas = 10;
    /// <summary>One dribbling kick moves the ball about this far along each axis (see the season's tuning).</summary>
    public const float KickStep = 4.2f;
    public const int CoinPickups = 12, BallPickups = 6;

    /// <summary>The gifts the wheel deals (more than the gondolas, so a visit never sees them all).</summary>
    public static List<GiftFrrisWheelItem> Gifts() => new()
    {
        GiftFrrisWheelItem.Multiply(Texts.Get("reward.Gift.double"), 2), GiftFrrisWheelItem.Multiply(Texts.Get("reward.Gift.double"), 2), GiftFrrisWheelItem.Multiply(Texts.Get("reward.Gift.double"), 2),
        GiftFrrisWheelItem.Multiply(Texts.Get("reward.Gift.triple"), 3), GiftFrrisWheelItem.Multiply(Texts.Get("reward.Gift.triple"), 3),
        GiftFrrisWheelItem.Add(Texts.Get("reward.Gift.plusThree"), 3), GiftFrrisWheelItem.Add(Texts.Get("reward.Gift.plusThree"), 3),
        GiftFrrisWheelItem.Add(Texts.Get("reward.Gift.plusFive"), 5), GiftFrrisWheelItem.Add(Texts.Get("reward.Gift.plusFive"), 5),
        GiftFrrisWheelItem.Add(Texts.Get("reward.Gift.plusTen"), 10),
        GiftFrrisWheelItem.Empty(Texts.Get("reward.Gift.nothing")), GiftFrrisWheelItem.Empty(Texts.Get("reward.Gift.nothing")),
    };

    /// <summary>
    /// The most one visit can honestly pay: every pickup taken, then the best gift (the largest factor, or the
    /// largest addition when that is more). The server holds the reward to the same bound.
    /// </summary>
    public static (int gold, int ball) MostPaid()
    {
        var gifts = Gifts();
        int factor = gifts.Where(g => g.multiplication).Select(g => g.Value).DefaultIfEmpty(1).Max();
        int add = gifts.Where(g => g.sum).Select(g => g.Value).DefaultIfEmpty(0).Max();
        return (Math.Max(CoinPickups * factor, CoinPickups + add), Math.Max(BallPickups * factor, BallPickups + add));
    }

    public static void Register(World world) => world.Scenes.Register(Name, Build);

    private static void Build(World world)
    {
        var menu = SeasonRewardSceneUi.Build(world);
        var sun = new GameObject("Sun", world);
        var light = sun.AddComponent<Light>();
        light.intensity = 1.15f;
        light.ambient = new Color(0.6f, 0.6f, 0.62f);
        sun.transform.rotation = Mathf.Euler(50f, -30f, 0f);

        var ballStart = new Vector3(0f, GameSceneContent.BallRadius + 0.02f, StartZ);
        var camera = GameSceneContent.CreateCamera(world, ballStart);
        // A flatter view than the season's, so the wheel stands in the picture as the ball comes near.
        camera.transform.position = ballStart + new Vector3(0f, 9f, -11f);
        camera.transform.rotation = Mathf.Euler(30f, 0f, 0f);
        camera.GetComponent<Camera>()!.backgroundColor = new Color(0.45f, 0.75f, 1f);
        camera.AddComponent<SetResolution>();

        var wheel = Wheel(world, menu);
        var ball = GameSceneContent.CreateBall(world, ballStart);
        var srg = ball.AddComponent<SeasonRewardGamePlay>();
        srg.srmm = menu;
        srg.GSCH = camera.GetComponent<GameSecneCameraHandler>();
        srg.FerrisWheel = wheel;
        srg.Trail = GameSceneContent.Trail;
        srg.TapParticle = GameSceneContent.TapEffect;
        srg.CrashParticle = GameSceneContent.CrashEffect;
        srg.TapSounds = new List<AudioClip> { GameSceneSounds.Tap(0), GameSceneSounds.Tap(1), GameSceneSounds.Tap(2) };
        srg.CrashSound = GameSceneSounds.Crash();

        menu.SRG = srg;
        menu.ball = ball;
        menu.BallMaterial = BallLooks();
        menu.Grounds = Pitches();
    }

    // ---------------- looks ----------------

    /// <summary>The ball's looks; the last one is never drawn.</summary>
    public static List<Material> BallLooks()
    {
        Material Look(string name, Color body, Color stripe) => new(body) { name = name, stripes = new Stripes(stripe, 0.22f, 0) };
        return new List<Material>
        {
            Look("Classic", Color.white, new Color(0.12f, 0.12f, 0.14f)),
            Look("Gold", new Color(1f, 0.82f, 0.25f), new Color(0.7f, 0.45f, 0.05f)),
            Look("Sky", Color.white, new Color(0.2f, 0.5f, 0.95f)),
            Look("Flame", new Color(1f, 0.95f, 0.9f), new Color(0.9f, 0.25f, 0.2f)),
            Look("Spare", new Color(0.5f, 0.5f, 0.5f), new Color(0.3f, 0.3f, 0.3f)),
        };
    }

    /// <summary>The pitch variants; the last one is never drawn.</summary>
    public static List<Template> Pitches() => new()
    {
        new Template("PitchSpring", world => Pitch(world, "PitchSpring", new Color(0.3f, 0.72f, 0.3f), new Color(0.38f, 0.8f, 0.36f), new Color(0.95f, 0.3f, 0.45f), 0)),
        new Template("PitchSummer", world => Pitch(world, "PitchSummer", new Color(0.42f, 0.76f, 0.22f), new Color(0.5f, 0.84f, 0.3f), new Color(1f, 0.6f, 0.1f), 1)),
        new Template("PitchFestival", world => Pitch(world, "PitchFestival", new Color(0.18f, 0.66f, 0.42f), new Color(0.24f, 0.74f, 0.5f), new Color(0.55f, 0.35f, 0.95f), 2)),
        new Template("PitchSpare", world => Pitch(world, "PitchSpare", new Color(0.4f, 0.4f, 0.4f), new Color(0.45f, 0.45f, 0.45f), new Color(0.5f, 0.5f, 0.5f), 0)),
    };

    private static GameObject Pitch(World world, string name, Color grass, Color stripe, Color accent, int variant)
    {
        var root = new GameObject(name, world);
        // The grass runs on well behind the start, under the camera, and past the wheel.
        float back = BackZ - 14f, front = WheelCentre.Z + 8f;
        var ground = Solid("Ground", root.transform, new Vector3(0, -0.25f, (back + front) / 2f), new Vector3(2 * HalfWidth + 30f, 0.5f, front - back), grass);
        ground.GetComponent<MeshRenderer>()!.material.stripes = new Stripes(stripe, 3.5f, 2);
        Lines(root);

        // Boards all round: the ball that touches one loses the bonus.
        var board = Color.white;
        Wall(root, "WallLeft", new Vector3(-HalfWidth - 0.25f, 0, (BackZ + FrontZ) / 2f), new Vector3(0.5f, 0.9f, FrontZ - BackZ), board);
        Wall(root, "WallRight", new Vector3(HalfWidth + 0.25f, 0, (BackZ + FrontZ) / 2f), new Vector3(0.5f, 0.9f, FrontZ - BackZ), board);
        Wall(root, "WallBack", new Vector3(0, 0, BackZ - 0.25f), new Vector3(2 * HalfWidth + 1f, 0.9f, 0.5f), board);
        // Behind the wheel a tall backdrop catches a shot that found no gondola.
        Wall(root, "WallWheel", new Vector3(0, 0, WheelCentre.Z + 4f), new Vector3(2 * HalfWidth + 1f, 0.9f, 0.5f), board, height: 16f);

        // Bunting and balloons along the sides, in the variant's colour.
        var colours = new[] { accent, new Color(1f, 0.85f, 0.2f), new Color(0.25f, 0.6f, 1f), Color.white };
        for (int side = -1; side <= 1; side += 2)
            for (int i = 0; i < 10; i++)
            {
                float z = BackZ + 2f + i * 4f;
                Part("Flag", root.transform, Mesh.Cone, colours[(i + (side > 0 ? 1 : 0)) % colours.Length], new Vector3(side * (HalfWidth + 0.3f), 1.6f, z), new Vector3(0.6f, -0.8f, 0.6f));
                Part("Pole", root.transform, Mesh.Cylinder, Color.white, new Vector3(side * (HalfWidth + 1.5f), 1.2f, z + 2f), new Vector3(0.06f, 1.2f, 0.06f));
                Part("Balloon", root.transform, Mesh.Sphere, colours[(i + 2) % colours.Length], new Vector3(side * (HalfWidth + 1.5f), 2.8f, z + 2f), new Vector3(0.8f, 1f, 0.8f));
            }

        Obstacles(root, variant, accent);
        Pickups(root);
        Trigger(root.transform, "Box", new Vector3(0, 2f, (BoxNearZ + BoxFarZ) / 2f), new Vector3(2 * HalfWidth, 4f, BoxFarZ - BoxNearZ));
        return root;
    }

    private static void Wall(GameObject root, string name, Vector3 at, Vector3 boardSize, Color colour, float height = 8f)
    {
        var wall = Child(name, root.transform, at, "Wall");
        var collider = wall.AddComponent<BoxCollider>();
        collider.size = new Vector3(boardSize.X, height, boardSize.Z);
        collider.center = new Vector3(0, height / 2f, 0);
        Part(name + "Board", wall.transform, Mesh.Cube, colour, new Vector3(0, boardSize.Y / 2f, 0), boardSize);
    }

    private static void Lines(GameObject root)
    {
        var white = new Color(1f, 1f, 1f, 0.95f);
        void Line(float x0, float z0, float x1, float z1) =>
            Part("Line", root.transform, Mesh.Cube, white, new Vector3((x0 + x1) / 2f, 0.012f, (z0 + z1) / 2f),
                new Vector3(MathF.Max(MathF.Abs(x1 - x0), 0.15f), 0.01f, MathF.Max(MathF.Abs(z1 - z0), 0.15f)));
        float hw = HalfWidth - 0.6f;
        Line(-hw, BackZ + 0.6f, hw, BackZ + 0.6f);
        Line(-hw, BackZ + 0.6f, -hw, FrontZ);
        Line(hw, BackZ + 0.6f, hw, FrontZ);
        Line(-hw, 0f, hw, 0f);
        Line(-hw, BoxNearZ, hw, BoxNearZ);
        Part("StartSpot", root.transform, Mesh.Cylinder, white, new Vector3(0, 0.012f, StartZ), new Vector3(0.5f, 0.005f, 0.5f));
    }

    /// <summary>A few obstacles beside the zig-zag (never on it): the hop that strays too far ends the bonus.</summary>
    private static void Obstacles(GameObject root, int variant, Color accent)
    {
        var spots = variant switch
        {
            0 => new[] { (3.2f, -8f), (-7.6f, -2f), (3.4f, 4f), (-7.4f, 10f) },
            1 => new[] { (-7.4f, -10f), (3.3f, -3f), (-7.6f, 5f), (3.5f, 12f) },
            _ => new[] { (3.3f, -11f), (3.2f, 0f), (-7.5f, -5f), (-7.5f, 8f) },
        };
        foreach (var (x, z) in spots)
        {
            var block = Solid("Obstacle", root.transform, new Vector3(x, 0.75f, z), new Vector3(1.4f, 1.5f, 1.4f), accent, "Defence");
            Part("Cap", block.transform, Mesh.Cube, Color.white, new Vector3(0, 0.8f, 0), new Vector3(1.5f, 0.12f, 1.5f));
        }
    }

    /// <summary>
    /// Coins along the straight runs of the zig-zag (the ball crosses them between two landings) and balls at its
    /// corners (where it lands); each pickup holds its look (first child), its burst (second) and its trigger.
    /// </summary>
    private static void Pickups(GameObject root)
    {
        int coins = 0, balls = 0;
        for (int k = 0; coins < CoinPickups || balls < BallPickups; k++)
        {
            // Kick k runs from corner k to corner k + 1; the first goes to −x.
            float x0 = k % 2 == 0 ? 0f : -KickStep, x1 = k % 2 == 0 ? -KickStep : 0f;
            float z0 = StartZ + k * KickStep, z1 = z0 + KickStep;
            foreach (float f in new[] { 0.4f, 0.75f })
                if (coins < CoinPickups) Pickup(root, "Coin", new Vector3(x0 + (x1 - x0) * f, 0.9f, z0 + (z1 - z0) * f), coins++);
            if (balls < BallPickups) Pickup(root, "Ball", new Vector3(x1, 0.9f, z1), balls++);
        }
    }

    private static void Pickup(GameObject root, string tag, Vector3 at, int index)
    {
        var holder = Child(tag + "Pickup" + index, root.transform, at);
        var look = Child("Look", holder.transform);
        if (tag == "Coin")
        {
            Part("Coin", look.transform, Mesh.Cylinder, new Color(1f, 0.82f, 0.15f), Vector3.Zero, new Vector3(0.8f, 0.06f, 0.8f), new Vector3(90f, 0f, 0f));
            Part("Inner", look.transform, Mesh.Cylinder, new Color(0.9f, 0.62f, 0.05f), new Vector3(0, 0, -0.04f), new Vector3(0.45f, 0.04f, 0.45f), new Vector3(90f, 0f, 0f));
        }
        else
        {
            var mr = Part("BallLook", look.transform, Mesh.Sphere, Color.white, Vector3.Zero, new Vector3(0.6f));
            mr.material.stripes = new Stripes(new Color(0.2f, 0.5f, 0.95f), 0.18f, 0);
            Part("Glow", look.transform, Mesh.Cylinder, new Color(0.4f, 0.8f, 1f, 0.5f), new Vector3(0, -0.85f, 0), new Vector3(0.9f, 0.01f, 0.9f));
        }
        look.AddComponent<PickupSpin>().Phase = index * 0.7f;

        // The pickup's sound is the scene controller's (addCoin, addBall); the burst is only its sparkle.
        var burst = Child("Burst", holder.transform);
        var ps = Emitter("Sparkle", burst.transform);
        ps.playOnAwake = false;
        ps.startColor = tag == "Coin" ? new Color(1f, 0.85f, 0.2f) : new Color(0.5f, 0.85f, 1f);
        ps.startColor2 = Color.white;
        ps.burstCount = 26;
        ps.maxParticles = 26;
        ps.startSpeed = 4f;
        ps.startLifetime = 0.6f;
        ps.startSize = 0.16f;
        ps.gravityModifier = 0.8f;
        ps.spreadAngle = 80f;
        ps.duration = 0.1f;
        burst.SetActive(false);

        // Tall enough to catch the ball on a hop.
        Trigger(holder.transform, tag, new Vector3(0, 0.4f, 0), new Vector3(1.7f, 3.2f, 1.7f));
    }

    // ---------------- the wheel ----------------

    private static GameObject Wheel(World world, SeasonRewardMainMenu menu)
    {
        var root = Child(world, "FerrisWheel", WheelCentre);
        var steel = new Color(0.92f, 0.93f, 0.97f);
        var frame = new Color(0.85f, 0.2f, 0.3f);
        // Two A-frame legs from the ground to the axle, on both sides of the wheel.
        foreach (float side in new[] { -1f, 1f })
            foreach (float lean in new[] { -1f, 1f })
            {
                float h = WheelCentre.Y;
                Part("Leg", root.transform, Mesh.Cube, frame, new Vector3(lean * h * 0.28f, -h / 2f, side * 0.9f), new Vector3(0.3f, h * 1.05f, 0.3f), new Vector3(0, 0, -lean * 16f));
            }
        Part("Axle", root.transform, Mesh.Cylinder, steel, Vector3.Zero, new Vector3(0.5f, 1.0f, 0.5f), new Vector3(90f, 0f, 0f));

        var turning = Child("Turning", root.transform);
        Part("Hub", turning.transform, Mesh.Cylinder, new Color(1f, 0.8f, 0.2f), Vector3.Zero, new Vector3(1.2f, 0.4f, 1.2f), new Vector3(90f, 0f, 0f));
        // The rim: short bars round a circle, a spoke to each gondola, lamps between them.
        const int rimBars = 36;
        for (int i = 0; i < rimBars; i++)
        {
            float a = i * MathF.PI * 2f / rimBars;
            var at = new Vector3(MathF.Cos(a) * WheelRadius, MathF.Sin(a) * WheelRadius, 0f);
            Part("Rim", turning.transform, Mesh.Cube, steel, at, new Vector3(0.16f, WheelRadius * 2f * MathF.PI / rimBars + 0.05f, 0.16f), new Vector3(0, 0, a * Mathf.Rad2Deg));
        }
        var lamp = new[] { new Color(1f, 0.9f, 0.3f), new Color(1f, 0.4f, 0.6f), new Color(0.4f, 0.8f, 1f) };
        var fw = root.AddComponent<FerrisWheelManager>();
        fw.Wheel = turning.transform;
        fw.giftFrrisWheelItems = Gifts();
        var cabins = new[] { new Color(1f, 0.35f, 0.35f), new Color(1f, 0.75f, 0.2f), new Color(0.3f, 0.75f, 0.4f), new Color(0.3f, 0.6f, 1f), new Color(0.7f, 0.45f, 0.95f) };
        for (int i = 0; i < Gondolas; i++)
        {
            float a = i * MathF.PI * 2f / Gondolas;
            var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
            Part("Spoke", turning.transform, Mesh.Cube, steel, dir * WheelRadius / 2f, new Vector3(0.1f, WheelRadius, 0.1f), new Vector3(0, 0, a * Mathf.Rad2Deg - 90f));
            Part("Lamp", turning.transform, Mesh.Sphere, lamp[i % lamp.Length], dir * (WheelRadius + 0.15f) + Vector3.UnitZ * -0.12f, new Vector3(0.28f));
            fw.ItemsObject.Add(Gondola(turning.transform, i, dir * WheelRadius, cabins[i % cabins.Length], menu));
        }
        return root;
    }

    private static WheelItemManager Gondola(Transform wheel, int index, Vector3 at, Color colour, SeasonRewardMainMenu menu)
    {
        var go = Child("Gondola" + index, wheel, at);
        var item = go.AddComponent<WheelItemManager>();
        item.srmm = menu;
        // The hanger: the joint that holds the gondola on the rim.
        item.Joint = Part("Joint", go.transform, Mesh.Cube, new Color(0.9f, 0.9f, 0.92f), new Vector3(0, -0.35f, 0), new Vector3(0.08f, 0.7f, 0.08f)).gameObject;
        Part("Cabin", go.transform, Mesh.Cube, colour, new Vector3(0, -1.05f, 0), new Vector3(1.2f, 0.9f, 1.0f));
        Part("Roof", go.transform, Mesh.Cube, Color.white, new Vector3(0, -0.55f, 0), new Vector3(1.35f, 0.14f, 1.15f));
        Part("Window", go.transform, Mesh.Cube, new Color(0.15f, 0.2f, 0.35f), new Vector3(0, -1.0f, -0.51f), new Vector3(0.8f, 0.42f, 0.02f));
        var mark = Child("Mark", go.transform, new Vector3(0, -1.0f, -0.6f)).AddComponent<TextMesh>();
        mark.text = Texts.Get("reward.Mark.text");
        mark.fontSize = 64f;
        mark.characterSize = 0.5f / 64f;
        mark.bold = true;
        mark.color = new Color(1f, 0.9f, 0.3f);
        var label = Child("ItemName", go.transform, new Vector3(0, 0.7f, -0.8f)).AddComponent<TextMesh>();
        label.fontSize = 64f;
        label.characterSize = 1.1f / 64f;
        label.bold = true;
        label.color = new Color(1f, 0.85f, 0.2f);
        label.visible = false;
        item.ItemName = label;
        var audio = go.AddComponent<AudioSource>();
        audio.playOnAwake = false;
        item.HitSound = SeasonRewardSounds.Bell();
        item.Particle_System_Hit = Burst(go.transform, "Particle_System_Hit", new Color(1f, 0.4f, 0.6f), new Color(0.4f, 0.9f, 1f), 70);
        item.Particle_System_Coin = Burst(go.transform, "Particle_System_Coin", new Color(1f, 0.82f, 0.15f), null, 40);
        item.Particle_System_Ball = Burst(go.transform, "Particle_System_Ball", Color.white, new Color(0.3f, 0.6f, 1f), 30);
        // The ball finds the gondola anywhere near its cabin.
        var trigger = Trigger(go.transform, "Gift", new Vector3(0, -0.9f, 0), new Vector3(2.6f, 2.6f, 2.6f));
        trigger.name = "GiftTrigger";
        return item;
    }

    private static ParticleSystem Burst(Transform parent, string name, Color a, Color? b, int count)
    {
        var ps = Emitter(name, parent, new Vector3(0, -1f, 0));
        ps.playOnAwake = false;
        ps.startColor = a;
        ps.startColor2 = b;
        ps.burstCount = count;
        ps.maxParticles = count;
        ps.startSpeed = 6f;
        ps.startLifetime = 1.3f;
        ps.startSize = 0.34f;
        ps.gravityModifier = 1f;
        ps.spreadAngle = 75f;
        ps.duration = 0.1f;
        return ps;
    }
}

/// <summary>A pickup turning on the spot and bobbing a little, so it catches the eye.</summary>
public sealed class PickupSpin : Behaviour
{
    public float Phase;
    private float _t;

    public override void Update()
    {
        _t += Time.deltaTime;
        transform.localRotation = Mathf.Euler(0f, (_t * 140f + Phase * 60f) % 360f, 0f);
        transform.localPosition = new Vector3(0f, 0.15f * MathF.Sin(_t * 3f + Phase), 0f);
    }
}

/// <summary>The reward scene's own sounds: a coin chime, a ball pop, the gondola's bell and the panel's fanfare.</summary>
public static class SeasonRewardSounds
{
    private static float Sine(float hz, float t) => MathF.Sin(2f * MathF.PI * hz * t);

    public static AudioClip Coin() => SoundSynth.Cached("sr-coin", 0.35f, (i, t, r) =>
    {
        float f = t < 0.08f ? 1318.5f : 1975.5f;
        float nt = t < 0.08f ? t : t - 0.08f;
        return (Sine(f, t) * 0.5f + Sine(f * 2f, t) * 0.12f) * MathF.Exp(-nt * 9f);
    });

    public static AudioClip BallPop() => SoundSynth.Cached("sr-ballpop", 0.3f, (i, t, r) =>
        Sine(420f + 600f * t, t) * MathF.Exp(-t * 14f) * 0.6f + ((float)r.NextDouble() * 2f - 1f) * MathF.Exp(-t * 60f) * 0.2f);

    public static AudioClip Bell() => SoundSynth.Cached("sr-bell", 1.4f, (i, t, r) =>
        (Sine(880f, t) * 0.45f + Sine(1320f, t) * 0.2f + Sine(2217f, t) * 0.1f) * MathF.Exp(-t * 3f));

    public static AudioClip Fanfare() => GameSceneSounds.Goal(1);
}
