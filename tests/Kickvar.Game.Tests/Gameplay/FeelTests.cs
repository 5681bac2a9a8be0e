namespace Kickvar.Game.Tests.Gameplay;

/// <summary>How the season's tuning answers a player who taps as fast as the fingers go.</summary>
public sealed class FeelTests
{
    [Fact]
    public void TapsFasterThanTheBallFalls_LoseTheAttemptUnderTheLid_InsteadOfFlyingAway()
    {
        using var f = new SeasonSceneFixture().Start();
        f.Run(1.1f);
        float highest = 0f;
        bool lost = false;
        // Five taps a second for up to three seconds: every kick starts from rest with fresh lift, so the ball climbs
        // over the defenders; under the lid a burst that long loses the attempt.
        for (int tap = 0; tap < 15 && !lost; tap++)
        {
            f.Tap();
            for (int frame = 0; frame < 11 && !lost; frame++)
            {
                f.Host.Step();
                highest = MathF.Max(highest, f.Body.position.Y);
                lost = f.Ball.Repos;
            }
        }
        Assert.True(lost, $"the attempt never ended; the ball reached {highest:0.0} units up");
        Assert.True(highest < GameSceneStadium.LidHeight + 0.5f, $"the ball rose to {highest:0.0}, over the lid");
    }
}
