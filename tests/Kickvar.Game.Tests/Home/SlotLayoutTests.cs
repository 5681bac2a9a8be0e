using Kickvar.Engine;

namespace Kickvar.Game.Tests.Home;

/// <summary>How the home scene lays the slots out from the stadium list and the per-slot keys.</summary>
public class SlotLayoutTests
{
    [Fact]
    public void Registered_BuiltHere_BuiltElsewhere_Empty_EachGetTheirOwnLayout()
    {
        using var rig = new HomeRig(r =>
        {
            r.Named(0, model: 4, level: 2);          // registered, model of level 2 (family 1)
            r.Prefs.SetInt("St1", -1);              // built on this device, model not chosen yet
            r.SI.StadiumList[2].Id = "5f0c0ffee0c0ffee0c0ffe02"; // built elsewhere: id only
            r.SI.StadiumList[2].StadiumPrefs = 2;
        });
        var hh = rig.HH;
        Assert.Equal(hh.StadiumPrefab[4].StudiomPrefab!.Name, hh.Stadiums[0].Studiom!.name);
        Assert.Equal(2, hh.Stadiums[0].Level);
        Assert.Equal(2, rig.Prefs.GetInt("StLevel0"));
        Assert.True(rig.Block(0).StartFlag);

        int drawn = rig.Prefs.GetInt("St1");
        Assert.Equal(1, hh.StadiumPrefab[drawn].Level);
        Assert.NotNull(hh.Stadiums[1].Studiom);

        // Built elsewhere: the build animation places the model, then the block becomes tappable.
        Assert.Null(hh.Stadiums[2].Studiom);
        Assert.False(rig.Block(2).StartFlag);
        rig.Run(1.5f);
        Assert.NotNull(hh.Stadiums[2].Studiom);
        Assert.Equal(0, rig.Prefs.GetInt("StEffect2"));
        rig.Run(4.2f);
        Assert.True(rig.Block(2).StartFlag);

        // Empty slots: a decoration variant drawn once.
        for (int i = 3; i < 6; i++)
        {
            Assert.True(rig.Prefs.HasKey("BA" + i));
            Assert.NotNull(hh.Stadiums[i].BuildArea);
            Assert.Null(hh.Stadiums[i].Studiom);
        }

        // A second layout keeps the drawn model and the decoration variants.
        var variants = Enumerable.Range(3, 3).Select(i => rig.Prefs.GetInt("BA" + i)).ToArray();
        rig.World.Random = new Random(99);
        hh.SetSStadiumss();
        rig.Host.Step();
        Assert.Equal(drawn, rig.Prefs.GetInt("St1"));
        Assert.Equal(variants, Enumerable.Range(3, 3).Select(i => rig.Prefs.GetInt("BA" + i)).ToArray());
    }

    [Fact]
    public void DecorationVariants_SplitTenTenNineOfTwentyNine()
    {
        using var rig = new HomeRig();
        rig.World.Random = new SequenceRandom();
        var counts = new int[3];
        // Every draw of 1..29 once: the variants must come out 10, 10 and 9 times.
        for (int draw = 0; draw < 29; draw++)
        {
            rig.Prefs.DeleteKey("BA0");
            rig.HH.SetSStadiumss();
            counts[rig.Prefs.GetInt("BA0")]++;
            for (int i = 1; i < 6; i++) rig.Prefs.SetInt("BA" + i, 0);
        }
        Assert.Equal(new[] { 10, 10, 9 }, counts);
    }

    [Fact]
    public void FirstEditOfSlotZero_ShowsFiveHundred_WithoutARequest()
    {
        using var rig = new HomeRig(r => r.Named(0));
        rig.HH.index = 0;
        rig.HH.GetStadiumupdateCost();
        rig.Settle();
        Assert.True(rig.Shown(rig.Menu.StadiumEdit));
        Assert.Equal("500", rig.Menu.UpdateCostText!.text);
        Assert.Equal(500, rig.HH.ActiveCost);
        Assert.DoesNotContain(rig.Calls, c => c.Contains("modification"));
    }

    [Fact]
    public void BuildButton_WithEverySlotBuilt_DoesNothing()
    {
        using var rig = new HomeRig(r => { for (int i = 0; i < 6; i++) r.Prefs.SetInt("St" + i, i % 3); });
        rig.Menu.BuildStadiom();
        rig.Settle();
        Assert.Empty(rig.Menu.OpenPanelStack);
        Assert.False(rig.Shown(rig.Menu.Loading));
        Assert.DoesNotContain(rig.Calls, c => c.Contains("creation"));
    }

    [Fact]
    public void Deleting_EmptiesTheSlot_AndItStaysEmptyOnTheNextLayout()
    {
        using var rig = new HomeRig(r => r.Named(1, model: 1));
        rig.HH.index = 1;
        rig.HH.DeleteStadium();
        rig.HH.SetSStadiumss();
        rig.Host.Step();
        Assert.Null(rig.HH.Stadiums[1].Studiom);
        Assert.NotNull(rig.HH.Stadiums[1].BuildArea);
        Assert.False(rig.Prefs.HasKey("St1"));
        Assert.False(rig.Prefs.HasKey("IsActive1"));
    }
}
