namespace Kickvar.Game;

/// <summary>The other-stadium scene's interface controller (<c>PlayOnPlayersMapMenuHandler</c>), as the request client reaches it.</summary>
public interface IOtherPlayersMenu : ISceneMenu
{
    void OpenUI_StadiumNotreviewed();
    /// <summary>The win was reported: back home a little later.</summary>
    void changescene();
}

/// <summary>The holder of the other player's stadium on the game manager (<c>OtherPlayerStadium</c>), as the request client fills it.</summary>
public interface IOtherStadiumHolder
{
    /// <summary>The stadium record being filled.</summary>
    StadiumsList Record { get; }
    void SetRewardAndTry(string gold, string limit);
    void Stadiums(string id, string name, string position, string Ground, string stand, string Level);
    void AddObstacles(string position, string id, string x, string z, string? rotationY, string Color);
}
