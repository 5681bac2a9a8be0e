using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>One row of a player board: everything as text, avatar "-1" for the default.</summary>
public sealed class userleaderboardsList
{
    public string Userid = "", avatar = "-1", username = "", score = "";
}

/// <summary>One row of a stadium board.</summary>
public sealed class stadiumleaderboardsList
{
    public string Userid = "", avatar = "-1", username = "", score = "", stadiumId = "", stadiumName = "";
}

/// <summary>The boards last fetched, on the game manager: the player board, the stadium board and last week's winners.</summary>
public sealed class leaderboards : Behaviour
{
    public List<userleaderboardsList> UserleaderboardsLists = new();
    public List<stadiumleaderboardsList> stadiumleaderboardsLists = new();
    public List<userleaderboardsList> Lastweek = new();

    public void AddUserLeaderboardItems(string userid, string avatar, string username, string score) =>
        UserleaderboardsLists.Add(new userleaderboardsList { Userid = userid, avatar = avatar, username = username, score = score });

    public void AddStadiumLeaderboardItems(string userid, string avatar, string username, string stadiumid, string stadiumname, string score) =>
        stadiumleaderboardsLists.Add(new stadiumleaderboardsList
        {
            Userid = userid, avatar = avatar, username = username, stadiumId = stadiumid, stadiumName = stadiumname, score = score,
        });

    public void ADDLastweek(string userid, string avatar, string username, string score) =>
        Lastweek.Add(new userleaderboardsList { Userid = userid, avatar = avatar, username = username, score = score });
}
