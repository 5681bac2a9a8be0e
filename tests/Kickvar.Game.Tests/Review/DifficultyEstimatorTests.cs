/*
 * Runs the estimator with a fixed seed on hand-built stadiums, then checks the mapping from share
 * to grade by itself. The two simulated layouts sit at opposite ends: the keeper alone must give
 * grade 1, and full rows of walls must give grade 6. One helper makes the obstacle rows for both.
 */
using System.Globalization;

namespace Kickvar.Game.Tests.Review;

/// <summary>The simulated difficulty estimate: open and walled-off stadiums, and the share-to-grade mapping.</summary>
public sealed class DifficultyEstimatorTests
{
    /// <summary>
    /// The numbers pass through text in the invariant culture, so -9.8 cannot turn into "-9,8"
    /// under another locale.
    /// </summary>
    private static Objectinfo Row(string id, float x, float z, int? turns = null) =>
        Objectinfo.FromRow(id, x.ToString(CultureInfo.InvariantCulture), z.ToString(CultureInfo.InvariantCulture),
            turns?.ToString(CultureInfo.InvariantCulture), "65280");

    private static readonly Objectinfo Keeper = Row("384", 0f, 17.5f);

    [Fact]
    public void AStadiumWithTheGoalkeeperAloneScoresMostOfTheTime()
    {
        var layout = new StadiumLayout { Name = "open", Obstacles = { Keeper } };
        var estimate = DifficultyEstimator.Run(layout, attempts: 80, seed: 7);
        Assert.Equal(80, estimate.Attempts);
        Assert.True(estimate.Share > 0.6f, estimate.ToString());
        Assert.Equal(1, estimate.Grade);
    }

    [Fact]
    public void AStadiumWhoseBoxIsWalledOffNeverScores()
    {
        // Each row steps x from -8.8 by 1.6 up to 8.8, twelve walls; the middle row is shifted by
        // 0.8, and its last wall is held at 8.9 instead of 9.6.
        var layout = new StadiumLayout { Name = "walled", Obstacles = { Keeper } };
        // Three staggered rows of tall walls from touch-line to touch-line, a little up from the start point.
        foreach (var z in new[] { -11f, -9.8f, -8.6f })
            for (float x = -8.8f; x <= 8.9f; x += 1.6f)
                layout.Obstacles.Add(Row("22", z == -9.8f ? MathF.Min(x + 0.8f, 8.9f) : x, z, 0));
        var estimate = DifficultyEstimator.Run(layout, attempts: 30, seed: 7);
        Assert.Equal(30, estimate.Attempts);
        Assert.Equal(0, estimate.Goals);
        Assert.Equal(6, estimate.Grade);
    }

    [Fact]
    public void TheGradeNeverRisesWithTheShare_AndSpansOneToSix()
    {
        int last = 6;
        var seen = new HashSet<int>();
        for (int i = 0; i <= 1000; i++)
        {
            int grade = DifficultyEstimator.GradeOf(i / 1000f);
            Assert.InRange(grade, 1, 6);
            Assert.True(grade <= last, $"grade {grade} at share {i / 1000f} after {last}");
            last = grade;
            seen.Add(grade);
        }
        // The loop has kept each grade within 1 to 6, so six distinct values mean that no grade is
        // skipped.
        Assert.Equal(6, seen.Count);
        Assert.Equal(6, new DifficultyEstimate(10, 0).Grade);
        Assert.Equal(1, new DifficultyEstimate(10, 10).Grade);
    }
}
