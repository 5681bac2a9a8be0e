using System.Globalization;
using System.Text.Json.Nodes;
using Kickvar.Engine;

namespace Kickvar.Game;

// Friends, friend requests, finding a player by code, another player's profile, and the medals.
public sealed partial class NetHandler
{
    private const string CompetitiveCanvas = Names.Canvases.Competitive;

    // Codes the server keeps for itself: typed in, they are wrong codes and nothing is sent.
    private static readonly HashSet<string> RefusedTags = new() { "5997", "40531" };

    /// <summary>The friend list holder on the game manager (made on first use).</summary>
    internal FriendList Friends => GetComponent<FriendList>() ?? gameObject.AddComponent<FriendList>();

    /// <summary>The holder of the stadiums of the profile or search being shown (made on first use).</summary>
    internal StadiumProfileList ProfileStadiums => GetComponent<StadiumProfileList>() ?? gameObject.AddComponent<StadiumProfileList>();

    // The social side of the recorded scene's menu: home, game, or a later scene whose menu offers it.
    private ISocialMenu? SocialMenu(string scene) => scene switch
    {
        Names.Scenes.Home => MenuOn<ISocialMenu>(HomeCanvas),
        Names.Scenes.Game => MenuOn<ISocialMenu>(GameCanvas),
        Names.Scenes.OtherPlayers => MenuOn<ISocialMenu>(PlayOnPlayersMapMenuHandler.CanvasName),
        Names.Scenes.Competitive => MenuOn<ISocialMenu>(CompetitiveCanvas),
        _ => null,
    };

    private T? MenuOn<T>(string canvas) where T : class =>
        World.Find(canvas)?.GetComponents<Component>().OfType<T>().FirstOrDefault();

    // ---------------- friends ----------------

    /// <summary>Fetches friends and requests into the friend list, draws the friends panel and opens it.</summary>
    public void GetAllFriends() => GetAllFriends(open: true);

    /// <summary>The friend list read again; <paramref name="open"/> false only redraws the panel's lists where they are.</summary>
    public void GetAllFriends(bool open) =>
        Get("api/friends", reply =>
        {
            if (!reply.IsSuccess) { if (open) OpenErrorconnection(); return; }
            response = reply.Json;
            var rows = FriendRowReply.ListFrom(response);
            var list = Friends;
            list.friends.Clear();
            foreach (var row in rows) list.AddFriendList(row.FriendshipId, row.UserId, row.Name, row.Level, row.Avatar, row.Status);
            var menu = HomeMenuFor(nameof(HomeSecneMenuManager.OpenFriendPanel));
            menu?.friendPanel?.GetComponent<FriendsPanel>()?.CreatefriendListPanel();
            if (!open) return;
            menu?.OpenFriendPanel();
            HideHomeLoading();
        });

    /// <summary>
    /// Finds a player by his code: <paramref name="type"/> 1 goes on to a friend request, 2 to his stadium list
    /// (the leaderboard search). A code that names nobody opens the wrong-code panel.
    /// </summary>
    public void SearchUser(string tag, int type)
    {
        if (!Base36.TryDecode(tag, out var number) || RefusedTags.Contains(number.ToString(CultureInfo.InvariantCulture)))
        {
            HomeMenuFor(nameof(HomeSecneMenuManager.OpenUiWrongCode))?.OpenUiWrongCode();
            return;
        }
        Get("api/users/search?tag=" + number.ToString(CultureInfo.InvariantCulture), reply =>
        {
            if (reply.Status == 404) { HomeMenuFor(nameof(HomeSecneMenuManager.OpenUiWrongCode))?.OpenUiWrongCode(); return; }
            if (!reply.IsSuccess) { OpenErrorconnection(); return; }
            response = reply.Json;
            var found = UserSearchReply.From(response);
            if (type == 1) FrienSHipStatus(found.Id, 1);
            else GetOtherStadiumProfile(found.Id, 2, found.Name, found.Avatar ?? "-1");
        });
    }

