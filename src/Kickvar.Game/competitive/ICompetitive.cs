namespace Kickvar.Game;

/// <summary>
/// The competitive scene's interface controller (<c>CompetitiveMenuHandler</c>), as the stadium picker reaches it
/// (the controller is also the scene's <see cref="ISceneMenu"/>).
/// </summary>
public interface ICompetitiveMenu
{
    void BackBtn();
    void OpenUI_CompetitiveMode_Entrance();
}

/// <summary>The competitive scene's own manager (<c>CompetitiveHandler</c> on "GameManager"), as the request client reaches it.</summary>
public interface ICompetitiveHandler
{
    /// <summary>Shows the player's chosen stadium, just loaded into the stadium records.</summary>
    void LoadOwneStadium();
}

/// <summary>The match connection (<c>SocketHandler</c> on "socket", see <see cref="ICompetitiveSocket"/>), as the stadium picker reaches it.</summary>
public interface ICompetitiveStadiumPick
{
    /// <summary>Tells the room which stadium the player brings.</summary>
    void SelectStadium(string stadiumId);
}
