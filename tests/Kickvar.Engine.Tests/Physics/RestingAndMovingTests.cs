using System.Numerics;

namespace Kickvar.Engine.Tests.Physics;

/// <summary>
/// Bodies that rest are simulated cheaply (a still kinematic body as a static one, trigger pairs of unmoved bodies
/// kept from the last test) and must behave exactly as if they were tested afresh the moment they move again.
/// </summary>
public class RestingAndMovingTests
{
    private static Rigidbody Kinematic(GameObject go)
    {
        var rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        return rb;
    }

    [Fact]
    public void KinematicBodyThatRestedStillPushesAndKeepsItsTriggerPairsWhenItMovesAgain()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var ball = s.Ball(new Vector3(2, 0.11f, 0));
        var ballLog = s.Log(ball.gameObject);
        var pusher = s.Box("Pusher", new Vector3(-2, 0.3f, 0), new Vector3(0.4f, 0.6f, 1f));
        Kinematic(pusher);
        var zone = s.Box("Zone", new Vector3(-2, 0.5f, 3), new Vector3(1, 1, 1), trigger: true);
        var zoneLog = s.Log(zone);
        s.RunSeconds(1f);
        Assert.True(Vector3.Distance(ball.position, new Vector3(2, 0.1f, 0)) < 0.02f, $"ball moved at rest: {ball.position}");

        // After a second at rest the pusher sweeps along +X and drives the ball ahead of it.
        pusher.AddComponent<Mover>().velocity = new Vector3(2f, 0, 0);
        s.RunSeconds(3f);
        Assert.True(ball.position.X > 4f, $"the pusher went through the ball: {ball.position}");
        Assert.True(ballLog.Count("CollisionEnter", "Pusher") >= 1);

        // Resting again, then moving sideways into the trigger: it enters once, and leaves once it has passed.
        pusher.GetComponent<Mover>()!.velocity = Vector3.Zero;
        s.RunSeconds(1f);
        pusher.transform.position = new Vector3(-2, 0.3f, 1.5f);
        pusher.GetComponent<Mover>()!.velocity = new Vector3(0, 0, 2f);
        s.RunSeconds(3f);
        Assert.Equal(["TriggerEnter", "TriggerExit"], zoneLog.Kinds("TriggerEnter", "TriggerExit"));
    }

    [Fact]
    public void PartAnimatedOnAStillBodyEntersAndLeavesATriggerAndItsBodysOtherTriggerKeepsItsPair()
    {
        using var s = new PhysicsScene();
        // A still kinematic keeper with a trigger of its own around it and an arm (a convex hull) that swings out.
        var keeper = new GameObject("Keeper");
        keeper.transform.position = new Vector3(0, 1, 0);
        Kinematic(keeper);
        var reach = keeper.AddComponent<SphereCollider>();
        reach.isTrigger = true;
        reach.radius = 1.5f;
        var keeperLog = s.Log(keeper);
        var arm = new GameObject("Arm");
        arm.transform.SetParent(keeper.transform, false);
        var hull = arm.AddComponent<MeshCollider>();
        hull.sharedMesh = Mesh.Box("ArmBox", new Vector3(0.3f, 0.3f, 0.3f));
        hull.convex = true;
        // A static marker inside the keeper's reach, and a static trigger the arm swings into.
        s.Box("Post", new Vector3(1, 1, 0), new Vector3(0.2f, 0.2f, 0.2f));
        var net = s.Box("Net", new Vector3(0, 1, 3), new Vector3(1, 1, 0.5f), trigger: true);
        var netLog = s.Log(net);
        s.RunSeconds(0.5f);
        int staysBefore = keeperLog.Count("TriggerStay", "Post");
        Assert.True(staysBefore > 0, "the keeper's reach never saw the post");

        // Out into the net (it reaches 2.9, the net spans 2.75 to 3.25) and back.
        for (int i = 0; i < 30; i++) { arm.transform.localPosition = new Vector3(0, 0, i * 0.1f); s.Run(1); }
        for (int i = 30; i >= 0; i--) { arm.transform.localPosition = new Vector3(0, 0, i * 0.1f); s.Run(1); }
        Assert.Equal(["TriggerEnter", "TriggerExit"], netLog.Kinds("TriggerEnter", "TriggerExit"));
        Assert.Equal("Arm", netLog.Events.First(e => e.kind == "TriggerEnter").other);
        // The reach kept its pair with the post all along (one stay per step, no exit).
        Assert.Equal(0, keeperLog.Count("TriggerExit", "Post"));
        Assert.Equal(staysBefore + 61, keeperLog.Count("TriggerStay", "Post"));
    }
}
