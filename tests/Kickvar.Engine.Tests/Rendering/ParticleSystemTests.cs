/*
 * Checks the particle system's emission, lifetime, cap, clock and motion by counting live
 * particles after a known number of frames. Each test fixes the frame length through HeadlessHost,
 * so frames times frameDelta gives the elapsed time. Most systems come from Make and start only on
 * Play, after one frame has run; the last test covers starting without that call.
 */
using System.Numerics;
using Kickvar.Engine;

namespace Kickvar.Engine.Tests.Rendering;

public class ParticleSystemTests
{
    /// <summary>
    /// Turns playOnAwake off before setup runs, so the first host step starts nothing and the test
    /// chooses the moment of Play.
    /// </summary>
    private static ParticleSystem Make(HeadlessHost host, Action<ParticleSystem> setup)
    {
        var go = new GameObject("fx");
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        setup(ps);
        return ps;
    }

    [Fact]
    public void Burst_LivesForItsLifetimeOnTheGameClock()
    {
        using var host = new HeadlessHost(frameDelta: 0.05f);
        var ps = Make(host, p => { p.burstCount = 20; p.startLifetime = 0.5f; p.duration = 0.1f; });
        host.Step();
        ps.Play();
        Assert.Equal(20, ps.particleCount);
        // The counts keep clear of the exact lifetime: 9 frames make 0.45 s and 11 make 0.55 s, so
        // float rounding around 0.5 s cannot change the result.
        host.Run(9);                       // 0.45 s
        Assert.Equal(20, ps.particleCount);
        host.Run(2);                       // past 0.5 s
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
        Assert.False(ps.IsAlive());
    }

    [Fact]
    public void TimeScaleZero_FreezesParticles_UnlessUnscaled()
    {
        using var host = new HeadlessHost(frameDelta: 0.1f);
        var scaled = Make(host, p => { p.burstCount = 5; p.startLifetime = 0.3f; });
        var unscaled = Make(host, p => { p.burstCount = 5; p.startLifetime = 0.3f; p.useUnscaledTime = true; });
        host.Step();
        scaled.Play(); unscaled.Play();
        host.World.Time.timeScale = 0f;
        // Five frames are 0.5 s of unscaled time, past the 0.3 s lifetime, while the scaled clock
        // stands still.
        host.Run(5);
        Assert.Equal(5, scaled.particleCount);
        Assert.Equal(0, unscaled.particleCount);
    }

    [Fact]
    public void MaxParticles_CapsBurstAndEmission()
    {
        using var host = new HeadlessHost(frameDelta: 0.1f);
        // One second at 100 per second would add 100 more, and with a 10 s lifetime none dies to
        // make room, so the count stays at the cap.
        var ps = Make(host, p => { p.burstCount = 50; p.maxParticles = 30; p.emissionRate = 100; p.loop = true; p.startLifetime = 10f; });
        host.Step();
        ps.Play();
        Assert.Equal(30, ps.particleCount);
        host.Run(10);
        Assert.Equal(30, ps.particleCount);
    }

    [Fact]
    public void EmissionRate_EmitsThatManyPerSecondForTheDuration()
    {
        using var host = new HeadlessHost(frameDelta: 0.02f);
        var ps = Make(host, p => { p.emissionRate = 40; p.duration = 1f; p.startLifetime = 10f; });
        host.Step();
        ps.Play();
        host.RunSeconds(2f);
        // 40 per second for 1 s gives 40, with one either way for frame rounding. The second half
        // of the run must add nothing, and no particle is old enough to die.
        Assert.InRange(ps.particleCount, 39, 41);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void Stop_EndsEmission_ButLiveParticlesFinish()
    {
        using var host = new HeadlessHost(frameDelta: 0.1f);
        var ps = Make(host, p => { p.burstCount = 10; p.emissionRate = 50; p.loop = true; p.startLifetime = 0.55f; });
        host.Step();
        ps.Play();
        host.Step();
        ps.Stop();
        int n = ps.particleCount;
        // One 0.1 s frame at 50 per second adds about 5 to the burst of 10, so there are particles
        // of two ages when emission stops.
        Assert.True(n > 10);
        host.Step();
        Assert.Equal(n, ps.particleCount);
        // With the step above this makes 0.7 s since the last emission, longer than the 0.55 s
        // lifetime.
        host.Run(6);
        Assert.Equal(0, ps.particleCount);
        ps.Play();
        // Clearing takes effect at once, with no frame between the burst and the check.
        ps.Stop(clear: true);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void Gravity_PullsParticlesDown_AndSpreadZeroShootsAlongUp()
    {
        using var host = new HeadlessHost(frameDelta: 0.1f);
        var ps = Make(host, p => { p.burstCount = 3; p.spreadAngle = 0f; p.speedVariation = 0f; p.startSpeed = 2f; p.gravityModifier = 1f; p.startLifetime = 5f; });
        ps.transform.rotation = Mathf.Euler(0, 0, -90); // up axis turned to +X
        host.Step();
        ps.Play();
        host.Run(5);
        foreach (var p in ps.particles)
        {
            Assert.Equal(2f, p.velocity.X, 3);
            // Half a second at 9.81 m/s² gives about −4.9. Gravity works along world Y, so the
            // launch speed of 2 along X is unchanged.
            Assert.True(p.velocity.Y < -4f);
            Assert.Equal(0f, p.velocity.Z, 3);
        }
    }

    [Fact]
    public void PlayOnAwake_StartsByItself()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("fx");
        var ps = go.AddComponent<ParticleSystem>();
        // Set after AddComponent and still honoured, because the automatic start waits for the
        // first frame.
        ps.burstCount = 4;
        host.Step();
        Assert.True(ps.isPlaying || ps.particleCount > 0);
        Assert.Equal(4, ps.particleCount);
    }
}
