/*
 * Checks when a TrailRenderer adds and drops points. Position is sampled once per host step, so
 * the tests move the object before stepping and then count what is left.
 */
using System.Numerics;
using Kickvar.Engine;

namespace Kickvar.Engine.Tests.Rendering;

public class TrailRendererTests
{
    [Fact]
    public void Points_ExpireAfterTime_AndStopWhenNotEmitting()
    {
        using var host = new HeadlessHost(frameDelta: 0.1f);
        var go = new GameObject("ball");
        var trail = go.AddComponent<TrailRenderer>();
        trail.time = 0.35f;
        for (int i = 0; i < 10; i++) { go.transform.position = new Vector3(i, 0, 0); host.Step(); }
        // Points live 0.35 s at 0.1 s per frame: the newest four remain.
        Assert.Equal(4, trail.positionCount);
        Assert.Equal(new Vector3(9, 0, 0), trail.points[^1].position);

        trail.emitting = false;
        // The object keeps moving, so only emitting can explain the lack of new points; 0.5 s is
        // enough for the old ones to expire.
        for (int i = 10; i < 15; i++) { go.transform.position = new Vector3(i, 0, 0); host.Step(); }
        Assert.Equal(0, trail.positionCount);
    }

    [Fact]
    public void Clear_DropsTheTrail_AndAStillObjectAddsNoPoints()
    {
        using var host = new HeadlessHost(frameDelta: 0.1f);
        var go = new GameObject("ball");
        var trail = go.AddComponent<TrailRenderer>();
        trail.time = 5f;
        // Five frames at one place leave a single point. The 5 s lifetime rules out expiry as the
        // reason.
        host.Run(5);
        Assert.Equal(1, trail.positionCount);
        go.transform.position = new Vector3(0, 0, 3);
        host.Step();
        Assert.Equal(2, trail.positionCount);
        trail.Clear();
        Assert.Equal(0, trail.positionCount);
        Assert.False(trail.isVisible);
    }
}
