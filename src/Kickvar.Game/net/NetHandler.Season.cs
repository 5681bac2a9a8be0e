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
            var prefs = World.Preferences;
            prefs.SetInt(PrefKeys.TutHome, 1);
            var s = SeasonRecord;
            s.SeasonID = JsonRead.Text(response, "id");
            s.Gold = JsonRead.Text(response, "gold");
            var stadiums = Array(JsonRead.Key(response, "stadiums"));
            for (int i = 0; i < stadiums.Count && i < Season.Length; i++)
            {
                var st = stadiums[i];
                var user = JsonRead.Key(st, "user");
                var position = i.ToString(CultureInfo.InvariantCulture);
                s.Stadiums(JsonRead.Text(st, "id"), JsonRead.Text(st, "name"), position, JsonRead.Text(st, "ground"), JsonRead.Text(st, "stand"),
                    JsonRead.Text(st, "level"), JsonRead.Text(user, "name"), AvatarOf(user), JsonRead.Text(user, "id"),
                    Base36.Encode(JsonRead.Long(user, "tag")));
                s.StadiumDiff(position, JsonRead.Text(st, "win"), JsonRead.Text(st, "loss"));
                s.StadiumList[i].ObjectList.Clear();
                AddRows(JsonRead.Key(st, "obstacles"), (id, x, z, r, c) => s.AddObstacles(position, id, x, z, r, c));
            }
            s.Index = JsonRead.Has(response, "index") ? JsonRead.Text(response, "index") : "0";
            s.createdseason(JsonRead.Text(response, "created"));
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
            var gold = JsonRead.Int(response, "gold");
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
            var gold = JsonRead.Has(response, "gold") ? JsonRead.Text(response, "gold") : "0";
            var limit = JsonRead.Text(response, "ballGenLmt");
            OtherHolder()?.SetRewardAndTry(gold, limit);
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
            var e = response;
            var holder = OtherHolder();
            if (holder is not null)
            {
                holder.Stadiums(JsonRead.Text(e, "id"), JsonRead.Text(e, "name"), "0",
                    JsonRead.Text(e, "ground"), JsonRead.Text(e, "stand"), JsonRead.Text(e, "level"));
                holder.Stadium.ObjectList.Clear();
                var user = JsonRead.Key(e, "user");
                holder.userinfo(JsonRead.Text(user, "name"), AvatarOf(user), JsonRead.Text(user, "id"), Base36.Encode(JsonRead.Long(user, "tag")));
                holder.Diff(JsonRead.Text(e, "loss"), JsonRead.Text(e, "win"));
                var pos = JsonRead.Text(e, "position");
                AddRows(JsonRead.Key(e, "obstacles"), (oid, x, z, r, c) => holder.AddObstacles(pos, oid, x, z, r, c));
            }
            if (JsonRead.Has(e, "approve") && JsonRead.Bool(e, "approve")) OpenOtherStadium();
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
            var user = User;
            if (JsonRead.Count(response) == 0)
            {
                if (user is not null) user.ComptitiveDeActive = true;
                if (scene == 1) HomeMenuFor(nameof(HomeSecneMenuManager.OpenUI_CompetitiveModeNotActive))?.OpenUI_CompetitiveModeNotActive();
                return;
            }
            var start = JsonRead.Date(JsonRead.At(response, 0));
            var end = JsonRead.Date(JsonRead.At(response, 1));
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
            user.PrizeBall = JsonRead.Int(response, "prizeBall");
            user.PrizeGold = JsonRead.Int(response, "prizeGold");
            if (JsonRead.Has(response, "prizeGrail")) user.prizeGrail = JsonRead.Int(response, "prizeGrail");
            if (JsonRead.Has(response, "won")) user.Result = JsonRead.Bool(response, "won") ? 1 : 2;
            user.ShowResultPanel = true;
        });
    }

    // The account members a season or other-stadium result refreshes; gold stays as it is.
    private void ApplyResultAccount(JsonNode? account)
    {
        var prefs = World.Preferences;
        var name = JsonRead.Text(account, "name");
        var id = JsonRead.Text(account, "id");
        var ball = JsonRead.Int(account, "ball");
        var tag = Base36.Encode(JsonRead.Long(account, "tag"));
        prefs.SetString(PrefKeys.Displayname, name);
        prefs.SetString(PrefKeys.Username, id);
        prefs.SetInt(PrefKeys.balls, ball);
        prefs.SetString(PrefKeys.Tag, tag);
        if (User is not { } user) return;
        user.Displayname = name;
        user.Id = id;
        user.Ball = ball;
        user.FriendCode = tag;
        user.level = JsonRead.Int(account, "level");
        user.win = JsonRead.Int(account, "win");
        user.loss = JsonRead.Int(account, "loss");
        user.FriendsNumber = JsonRead.Int(account, "friends");
        user.Avatar = AvatarOf(account);
    }

    private static string AvatarOf(JsonNode? owner) => JsonRead.Has(owner, "avatar") ? JsonRead.Text(owner, "avatar") : "-1";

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
