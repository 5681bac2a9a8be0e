using System.Globalization;
using System.Text.Json.Nodes;
using Kickvar.Engine;

namespace Kickvar.Game;

// The season, votes and reports, other players' stadiums, and the competitive mode's window and last result.
public sealed partial class NetHandler
{
    private const string GameCanvas = Names.Canvases.Game;

    /// <summary>Loads a new season into <see cref="Season"/> and opens the game scene.</summary>
    public void GetSeason() =>
        Get("api/season", reply =>
        {
            if (!reply.IsSuccess) { OpenErrorconnection(); return; }
            response = reply.Json;
            var read = SeasonReply.From(response);
            var prefs = World.Preferences;
            prefs.SetInt(PrefKeys.TutHome, 1);
            var s = SeasonRecord;
            s.SeasonID = read.Id;
            s.Gold = read.Gold;
            for (int i = 0; i < read.Stadiums.Count && i < Season.Length; i++)
            {
                var st = read.Stadiums[i];
                var position = i.ToString(CultureInfo.InvariantCulture);
                s.Stadiums(st.Id, st.Name, position, st.Ground, st.Stand, st.Level, st.User.Name, st.User.AvatarOrDefault, st.User.Id, st.User.FriendCode);
                s.StadiumDiff(position, st.Win, st.Loss);
                s.StadiumList[i].ObjectList.Clear();
                foreach (var o in st.Obstacles) s.AddObstacles(position, o.Id, o.X, o.Z, o.Rotation, o.Color);
            }
            s.Index = read.Index ?? "0";
            s.createdseason(read.Created);
            loading(Names.Scenes.Game);
        });

    /// <summary>Reports the season stadium in play as beaten.</summary>
    /// <remarks>
    /// A special goal's <paramref name="medal"/> is claimed once the server has counted the victory it belongs to:
    /// the server gives each victory at most one medal, so a claim that overtook its victory could be taken for the
    /// previous goal's.
    /// </remarks>
    public void victory(string StadiumId, int medal = 0)
    {
        if (GameLoading() is { } indicator) indicator.ReqSent = true;
        Post("api/season/victory?stadiumId=" + Escape(StadiumId), RequestBody.Empty, reply =>
        {
            if (!reply.IsSuccess) { OpenErrorconnection(); return; }
            if (medal != 0) AddMedal(medal);
            response = reply.Json;
            ApplyResultAccount(response);
            GameLoading()?.Success();
            RedrawHeader();
        });
    }

    /// <summary>Reports that the balls ran out on the season stadium in play.</summary>
    public void defeat(string StadiumId) =>
        Post("api/season/defeat?stadiumId=" + Escape(StadiumId), RequestBody.Empty, reply =>
        {
            if (!reply.IsSuccess) { OpenErrorconnection(); return; }
            response = reply.Json;
            ApplyResultAccount(response);
            var gold = AccountReply.From(response).Gold;
            World.Preferences.SetInt(PrefKeys.gold, gold);
            if (User is { } user) user.Gold = gold;
            RedrawHeader();
        });

    /// <summary>Skips the stadium in play with a golden shoe; a failure is ignored.</summary>
    public void Skip() =>
        Post("api/season/skip", RequestBody.Empty, reply =>
        {
            if (!reply.IsSuccess) return;
            World.Preferences.SetInt(PrefKeys.GameCounter, 0);
            User?.AddGoldenShoes(-1);
            GetSeason();
        });

    /// <summary>Starts the season over on the server.</summary>
    public void ResetSeason()
    {
        var prefs = World.Preferences;
        prefs.SetInt(PrefKeys.skipuseball, 50);
        prefs.SetInt(PrefKeys.SkipLoss, 0);
        Post("api/season/reset", RequestBody.Empty, reply =>
        {
            if (!reply.IsSuccess) { OpenErrorconnection(); return; }
            SeasonRecord.Index = "";
            prefs.SetInt(PrefKeys.GameCounter, prefs.GetInt(PrefKeys.GameCounter) + 1);
            if (RecordScene() != Names.Scenes.Loading) loading(Names.Scenes.Game);
        });
    }

    /// <summary>Likes a stadium.</summary>
    public void Like(string StadiumId) => Vote(StadiumId, "true");

    /// <summary>Dislikes a stadium.</summary>
    public void DisLike(string StadiumId) => Vote(StadiumId, "false");

    private void Vote(string id, string opinion) =>
        Post("api/stadiums/" + Escape(id) + "/vote?opinion=" + opinion, RequestBody.Empty, reply =>
        {
            if (!reply.IsSuccess) OpenErrorconnection();
        });

