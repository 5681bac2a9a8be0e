namespace Kickvar.Engine.Tests.Hosting;

public class FrameStatsTests
{
    [Theory]
    [InlineData(new float[] { }, 3, 0.0)]
    [InlineData(new float[] { 2, 4 }, 3, 3.0)]                  // fewer frames than the window: their mean
    [InlineData(new float[] { 1, 1, 1, 9, 9, 9, 1, 1 }, 3, 9.0)]  // the slow stretch, not the overall mean
    [InlineData(new float[] { 5, 1, 1, 1, 1, 1 }, 3, 7.0 / 3)]  // a window at the very start counts
    [InlineData(new float[] { 1, 1, 1, 1, 1, 6 }, 3, 8.0 / 3)]  // and one at the very end
    public void WorstWindowIsTheHighestMeanOfConsecutiveFrames(float[] ms, int window, double expected) =>
        Assert.Equal(expected, FrameStats.WorstWindowMean(ms, window), 5);

    [Fact]
    public void Report_GivesEachScenesDrawsAndPhasesAsMeansPerFrame()
    {
        var stats = new FrameStats();
        for (int i = 0; i < 2; i++)
        {
            stats.Draws(10 + 10 * i, 4);
            stats.Phase(FramePhase.Update, 1);
            stats.Phase(FramePhase.Scene3D, 2 + 2 * i);
            stats.Phase(FramePhase.Rasterise, 0.5);
            stats.Phase(FramePhase.Swap, 0.25);
            stats.Phase(FramePhase.Swap, 0.25);
            stats.End(8f, "Game");
        }
        stats.End(1f, "Quiet");     // a frame with nothing drawn or split
        var lines = stats.Report().ToList();
        var game = Assert.Single(lines, l => l.StartsWith("stats: scene Game ", StringComparison.Ordinal));
        Assert.Contains("2 frames, mean 8.000 ms", game);
        Assert.Contains("; 15 mesh draws a frame; 4 interface draws a frame", game);
        Assert.Contains("; phases update 1.000 / 3d 3.000 / interface 0.000 / rasterise 0.500 / swap 0.500 ms", game);
        var quiet = Assert.Single(lines, l => l.StartsWith("stats: scene Quiet ", StringComparison.Ordinal));
        Assert.DoesNotContain("draws", quiet);
        Assert.DoesNotContain("phases", quiet);
        Assert.Equal(3.0, stats.PhaseMean("Game", FramePhase.Scene3D));
    }

    [Fact]
    public void Milestones_KeepTheirFirstMoment_AndReachOnlyRecordsWhereFramesAreTimed()
    {
        using var timed = new HeadlessHost();
        timed.Stats = new FrameStats();
        FrameStats.Reach(timed.World, "ready");
        double first = timed.Stats.MilestoneMs("ready")!.Value;
        SpinWait.SpinUntil(() => FrameStats.SinceProcessStart() > first + 5, TimeSpan.FromSeconds(5));
        FrameStats.Reach(timed.World, "ready");
        Assert.Equal(first, timed.Stats.MilestoneMs("ready"));
        Assert.Single(timed.Stats.Report(), l => l.StartsWith("stats: milestone ready ", StringComparison.Ordinal) && l.EndsWith(" ms after process start", StringComparison.Ordinal));

        using var untimed = new HeadlessHost();
        FrameStats.Reach(untimed.World, "ready");   // no stats: nothing happens
        Assert.Null(untimed.World.GetService<FrameStats>());
    }
}
