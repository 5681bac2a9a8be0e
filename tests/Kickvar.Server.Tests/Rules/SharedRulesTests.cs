using Kickvar.Rules;

namespace Kickvar.Server.Tests.Rules;

/// <summary>The rules the game and the server share: the fastest goal, what makes a stadium playable, names.</summary>
public sealed class SharedRulesTests
{
    [Fact]
    public void FastestGoal_FollowsTheKicksAndThePitch()
    {
        // 25.15 units of dribbling at 5 units/s up to the box's nearest corner, then 11.55 units at the shot's 10.
        Assert.Equal(5.0, Kick.DribbleSpeed, 6);
        Assert.Equal(10.0, Kick.ShotSpeed, 6);
        Assert.Equal(25.15 / 5 + 11.55 / 10, FastestGoal.Seconds(), 3);
        // The victories of the report came 3.02 s apart: far less than a ball needs.
        Assert.True(FastestGoal.Seconds() > 6);
        // A force field can only make the ball faster, and a stronger one more so.
        var one = FastestGoal.Seconds(FastestGoal.FieldBoost(6, 2));
        Assert.True(one < FastestGoal.Seconds());
        Assert.True(FastestGoal.Seconds(FastestGoal.FieldBoost(13.6, 2.5)) < one);
    }

    private static PlacedObstacle Keeper(double x = Pitch.KeeperX, double z = Pitch.KeeperZ) => new(ObstacleClass.Goalkeeper, x, z);
    private static PlacedObstacle Block(double x, double z) => new(ObstacleClass.Solid, x, z);
    private static PlacedObstacle Logo(double x, double z) => new(ObstacleClass.Logo, x, z);
    private static readonly PlacedObstacle[] Three = [Block(1.5, -3.25), Block(-4, 5), Block(3, 8)];

    public static TheoryData<string, PlacedObstacle[], StadiumFault> Layouts() => new()
    {
        { "a keeper and three blocks", [Keeper(), .. Three], StadiumFault.None },
        { "a keeper in the corner of his goal area", [Keeper(-4, 15.5), .. Three], StadiumFault.None },
        { "no goalkeeper", [.. Three, Block(0, 0)], StadiumFault.Goalkeeper },
        { "two goalkeepers", [Keeper(), Keeper(1, 17.5), .. Three], StadiumFault.Goalkeeper },
        { "a keeper on the ball's start", [Keeper(0, Pitch.StartZ), .. Three], StadiumFault.GoalkeeperOutsideGoalArea },
        { "a keeper on the side line", [Keeper(-10, 17.5), .. Three], StadiumFault.GoalkeeperOutsideGoalArea },
        { "four flat logos only", [Keeper(), Logo(-5, -5), Logo(5, -5), Logo(-5, 5), Logo(5, 5)], StadiumFault.TooFewReal },
        { "a logo outside the area", [Keeper(), .. Three, Logo(0, -16)], StadiumFault.OutsideArea },
        { "twenty logos on one spot", [Keeper(), .. Three, .. Enumerable.Repeat(Logo(0, 0), 20)], StadiumFault.TooClose },
        { "a block reaching the start area", [Keeper(), .. Three, Block(0, -14.6)], StadiumFault.OutsideArea },
        { "a hundred blocks 0.41 apart", [Keeper(), .. Enumerable.Range(0, 100).Select(i => Block(-9 + 0.41 * (i % 40), -10 + 0.41 * (i / 40)))], StadiumFault.TooClose },
        { "fifty obstacles 0.01 apart", [Keeper(), .. Enumerable.Range(0, 50).Select(i => Block(0.01 * i, 0))], StadiumFault.TooClose },
        { "a logo under a block", [Keeper(), .. Three, Logo(1.5, -3.25)], StadiumFault.None },
        { "a coordinate that is no number", [Keeper(), .. Three, Block(double.NaN, 0)], StadiumFault.OutsideArea },
        { "two hundred and one obstacles", [Keeper(), .. Enumerable.Range(0, 200).Select(i => Block(-9 + (i % 19), -14 + (i / 19) * 1.5))], StadiumFault.TooMany },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void StadiumRules_RefuseWhatCannotBePlayed(string _, PlacedObstacle[] layout, StadiumFault fault)
        => Assert.Equal(fault, StadiumRules.Default.Check(layout).Fault);

    [Fact]
    public void StadiumRules_TwoHundredObstaclesOnAGrid_ArePlayable()
    {
        var grid = Enumerable.Range(0, 199).Select(i => Block(-9 + (i % 19), -14 + (i / 19) * 1.5));
        Assert.Equal(StadiumFault.None, StadiumRules.Default.Check([Keeper(), .. grid]).Fault);
    }

    [Theory]
    // What the player types → what the field keeps and the server stores.
    [InlineData("ورزشگاه ۱", "ورزشگاه 1")]
    [InlineData("ورزشگاه ١٢", "ورزشگاه 12")]
    [InlineData("نیم\u200Cفاصله", "نیم فاصله")]
    [InlineData("Azadi!", "Azadi")]
    [InlineData("  Two   spaces ", "Two spaces")]
    [InlineData("A\u200Fzadi\u200D", "Azadi")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "abcdefghijklmnopqrstuvwx")]
    public void NameRule_KeepsWhatAPersianTypistMeans(string typed, string stored)
    {
        Assert.Equal(stored, NameRule.Clean(typed));
        Assert.Equal(NameFault.None, NameRule.Check(stored));
        // The server takes the same name the same way, and refuses what the field would have dropped.
        var sent = NameRule.Canonical(typed);
        Assert.True(sent == stored || NameRule.Check(sent) != NameFault.None);
        // Typing on from the filtered text changes nothing already shown.
        Assert.StartsWith(NameRule.Filter(typed).TrimEnd(), NameRule.Filter(NameRule.Filter(typed) + "x"));
    }

    [Theory]
    [InlineData("ab", NameFault.TooShort)]
    [InlineData("   ", NameFault.TooShort)]
    [InlineData("---", NameFault.NoLetter)]
    [InlineData("\u064B\u064C\u064D", NameFault.NoLetter)]
    [InlineData("Bad_Name", NameFault.BadCharacters)]
    [InlineData("ورزشگاه ۱", NameFault.BadCharacters)]
    [InlineData("abcdefghijklmnopqrstuvwxy", NameFault.TooLong)]
    public void NameRule_RefusesWithAReason(string name, NameFault fault) => Assert.Equal(fault, NameRule.Check(name));
}
