/*
 * Checks that a resting ball can fall asleep and be woken again, by a force or by WakeUp. Both
 * tests build a PhysicsScene, let the ball settle for some seconds, and then run a single step
 * before they judge whether it is awake.
 */
using System.Numerics;

namespace Kickvar.Engine.Tests.Physics;

public class SleepTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARestingBallInATriggerKeepsItsStayAndWakesOnAKick(bool allowSleeping)
    {
        using var s = new PhysicsScene();
        s.Physics.allowSleeping = allowSleeping;
        s.Ground();
        var zone = s.Log(s.Box("Zone", new Vector3(0, 0.5f, 0), new Vector3(2, 1, 2), trigger: true));
        var ball = s.Ball(new Vector3(0, 0.11f, 0));
        ball.maxAngularVelocity = 50f;
        var ballLog = s.Log(ball.gameObject);
        s.RunSeconds(4f);
        Assert.Equal(allowSleeping, ball.IsSleeping());
        Assert.Equal(0, zone.Count("TriggerExit"));
        Assert.Equal(0, ballLog.Count("CollisionExit", "Ground"));

        // Clearing the velocity makes the expected speed depend on the kick alone: 40 N for one
        // 0.02 s step on 0.45 kg gives 1.778 m/s, less 0.118 for friction, so about 1.66.
        ball.velocity = Vector3.Zero;
        ball.AddForce(new Vector3(0, 0, 40f));
        s.Run(1);
        Assert.False(ball.IsSleeping());
        // The kick's Δv less the ground's sliding friction over that step (0.6 · 9.81 · 0.02).
        Assert.Equal(40f * 0.02f / 0.45f - 0.6f * 9.81f * 0.02f, ball.velocity.Z, 2);
        s.RunSeconds(1f);
        Assert.True(ball.position.Z > 1f, $"ball at {ball.position}");
        Assert.Equal(1, zone.Count("TriggerExit"));
    }

    [Fact]
    public void ASleepingBodyWakesOnWakeUp()
    {
        using var s = new PhysicsScene();
        s.Physics.allowSleeping = true;
        s.Ground();
        var ball = s.Ball(new Vector3(0, 0.11f, 0));
        s.RunSeconds(3f);
        Assert.True(ball.IsSleeping());
        ball.WakeUp();
        s.Run(1);
        Assert.False(ball.IsSleeping());
    }
}
