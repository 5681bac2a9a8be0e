using System.Text.Json.Nodes;
using Kickvar.Engine;

namespace Kickvar.Game.Tests.Tutorial;

/// <summary>The tutorial's pauses, losses, ball counting and its single reward, on the headless host.</summary>
public sealed class TutorialRulesTests
{
    // Pitch 3 has no pause in its box: the ball starts at z = −3, and (−5, 13) lies in the left arm of the box.
    private const int Pitch = 3;

    [Theory]
    // Before the box: the first kick (towards −x) runs into an obstacle.
    [InlineData("Defence", false, "AvoidObstacles")]
    // After the shot at goal (from the left of the box it flies towards +x) into a board or an obstacle.
    [InlineData("Wall", true, "CorrectShoot")]
    [InlineData("Defence", true, "CorrectShoot")]
    public void Crash_CostsABall_ShowsWhy_AndRestartsThePitch(string tag, bool afterShot, string text)
    {
        using var f = new TutorialSceneFixture(balls: 5).Start();
        f.GoToPitch(Pitch);
        if (afterShot)
        {
            f.PlaceBall(-5f, 13f);
            f.Run(0.2f);
            Assert.True(f.Ball.lastShoot);
            f.Solid(tag, -3.4f, 14.6f);
        }
        else f.Solid(tag, -2.5f, -0.5f);

        f.Tap();
        f.Run(0.5f);
        Assert.True(f.Ball.LoseDone);
        Assert.Equal(new[] { text }, f.Texts());
        Assert.Equal(4, f.User.Ball);

        // 1.2 s after the crash the ball is back on the pitch's start point, and half a second later the attempt is live.
        f.Run(2f);
        Assert.False(f.Ball.LoseDone);
        Assert.Equal(f.Ball.MapStartpos[Pitch].position.Z, f.Body.position.Z, 1);
        Assert.Equal(4, f.User.Ball);
    }

    [Fact]
    public void LastBallLost_OpensGainBalls_WhoseButtonAddsTenAndRestarts()
    {
        using var f = new TutorialSceneFixture(balls: 1).Start();
        f.GoToPitch(Pitch);
        f.Solid("Defence", -2.5f, -0.5f);
        f.Tap();
        f.Run(2f);
        Assert.Equal(0, f.User.Ball);
        Assert.True(f.Menu.UI_TutorialGainBalls!.activeSelf);
        Assert.True(f.Ball.LoseDone, "no new attempt starts without balls");

        TutorialSceneFixture.Press(f.Menu.UI_TutorialGainBalls.transform.Find("Card/۱۰ توپ بگیر")!.gameObject);
        f.Run(1f);
        Assert.False(f.Menu.UI_TutorialGainBalls.activeSelf);
        Assert.Equal(10, f.User.Ball);
        Assert.False(f.Ball.LoseDone);
        Assert.Equal(f.Ball.MapStartpos[Pitch].position.Z, f.Body.position.Z, 1);
    }

    [Theory]
    // The change-path guide of pitch 2, the shot-zone band of pitch 1's box, the goal-mouth guide of pitch 4.
    [InlineData(1, -4.5f, 0.2f, "ChangePath")]
    [InlineData(0, -5.05f, 14.45f, "ShootZone")]
    [InlineData(3, 0f, 17f, "ShootZone")]
    public void Pause_LastsUntilTheTapButton(int pitch, float x, float z, string text)
    {
        using var f = new TutorialSceneFixture().Start();
        f.GoToPitch(pitch);
        f.PlaceBall(x, z);
        f.Run(0.2f);
        Assert.Equal(0f, f.TimeScale);
        Assert.Contains(text, f.Texts());

        // Time, the pause menu and a second of real waiting do not end the pause.
        var at = f.Body.position;
        f.Host.Back();
        f.Run(1f);
        f.Host.Back();
        f.Run(2f);
        Assert.Equal(0f, f.TimeScale);
        Assert.Equal(at, f.Body.position);
        Assert.False(f.Menu.MainMenu!.activeSelf);

        f.Tap();
        Assert.Equal(1f, f.TimeScale);
        Assert.Empty(f.Texts());
        f.Run(0.3f);
        Assert.NotEqual(at, f.Body.position);
    }

