using Kickvar.Engine;
using Kickvar.Engine.UI;

namespace Kickvar.Game;

/// <summary>One line of a player's stadium list (profile page, code search): name, level, difficulty, likes, plays and a play button.</summary>
public sealed class StadiumsProfilInfo : Behaviour
{
    public Text? Name, Level, GameCount, Difficulity, Like;
    public GameObject? playBtn;
    public string Id = "", Review = "";
    public Scene? m_Scene;
    public string sceneName = "";
    public string playername = "";
    public int avatar;
    public string playerid = "";

    /// <summary>The scene other players' stadiums are played in.</summary>
    public const string PlayScene = Names.Scenes.OtherPlayers;

    public void setinfo(string id, string name, string level, string diff, string review, string loss, string win, string playerid, string like)
    {
        Id = id;
        Review = review;
        this.playerid = playerid;
        if (Name is not null) Name.text = name;
        if (Level is not null) Level.text = level;
        if (Difficulity is not null) Difficulity.text = DifficultyText.Shown(diff);
        if (Like is not null) Like.text = like;
        if (GameCount is not null)
            GameCount.text = (JsonRead.ParseInt(loss) + JsonRead.ParseInt(win)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var me = Gamemanager.Get<userInfo>(World)?.Id;
        bool own = playerid == me;
        playBtn?.SetActive(!own && World.Scenes.ActiveScene.name != Names.Scenes.Competitive);
    }

    /// <summary>Plays the stadium: the scene's loading shows and the reward and tries are asked for.</summary>
    public void ButtonPlay() => Gamemanager.Get<OtherPlayerStadium>(World)?.OpenStadium(Id);
}
