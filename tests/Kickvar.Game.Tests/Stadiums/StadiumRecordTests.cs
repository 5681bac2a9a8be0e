using System.Text.Json.Nodes;
using Kickvar.Engine;
using Kickvar.Game;

namespace Kickvar.Game.Tests.Stadiums;

public class StadiumRecordTests
{
    private static (HeadlessHost host, StadiumsInfo si, Season season) Make()
    {
        var host = new HeadlessHost();
        var gm = Gamemanager.Create(host.World);
        return (host, gm.AddComponent<StadiumsInfo>(), gm.AddComponent<Season>());
    }

    private static string Iso(DateTime utc) => utc.ToString("O");

    [Theory]
    [InlineData("[12, 1.5, -3.25, 2, 255]", "12", 1.5f, -3.25f, 2, 1, "255")]
    [InlineData("[384, 0.0, 5.0, null, 255]", "384", 0f, 5f, 0, 0, "255")]
    [InlineData("[7, -10, 20, 0, 16777215]", "7", -10f, 20f, 0, 1, "16777215")]
    public void Row_ReadsFiveElementsByPosition(string json, string id, float x, float z, int rotation, int rotat, string color)
    {
        var info = ObstacleRow.ToObjectinfo(JsonNode.Parse(json));
        Assert.Equal((id, x, 0f, z, rotation, rotat, color),
            (info.Id, info.Position.X, info.Position.Y, info.Position.Z, info.Rotation, info.Rotat, info.color));
    }

    [Fact]
    public void Row_WritesNullRotationForAFixedKind_AndRoundTrips()
    {
        var fixedKind = new Objectinfo { Id = "384", Position = new(0, 0.7f, 5), Rotation = 3, Rotat = 0, color = "255" };
        Assert.Equal("[384,0,5,null,255]", ObstacleRow.Write(fixedKind).ToJsonString());
        var turned = new Objectinfo { Id = "12", Position = new(1.5f, 0, -3.25f), Rotation = 2, Rotat = 1, color = "65280" };
        var back = ObstacleRow.ToObjectinfo(JsonNode.Parse(ObstacleRow.Write(turned).ToJsonString()));
        Assert.Equal((turned.Id, turned.Position.X, turned.Position.Z, 2, 1, "65280"),
            (back.Id, back.Position.X, back.Position.Z, back.Rotation, back.Rotat, back.color));
    }

    [Theory]
    [InlineData("3", "1", 4, 25f)]
    [InlineData("0", "0", 0, 0f)]
    [InlineData("0", "2", 2, 100f)]
    public void Stadiums_FillsSlot_WithPlaysAndDifficulty(string win, string loss, int countplay, float difficulty)
    {
        var (host, si, _) = Make();
        si.Stadiums("abc", "Name", "2", "4", "255", "65280", "3", "true", "1", loss, win, "7");
        var s = si.StadiumList[2];
        Assert.Equal((2, "abc", 4, "255", "65280", "Name", 3, 1, 7, true, false),
            (s.position, s.Id, s.StadiumPrefs, s.Ground, s.Stand, s.StadiumName, s.Level, s.review, s.like, s.effect, s.isUpgrading));
        Assert.Equal((countplay, difficulty), (s.countplay, s.difficulty));
        Assert.Equal(4, host.World.Preferences.GetInt("St2"));
        Assert.Equal(1, host.World.Preferences.GetInt("IsActive2"));
    }

    [Theory]
    [InlineData(-1, true)]
    [InlineData(1, false)]
    public void Setmaintain_IsDueOnlyOnceTheTimeHasPassed(int offsetSeconds, bool due)
    {
        var (_, si, _) = Make();
        si.Setmaintain("0", Iso(DateTime.UtcNow.AddSeconds(offsetSeconds)));
        Assert.Equal(due, si.StadiumList[0].MainTain);
    }

