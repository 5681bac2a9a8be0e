using System.Net;
using Kickvar.Engine;
using Kickvar.Engine.UI;
using Kickvar.Rules;

namespace Kickvar.Game.Tests.Builder;

/// <summary>The builder applies the shared stadium and name rules, and a refusal by the server costs nothing built.</summary>
public sealed class BuilderSharedRulesTests
{
    private static void ThreeObstacles(BuilderSceneFixture f)
    {
        f.Place("0", -6f, -6f);
        f.Place("1", 6f, -2f);
        f.Place("2", -6f, 6f);
    }

    private static string Body(GameObject panel) => panel.GetComponentsInChildren<Text>(includeInactive: true).First(t => t.name == "Body").text;

    [Fact]
    public void TheNameField_ShowsWhileTypingWhatWillBeStored()
    {
        using var f = new BuilderSceneFixture().Start();
        f.Menu.OpenStadiumNamePanel();
        f.Menu.StadiumName!.text = "ورزشگاه ۱!";
        f.Run(0.1f);
        Assert.Equal("ورزشگاه 1", f.Menu.StadiumName.text);
        f.Menu.StadiumName.text = "نیم\u200Cفاصله";
        f.Run(0.1f);
        Assert.Equal("نیم فاصله", f.Menu.StadiumName.text);
    }

    [Theory]
    [InlineData("   ", "build.UI_NameError.text2")]
    [InlineData("--", "build.UI_NameError.text2")]
    [InlineData("---", "build.UI_NameError.NoLetter")]
    public void ANameTheRuleRefuses_OpensTheNameErrorWithItsReason_AndSendsNothing(string typed, string reason)
    {
        using var f = new BuilderSceneFixture().Start();
        ThreeObstacles(f);
        f.Menu.OpenStadiumNamePanel();
        f.Menu.StadiumName!.text = typed;
        f.Menu.SetStadiumName();
        Assert.True(f.Menu.UI_NameError!.activeSelf);
        Assert.Equal(Texts.Get(reason), Body(f.Menu.UI_NameError));
        f.Run(0.3f);
        Assert.DoesNotContain(f.Server.Requests, r => r.StartsWith("PATCH"));
    }

    [Fact]
    public void ANameTheServerStillRefuses_OpensTheNameError_NeverTheConnectionError_AndKeepsTheStadium()
    {
        using var f = new BuilderSceneFixture().Start();
        f.Server.Answer = line => line.StartsWith("PATCH") ? (HttpStatusCode.BadRequest, """{"error":"bad name: too long"}""") : null;
        ThreeObstacles(f);
        int placed = f.Builder.PlacedCount;
        f.Menu.OpenStadiumNamePanel();
        f.Menu.StadiumName!.text = "Azadi Arena";
        f.Menu.SetStadiumName();
        f.Server.WaitFor(r => r.StartsWith("PATCH"));
        f.Run(1f);
        Assert.True(f.Menu.UI_NameError!.activeSelf);
        Assert.Equal(Texts.Get("build.UI_NameError.TooLong"), Body(f.Menu.UI_NameError));
        Assert.False(f.Menu.UI_ConnectionError!.activeSelf);
        Assert.Equal(BuildScene.Name, f.World.Scenes.ActiveScene.name);
        Assert.Equal("Azadi Arena", f.Menu.StadiumName.text);
        Assert.Equal(placed, f.Builder.PlacedCount);
        Assert.False(f.Menu.Loading!.activeSelf);
    }

    [Fact]
    public void RegistrationChecksTheSharedRules_AGoalkeeperOutOfHisArea_OpensTheRulesCard()
    {
        using var f = new BuilderSceneFixture().Start();
        ThreeObstacles(f);
        var keeper = f.Builder.Parent!.Placed().Single(o => o.CompareTag(Names.Tags.GoalKeeper));
        keeper.transform.localPosition = new System.Numerics.Vector3(-9f, keeper.transform.localPosition.Y, 17.5f);
        f.Menu.OpenRegistration();
        Assert.False(f.Menu.UI_TestPlay!.activeSelf);
        Assert.True(f.Menu.UI_StadiumRules!.activeSelf);
        Assert.Equal(Texts.Get("build.rules.GoalkeeperOutsideGoalArea"), Body(f.Menu.UI_StadiumRules));
        Assert.Equal(StadiumFault.GoalkeeperOutsideGoalArea, f.Builder.RuleVerdict().Fault);
    }

    [Fact]
    public void RegistrationNeedsThreeObstaclesInTheBallsWay_ALogoDoesNotCount()
    {
        using var f = new BuilderSceneFixture().Start();
        f.Place("0", -6f, -6f);
        f.Place("1", 6f, -2f);
        var logo = f.Builder.Items.First(i => i.tag == "Logo");
        f.Place(logo.Name, 0f, 0f);
        Assert.Equal(4, f.Builder.PlacedCount);
        f.Menu.OpenRegistration();
        Assert.True(f.Menu.UI_NoObjects!.activeSelf);
        Assert.False(f.Menu.UI_TestPlay!.activeSelf);
    }
}
