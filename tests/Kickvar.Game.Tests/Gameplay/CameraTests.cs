using System.Numerics;
using Kickvar.Engine;

namespace Kickvar.Game.Tests.Gameplay;

public sealed class CameraTests
{
    private static readonly Vector3 Camera = new(1, 2, 3), Ball = new(11, 22, 33);

    [Theory]
    [InlineData(FollowMode.XAxisPosition, 11, 2, 3)]
    [InlineData(FollowMode.YAxisPosition, 1, 22, 3)]
    [InlineData(FollowMode.ZAxisPosition, 1, 2, 33)]
    [InlineData(FollowMode.XYPosition, 11, 22, 3)]
    [InlineData(FollowMode.XZPosition, 11, 2, 33)]
    [InlineData(FollowMode.XYZPosition, 11, 22, 33)]
    public void RigidFollow_TakesOnlyTheModesAxes(FollowMode mode, float x, float y, float z)
    {
        using var host = new HeadlessHost();
        var cam = new GameObject("cam").AddComponent<GameSecneCameraHandler>();
        cam.Lerp = false;
        cam.FollowMode = mode;
        Assert.Equal(new Vector3(x, y, z), cam.NextPosition(Camera, Ball));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-1f, 1f)]
    [InlineData(1f, 11f)]
    [InlineData(5f, 11f)]
    [InlineData(0.5f, 6f)]
    public void SmoothFollow_RateIsClampedToZeroAndOne(float rate, float x)
    {
        using var host = new HeadlessHost();
        var cam = new GameObject("cam").AddComponent<GameSecneCameraHandler>();
        cam.Lerp = true;
        cam.LerpSpeed = rate;
        cam.FollowMode = FollowMode.XAxisPosition;
        Assert.Equal(x, cam.NextPosition(Camera, Ball).X, 4);
    }

    [Fact]
    public void Xoffset_DampsTheFollowedX()
    {
        using var host = new HeadlessHost();
        var cam = new GameObject("cam").AddComponent<GameSecneCameraHandler>();
        cam.Lerp = false;
        cam.Xoffset = 0.5f;
        Assert.Equal(5.5f, cam.NextPosition(Camera, Ball).X, 4);
    }

    [Fact]
    public void ShotAtGoal_SlowsTheCamera_AndPuttingTheBallBackSpeedsItUp()
    {
        using var f = new SeasonSceneFixture().Start();
        f.Run(1.1f);
        f.PlaceBall(-2f, 17f);
        f.Run(0.1f);
        f.Tap();
        Assert.Equal(0.015f, f.Ball.GSCH!.LerpSpeed);
        f.Ball.DelayChangeBallPos();
        Assert.Equal(0.1f, f.Ball.GSCH!.LerpSpeed);
    }

    [Fact]
    public void AfterAGoal_TheStandBehindTheLastGoal_MakesWayForTheCameraAtTheNextStart()
    {
        using var f = new SeasonSceneFixture().Start();
        f.Run(1.1f);
        NearStandHider Hider(int i) => f.Handler.StadiumList[i].Stadium!.GetComponent<NearStandHider>()!;
        Assert.All(Hider(0).Stand, r => Assert.True(r.enabled));
        f.Handler.Victori();
        f.Prefs.SetInt("CurrentLevel", 1);
        f.Ball.DelayChangeBallPos();
        f.Run(3f);
        Assert.All(Hider(0).Stand, r => Assert.False(r.enabled));
        Assert.All(Hider(1).Stand, r => Assert.True(r.enabled));
    }
}
