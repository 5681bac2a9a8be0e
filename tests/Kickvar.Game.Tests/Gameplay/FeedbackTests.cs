using Kickvar.Engine;

namespace Kickvar.Game.Tests.Gameplay;

public sealed class FeedbackTests
{
    [Fact]
    public void TheShotCueShowsInTheBox_AMissFlashesAndNamesIt_AGoalPopsTheBanner()
    {
        using var f = new SeasonSceneFixture().Start();
        var fb = f.World.Find("UICanvas-GameScene")!.GetComponent<ShotFeedback>()!;
        f.Run(1.1f);
        f.Tap();
        f.PlaceBall(-2f, 15f);
        f.Run(0.3f);
        Assert.True(fb.ShotCue!.activeSelf);
        f.Tap();
        Assert.False(fb.ShotCue.activeSelf);   // the shot is on its way

        f.Ball.DelayCheckDef();
        f.Host.Step();
        Assert.True(fb.MissWord!.activeSelf);
        Assert.True(fb.Flash!.enabled);
        f.Run(1.2f);
        Assert.False(fb.MissWord.activeSelf);
        Assert.False(fb.Flash.enabled);

        f.Run(0.5f);
        f.Ball.GoalAct();
        f.Run(0.2f);
        Assert.True(fb.GoalBanner!.localScale.X > 1.1f);
        f.Run(0.5f);
        Assert.Equal(1f, fb.GoalBanner.localScale.X);
    }

    [Fact]
    public void TheShake_LeavesTheFollowCameraWhereItWouldBe()
    {
        using var shaken = new SeasonSceneFixture().Start();
        using var still = new SeasonSceneFixture().Start();
        still.World.Find("UICanvas-GameScene")!.GetComponent<ShotFeedback>()!.enabled = false;
        foreach (var f in new[] { shaken, still })
        {
            f.Run(1.1f);
            f.Tap();
            f.Ball.DelayCheckDef();
            f.Run(2f);
        }
        static System.Numerics.Vector3 Cam(SeasonSceneFixture f) { f.World.MakeCurrent(); return Camera.main!.transform.position; }
        Assert.True(System.Numerics.Vector3.Distance(Cam(shaken), Cam(still)) < 0.05f);
    }

    [Fact]
    public void ThePausePanel_ItsAnswersFollowItsLineWithoutAGap()
    {
        using var f = new SeasonSceneFixture().Start();
        f.Menu.PusBtn();
        f.Host.Step();
        Assert.InRange(Kickvar.Game.Tests.Home.PanelGeometry.GapUnderBody(f.Menu.PusPanel!), 20f, 90f);
    }
}
