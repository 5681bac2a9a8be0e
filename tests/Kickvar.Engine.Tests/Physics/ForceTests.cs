using System.Numerics;

namespace Kickvar.Engine.Tests.Physics;

public class ForceTests
{
    private const float Dt = 0.02f;

    [Theory]
    [InlineData(ForceMode.Force, 10f * Dt / 0.45f)]
    [InlineData(ForceMode.Acceleration, 10f * Dt)]
    [InlineData(ForceMode.Impulse, 10f / 0.45f)]
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void AForceAddedOnceChangesTheVelocityOnceByItsMode(ForceMode mode, float expected)
    {
        using var s = new PhysicsScene();
        var ball = s.Ball(Vector3.Zero, mass: 0.45f);
        ball.useGravity = false;
        s.Run(1);
        ball.AddForce(new Vector3(10, 0, 0), mode);
        s.Run(1);
        Assert.Equal(expected, ball.velocity.X, 4);
        s.Run(3);
        Assert.Equal(expected, ball.velocity.X, 4);
        Assert.Equal(0f, ball.velocity.Y);
    }

    [Fact]
    public void AKickFromRestSetsTheVelocityAfterZeroing()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var ball = s.Ball(new Vector3(0, 0.11f, 0));
        s.Run(10);
        ball.velocity = Vector3.Zero;
        ball.angularVelocity = Vector3.Zero;
        ball.AddForce(new Vector3(100, 50, 100));
        s.Run(1);
        var v = ball.velocity;
        Assert.Equal(100f * Dt / 0.45f, v.X, 2);
        Assert.Equal(100f * Dt / 0.45f, v.Z, 2);
        // Gravity, and the ground contact the ball is leaving, act during the same step.
        Assert.InRange(v.Y, 1.8f, 50f * Dt / 0.45f);
    }

    [Theory]
    [InlineData(RigidbodyConstraints.FreezePositionX, 0f, 1f)]
    [InlineData(RigidbodyConstraints.FreezePositionY, 1f, 0f)]
    [InlineData(RigidbodyConstraints.FreezePosition, 0f, 0f)]
    public void FrozenAxesIgnoreForces(RigidbodyConstraints constraints, float vx, float vy)
    {
        using var s = new PhysicsScene();
        var ball = s.Ball(Vector3.Zero, mass: 1f);
        ball.useGravity = false;
        ball.constraints = constraints;
        s.Run(1);
        ball.AddForce(new Vector3(1, 1, 0), ForceMode.VelocityChange);
        s.Run(5);
        Assert.Equal(vx, ball.velocity.X, 4);
        Assert.Equal(vy, ball.velocity.Y, 4);
        Assert.Equal(vx * 0.1f, ball.position.X, 3);
    }

    [Fact]
    public void TorqueImpulseSpinsBySolidSphereInertia()
    {
        using var s = new PhysicsScene();
        var ball = s.Ball(Vector3.Zero, radius: 0.5f, mass: 2f);
        ball.useGravity = false;
        ball.angularDrag = 0f;
        s.Run(1);
        ball.AddTorque(new Vector3(0, 0.2f, 0), ForceMode.Impulse);
        s.Run(1);
        // I = 2/5 m r² = 0.2 → ω = 1 rad/s.
        Assert.Equal(1f, ball.angularVelocity.Y, 2);
    }

    [Fact]
    public void DragSlowsTheBodyIndependentlyOfSubsteps()
    {
        float Run(float speed)
        {
            using var s = new PhysicsScene();
            var ball = s.Ball(Vector3.Zero);
            ball.useGravity = false;
            ball.drag = 1f;
            ball.velocity = new Vector3(speed, 0, 0);
            s.Run(50);
            return ball.velocity.X / speed;
        }
        // One second of drag 1: about 1/e left whether the step was split in 1 or 16 sub-steps.
        Assert.InRange(Run(1f), 0.36f, 0.38f);
        Assert.InRange(Run(40f), 0.36f, 0.38f);
    }
}