    [Theory]
    [InlineData(-60, false)]
    [InlineData(3600, true)]
    public void StadiumUpgrade_MarksSlotUpgrading_AndComparesTheEndWithNow(int offsetSeconds, bool upgrading)
    {
        var (host, si, _) = Make();
        var end = DateTime.UtcNow.AddSeconds(offsetSeconds);
        // An offset other than UTC is converted before it is stored.
        si.StadiumUpgrade("1", "3600", new DateTimeOffset(end).ToOffset(TimeSpan.FromHours(3.5)).ToString("O"));
        var s = si.StadiumList[1];
        Assert.Equal(upgrading, s.isUpgrading);
        Assert.Equal(DateTimeKind.Utc, s.UpgradeTime.Kind);
        Assert.True(Math.Abs((s.UpgradeTime - end).TotalSeconds) < 0.01);
        Assert.Equal(3600, s.upsec);
        Assert.Equal(1, host.World.Preferences.GetInt("UpgradePrefs1"));
    }

    [Theory]
    [InlineData(7200, 600, 10, 10)]   // 12 produced, capped at the limit
    [InlineData(1790, 600, 10, 2)]    // truncated toward zero
    [InlineData(-600, 600, 10, 0)]    // device clock behind the server: nothing ready
    [InlineData(7200, 0, 10, 0)]      // no production time: nothing rather than a division fault
    public void SetStadiumReward_CountsBallsReady(int secondsAgo, long ballGen, int limit, int expected)
    {
        var (_, si, _) = Make();
        si.SetStadiumReward("0", Iso(DateTime.UtcNow.AddSeconds(-secondsAgo)), ballGen.ToString(), limit.ToString());
        Assert.Equal(expected, si.StadiumList[0].ball);
        Assert.Equal(ballGen, si.StadiumList[0].ballGen);
    }

    [Fact]
    public void Season_FillsEntryWithOwner_AndObstacles()
    {
        var (_, _, season) = Make();
        season.Stadiums("sid", "Arena", "9", "255", "0", "2", "Owner", "-1", "uid", "ZZ");
        season.StadiumDiff("9", "5", "6");
        season.AddObstacles("9", "384", "0", "15", null, "255");
        season.createdseason("2026-03-01T10:00:00+03:30");
        var s = season.StadiumList[9];
        Assert.Equal(("sid", "Arena", 9, "255", "0", 2, "Owner", "-1", "uid", "ZZ", 5, 6),
            (s.Id, s.StadiumName, s.position, s.Ground, s.Stand, s.Level, s.PlayerName, s.avatar, s.PlayerId, s.userTag, s.win, s.loss));
        Assert.Equal(0, s.ObjectList.Single().Rotat);
        Assert.Equal(new DateTime(2026, 3, 1, 6, 30, 0, DateTimeKind.Utc), season.Created);
    }

    [Fact]
    public void RequestRecords_WriteKeysInDeclarationOrder()
    {
        var update = new StadiumForUpdate { name = "N", ground = 1, position = 2, stand = 3, kind = 4, effect = true };
        update.obstacles.Add(ObstacleRow.Write(384, 0, 15, null, 255));
        Assert.Equal("""{"name":"N","ground":1,"obstacles":[[384,0,15,null,255]],"position":2,"stand":3,"kind":4,"effect":true}""", update.ToJson());
        Assert.Equal("""{"position":1,"kind":2}""", new StadiumForSave { position = 1, kind = 2 }.ToJson());
        Assert.Equal("""{"kind":5,"effect":false}""", new UpgradeStadium { kind = 5 }.ToJson());
        Assert.Equal("""{"approve":true,"review":1,"difficulty":40}""", new StadiumVerifing { approve = true, review = 1, difficulty = 40 }.ToJson());
        Assert.StartsWith("""{"position":0,"userId":"u","name":"","ground":0,"obstacles":[],"stand":0,"kind":0,"effect":false,"review":0}""",
            new StadiumSave { userId = "u" }.ToJson());
    }
}
