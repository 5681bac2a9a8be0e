namespace Kickvar.Game;

/// <summary>One player of a room or of a match team.</summary>
public sealed class Teammate
{
    public int RewardGold;
    public int RewardBall;
    public int RewardGrail;
    public string userid = "";
    public string DisplayName = "";
    /// <summary>"-1" is the default avatar.</summary>
    public string avatar = "-1";
    /// <summary>Room captain.</summary>
    public bool admin;
    /// <summary>Not in the room screen.</summary>
    public bool absent;
    /// <summary>Current score.</summary>
    public int score;
    /// <summary>Best score of the match.</summary>
    public int MaxScore;
    public int Tries;
    /// <summary>A computer player supplied by the server.</summary>
    public bool Bot;
    /// <summary>Not online.</summary>
    public bool Disconnected;
}

/// <summary>One entry of the online-friend list.</summary>
public sealed class CompetitiveFriendListItems
{
    public string Id = "";
    public string Name = "";
    public int Level;
    /// <summary>"-1" is the default avatar.</summary>
    public string Avatar = "-1";
    /// <summary>1 = available to be invited.</summary>
    public int Status;
}