    /// <summary>
    /// The friendship with <paramref name="id"/>: <paramref name="reqtype"/> 0 goes on with the profile chain, 1 (after
    /// a code search) tells the player where the friendship stands or sends the request.
    /// </summary>
    public void FrienSHipStatus(string id, int reqtype) =>
        Get("api/friendships/" + Escape(id) + "/status", reply =>
        {
            if (!reply.IsSuccess) { OpenErrorconnection(); return; }
            response2 = reply.Json;
            if (reqtype == 0) { GetOtheruserProfile(id); return; }
            if (reqtype != 1) return;
            var home = HomeMenuFor("the friendship answer");
            switch (FriendshipStatusReply.From(response2).Status ?? throw new FormatException("missing key \"status\""))
            {
                case FriendShip.Sent: HideHomeLoading(); home?.OpenUI_FriendsRequestAlreadySent(); break;
                case FriendShip.Incoming: HideHomeLoading(); home?.OpenUI_FriendsAcceptFriend(); break;
                case FriendShip.Friends: HideHomeLoading(); home?.OpenUI_FriendsAlreadyAdded(); break;
                case FriendShip.None: FriendReq(id, 0); break;
            }
        });

    /// <summary>Sends a friend request to <paramref name="id"/>; only 201 counts as sent, 404 is a wrong code.</summary>
    public void FriendReq(string id, int type)
    {
        var scene = RecordScene();
        var menu = SocialMenu(scene);
        menu?.ShowLoading(true);
        if (User is { } me && id == me.Id)
        {
            menu?.ShowLoading(false);
            HomeMenuFor(nameof(HomeSecneMenuManager.OpenUiWrongCode))?.OpenUiWrongCode();
            return;
        }
        Post("api/friendships", RequestBody.Json(new JsonObject { ["target"] = id }), reply =>
        {
            menu?.ShowLoading(false);
            if (reply.Status == 201)
            {
                menu?.OpenUiFriendRequestSent();
                // The friends panel below lists the request at once, marked as waiting for an answer.
                if (scene == Names.Scenes.Home) GetAllFriends(open: false);
                return;
            }
            if (reply.Status == 404) { HomeMenuFor(nameof(HomeSecneMenuManager.OpenUiWrongCode))?.OpenUiWrongCode(); return; }
            OpenErrorconnection();
        });
    }

    /// <summary>Why a report from a player's profile is made; the staff see it beside the report.</summary>
    public const string PlayerReportReason = "profile";

    /// <summary>Reports another player (from his profile) to the staff; the scene that asked then says the report was taken.</summary>
    public void ReportPlayer(string userId)
    {
        var scene = RecordScene();
        var menu = SocialMenu(scene);
        menu?.ShowLoading(true);
        Post("api/abuses", RequestBody.Json(new JsonObject { ["userId"] = userId, ["reason"] = PlayerReportReason }), reply =>
        {
            menu?.ShowLoading(false);
            if (!reply.IsSuccess) { OpenErrorconnection(); return; }
            switch (menu)
            {
                case HomeSecneMenuManager home: home.OpenUI_PlayerReported(); break;
                case ShootingSceneMenu shooting: shooting.OpenUI_ReportDone(); break;
            }
        });
    }

    /// <summary>Accepts a friend request; the home scene then redraws the list; the badge count is asked again.</summary>
    public void FriendReqApprove(string FriendShipId)
    {
        var scene = RecordScene();
        Patch("api/friendships/" + Escape(FriendShipId), RequestBody.MergePatch(new JsonObject { ["status"] = FriendShip.Friends }), reply =>
        {
            SocialMenu(scene)?.ShowLoading(false);
            if (!reply.IsSuccess) { OpenErrorconnection(); return; }
            if (scene == Names.Scenes.Home) GetAllFriends();
            friendReqNotif();
        });
    }

