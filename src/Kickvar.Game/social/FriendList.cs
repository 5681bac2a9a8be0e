using System.Globalization;
using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>One friend or friend request as the friend list answer gives it.</summary>
public sealed class Friends
{
    public string FriendShipId = "";
    public string UserId = "";
    public string Name = "";
    public int Level;
    /// <summary>Avatar value; "-1" is the default avatar.</summary>
    public string Avatar = "-1";
    /// <summary>Friendship state seen from the player (see <see cref="FriendShip"/>).</summary>
    public int Status;
}

/// <summary>The codes of a friendship's state, seen from the player.</summary>
public static class FriendShip
{
    /// <summary>The profile is the player's own: no friendship button.</summary>
    public const int Own = -1;
    public const int None = 0;
    /// <summary>The player sent a request that is pending.</summary>
    public const int Sent = 3;
    /// <summary>The other player sent a request the player can accept.</summary>
    public const int Incoming = 4;
    public const int Friends = 5;
}

/// <summary>The player's friends and pending requests, on the game manager; filled by the friend list answer.</summary>
public sealed class FriendList : Behaviour
{
    public List<Friends> friends = new();

    /// <summary>Appends one record; level and status are whole numbers in text.</summary>
    public void AddFriendList(string id, string userid, string name, string level, string avatar, string status) =>
        friends.Add(new Friends
        {
            FriendShipId = id,
            UserId = userid,
            Name = name,
            Level = JsonRead.ParseInt(level),
            Avatar = avatar,
            Status = JsonRead.ParseInt(status),
        });
}
