using System.Numerics;
using Kickvar.Engine;

namespace Kickvar.Game.Tests.Gameplay;

public sealed class SeasonRulesTests
{
    [Theory]
    [InlineData(true, true, true, true, 4)]
    [InlineData(false, true, true, true, 2)]
    [InlineData(false, false, true, true, 1)]
    [InlineData(false, false, false, true, 3)]
    [InlineData(false, false, false, false, 0)]
    public void Medal_FirstMatchingRowWins(bool bar, bool corner, bool longShot, bool keeper, int medal) =>
        Assert.Equal(medal, GamePlay.MedalFor(bar, corner, longShot, keeper));

    [Theory]
    [InlineData(150, false, true)]
    [InlineData(125, false, false)]
    [InlineData(30, false, true)]
    [InlineData(100, false, true)]
    [InlineData(60, false, false)]
    [InlineData(150, true, false)]
    public void RatePrompt_AtTheListedLevelsAndMultiplesOf50(int level, bool rated, bool asks) =>
        Assert.Equal(asks, GamePlay.ShouldAskRate(rated, level));

    [Theory]
    [InlineData(9, 0, 1)]
    [InlineData(9, 9, 10)]
    [InlineData(10, 0, 11)]
    [InlineData(10, 9, 20)]
    [InlineData(23, 0, 21)]
    public void StadiumLabels_FollowThePlayersTen(int level, int index, int label) =>
        Assert.Equal(label, GameSceneHandler.LevelLabel(index, level));

    [Theory]
    [InlineData(3, 1, "25")]
    [InlineData(2, 1, "33.33")]
    [InlineData(0, 0, "0")]
    public void Difficulty_IsLossesPerPlay(int win, int loss, string text) =>
        Assert.Equal(text, GameSceneHandler.Difficulty(win, loss));

    [Fact]
    public void IndexOnFourthStadium_StartsOnFifth_AndBuildsFifthAndSixthOnly()
    {
        using var f = new SeasonSceneFixture(index: "5eed00000000000000000003",
            obstacles: i => new[] { SeasonSceneFixture.Obstacle("0", 2f, 0f) }).Start();
        Assert.Equal(4, f.Handler.CounterLevel);
        Assert.Equal(4, f.Prefs.GetInt("CurrentLevel"));
        var built = Enumerable.Range(0, 10).Where(i => f.Handler.StadiumList[i].Holder!.childCount > 0).ToArray();
        Assert.Equal(new[] { 4, 5 }, built);
        f.Run(1.2f);
        var start = f.Handler.StadiumList[4].StartPoint!.position;
        Assert.Equal(start.Z, f.Body.position.Z, 1);
    }

    [Fact]
    public void ObstacleWithRotation3_StandsAt135Degrees()
    {
        using var f = new SeasonSceneFixture(obstacles: i => new[] { SeasonSceneFixture.Obstacle("0", 1f, 2f, rotation: 3) }).Start();
        var obstacle = f.Handler.StadiumList[0].Holder!.GetChild(0);
        var forward = obstacle.forward;
        Assert.Equal(135f, MathF.Atan2(forward.X, forward.Z) * Mathf.Rad2Deg, 1);
        Assert.Equal(new Vector2(1f, 2f), new Vector2(obstacle.localPosition.X, obstacle.localPosition.Z));
        Assert.Equal(3, obstacle.GetComponent<object_controller>()!.RotatNumber);
    }

    [Theory]
    [InlineData(31, 5, true)]
    [InlineData(31, 4, false)]
    [InlineData(30, 5, false)]
    public void SkipOffer_FromTheSixthLossInARow_AboveLevel30(int level, int lossesBefore, bool offered)
    {
        using var f = new SeasonSceneFixture(level: level).Start();
        f.Prefs.SetInt("SkipLoss", lossesBefore);
        f.Handler.Defeat();
        Assert.Equal(offered, f.Menu.UI_SkipLevel!.activeSelf);
    }

    [Theory]
    [InlineData("0", "UI_GainBalls")]
    [InlineData("5eed00000000000000000002", "UI_NoBalls")]
    public void OutOfBalls_OpensThePanelOfTheStadium(string index, string panel)
    {
        using var f = new SeasonSceneFixture(balls: 0, index: index).Start();
        f.Run(0.6f);
        Assert.True(f.World.Find(panel) is not null);
    }

    [Fact]
    public void BackKey_PausesAndResumes()
    {
        using var f = new SeasonSceneFixture().Start();
        f.Host.Back();
        f.Host.Step();
        Assert.Equal(0f, f.World.Time.timeScale);
        Assert.True(f.Menu.PusPanel!.activeSelf);
        f.Host.Back();
        f.Host.Step();
        Assert.Equal(1f, f.World.Time.timeScale);
        Assert.False(f.Menu.PusPanel!.activeSelf);
    }

    [Fact]
    public void TenthGoal_WritesLevelZero_AndOpensEndOfSeason()
    {
        using var f = new SeasonSceneFixture(index: "5eed00000000000000000008").Start();
        Assert.Equal(9, f.Handler.CounterLevel);
        f.Run(1.2f);
        f.Ball.GoalAct();
        Assert.Equal(0, f.Prefs.GetInt("CurrentLevel"));
        Assert.True(f.Menu.EndofSeason!.activeSelf);
    }

    [Fact]
    public void GoalOnAnEarlierStadium_DropsTapsFor4Point5Seconds_ThenMovesTheBall()
    {
        using var f = new SeasonSceneFixture().Start();
        f.Run(1.2f);
        f.Ball.GoalAct();
        Assert.Equal(1, f.Prefs.GetInt("CurrentLevel"));
        Assert.True(f.Menu.GoalPanel!.activeSelf);
        f.Run(2f);
        f.Tap();
        Assert.False(f.Ball.ChrckRestartGame);
        f.Run(2.6f);
        Assert.True(f.Ball.Tap);
        Assert.False(f.Ball.TapScreen);
        Assert.Equal(f.Handler.StadiumList[1].StartPoint!.position.Z, f.Body.position.Z, 1);
    }

    [Fact]
    public void LongShot_KeptOnlyWhenTheShotIsKickedInsideTheZone()
    {
        using var f = new SeasonSceneFixture().Start();
        var zone = f.World.AllObjects().First(o => o.tag == "Medal-LongShot").GetComponent<Collider>()!;
        f.Ball.OnTriggerEnter(zone);
        f.Ball.OnTriggerExit(zone);
        Assert.False(f.Ball.LongShot);
        f.Ball.OnTriggerEnter(zone);
        f.Ball.endShooting = true;
        f.Ball.OnTriggerExit(zone);
        Assert.True(f.Ball.LongShot);
    }
}
