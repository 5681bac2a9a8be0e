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
    public void GetAllFriends() =>
        Get("api/friends", reply =>
        {
            if (!reply.IsSuccess) { OpenErrorconnection(); return; }
            response = reply.Json;
            var rows = response as JsonArray ?? throw new FormatException("the friend list is not an array");
            var list = Friends;
            list.friends.Clear();
            foreach (var row in rows)
                list.AddFriendList(JsonRead.Text(JsonRead.At(row, 0)), JsonRead.Text(JsonRead.At(row, 1)), JsonRead.Text(JsonRead.At(row, 2)),
                    JsonRead.Text(JsonRead.At(row, 3)), AvatarAt(row, 4), JsonRead.Text(JsonRead.At(row, 5)));
            var menu = HomeMenuFor(nameof(HomeSecneMenuManager.OpenFriendPanel));
            menu?.friendPanel?.GetComponent<FriendsPanel>()?.CreatefriendListPanel();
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
            var id = JsonRead.Text(response, "id");
            if (type == 1) FrienSHipStatus(id, 1);
            else GetOtherStadiumProfile(id, 2, JsonRead.Text(response, "name"), JsonRead.Has(response, "avatar") ? JsonRead.Text(response, "avatar") : "-1");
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
            switch (JsonRead.Int(response2, "status"))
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
            if (reply.Status == 201) { menu?.OpenUiFriendRequestSent(); return; }
            if (reply.Status == 404) { HomeMenuFor(nameof(HomeSecneMenuManager.OpenUiWrongCode))?.OpenUiWrongCode(); return; }
            OpenErrorconnection();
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
            var items = JsonRead.Has(response3, "items") ? response3!["items"] : null;
            string medal(string type) => JsonRead.Has(items, type) ? JsonRead.Int(items, type).ToString(CultureInfo.InvariantCulture) : "0";
            var p = response1;
            string opt(string key, string fallback) => JsonRead.Has(p, key) ? JsonRead.Text(p, key) : fallback;
            var status = JsonRead.Has(response2, "status") ? JsonRead.Int(response2, "status") : 0;
            var friendshipId = JsonRead.Has(response2, "id") ? JsonRead.Text(response2, "id") : "0";
            var menu = SocialMenu(scene);
            if (menu is null) return;
            menu.OtheruserMatchResultState(opt("mwin", "0"), opt("mloss", "0"), opt("grail", "0"));
            menu.OpenotheruserStatePanel(JsonRead.Text(p, "id"), JsonRead.Text(p, "name"), JsonRead.Text(p, "level"),
                JsonRead.Text(p, "win"), JsonRead.Text(p, "loss"), medal("1"), medal("2"), medal("3"), medal("4"),
                medal("12"), medal("11"), medal("10"), opt("friends", "0"), status, opt("avatar", "-1"), friendshipId);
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
            var rows = response as JsonArray ?? throw new FormatException("the stadium search is not an array");
            var list = ProfileStadiums;
            list.StadiumList.Clear();
            foreach (var e in rows)
            {
                string t(string key) => JsonRead.Text(e, key);
                if (JsonRead.Has(e, "approve") && JsonRead.Bool(e, "approve"))
                    list.ADDStadiums(t("id"), t("name"), t("level"), t("loss"), t("win"), t("like"), "1", t("userId"));
                else if (JsonRead.Has(e, "approve") || JsonRead.Has(e, "name"))
                    list.ADDStadiums(t("id"), Texts.Get("social.id.text"), t("level"), t("loss"), t("win"), t("like"), "0", t("userId"));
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

    // A friend row's or board row's avatar: null reads as the default.
    internal static string AvatarAt(JsonNode? row, int index)
    {
        var v = JsonRead.At(row, index);
        return v is null ? "-1" : JsonRead.Text(v);
    }
}
