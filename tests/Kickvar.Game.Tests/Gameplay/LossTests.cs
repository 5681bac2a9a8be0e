namespace Kickvar.Game.Tests.Gameplay;

public sealed class LossTests
{
    private static SeasonSceneFixture Kicked()
    {
        var f = new SeasonSceneFixture().Start();
        f.Run(1.1f);
        f.Tap();
        return f;
    }

    [Fact]
    public void WallContactBeforeTheFirstKick_IsNotALoss()
    {
        using var f = new SeasonSceneFixture().Start();
        f.Run(1.1f);
        f.PlaceBall(-10.2f, 0f);
        f.Run(1.5f);
        Assert.False(f.Ball.Repos);
        Assert.Equal(0, f.Prefs.GetInt("SkipLoss"));
    }

    [Fact]
    public void WallContactDuringTheDribble_LosesAtOnce()
    {
        using var f = Kicked();
        f.PlaceBall(-10.2f, 0f);
        f.Run(0.1f);
        Assert.True(f.Ball.Repos);
        Assert.Equal(1, f.Prefs.GetInt("SkipLoss"));
    }

    public static TheoryData<string> LossKinds => new() { "contact", "check", "bar" };

    [Theory]
    [MemberData(nameof(LossKinds))]
    public void EveryLossKind_ReportsOneDefeat(string kind)
    {
        using var f = Kicked();
        switch (kind)
        {
            case "contact": f.PlaceBall(10.2f, 0f); f.Run(0.1f); break;
            case "check": f.Ball.DelayCheckDef(); break;
            default: f.Ball.Bar = true; f.Ball.BarAction(); break;
        }
        f.Run(0.5f);
        Assert.Equal(1, f.Prefs.GetInt("SkipLoss"));
        Assert.True(f.Ball.Repos);
        f.Run(0.6f);
        Assert.True(f.Ball.Tap);
        Assert.False(f.Ball.Repos);
    }

    [Fact]
    public void KeeperSaveDuringTheDribble_Loses2SecondsAfterTheSound_UnlessAGoalComes()
    {
        using var f = Kicked();
        f.Ball.GoalKeeper = true;
        f.Ball.playGoalKeeperSound(); // 0.5 s after the contact
        f.Run(1.9f);
        Assert.False(f.Ball.Repos);
        f.Run(0.2f);
        Assert.True(f.Ball.Repos);

        using var g = Kicked();
        g.Ball.GoalKeeper = true;
        g.Ball.playGoalKeeperSound();
        g.Run(1f);
        g.Ball.GoalAct();
        g.Run(1.5f);
        Assert.False(g.Ball.Repos);
        Assert.Equal(0, g.Prefs.GetInt("SkipLoss"));
    }

    [Fact]
    public void AShotThatComesToRestWithoutAResult_IsAMiss_ButABallAtRestInTheDribbleWaitsForTheNextKick()
    {
        using var f = Kicked();
        f.Ball.RePosCalled = true;      // not the visit's first shot, which is stopped on purpose
        f.PlaceBall(-2f, 15f);          // in the box
        f.Run(0.3f);
        Assert.True(f.Ball.lastShoot);
        f.Tap();
        Assert.True(f.Ball.endShooting);
        f.Run(0.1f);
        f.PlaceBall(-7f, 12f);          // the shot dies on the grass, touching nothing
        f.Run(1.0f);
        Assert.False(f.Ball.Repos);
        f.Run(0.5f);
        Assert.True(f.Ball.Repos);
        Assert.Equal(1, f.Prefs.GetInt("SkipLoss"));

        using var g = Kicked();
        g.PlaceBall(-7f, 0f);
        g.Run(3f);
        Assert.False(g.Ball.Repos);
        Assert.True(g.Ball.Tap);
    }
}