    /// <summary>Reports a stadium for abuse.</summary>
    public void ReportStadium(string stadiumId) =>
        Post("api/abuses", RequestBody.Json(new JsonObject { ["stadiumId"] = stadiumId }), reply =>
        {
            if (!reply.IsSuccess) { OpenErrorconnection(); return; }
            HideGameLoading();
            GameMenuFor(nameof(GameSceneMenuHandler.OpenUI_ReportDone))?.OpenUI_ReportDone();
        });

    /// <summary>The reward and tries of another player's stadium, then the stadium itself.</summary>
    public void OtherUserStadiumReward(string id) =>
        Get("api/stadiums/" + Escape(id) + "/reward", reply =>
        {
            // The server refuses a stadium that is not open to play (not reviewed yet): the player is told so.
            if (reply.Status == 403) { RecordScene(); ShowNotReviewed(); return; }
            if (!reply.IsSuccess) { OpenErrorconnection(); return; }
            response = reply.Json;
            var reward = StadiumRewardReply.From(response);
            OtherHolder()?.SetRewardAndTry(reward.Gold, reward.BallGenLmt);
            OtherUserStadium(id);
        });

    /// <summary>Loads another player's stadium with its owner, and opens it when it is approved.</summary>
    public void OtherUserStadium(string id)
    {
        RecordScene();
        Get("api/stadiums/" + Escape(id) + "?obstacle=true&user=true", reply =>
        {
            if (reply.Status == 403) { ShowNotReviewed(); return; }
            if (!reply.IsSuccess) { OpenErrorconnection(); return; }
            response = reply.Json;
            var e = OtherStadiumReply.From(response);
            var holder = OtherHolder();
            if (holder is not null)
            {
                holder.Stadiums(e.Id, e.Name, "0", e.Ground, e.Stand, e.Level);
                holder.Stadium.ObjectList.Clear();
                holder.userinfo(e.User.Name, e.User.AvatarOrDefault, e.User.Id, e.User.FriendCode);
                holder.Diff(e.Loss, e.Win);
                foreach (var o in e.Obstacles) holder.AddObstacles(e.Position, o.Id, o.X, o.Z, o.Rotation, o.Color);
            }
            if (e.Approve) OpenOtherStadium();
            else ShowNotReviewed();
        });
    }

    private void OpenOtherStadium()
    {
        switch (sceneName)
        {
            case Names.Scenes.Game: GameMenuFor(nameof(GameSceneMenuHandler.ShowExitPanel))?.ShowExitPanel(); break;
            case Names.Scenes.Home: HomeMenuFor(nameof(HomeSecneMenuManager.ShowExitPanel))?.ShowExitPanel(); break;
            case Names.Scenes.OtherPlayers: OtherMapsMenuFor(nameof(PlayOnPlayersMapMenuHandler.ShowExitPanel))?.ShowExitPanel(); break;
        }
        loading(Names.Scenes.OtherPlayers);
        var prefs = World.Preferences;
        int count = prefs.GetInt(PrefKeys.playOnOtherCounter) + 1;
        prefs.SetInt(PrefKeys.playOnOtherCounter, count);
        if (count is 10 or 20 or 30 or 40 or 50 or 100)
            Platform.Of(World).Analytics.DesignEvent("playOnOtherCounter" + count.ToString(CultureInfo.InvariantCulture));
    }

    private void ShowNotReviewed()
    {
        switch (sceneName)
        {
            case Names.Scenes.Game:
                HideGameLoading();
                GameMenuFor(nameof(GameSceneMenuHandler.OpenUI_StadiumNotreviewed))?.OpenUI_StadiumNotreviewed();
                break;
            case Names.Scenes.Home:
                HideHomeLoading();
                HomeMenuFor(nameof(HomeSecneMenuManager.OpenUI_StadiumNotreviewed))?.OpenUI_StadiumNotreviewed();
                break;
            case Names.Scenes.OtherPlayers:
                // Opening the panel hides the scene's loading indicator.
                OtherMapsMenuFor(nameof(PlayOnPlayersMapMenuHandler.OpenUI_StadiumNotreviewed))?.OpenUI_StadiumNotreviewed();
                break;
        }
    }

    /// <summary>Reports another player's stadium as beaten.</summary>
    public void OtherMapvictory(string StadiumId) =>
        Post("api/stadiums/" + Escape(StadiumId) + "/victory", RequestBody.Empty, reply =>
        {
            if (!reply.IsSuccess) { OpenErrorconnection(); return; }
            response = reply.Json;
            ApplyResultAccount(response);
            RedrawHeader();
            OtherMapsMenuFor(nameof(PlayOnPlayersMapMenuHandler.changescene))?.changescene();
        });

