/*
 * Checks how trigger colliders report a ball: one enter, stays on the steps between, one exit, and
 * no effect on its motion. Each run has its own PhysicsScene, attaches event logs to the zone, the
 * ball or both, steps the simulation and then compares the recorded kinds and step numbers. The
 * logs are attached before the first step, so an enter on that very step is recorded too.
 */
using System.Numerics;

namespace Kickvar.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// Rolls a ball along +X over the ground, with or without the zone in its path, and returns its
    /// end state and the logs; zone is null in the run without a trigger. The scene is disposed on
    /// return, so callers work from the returned values alone.
    /// </summary>
    private static (Vector3 pos, Vector3 vel, EventLog ball, EventLog? zone) RollThrough(bool withTrigger)
    {
        using var s = new PhysicsScene();
        s.Ground();
        EventLog? zone = null;
        if (withTrigger) zone = s.Log(s.Box("Zone", new Vector3(0, 0.5f, 0), new Vector3(2, 1, 2), trigger: true));
        var ball = s.Ball(new Vector3(-3, 0.11f, 0));
        ball.velocity = new Vector3(4, 0, 0);
        ball.maxAngularVelocity = 50f;   // let it roll instead of skidding to a stop
        var log = s.Log(ball.gameObject);
        s.RunSeconds(2f);
        // The zone ends at x = 1 and the ball's radius is 0.11, so beyond 1.5 it has surely left.
        // A ball that stopped inside would never raise the exit.
        Assert.True(ball.position.X > 1.5f, $"ball stopped at {ball.position}");
        return (ball.position, ball.velocity, log, zone);
    }

    [Fact]
    public void RollingBallEntersStaysAndLeavesOnceWithoutBeingDeflected()
    {
        var with = RollThrough(withTrigger: true);
        var without = RollThrough(withTrigger: false);

        Assert.Equal(["TriggerEnter", "TriggerExit"], with.ball.Kinds("TriggerEnter", "TriggerExit"));
        Assert.Equal(["TriggerEnter", "TriggerExit"], with.zone!.Kinds("TriggerEnter", "TriggerExit"));
        // With enter on step 10 and exit on step 38, the range below is 11 to 37, so a missed,
        // repeated or late stay fails the comparison.
        int enter = with.ball.Events.First(e => e.kind == "TriggerEnter").step;
        int exit = with.ball.Events.First(e => e.kind == "TriggerExit").step;
        var stays = with.ball.Events.Where(e => e.kind == "TriggerStay").Select(e => e.step).ToArray();
        // Stays on every step strictly between enter and exit.
        Assert.Equal(Enumerable.Range(enter + 1, exit - enter - 1), stays);
        Assert.InRange(exit - enter, 20, 45);   // about (2 m + ball) at 4 m/s = 0.55 s
        Assert.Equal("Zone", with.ball.Events.First(e => e.kind == "TriggerEnter").other);
        Assert.Equal("Ball", with.zone.Events.First(e => e.kind == "TriggerEnter").other);

        // The trigger never pushes: the path is bit-identical to the run without it.
        Assert.Equal(without.pos, with.pos);
        Assert.Equal(without.vel, with.vel);
        Assert.Equal(0, with.ball.Count("CollisionEnter", "Zone"));
    }

    /// <summary>
    /// At 40 m/s the ball covers 0.8 m in a 0.02 s step. From −3 its centre lands on −0.6 and then
    /// 0.2, yet it overlaps the 0.02 m zone only within 0.12 of the origin, so looking at end
    /// positions alone would miss it. Cut into 32 parts, a step moves 0.025 m and cannot jump the
    /// zone.
    /// </summary>
    [Theory]
    [InlineData(40f, 0.05f, 0.11f, 32)] // sub-stepping alone keeps the overlap
    [InlineData(40f, 0.02f, 0.11f, 1)]  // one sub-step: only the swept check can see it
    [InlineData(25f, 0.02f, 0.3f, 1)]
    public void FastBallThroughThinTriggerReportsEnterAndExit(float speed, float thickness, float radius, int maxSubsteps)
    {
        using var s = new PhysicsScene();
        s.Physics.MaxSubsteps = maxSubsteps;
        var zone = s.Log(s.Box("Zone", new Vector3(0, 0, 0), new Vector3(thickness, 3, 3), trigger: true));
        var ball = s.Ball(new Vector3(-3, 0, 0), radius);
        ball.useGravity = false;
        ball.velocity = new Vector3(speed, 0, 0);
        s.RunSeconds(0.5f);
        Assert.True(ball.position.X > 3f);
        Assert.Equal(["TriggerEnter", "TriggerExit"], zone.Kinds("TriggerEnter", "TriggerExit"));
    }

    /// <summary>
    /// The wording matters: the switch matches these names, and an ending of "trigger" marks the
    /// zone as the side that is removed.
    /// </summary>
    public static TheoryData<string> Removals => new() { "disable collider", "deactivate object", "destroy object", "disable trigger", "destroy trigger" };

    [Theory]
    [MemberData(nameof(Removals))]
    public void LeavingTheSimulationInsideATriggerRaisesExit(string how)
    {
        using var s = new PhysicsScene();
        var zoneGo = s.Box("Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var zone = s.Log(zoneGo);
        var ball = s.Ball(Vector3.Zero);
        ball.useGravity = false;
        var ballLog = s.Log(ball.gameObject);
        // The ball starts inside the zone and nothing moves it, so the removal below is the only
        // possible cause of an exit.
        s.Run(5);
        Assert.Equal(1, zone.Count("TriggerEnter"));

        switch (how)
        {
            case "disable collider": ball.GetComponent<SphereCollider>()!.enabled = false; break;
            case "deactivate object": ball.gameObject.SetActive(false); break;
            case "destroy object": GameObject.Destroy(ball.gameObject); break;
            case "disable trigger": zoneGo.GetComponent<BoxCollider>()!.enabled = false; break;
            // Only "destroy trigger" falls through to here; a new entry in Removals needs its own
            // case.
            default: GameObject.Destroy(zoneGo); break;
        }
        s.Run(5);

        // Read the log of the side that was left alone, as that one must still hear that the other
        // has gone.
        var survivor = how.EndsWith("trigger") ? ballLog : zone;
        Assert.Equal(1, survivor.Count("TriggerExit"));
        Assert.Equal(1, survivor.Count("TriggerEnter"));
        int exitStep = survivor.Events.Single(e => e.kind == "TriggerExit").step;
        Assert.DoesNotContain(survivor.Events, e => e.kind == "TriggerStay" && e.step > exitStep);
    }

    [Fact]
    public void ABallRestingInsideATriggerStaysInsideForSeconds()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var zone = s.Log(s.Box("Zone", new Vector3(0, 0.5f, 0), new Vector3(2, 1, 2), trigger: true));
        s.Ball(new Vector3(0, 0.2f, 0));
        s.RunSeconds(6f);
        Assert.Equal(1, zone.Count("TriggerEnter"));
        Assert.Equal(0, zone.Count("TriggerExit"));
        // 6 s is 300 steps of 0.02 s, so at most nine may pass without a stay.
        Assert.True(zone.Count("TriggerStay") > 290);
    }

    [Fact]
    public void ReEnablingAColliderInsideATriggerEntersAgain()
    {
        using var s = new PhysicsScene();
        var zone = s.Log(s.Box("Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true));
        var ball = s.Ball(Vector3.Zero);
        ball.useGravity = false;
        var c = ball.GetComponent<SphereCollider>()!;
        s.Run(3);
        c.enabled = false;
        s.Run(3);
        c.enabled = true;
        s.Run(3);
        Assert.Equal(["TriggerEnter", "TriggerExit", "TriggerEnter"], zone.Kinds("TriggerEnter", "TriggerExit"));
    }
}
