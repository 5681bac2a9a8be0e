using System.Numerics;
using Kickvar.Engine;

namespace Kickvar.Game.Tests.Gameplay;

public sealed class KickTests
{
    [Theory]
    [InlineData(0.5f)]   // the first second of the scene
    public void Tap_InFirstSecond_IsDropped(float at)
    {
        using var f = new SeasonSceneFixture().Start();
        f.Run(at);
        f.Tap();
        f.Run(0.6f);
        Assert.False(f.Ball.ChrckRestartGame);
        Assert.True(f.Ball.Tap);
        Assert.False(f.Ball.TapScreen);
        f.Tap();
        Assert.True(f.Ball.ChrckRestartGame);
    }

    [Fact]
    public void Kicks_GoForwardAt45Degrees_AlternatingSides_FirstToMinusX()
    {
        using var f = new SeasonSceneFixture().Start();
        f.Run(1.1f);
        f.Tap();
        f.Host.Step();
        var v1 = f.Body.velocity;
        Assert.True(v1.X < 0 && v1.Z > 0);
        Assert.Equal(MathF.Abs(v1.X), v1.Z, 1);
        f.Run(0.3f);
        f.Tap();
        f.Host.Step();
        var v2 = f.Body.velocity;
        Assert.True(v2.X > 0 && v2.Z > 0);
    }

    [Fact]
    public void TwoTapsWithin70ms_GiveOneKick()
    {
        using var f = new SeasonSceneFixture().Start();
        f.Run(1.1f);
        f.Tap();
        Assert.True(f.Ball.multitap);
        bool rightAfterFirst = f.Ball.right;
        f.Tap(); // about 17 ms later
        Assert.Equal(rightAfterFirst, f.Ball.right);
        f.Run(0.1f);
        Assert.False(f.Ball.multitap);
        f.Tap();
        Assert.NotEqual(rightAfterFirst, f.Ball.right);
    }

    [Theory]
    [InlineData(-2f, 1f)]
    [InlineData(2f, -1f)]
    [InlineData(0f, -1f)]
    public void ShotAtGoal_PushesTowardsTheMiddle(float x, float expectedSide)
    {
        using var f = new SeasonSceneFixture().Start();
        f.Run(1.1f);
        f.PlaceBall(x, 17f);
        f.Run(0.1f);
        Assert.True(f.Ball.lastShoot);
        f.Tap();
        f.Host.Step();
        Assert.Equal(expectedSide, MathF.Sign(f.Body.velocity.X));
        Assert.True(f.Ball.endShooting);
        Assert.False(f.Ball.multitap);
    }
}
