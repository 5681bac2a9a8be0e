namespace Kickvar.Game;

/// <summary>
/// What the profile chain and the friend request need of a scene's interface controller: its loading indicator,
/// the request-sent notice and the profile panel with another player's values. The home and game menus have it;
/// each further scene that shows profiles gives its menu the same.
/// </summary>
public interface ISocialMenu
{
    /// <summary>Shows or hides the scene's loading indicator.</summary>
    void ShowLoading(bool shown);

    /// <summary>The notice that a friend request was sent.</summary>
    void OpenUiFriendRequestSent();

    /// <summary>Another player's competitive match wins, losses and cups for the profile panel.</summary>
    void OtheruserMatchResultState(string Mwin, string Mlose, string grail);

    /// <summary>Fills the profile panel with another player's values and opens it; hides the loading indicator.</summary>
    void OpenotheruserStatePanel(string userid, string name, string level, string win, string loss,
        string medal1, string medal2, string medal3, string medal4, string medal11, string medal12, string medal13,
        string friendnumber, int FriendShipStatus, string avatar, string FriendShipId);

    /// <summary>The scene's profile panel; null while the scene has none.</summary>
    Profile? StateProfile { get; }
}

/// <summary>What the competitive-wins and last-week boards need of the scene that asked for them (home or competitive).</summary>
public interface ICompetitiveBoardMenu
{
    void ShowLoading(bool shown);
    void openUI_PlayerLeaderboards_CompetitiveMode();
    void OpenUI_CompetitiveMode_WeekResults();
}
