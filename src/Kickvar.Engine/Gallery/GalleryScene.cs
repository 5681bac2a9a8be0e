/*
 * Builds a demonstration scene entirely in code. Register hands Build to the scene manager under
 * Name; Build makes the camera and light, then the meshes through Shape and the particle, trail,
 * animator and text samples, and raises Building last, so handlers find those objects in place.
 * Motion comes afterwards from the animator and from the Spin and Orbit behaviours, which run in
 * the world's frame updates on scaled time.
 */
using System.Numerics;

namespace Kickvar.Engine;

/// <summary>
/// The engine's own test scene ("gallery"): lit primitives turning on a striped ground, a particle fountain, a ball
/// with a trail, an animated block and interface samples. Red stands on the left and blue on the right, so a
/// mirrored picture is obvious at a glance.
/// </summary>
public static class GalleryScene
{
    public const string Name = "gallery";

    public static void Register(World world) => world.Scenes.Register(Name, Build);

    /// <summary>Extra content added to the gallery by other parts of the engine (interface samples).</summary>
    public static event Action<World>? Building;

    private static void Build(World world)
    {
        var camGo = new GameObject("Main Camera");
        var cam = camGo.AddComponent<Camera>();
        cam.backgroundColor = new Color(0.53f, 0.72f, 0.9f);
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.fieldOfView = 50f;
        // Set before LookAt, which takes its direction from the current position: here (0, -12,
        // 15), about 39 degrees below the horizontal.
        camGo.transform.position = new Vector3(0, 6.5f, -9.5f);
        // Aimed below the scene so the 3D part fills the upper half, above the interface samples.
        camGo.transform.LookAt(new Vector3(0, -5.5f, 5.5f));

        var sun = new GameObject("Sun");
        sun.AddComponent<Light>();
        sun.transform.rotation = Mathf.Euler(50f, 30f, 0f);

        var ground = Shape("Ground", Mesh.Plane, new Color(0.25f, 0.6f, 0.28f), Vector3.Zero, new Vector3(5f, 1f, 5f));
        ground.material.stripes = new Stripes(new Color(0.32f, 0.7f, 0.34f), 0.3f, 2);

        // Paired by index with spots, so there must be a spot for each shape; red first and blue
        // last is what puts them at x -2.3 and 2.3.
        var shapes = new (string name, Mesh mesh, Color color)[]
        {
            ("Red cube", Mesh.Cube, new Color(0.9f, 0.2f, 0.2f)),
            ("Orange sphere", Mesh.Sphere, new Color(0.95f, 0.55f, 0.15f)),
            ("Yellow cylinder", Mesh.Cylinder, new Color(0.95f, 0.85f, 0.2f)),
            ("White cone", Mesh.Cone, new Color(0.92f, 0.92f, 0.92f)),
            ("Blue capsule", Mesh.Capsule, new Color(0.2f, 0.35f, 0.9f)),
        };
        var spots = new[] { new Vector2(-2.3f, 2.4f), new Vector2(-0.9f, 0.2f), new Vector2(0f, 2.6f), new Vector2(0.9f, 0.2f), new Vector2(2.3f, 2.4f) };
        for (int i = 0; i < shapes.Length; i++)
        {
            var (name, mesh, color) = shapes[i];
            float scale = mesh == Mesh.Cylinder || mesh == Mesh.Capsule ? 0.6f : 1.1f;
            var r = Shape(name, mesh, color, new Vector3(spots[i].X, 1.1f, spots[i].Y), new Vector3(scale));
            var spin = r.gameObject.AddComponent<Spin>();
            // The turn about X quickens along the row: 20, 27, 34, 41 and 48 degrees per second.
            spin.degreesPerSecond = new Vector3(20f + 7f * i, 45f, 0f);
        }

        // A translucent pane in front of the row, drawn after the opaque meshes.
        var pane = Shape("Glass", Mesh.Box("Pane", new Vector3(2.5f, 1.2f, 0.05f)), new Color(0.6f, 0.9f, 1f, 0.35f), new Vector3(-1.6f, 0.6f, -2.6f), Vector3.One);
        pane.transform.rotation = Mathf.Euler(0, 20, 0);

        var fountain = new GameObject("Fountain");
        fountain.transform.position = new Vector3(2.0f, 0f, -2.4f);
        var ps = fountain.AddComponent<ParticleSystem>();
        ps.startColor = new Color(1f, 0.9f, 0.3f);
        ps.startColor2 = new Color(1f, 0.35f, 0.1f);
        ps.startSpeed = 4.5f;
        ps.startLifetime = 1.4f;
        ps.startSize = 0.16f;
        ps.gravityModifier = 0.6f;
        ps.emissionRate = 60f;
        ps.burstCount = 30;
        ps.spreadAngle = 20f;
        ps.loop = true;
        ps.maxParticles = 300;

        var ball = Shape("Ball", Mesh.Sphere, Color.white, new Vector3(0, 0.35f, -2f), new Vector3(0.5f));
        var orbit = ball.gameObject.AddComponent<Orbit>();
        // The ball runs between x -2.6 and 2.6 and z -1.8 and 0; the position given to Shape lasts
        // only until the first Orbit update.
        orbit.center = new Vector3(0, 0.35f, -0.9f);
        orbit.radius = new Vector2(2.6f, 0.9f);
        var trail = ball.gameObject.AddComponent<TrailRenderer>();
        trail.time = 0.7f;
        trail.startWidth = 0.35f;
        trail.color = new Color(1f, 0.3f, 0.6f, 0.9f);

        // An animator: a block hopping while "Hop" is set, with a squash at the top.
        var hopper = new GameObject("Hopper");
        hopper.transform.position = new Vector3(0f, 0f, -3.2f);
        var block = Shape("Block", Mesh.Cube, new Color(0.6f, 0.3f, 0.85f), Vector3.Zero, new Vector3(0.6f));
        block.transform.SetParent(hopper.transform, false);
        // This resting height is also where the first Move tween starts and the second ends, so
        // the hop repeats without a jump.
        block.transform.localPosition = new Vector3(0, 0.3f, 0);
        // The clip lasts 0.9 seconds: 0.45 up, 0.45 down, with a half turn across both. A cube
        // looks the same after 180 degrees, so the restart from 0 does not show.
        var controller = new AnimatorController()
            .AddBool("Hop", true)
            .AddState("Idle")
            .AddState("Hopping", new AnimationClip("hop", true,
                Tween.Move("Block", new Vector3(0, 1.4f, 0), 0f, 0.45f, from: new Vector3(0, 0.3f, 0), ease: Ease.OutQuad),
                Tween.Move("Block", new Vector3(0, 0.3f, 0), 0.45f, 0.45f, from: new Vector3(0, 1.4f, 0), ease: Ease.InQuad),
                Tween.Rotate("Block", new Vector3(0, 180, 0), 0f, 0.9f, fromEuler: Vector3.Zero, ease: Ease.Linear)))
            .AddTransition("Idle", "Hopping", new AnimatorCondition("Hop", ConditionMode.If))
            .AddTransition("Hopping", "Idle", new AnimatorCondition("Hop", ConditionMode.IfNot));
        var hopAnimator = hopper.AddComponent<Animator>();
        hopAnimator.controller = controller;

        var label = new GameObject("Label");
        // Hangs from the hopper and not the block, so it stays at height 2.2 while the block rises
        // to 1.4.
        label.transform.SetParent(hopper.transform, false);
        label.transform.localPosition = new Vector3(0, 2.2f, 0);
        var tm = label.AddComponent<TextMesh>();
        tm.text = "پرش ۳ — Hop";
        tm.fontSize = 56;
        tm.characterSize = 0.005f;
        tm.color = new Color(1f, 1f, 0.85f);

        Building?.Invoke(world);
    }

