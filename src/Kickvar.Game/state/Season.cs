using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>The ten stadiums of the running season, on the persistent game manager.</summary>
public sealed class Season : Behaviour
{
    /// <summary>Stadiums in a season.</summary>
    public const int Length = 10;

    /// <summary>Entries 0–9; the entries exist before any server data arrives.</summary>
    public List<StadiumsList> StadiumList = Enumerable.Range(0, Length).Select(_ => new StadiumsList()).ToList();
    /// <summary>The season's id.</summary>
    public string SeasonID = "";
    /// <summary>Gold reward for finishing the season, as text.</summary>
    public string Gold = "";
    /// <summary>Id of the season stadium the player stands at; "0" when the server names none, empty after a reset.</summary>
    public string Index = "";
    /// <summary>When the season was created (UTC).</summary>
    public DateTime Created;

    /// <summary>Fills entry <paramref name="position"/> (0–9) with a season stadium and its owner.</summary>
    public void Stadiums(string id, string name, string position, string Ground, string stand, string Level,
        string playerName, string avatar, string Playerid, string tag)
    {
        int i = StadiumsInfo.Int(position);
        var s = StadiumList[i];
        s.avatar = avatar;
        s.PlayerName = playerName;
        s.position = i;
        s.Id = id;
        s.Ground = Ground;
        s.Stand = stand;
        s.StadiumName = name;
        s.Level = StadiumsInfo.Int(Level);
        s.PlayerId = Playerid;
        s.userTag = tag;
    }

    /// <summary>Sets the wins and losses of an entry.</summary>
    public void StadiumDiff(string index, string win, string loss)
    {
        var s = StadiumList[StadiumsInfo.Int(index)];
        s.win = StadiumsInfo.Int(win);
        s.loss = StadiumsInfo.Int(loss);
    }

    /// <summary>Appends one obstacle row (as texts; null rotation when not rotatable) to an entry.</summary>
    public void AddObstacles(string position, string id, string x, string z, string? rotationY, string Color) =>
        StadiumList[StadiumsInfo.Int(position)].ObjectList.Add(Objectinfo.FromRow(id, x, z, rotationY, Color));

    /// <summary>Records when the season was created.</summary>
    public void createdseason(string date) => Created = StadiumsList.ParseUtc(date);
}
