using System.Globalization;
using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>A stadium as the estimator plays it: its name, colours and obstacle rows.</summary>
public sealed class StadiumLayout
{
    public string Id = "";
    public string Name = "";
    public string Ground = "0";
    public string Stand = "0";
    public List<Objectinfo> Obstacles = new();

    public static StadiumLayout From(StadiumsList record) => new()
    {
        Id = record.Id,
        Name = record.StadiumName,
        Ground = record.Ground,
        Stand = record.Stand,
        Obstacles = record.ObjectList.ToList(),
    };

    public static StadiumLayout From(StadiumFileData file) => new()
    {
        Name = file.Name,
        Ground = file.Ground,
        Stand = file.Stand,
        Obstacles = file.Obstacles.ToList(),
    };
}

/// <summary>How many attempts the review viewer's estimate plays (a world service; 0 turns the estimate off).</summary>
public sealed record DifficultyEstimateSettings(int Attempts);

/// <summary>What the simulation found: attempts played, goals among them, and the grade that share maps to.</summary>
public readonly record struct DifficultyEstimate(int Attempts, int Goals)
{
    /// <summary>The share of attempts that scored (0 when none was played).</summary>
    public float Share => Attempts == 0 ? 0f : Goals / (float)Attempts;
    /// <summary>The difficulty grade 1 (very easy) to 6 (very very hard).</summary>
    public int Grade => DifficultyEstimator.GradeOf(Share);

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "share {0:0.000} ({1} goals in {2} attempts), grade {3}", Share, Goals, Attempts, Grade);
}

/// <summary>
/// Estimates a stadium's difficulty by playing it: the builder's test play on a headless world of its own (so it
/// runs on any thread, beside a window), the scripted player's kicking policy and the test-play ball's own random
/// lift, attempt after attempt from the start point. The share of attempts that scored maps to a grade 1–6.
/// </summary>
public static class DifficultyEstimator
{
    public const int DefaultAttempts = 300;
    /// <summary>An attempt that has not ended after this many simulated seconds is counted as a miss.</summary>
    public const float AttemptLimitSeconds = 40f;
    /// <summary>Attempts between two progress reports.</summary>
    public const int ProgressEvery = 20;

    /// <summary>
    /// The lowest share of goals of grades 1 to 5, best first: a share at or above <c>GradeFloors[g-1]</c> is grade g
    /// at most; below the last floor is grade 6. Tuned on the 48 house stadiums (300 attempts each): two in three get
    /// their own grade, and all but two their grade or a neighbour. Kick values change the shares, so a change of
    /// them wants these tuned again.
    /// </summary>
    public static IReadOnlyList<float> GradeFloors { get; } = new[] { 0.34f, 0.15f, 0.12f, 0.065f, 0.028f };

    /// <summary>The grade of a share of scoring attempts: 1 (very easy) … 6 (very very hard); never rises with the share.</summary>
    public static int GradeOf(float share)
    {
        for (int g = 0; g < GradeFloors.Count; g++)
            if (share >= GradeFloors[g]) return g + 1;
        return GradeFloors.Count + 1;
    }

    /// <summary>
    /// Plays <paramref name="attempts"/> attempts on the layout and counts the goals. Runs on the calling thread in a
    /// world of its own; <paramref name="seed"/> fixes the ball's random lift.
    /// </summary>
    /// <param name="progress">Called on the simulating thread with the count so far, every <see cref="ProgressEvery"/> attempts.</param>
    public static DifficultyEstimate Run(StadiumLayout layout, int attempts = DefaultAttempts, int? seed = null, CancellationToken cancel = default,
        Action<DifficultyEstimate>? progress = null)
    {
        var previous = World.CurrentOrNull;
        var host = new HeadlessHost(frameDelta: 1f / 60f) { SettleBackgroundWork = false };
        try
        {
            var world = host.World;
            world.MakeCurrent();
            if (seed is { } s) world.Random = new Random(s);
            var prefs = world.Preferences;
            prefs.SetInt(PrefKeys.ActiveStadium, 0);
            prefs.SetInt(PrefKeys.BuildTut, 1);
            prefs.SetInt(PrefKeys.sound, 1);
            var manager = Gamemanager.Create(world);
            manager.AddComponent<userInfo>();
            var slots = manager.AddComponent<StadiumsInfo>();
            manager.AddComponent<DoNotDestroyValues>();
            manager.AddComponent<InventoriObjectsStatus>();
            var record = slots.StadiumList[0];
            record.Id = layout.Id;
            record.StadiumName = layout.Name.Length > 0 ? layout.Name : "estimate";
            record.Ground = layout.Ground;
            record.Stand = layout.Stand;
            record.Level = 1;
            record.ObjectList = layout.Obstacles.ToList();
            BuildScene.Register(world);
            host.Start(Names.Scenes.Build);
            host.RunSeconds(1f);

            var builder = world.Find(MBMapBuildingManager.ObjectName)?.GetComponent<MBMapBuildingManager>()
                ?? throw new InvalidOperationException("the builder did not start");
            var ball = builder.gamePlayBuildScene ?? throw new InvalidOperationException("the builder has no test-play ball");
            var body = ball.GetComponent<Rigidbody>()!;
            int ended = 0, goals = 0, timedOut = 0;
            float nextKick = 0f, attemptStart = world.Time.time;
            int lastGoals = ball.Goals, lastRestarts = ball.Restarts, reported = 0;
            while (ended < attempts)
            {
                cancel.ThrowIfCancellationRequested();
                if (!builder.PlayMode) builder.GamePlayMode();
                float now = world.Time.time;
                if (now >= nextKick && ball.Tap && !ball.Goal && !ball.Repos && !ball.endShooting && !ball.TapScreen
                    && AutoPlay.WouldKick(body, ball.lastShoot))
                {
                    ball.TapScreen = true;
                    nextKick = now + AutoPlay.KickInterval;
                }
                host.Step();
                if (ball.Goals != lastGoals || ball.Restarts != lastRestarts)
                {
                    goals += ball.Goals - lastGoals;
                    ended += ball.Goals - lastGoals + ball.Restarts - lastRestarts;
                    lastGoals = ball.Goals;
                    lastRestarts = ball.Restarts;
                    attemptStart = world.Time.time;
                }
                else if (world.Time.time - attemptStart > AttemptLimitSeconds && !ball.Goal && !ball.Repos)
                {
                    // Stuck (resting where no kick is taken): a miss, and the ball goes back to its start.
                    ended++;
                    timedOut++;
                    ball.ToStart();
                    ball.ChangeTapStatus();
                    attemptStart = world.Time.time;
                }
                if (progress is not null && ended >= reported + ProgressEvery && ended < attempts)
                {
                    reported = ended;
                    progress(new DifficultyEstimate(ended, goals));
                }
            }
            return new DifficultyEstimate(ended, goals);
        }
        finally
        {
            host.Dispose();
            previous?.MakeCurrent();
        }
    }
}