    /// <summary>
    /// The object has no parent yet, so position is a world one. Callers reach the material,
    /// transform and object through the returned renderer.
    /// </summary>
    private static MeshRenderer Shape(string name, Mesh mesh, Color color, Vector3 position, Vector3 scale)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.transform.localScale = scale;
        return go.AddComponent<MeshRenderer>().Set(mesh, color);
    }

    /// <summary>Turns its object steadily.</summary>
    public sealed class Spin : Behaviour
    {
        public Vector3 degreesPerSecond;
        /// <summary>
        /// Rotate defaults to Self, so the axes turn with the object. Scaling by deltaTime makes
        /// the speed independent of the frame rate: 45 degrees per second is 0.75 in a 1/60 second
        /// frame.
        /// </summary>
        public override void Update() => transform.Rotate(degreesPerSecond * Time.deltaTime);
    }

    /// <summary>Moves its object round an ellipse.</summary>
    public sealed class Orbit : Behaviour
    {
        public Vector3 center;
        public Vector2 radius = Vector2.One;
        /// <summary>
        /// Radians per second of scaled time: 1.6 gives a lap in about 3.9 seconds.
        /// </summary>
        public float speed = 1.6f;
        public override void Update()
        {
            // Taken from the absolute time, not added up, so no error accumulates, but changing
            // speed while running makes the object jump.
            float a = Time.time * speed;
            transform.position = center + new Vector3(MathF.Cos(a) * radius.X, 0, MathF.Sin(a) * radius.Y);
        }
    }
}
