namespace Kickvar.Game;

/// <summary>A view of a player's avatar (the profile's avatar panel, a friend row), as the panels that show one reach it.</summary>
public interface IAvatarView
{
    void SetDefultAvatar();
    void setactiveAvatar(string value);
}

/// <summary>The social-reward panel of the home scene (<c>Giftpanelsetting</c>), filled with the two rewards still to claim.</summary>
public interface ISocialRewardPanel
{
    void SetInfo(int Tel, int insta);
}
