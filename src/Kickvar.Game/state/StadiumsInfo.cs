using System.Globalization;
using System.Text.Json.Nodes;
using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>The player's own stadium slots, on the persistent game manager. Operations fill slots by index.</summary>
public sealed class StadiumsInfo : Behaviour
{
    /// <summary>Number of stadium slots of the home scene (the server's slot count).</summary>
    public const int SlotCount = 6;

    /// <summary>JSON scratch.</summary>
    public JsonNode? response, datarespose;

    /// <summary>One entry per slot; the entries exist before any server data arrives.</summary>
    public List<StadiumsList> StadiumList = Enumerable.Range(0, SlotCount).Select(_ => new StadiumsList()).ToList();

    /// <summary>Fills slot <paramref name="position"/> from a stadium object's texts.</summary>
    public void Stadiums(string id, string name, string position, string StadiumPrefs, string Ground, string stand,
        string Level, string effect, string review, string loss, string win, string like)
    {
        int slot = Int(position);
        var s = StadiumList[slot];
        s.position = slot;
        s.Id = id;
        s.StadiumPrefs = Int(StadiumPrefs);
        World.Preferences.SetInt(PrefKeys.St + slot, s.StadiumPrefs);
        s.Ground = Ground;
        s.Stand = stand;
        s.StadiumName = name;
        s.Level = Int(Level);
        s.review = Int(review);
        s.SetPlays(Int(win), Int(loss));
        s.like = Int(like);
        s.isUpgrading = false;
        s.effect = Bool(effect);
        World.Preferences.SetInt(PrefKeys.IsActive + slot, 1);
    }

    /// <summary>Sets whether the slot's stadium is approved for play by others.</summary>
    public void getapproved(string position, bool approve) => StadiumList[Int(position)].approve = approve;

    /// <summary>Records a running (or finished) upgrade of the slot.</summary>
    public void StadiumUpgrade(string position, string updSec, string UpgradeTime)
    {
        int slot = Int(position);
        var s = StadiumList[slot];
        s.UpgradeTime = StadiumsList.ParseUtc(UpgradeTime);
        World.Preferences.SetInt(PrefKeys.UpgradePrefs + slot, 1);
        s.isUpgrading = s.UpgradeTime > DateTime.UtcNow;
        s.upsec = Int(updSec);
    }

    /// <summary>Records the slot's ball production and computes the balls ready to collect.</summary>
    public void SetStadiumReward(string position, string bounty, string ballGen, string ballGenLmt)
    {
        var s = StadiumList[Int(position)];
        s.bounty = StadiumsList.ParseUtc(bounty);
        s.ballGen = long.Parse(ballGen, NumberStyles.Integer, CultureInfo.InvariantCulture);
        s.ballGenLmt = Int(ballGenLmt);
        s.ball = StadiumsList.BallsReady(s.bounty, DateTime.UtcNow, s.ballGen, s.ballGenLmt);
    }

    /// <summary>Records when the slot's stadium needs maintenance.</summary>
    public void Setmaintain(string position, string maintain)
    {
        var s = StadiumList[Int(position)];
        s.maintain = StadiumsList.ParseUtc(maintain);
        s.MainTain = DateTime.UtcNow > s.maintain;
    }

    /// <summary>Appends one obstacle row (as texts; null rotation when not rotatable) to the slot.</summary>
    public void AddObstacles(string position, string id, string x, string z, string? rotationY, string Color) =>
        StadiumList[Int(position)].ObjectList.Add(Objectinfo.FromRow(id, x, z, rotationY, Color));

    internal static int Int(string text) => int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);

    internal static bool Bool(string text) => bool.Parse(text.Trim());
}