    [Fact]
    public void TopCornerGoal_ShowsTheMedalBanner_ThenTheNextPitchStartsWithTheTapText()
    {
        using var f = new TutorialSceneFixture().Start();
        f.GoToPitch(4 - 1);
        // Pitch 4 has no corner zones: this one is put in the goal mouth of pitch 3 for the test.
        var edge = new GameObject("Edge") { tag = "Edge" };
        edge.transform.position = new System.Numerics.Vector3(-3.3f, 2.5f, 3 * TutorialScene.Spacing + GameSceneStadium.GoalLineZ + 0.4f);
        var c = edge.AddComponent<BoxCollider>();
        c.size = new System.Numerics.Vector3(1.3f, 0.9f, 0.8f);
        c.isTrigger = true;
        f.PlaceBall(-3.3f, GameSceneStadium.GoalLineZ + 0.5f, 2.5f);
        f.Run(1f);

        Assert.Equal(4, f.Ball.MapNumber);
        Assert.True(f.Ball.ShootMedalUI!.activeSelf);
        Assert.Equal(GameSceneContent.TopCornerText, f.Ball.ShootMedalUI.transform.GetChild(1).GetComponent<Kickvar.Engine.UI.Text>()!.text);
        Assert.Equal(11, f.User.Ball);
        f.Run(5f);
        Assert.False(f.Ball.ShootMedalUI.activeSelf);
        Assert.Equal(new[] { "TapToKick" }, f.Texts());
        Assert.Equal(f.Ball.MapStartpos[4].position.Z, f.Body.position.Z, 1);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FifthGoal_ShowsTheFinalPanel_AndClaimsTheRewardOnce(bool pressClaim)
    {
        using var f = new TutorialSceneFixture(balls: 14).Start();
        f.GoToPitch(4);
        f.PlaceBall(0f, GameSceneStadium.GoalLineZ + 1f, 1f);
        f.Run(0.5f);
        Assert.Equal(5, f.Ball.MapNumber);
        // The last goal has its banner like the others; the final panel takes its place.
        Assert.True(f.Ball.GoalUI!.activeSelf);
        Assert.False(f.Menu.FinalPanel!.activeSelf);
        Assert.False(f.Menu.TouchPanel!.activeSelf);
        f.Host.RunUntil(() => f.Menu.FinalPanel.activeSelf, 3f);
        Assert.True(f.Menu.FinalPanel.activeSelf);
        Assert.False(f.Ball.GoalUI.activeSelf);

        if (pressClaim) TutorialSceneFixture.Press(f.Menu.FinalPanel.transform.Find("Card/دریافت جایزه")!.gameObject);
        else
        {
            // Unclaimed, the panel stays up for the whole wait of the automatic finish (4.5 s) and the leave after it.
            f.Run(8f);
            Assert.True(f.Menu.FinalPanel.activeSelf, "the final panel went before its time");
            Assert.Empty(f.Texts());
        }
        // The restart after the goal leads to the reward as well; with the claim pressed both paths run.
        f.Run(12f);
        f.Host.RunUntil(() => f.Grants().Length > 1, 1f);

        var grant = Assert.Single(f.Grants());
        var body = JsonNode.Parse(grant.Body)!;
        Assert.Equal(15 - 10, body["ball"]!.GetValue<int>());
        Assert.Equal(500, body["gold"]!.GetValue<int>());
        Assert.Equal(1, f.World.Preferences.GetInt(PrefKeys.Tut));
        Assert.Equal(pressClaim ? 1 : 0, f.World.Preferences.GetInt(PrefKeys.TutorialComplite));
        // The answer does not count the balls again: they were counted while playing.
        Assert.Equal(15, f.User.Ball);
    }

    [Fact]
    public void ShotAtGoal_PutsTheShotZoneCardAway_TheKeeperDives_AndTheNetHoldsTheBall()
    {
        using var f = new TutorialSceneFixture().Start();
        f.GoToPitch(Pitch);
        // In the right arm of the box, within the reach of the keeper by the right post.
        f.PlaceBall(5f, 13f);
        f.Run(0.2f);
        Assert.True(f.Ball.lastShoot);
        Assert.Equal(new[] { "ShootZone" }, f.Texts());
        var keeper = f.World.FindObjectsOfType<GoalKeeperAI>().OrderBy(k => (k.transform.position - f.Body.position).Length()).First();
        var pose = keeper.GetComponentInChildren<Animator>()!;

        f.Tap();
        bool dived = false, cardBack = false;
        float lastZ = 0f;
        float line = Pitch * TutorialScene.Spacing + GameSceneStadium.GoalLineZ;
        for (int i = 0; i < 4 * 60; i++)
        {
            f.Host.Step();
            dived |= !keeper.IsDestroyed && (pose.GetBool("Left") || pose.GetBool("Right"));
            cardBack |= f.Texts().Contains("ShootZone");
            if (f.Ball.MapNumber == Pitch + 1 && f.Ball.GoalDone) lastZ = f.Body.position.Z;
        }
        Assert.Equal(Pitch + 1, f.Ball.MapNumber);
        Assert.True(dived, "the keeper did not react to the shot");
        Assert.False(cardBack, "the shot-zone card came back after the shot");
        // Until the next pitch starts the ball stays in the back half of the net.
        Assert.True(lastZ > line + GameSceneStadium.GoalDepth / 2f, $"the ball came back out of the net to z = {lastZ - line:0.00} from the line");
    }
}