    /// <summary>Ends a friendship or declines a request; the confirmation closes and the list is fetched again.</summary>
    public void DeleteFriendShip(string FriendShipId) =>
        Delete("api/friendships/" + Escape(FriendShipId), RequestBody.Empty, reply =>
        {
            if (reply.Status is not (200 or 201 or 204)) { OpenErrorconnection(); return; }
            HomeMenuFor(nameof(HomeSecneMenuManager.Backbtn))?.Backbtn();
            GetAllFriends();
            friendReqNotif();
        });

    // ---------------- another player's profile ----------------

    /// <summary>
    /// Opens another player's profile: the friendship state now and, 0.2 s later, his stadiums. The state's answer
    /// goes on to his account and medals and opens the panel; the stadiums fill its second page.
    /// </summary>
    public void OpenProfile(string userId)
    {
        FrienSHipStatus(userId, 0);
        Invoke(() => GetOtherStadiumProfile(userId, 1, "", "-1"), 0.2f);
    }

    /// <summary>Another player's account (second step of the profile chain).</summary>
    public void GetOtheruserProfile(string id) =>
        Get("api/users/" + Escape(id), reply =>
        {
            if (!reply.IsSuccess) { OpenErrorconnection(); return; }
            response1 = reply.Json;
            GetOtherUserMedal(id);
        });

    /// <summary>Another player's medals; the last step, which fills and opens the recorded scene's profile panel.</summary>
    public void GetOtherUserMedal(string UserId)
    {
        var scene = RecordScene();
        Get("api/medal/" + Escape(UserId), reply =>
        {
            if (!reply.IsSuccess) { OpenErrorconnection(); return; }
            response3 = reply.Json;
            var medals = MedalsReply.From(response3);
            string medal(string type) => medals.TextOf(type);
            var p = PublicAccountReply.From(response1);
            var friendship = FriendshipStatusReply.From(response2);
            var menu = SocialMenu(scene);
            if (menu is null) return;
            menu.OtheruserMatchResultState(p.MWin ?? "0", p.MLoss ?? "0", p.Grail ?? "0");
            menu.OpenotheruserStatePanel(p.Id, p.Name, p.Level, p.Win, p.Loss, medal("1"), medal("2"), medal("3"), medal("4"),
                medal("12"), medal("11"), medal("10"), p.Friends ?? "0", friendship.Status ?? 0, p.Avatar ?? "-1", friendship.Id ?? "0");
        });
    }

    /// <summary>
    /// Another player's stadiums: <paramref name="type"/> 2 (code search) opens the home's search list with his name and
    /// avatar, any other type fills the stadium page of the recorded scene's profile panel.
    /// </summary>
    public void GetOtherStadiumProfile(string id, int type, string playername, string avatar)
    {
        var scene = RecordScene();
        Get("api/stadiums/search?userId=" + Escape(id), reply =>
        {
            if (!reply.IsSuccess) { OpenErrorconnection(); return; }
            response = reply.Json;
            var rows = Rows.Of(response).Select(ProfileStadiumReply.From).ToList();
            var list = ProfileStadiums;
            list.StadiumList.Clear();
            foreach (var e in rows)
            {
                if (e is null) continue;
                if (e.Approved) list.ADDStadiums(e.Id, e.Name!, e.Level, e.Loss, e.Win, e.Like, "1", e.UserId);
                else list.ADDStadiums(e.Id, Texts.Get("social.id.text"), e.Level, e.Loss, e.Win, e.Like, "0", e.UserId);
            }
            if (type == 2)
            {
                HideHomeLoading();
                HomeMenuFor(nameof(HomeSecneMenuManager.OpenUI_StadiumLeaderboard_SearchList))?.OpenUI_StadiumLeaderboard_SearchList(playername, avatar);
                return;
            }
            SocialMenu(scene)?.StateProfile?.otheruserStadiuminfo();
        });
    }

}
