using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kickvar.Engine;
using Kickvar.Game;
using Kickvar.Rules;

namespace Kickvar.Bench;

/// <summary>
/// The builder's checks with 200 obstacles (the most a stadium may hold): the shared stadium rules (the spacing by a
/// grid of cells, so packed layouts cost no more than spread ones), and the builder scene's own overlap check (one
/// frame with its triggers, then the check over the placed objects) on a full container.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1), WarmupCount(2), IterationCount(10)]
public class BuilderMicro
{
    private const int Batch = 60;
    private PlacedObstacle[] _spread = null!, _packed = null!;
    private HeadlessHost _host = null!;
    private MBMapBuildingManager _builder = null!;

    [GlobalSetup]
    public void Layouts()
    {
        var keeper = new PlacedObstacle(ObstacleClass.Goalkeeper, Pitch.KeeperX, Pitch.KeeperZ);
        _spread = [keeper, .. Enumerable.Range(0, 199).Select(i => new PlacedObstacle(ObstacleClass.Solid, -9 + i % 19, -14 + i / 19 * 1.5))];
        // Every obstacle on nearly one spot: the worst case of a pairwise check (refused at the second obstacle's cell).
        _packed = [keeper, .. Enumerable.Range(0, 199).Select(i => new PlacedObstacle(ObstacleClass.Solid, 0.01 * (i % 20), 0.01 * (i / 20)))];
    }

    [IterationSetup(Targets = [nameof(BuilderFrameAndOverlapCheck)])]
    public void Builder()
    {
        _host = new HeadlessHost(frameDelta: 1f / 60f) { SettleBackgroundWork = false };
        var world = _host.World;
        world.MakeCurrent();
        world.Preferences.SetInt(PrefKeys.ActiveStadium, 0);
        world.Preferences.SetInt(PrefKeys.BuildTut, 1);
        var manager = Gamemanager.Create(world);
        manager.AddComponent<userInfo>();
        var slots = manager.AddComponent<StadiumsInfo>();
        manager.AddComponent<DoNotDestroyValues>();
        manager.AddComponent<InventoriObjectsStatus>();
        var record = slots.StadiumList[0];
        record.Id = "5eed00000000000000000001";
        record.StadiumName = "bench";
        record.Level = 1;
        // 199 free blocks on a grid, spaced as the rules allow, and the goalkeeper.
        record.ObjectList = Enumerable.Range(0, 199).Select(i => new Objectinfo
        {
            Id = (i % 3).ToString(System.Globalization.CultureInfo.InvariantCulture),
            Position = new Vector3(-9 + i % 19, 0, -14 + i / 19 * 1.5f),
            color = "16711680",
        }).Append(new Objectinfo { Id = "384", Position = new Vector3(0, 0, 17.5f), color = "16776960" }).ToList();
        BuildScene.Register(world);
        _host.Start(Names.Scenes.Build);
        _host.RunSeconds(1f);
        _builder = world.Find(MBMapBuildingManager.ObjectName)!.GetComponent<MBMapBuildingManager>()!;
        if (_builder.PlacedCount < 200) throw new InvalidOperationException("the builder holds " + _builder.PlacedCount);
    }

    [IterationCleanup(Targets = [nameof(BuilderFrameAndOverlapCheck)])]
    public void Cleanup() => _host.Dispose();

    /// <summary>The shared rules over 200 spread obstacles (what a registration or an import checks).</summary>
    [Benchmark]
    public StadiumFault RulesSpread() => StadiumRules.Default.Check(_spread).Fault;

    /// <summary>The shared rules over 200 obstacles packed on one spot.</summary>
    [Benchmark]
    public StadiumFault RulesPacked() => StadiumRules.Default.Check(_packed).Fault;

    /// <summary>One builder frame with 200 placed obstacles, then its save's overlap and rule checks.</summary>
    [Benchmark(OperationsPerInvoke = Batch)]
    public int BuilderFrameAndOverlapCheck()
    {
        _host.World.MakeCurrent();
        int faults = 0;
        for (int i = 0; i < Batch; i++)
        {
            _host.Step();
            if (_builder.Parent!.CheckCrashStatus()) faults++;
            if (!_builder.RuleVerdict().Playable) faults++;
        }
        return faults;
    }
}
