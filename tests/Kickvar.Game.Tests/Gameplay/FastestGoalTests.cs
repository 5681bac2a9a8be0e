using Kickvar.Rules;

namespace Kickvar.Game.Tests.Gameplay;

/// <summary>The game's ball keeps to the shared rules' speeds, so the server's fastest possible goal holds.</summary>
public sealed class FastestGoalTests
{
    [Fact]
    public void TappingAsFastAsTheKickAllows_NeverOutrunsTheSharedKick()
    {
        using var f = new SeasonSceneFixture().Start();
        f.Run(1.1f);
        float maxDribble = 0, maxShot = 0, scoredAt = -1, t = 0;
        const float step = 1f / 60f;
        for (int frame = 0; frame < 60 * 9 && scoredAt < 0; frame++)
        {
            // A tap every fifth frame (0.083 s): just over the kick's 0.07 s lock.
            if (frame % 5 == 0) f.Menu.Tap();
            f.Host.Step();
            t += step;
            var forward = f.Body.velocity.Z;
            if (f.Ball.endShooting) maxShot = MathF.Max(maxShot, forward);
            else maxDribble = MathF.Max(maxDribble, forward);
            if (f.Ball.Goal) scoredAt = t;
        }
        Assert.InRange(maxDribble, 0.9 * Kick.DribbleSpeed, Kick.DribbleSpeed * 1.001);
        Assert.True(maxShot <= Kick.ShotSpeed * 1.001, $"shot at {maxShot}");
        Assert.True(scoredAt < 0 || scoredAt >= FastestGoal.Seconds(), $"goal after {scoredAt} s");
    }

    [Fact]
    public void TheShotAtGoal_LeavesAtTheSharedShotSpeed()
    {
        using var f = new SeasonSceneFixture().Start();
        f.Run(1.1f);
        f.PlaceBall(-2f, 17f);
        f.Run(0.1f);
        f.Tap();
        f.Host.Step();
        Assert.Equal(Kick.ShotSpeed, f.Body.velocity.Z, 0.5);
        Assert.True(f.Body.velocity.Z <= Kick.ShotSpeed * 1.001);
    }
}
