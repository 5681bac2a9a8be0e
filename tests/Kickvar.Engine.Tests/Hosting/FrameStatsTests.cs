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
}
