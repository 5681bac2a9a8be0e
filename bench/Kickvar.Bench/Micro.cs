using BenchmarkDotNet.Attributes;
using Kickvar.Engine;

namespace Kickvar.Bench;

/// <summary>
/// The season scene's hot paths, each measured over a batch of frames on a freshly built scene (a fresh scene per
/// iteration, so every iteration plays the same stretch of the season). Figures are per frame.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1), WarmupCount(2), IterationCount(10)]
public class SeasonMicro
{
    private const int Batch = 600;   // ten seconds of play
    private SeasonWorld _w = null!;

    [IterationSetup]
    public void Setup()
    {
        _w = new SeasonWorld();
        _w.Frames(60);
    }

    [IterationCleanup]
    public void Cleanup() => _w.Dispose();

    /// <summary>One fixed step of the physics, after the animations have moved the keepers' and defenders' colliders.</summary>
    [Benchmark(OperationsPerInvoke = Batch)]
    public void PhysicsStep()
    {
        _w.World.MakeCurrent();
        var physics = _w.Physics;
        for (int i = 0; i < Batch; i++)
        {
            _w.Animate();
            physics.Step(1f / 60f);
        }
    }

    /// <summary>The trigger tests of one sub-step over the ten stadiums.</summary>
    [Benchmark(OperationsPerInvoke = Batch)]
    public int TriggerPass()
    {
        _w.World.MakeCurrent();
        var physics = _w.Physics;
        int found = 0;
        for (int i = 0; i < Batch; i++) found += physics.RunTriggerPass();
        return found;
    }

    /// <summary>A whole frame of the season scene (behaviours, physics, animations, interface) while the scripted player plays.</summary>
    [Benchmark(OperationsPerInvoke = Batch)]
    public void SeasonFrame() => _w.Frames(Batch);
}
