using System.Numerics;
using Kickvar.Engine;

namespace Kickvar.Game.Tests.Gameplay;

/// <summary>A goal's replay: recorded from the first kick, shown again while the scene waits, and kept in a file.</summary>
public class ReplayTests
{
    private static GoalReplay ScoreAGoal(SeasonSceneFixture f, out Vector3 kickedFrom)
    {
        kickedFrom = f.Ball.transform.position;
        f.Ball.ShootLeft();
        f.Run(0.5f);
        f.Ball.ShootRight();
        f.Run(0.5f);
        f.Ball.GoalAct();
        f.Host.Step();
        return f.Ball.GetComponent<GoalReplay>()!;
    }

    [Fact]
    public void TheReplay_ShowsTheAttemptFromItsFirstKick_WhileTheSceneWaits_ThenPutsEverythingBack()
    {
        using var f = new SeasonSceneFixture().Start();
        f.Run(0.5f);
        var replay = ScoreAGoal(f, out var kickedFrom);
        Assert.NotNull(replay.Last);
        Assert.Equal(kickedFrom, replay.Last!.Frames[0].Poses[0].Position);
        Assert.InRange(replay.Last.Frames[^1].Time, 0.9f, 1.2f);

        var camera = Camera.MainOf(f.World)!.transform.position;
        var ball = f.Ball.transform.position;
        f.Menu.WatchReplay();
        Assert.True(replay.Playing);
        Assert.False(f.Menu.GoalPanel!.activeSelf);
        f.Host.Step();
        f.Host.Step();
        Assert.Equal(0f, f.World.Time.timeScale);
        // Near its start the replayed ball stands near the first kick, and the camera looks from the side.
        Assert.True(Vector3.Distance(f.Ball.transform.position, kickedFrom) < 0.6f, $"ball at {f.Ball.transform.position}, kicked from {kickedFrom}");
        Assert.NotEqual(camera, Camera.MainOf(f.World)!.transform.position);
        f.Menu.Tap();                                   // taps wait while the replay plays
        Assert.False(f.Ball.TapScreen);

        // Normal speed, then its last two seconds slow: about 1 + 1 / 0.35 times this short attempt's length.
        for (int i = 0; i < 60 * 5 && replay.Playing; i++) f.Host.Step();
        Assert.False(replay.Playing);
        Assert.Equal(1f, f.World.Time.timeScale);
        Assert.Equal(ball, f.Ball.transform.position);
        Assert.Equal(camera, Camera.MainOf(f.World)!.transform.position);
        Assert.True(f.Menu.GoalPanel.activeSelf);
    }

    private sealed class Canvas : IScreenCaptureSource
    {
        public int Taken;
        public Texture2D CaptureCanvas() { Taken++; return new Texture2D(72, 128); }
    }

    [Fact]
    public void InAWindow_TheReplaysFirstPass_IsKeptAsAnAnimatedPicture_ForTheShareButton()
    {
        using var f = new SeasonSceneFixture().Start();
        var canvas = new Canvas();
        f.World.SetService<IScreenCaptureSource>(canvas);
        f.Run(0.5f);
        var replay = ScoreAGoal(f, out _);
        Assert.Null(replay.LastAnimation);
        f.Menu.WatchReplay();
        for (int i = 0; i < 60 * 5 && replay.Playing; i++) f.Host.Step();
        Assert.False(replay.Playing);
        // About a frame in three of the one-second normal pass.
        Assert.InRange(replay.LastAnimation!.Count, 15, 25);
        Assert.Equal(replay.LastAnimation.Count, canvas.Taken);
        Assert.NotNull(replay.LastAnimation.EncodeGif());
        // The next goal's animation is made anew.
        f.Run(5f);
        ScoreAGoal(f, out _);
        Assert.Null(replay.LastAnimation);
    }

    [Fact]
    public void ALostAttempt_IsNotKept_AndAKeptReplayReadsBackFromItsFile()
    {
        using var f = new SeasonSceneFixture().Start();
        f.Run(0.5f);
        var replay = f.Ball.GetComponent<GoalReplay>()!;
        f.Ball.ShootLeft();
        f.Run(0.3f);
        replay.Lost();
        replay.Scored(0);                               // nothing recording: nothing to keep
        Assert.Null(replay.Last);

        ScoreAGoal(f, out _);
        var dir = Directory.CreateTempSubdirectory("kv-replay");
        try
        {
            var path = replay.Save(dir.FullName, "5eed00000000000000000003/../x")!;
            Assert.Equal(dir.FullName, Path.GetDirectoryName(path));
            var read = GoalReplay.Load(path);
            Assert.NotNull(read);
            Assert.Equal("5eed00000000000000000003/../x", read!.Value.StadiumId);
            Assert.Equal(replay.Last!.Frames.Length, read.Value.Replay.Frames.Length);
            Assert.Equal(replay.Last.Frames[^1].Poses[0].Position, read.Value.Replay.Frames[^1].Poses[0].Position);
            File.WriteAllText(path, "{\"StadiumId\": 1");
            Assert.Null(GoalReplay.Load(path));
        }
        finally { dir.Delete(true); }
    }
}
