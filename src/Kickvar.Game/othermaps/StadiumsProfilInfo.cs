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
    public const string PlayScene = "PlayOnPlayersMap";

    public void setinfo(string id, string name, string level, string diff, string review, string loss, string win, string playerid, string like)
    {
        Id = id;
        Review = review;
        this.playerid = playerid;
        if (Name is not null) Name.text = name;
        if (Level is not null) Level.text = level;
        if (Difficulity is not null) Difficulity.text = diff;
        if (Like is not null) Like.text = like;
        if (GameCount is not null)
            GameCount.text = (JsonRead.ParseInt(loss) + JsonRead.ParseInt(win)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var me = GameObject.Find(Gamemanager.ObjectName)?.GetComponent<userInfo>()?.Id;
        bool own = playerid == me;
        playBtn?.SetActive(!own && World.Scenes.ActiveScene.name != "CompetitiveModeScene");
    }

    /// <summary>Plays the stadium: the scene's loading shows and the reward and tries are asked for.</summary>
    public void ButtonPlay()
    {
        m_Scene = World.Scenes.ActiveScene;
        sceneName = m_Scene.name;
        var home = World.Find("UICanvas-HomeScene")?.GetComponent<HomeSecneMenuManager>();
        var game = World.Find("UICanvas-GameScene")?.GetComponent<GameSceneMenuHandler>();
        // Until the other players' stadium scene is in the game, the button says it is coming.
        if (!World.Scenes.IsRegistered(PlayScene))
        {
            home?.OpenUI_ComingSoon();
            game?.OpenUI_ComingSoon();
            return;
        }
        home?.Loading?.SetActive(true);
        game?.Loading?.SetActive(true);
        World.Preferences.SetInt(PrefKeys.LastLeaderBoard, 0);
        GameObject.Find(Gamemanager.ObjectName)?.GetComponent<NetHandler>()?.OtherUserStadiumReward(Id);
    }
}