    /// <summary>Reports a failed play of another player's stadium; the answer is not used.</summary>
    public void OtherMapDefeat(string StadiumId) =>
        Post("api/stadiums/" + Escape(StadiumId) + "/defeat", RequestBody.Empty, _ => { });

    /// <summary>
    /// The competitive mode's open window. <paramref name="scene"/> 1: the player asked to enter, so enter when the
    /// window has begun or say it is closed; 0: only refresh. A failure is ignored.
    /// </summary>
    public void CompetitiveTime(int scene)
    {
        RecordScene();
        Get("api/match/activeDate", reply =>
        {
            if (!reply.IsSuccess) return;
            response = reply.Json;
            var window = MatchWindowReply.From(response);
            var user = User;
            if (window is not { Start: { } start, End: { } end })
            {
                if (user is not null) user.ComptitiveDeActive = true;
                if (scene == 1) HomeMenuFor(nameof(HomeSecneMenuManager.OpenUI_CompetitiveModeNotActive))?.OpenUI_CompetitiveModeNotActive();
                return;
            }
            if (user is not null)
            {
                user.ComptitiveDeActive = false;
                user.CompetitiveStart = start;
                user.CompetitiveEnd = end;
            }
            if (scene == 0) return;
            var wait = start - DateTime.Now;
            if (wait.TotalHours <= 0 && wait.TotalMinutes <= 0 && wait.TotalSeconds <= 0)
            {
                HomeMenuFor(nameof(HomeSecneMenuManager.ShowExitPanel))?.ShowExitPanel();
                loading(Names.Scenes.Competitive);
            }
            else HomeMenuFor(nameof(HomeSecneMenuManager.OpenUI_CompetitiveModeNotActive))?.OpenUI_CompetitiveModeNotActive();
        });
    }

    /// <summary>The result of the player's last competitive match, shown at the next home visit; failures are ignored.</summary>
    public void CompetitiveResult()
    {
        RecordScene();
        Get("api/match/result", reply =>
        {
            if (!reply.IsSuccess || string.IsNullOrWhiteSpace(reply.Text) || sceneName == Names.Scenes.Competitive) return;
            response = reply.Json;
            if (User is not { } user) return;
            var result = MatchResultReply.From(response);
            user.PrizeBall = result.PrizeBall;
            user.PrizeGold = result.PrizeGold;
            if (result.PrizeGrail is { } grail) user.prizeGrail = grail;
            if (result.Won is { } won) user.Result = won ? 1 : 2;
            user.ShowResultPanel = true;
        });
    }

    // The account members a season or other-stadium result refreshes; gold stays as it is.
    private void ApplyResultAccount(JsonNode? answer)
    {
        var account = ResultAccountReply.From(answer);
        var prefs = World.Preferences;
        prefs.SetString(PrefKeys.Displayname, account.Name);
        prefs.SetString(PrefKeys.Username, account.Id);
        prefs.SetInt(PrefKeys.balls, account.Ball);
        prefs.SetString(PrefKeys.Tag, account.FriendCode);
        if (User is not { } user) return;
        user.Displayname = account.Name;
        user.Id = account.Id;
        user.Ball = account.Ball;
        user.FriendCode = account.FriendCode;
        user.level = account.Level;
        user.win = account.Win;
        user.loss = account.Loss;
        user.FriendsNumber = account.Friends;
        user.Avatar = account.AvatarOrDefault;
    }

    private Season SeasonRecord => season ??= GetComponent<Season>() ?? throw new InvalidOperationException("Gamemanager has no Season");

    // The holder of the other player's stadium, on this game manager.
    private OtherPlayerStadium? OtherHolder()
    {
        var holder = GetComponent<OtherPlayerStadium>();
        if (holder is null) World.Log.Write("Gamemanager has no OtherPlayerStadium; the other player's stadium is not recorded.");
        return holder;
    }

    /// <summary>The other-stadium scene's menu; null, with one log line naming <paramref name="operation"/>, when it is not shown.</summary>
    internal PlayOnPlayersMapMenuHandler? OtherMapsMenuFor(string operation) =>
        SceneMenus.Find<PlayOnPlayersMapMenuHandler>(World, PlayOnPlayersMapMenuHandler.CanvasName, operation);

    // The game scene's delayed loading indicator, somewhere under its canvas.
    private ActiveLoading? GameLoading() => World.Find(GameCanvas)?.GetComponentInChildren<ActiveLoading>(true);
}
