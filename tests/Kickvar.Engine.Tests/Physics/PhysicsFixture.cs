using System.Numerics;

namespace Kickvar.Engine.Tests.Physics;

/// <summary>Records the physics callbacks its object receives, with the fixed step they came in.</summary>
public sealed class EventLog : Behaviour
{
    public readonly List<(string kind, string other, int step)> Events = new();
    public readonly List<Collision> Collisions = new();
    public int Step;

    public override void FixedUpdate() => Step++;
    public override void OnTriggerEnter(Collider other) => Events.Add(("TriggerEnter", other.name, Step));
    public override void OnTriggerStay(Collider other) => Events.Add(("TriggerStay", other.name, Step));
    public override void OnTriggerExit(Collider other) => Events.Add(("TriggerExit", other.name, Step));
    public override void OnCollisionEnter(Collision c) { Events.Add(("CollisionEnter", c.collider.name, Step)); Collisions.Add(c); }
    public override void OnCollisionStay(Collision c) => Events.Add(("CollisionStay", c.collider.name, Step));
    public override void OnCollisionExit(Collision c) => Events.Add(("CollisionExit", c.collider.name, Step));

    public int Count(string kind, string? other = null) => Events.Count(e => e.kind == kind && (other is null || e.other == other));
    public string[] Kinds(params string[] only) => Events.Where(e => only.Contains(e.kind)).Select(e => e.kind).ToArray();
}

/// <summary>Moves its object by a fixed velocity every fixed step (an animated obstacle).</summary>
public sealed class Mover : Behaviour
{
    public Vector3 velocity;
    public override void FixedUpdate() => transform.position += velocity * Time.deltaTime;
}

/// <summary>A headless world stepped at exactly one fixed step (0.02 s) per frame, with scene-building helpers.</summary>
public sealed class PhysicsScene : IDisposable
{
    public readonly HeadlessHost Host = new(frameDelta: 0.02f);

    public PhysicsScene() => Host.World.MakeCurrent();

    public PhysicsWorld Physics => Kickvar.Engine.Physics.WorldFor(Host.World);

    public GameObject Box(string name, Vector3 position, Vector3 size, bool trigger = false, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        var c = go.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = trigger;
        return go;
    }

    public GameObject Ground(float top = 0f) => Box("Ground", new Vector3(0, top - 0.5f, 0), new Vector3(40, 1, 40));

    public Rigidbody Ball(Vector3 position, float radius = 0.11f, float mass = 0.45f, float bounciness = 0f, string name = "Ball")
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var c = go.AddComponent<SphereCollider>();
        c.radius = radius;
        if (bounciness > 0) c.material = new PhysicMaterial { bounciness = bounciness };
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        return rb;
    }

    public EventLog Log(GameObject go) => go.AddComponent<EventLog>();

    public void Run(int steps) => Host.Run(steps);
    public void RunSeconds(float s) => Host.Run((int)MathF.Round(s / 0.02f));

    public void Dispose() => Host.Dispose();
}
