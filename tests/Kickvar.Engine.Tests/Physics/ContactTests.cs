using System.Numerics;

namespace Kickvar.Engine.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void BallDroppedOnABoxBeginsContactAndEndsItWhenLiftedAway()
    {
        using var s = new PhysicsScene();
        var box = s.Box("Box", new Vector3(0, 0, 0), new Vector3(2, 1, 2));
        var boxLog = s.Log(box);
        var ball = s.Ball(new Vector3(0, 1.5f, 0));
        var log = s.Log(ball.gameObject);
        s.RunSeconds(1.5f);

        Assert.Equal(["CollisionEnter"], log.Kinds("CollisionEnter", "CollisionExit"));
        Assert.Equal(["CollisionEnter"], boxLog.Kinds("CollisionEnter", "CollisionExit"));
        Assert.InRange(ball.position.Y, 0.5f + 0.11f - 0.02f, 0.5f + 0.11f + 0.01f);
        var hit = log.Collisions[0];
        Assert.Equal("Box", hit.gameObject.name);
        Assert.Null(hit.rigidbody);
        var contact = hit.GetContact(0);
        Assert.True(Vector3.Dot(contact.normal, Vector3.UnitY) > 0.99f, $"normal {contact.normal}");
        Assert.InRange(contact.point.Y, 0.45f, 0.55f);
        // Falling 0.89 m: about 4.2 m/s, the box rising towards the ball.
        Assert.InRange(hit.relativeVelocity.Y, 3.5f, 4.6f);
        // The box's view is mirrored.
        Assert.True(Vector3.Dot(boxLog.Collisions[0].GetContact(0).normal, Vector3.UnitY) < -0.99f);
        Assert.Equal(ball, boxLog.Collisions[0].rigidbody);

        ball.useGravity = false;
        ball.position = new Vector3(0, 3f, 0);
        ball.velocity = Vector3.Zero;
        s.Run(3);
        Assert.Equal(["CollisionEnter", "CollisionExit"], log.Kinds("CollisionEnter", "CollisionExit"));
        Assert.Equal(["CollisionEnter", "CollisionExit"], boxLog.Kinds("CollisionEnter", "CollisionExit"));
        Assert.True(log.Count("CollisionStay") > 10);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FrozenDynamicBoxesThatOverlapReportContactsAndStayPut(bool useGravity)
    {
        using var s = new PhysicsScene();
        s.Ground();
        Rigidbody Frozen(string name, Vector3 p)
        {
            var go = s.Box(name, p, new Vector3(1, 1, 1));
            go.tag = "Defence";
            var rb = go.AddComponent<Rigidbody>();
            rb.constraints = RigidbodyConstraints.FreezeAll;
            rb.useGravity = useGravity;
            return rb;
        }
        var a = Frozen("A", new Vector3(0, 1, 0));
        var b = Frozen("B", new Vector3(0.6f, 1.2f, 0.1f));
        var logA = s.Log(a.gameObject);
        var logB = s.Log(b.gameObject);
        s.RunSeconds(2f);

        Assert.Equal(1, logA.Count("CollisionEnter", "B"));
        Assert.Equal(1, logB.Count("CollisionEnter", "A"));
        Assert.Equal(0, logA.Count("CollisionExit"));
        Assert.Equal(new Vector3(0, 1, 0), a.transform.position);
        Assert.Equal(new Vector3(0.6f, 1.2f, 0.1f), b.transform.position);
        Assert.Equal(Quaternion.Identity, b.transform.rotation);

        // Moved apart by code (as the builder drags), the contact ends.
        b.transform.position = new Vector3(3, 1.2f, 0);
        s.Run(2);
        Assert.Equal(1, logA.Count("CollisionExit", "B"));
        Assert.Equal(new Vector3(3, 1.2f, 0), b.transform.position);
    }

    [Theory]
    [InlineData(10f, 0.11f)]
    [InlineData(25f, 0.11f)]
    [InlineData(40f, 0.11f)]
    [InlineData(40f, 0.3f)]
    public void FastBallBouncesOffAThinWallWithoutPassingThrough(float speed, float radius)
    {
        using var s = new PhysicsScene();
        var wall = s.Box("Wall", new Vector3(0, 0, 0), new Vector3(0.2f, 4, 4));
        wall.GetComponent<BoxCollider>()!.material = new PhysicMaterial { bounciness = 0.8f };
        var ball = s.Ball(new Vector3(-4, 0, 0), radius, bounciness: 0.8f);
        ball.useGravity = false;
        ball.velocity = new Vector3(speed, 0, 0);
        var log = s.Log(ball.gameObject);
        float minX = float.MaxValue, maxX = float.MinValue;
        for (int i = 0; i < 40; i++) { s.Run(1); minX = MathF.Min(minX, ball.position.X); maxX = MathF.Max(maxX, ball.position.X); }

        Assert.True(maxX < -0.1f, $"ball reached x = {maxX}");
        Assert.True(ball.velocity.X < -0.6f * speed, $"rebound {ball.velocity.X} from {speed}");
        Assert.Equal(1, log.Count("CollisionEnter", "Wall"));
        Assert.Equal(1, log.Count("CollisionExit", "Wall"));
    }

    [Fact]
    public void KinematicPlatformMovedByItsTransformPushesTheBall()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var pusher = s.Box("Pusher", new Vector3(-1, 0.5f, 0), new Vector3(0.4f, 1, 2));
        var rb = pusher.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        pusher.AddComponent<Mover>().velocity = new Vector3(2, 0, 0);
        var ball = s.Ball(new Vector3(0, 0.11f, 0));
        var log = s.Log(ball.gameObject);
        s.RunSeconds(1.5f);

        Assert.Equal(new Vector3(2f, 0.5f, 0), pusher.transform.position, new Vec3Tolerance(1e-3f));
        Assert.True(ball.position.X > pusher.transform.position.X + 0.2f, $"ball {ball.position.X} pusher {pusher.transform.position.X}");
        Assert.True(log.Count("CollisionEnter", "Pusher") >= 1);
    }

    [Fact]
    public void KinematicPlatformCarriesABallRestingOnIt()
    {
        using var s = new PhysicsScene();
        var deck = s.Box("Deck", new Vector3(0, 0, 0), new Vector3(3, 0.2f, 3));
        deck.AddComponent<Rigidbody>().isKinematic = true;
        deck.AddComponent<Mover>().velocity = new Vector3(0, 0, 0.5f);
        var cube = s.Box("Crate", new Vector3(0, 0.2f, 0), new Vector3(0.2f, 0.2f, 0.2f));
        var crate = cube.AddComponent<Rigidbody>();
        s.RunSeconds(2f);
        Assert.InRange(crate.position.Z, 0.8f, 1.05f);
        Assert.InRange(crate.position.Y, 0.15f, 0.25f);
    }

    [Fact]
    public void ResizingABoxAtRunTimeReshapesIt()
    {
        using var s = new PhysicsScene();
        var box = s.Box("Box", Vector3.Zero, new Vector3(2, 1, 2));
        var ball = s.Ball(new Vector3(0, 1, 0));
        s.RunSeconds(1f);
        Assert.InRange(ball.position.Y, 0.58f, 0.62f);
        box.GetComponent<BoxCollider>()!.size = new Vector3(2, 2, 2);
        s.RunSeconds(1.5f);
        Assert.InRange(ball.position.Y, 1.08f, 1.12f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void MeshCollidersHoldABall(bool convex)
    {
        using var s = new PhysicsScene();
        var go = new GameObject("Floor");
        go.transform.localScale = new Vector3(2, 1, 2);
        var mc = go.AddComponent<MeshCollider>();
        mc.convex = convex;
        mc.sharedMesh = convex ? Mesh.Cube : Mesh.Plane;
        var ball = s.Ball(new Vector3(1, 2, 1));
        s.RunSeconds(1.5f);
        float top = convex ? 0.5f : 0f;
        Assert.InRange(ball.position.Y, top + 0.09f, top + 0.12f);
    }
}

/// <summary>Compares vectors component-wise within a tolerance.</summary>
public sealed class Vec3Tolerance(float eps) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) <= eps && MathF.Abs(a.Y - b.Y) <= eps && MathF.Abs(a.Z - b.Z) <= eps;
    public int GetHashCode(Vector3 v) => 0;
}
