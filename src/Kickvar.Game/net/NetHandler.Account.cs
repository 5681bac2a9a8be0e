using System.Text.Json.Nodes;
using Kickvar.Engine;
using Kickvar.Rules;

namespace Kickvar.Game;

// The account object and the four calls that change the account.
public sealed partial class NetHandler
{
    /// <summary>Loads the account into the player record and continues by the recorded scene.</summary>
    public void GetUserInfo()
    {
        RecordScene();
        var prefs = World.Preferences;
        if (!prefs.HasKey(PrefKeys.Market))
        {
            prefs.SetInt(PrefKeys.Market, 1);
            Platform.Of(World).Analytics.DesignEvent("Market:" + Settings.Of(World).MarketName);
        }
        Get("api/account", reply =>
        {
            if (!reply.IsSuccess)
            {
                OpenErrorconnection();
                return;
            }
            response = reply.Json;
            ApplyAccount(response);
            ContinueAfterAccount();
            GetComponent<PushService>()?.SetLogin();
        });
    }

    private void ContinueAfterAccount()
    {
        var prefs = World.Preferences;
        // The tutorial scene asks for the account itself; sending it back to the tutorial would start it over.
        if (!prefs.HasKey(PrefKeys.Tut) && sceneName != Names.Scenes.Tutorial)
        {
            if (LoadingMenu() is { } menu) menu.ShowExitPanel();
            else World.Log.Write("UICanvas-LoadingScene has no LoadingMenuHandler; the closing animation is skipped.");
            Invoke(() => World.Scenes.LoadSceneAsync(Names.Scenes.Tutorial), 1.5f);
            return;
        }
        switch (sceneName)
        {
            case Names.Scenes.Loading:
                GetNews();
                if (User is { level: > 0, Ball: 0 }) ResetSeason();
                LoadingMenu()?.ShowExitPanel();
                GetStadiums(0);
                break;
            case Names.Scenes.Home:
                GetMedal();
                break;
            case Names.Scenes.Competitive:
                RedrawHeader();
                break;
        }
    }

    /// <summary>
    /// Applies an account object (also the answer of the victory and defeat calls): the five preferences, the player
    /// record from them, then the other members; optional members only when present.
    /// </summary>
    public void ApplyAccount(JsonNode? account)
    {
        var prefs = World.Preferences;
        var name = JsonRead.Text(account, "name");
        var id = JsonRead.Text(account, "id");
        var ball = JsonRead.Int(account, "ball");
        var gold = JsonRead.Int(account, "gold");
        var tag = Base36.Encode(JsonRead.Long(account, "tag"));
        prefs.SetString(PrefKeys.Displayname, name);
        prefs.SetString(PrefKeys.Username, id);
        prefs.SetInt(PrefKeys.balls, ball);
        prefs.SetInt(PrefKeys.gold, gold);
        prefs.SetString(PrefKeys.Tag, tag);

        var user = User;
        if (user is null) return;
        user.Displayname = prefs.GetString(PrefKeys.Displayname);
        user.Id = prefs.GetString(PrefKeys.Username);
        user.Ball = prefs.GetInt(PrefKeys.balls);
        user.Gold = prefs.GetInt(PrefKeys.gold);
        user.FriendCode = prefs.GetString(PrefKeys.Tag);
        user.level = JsonRead.Int(account, "level");
        user.win = JsonRead.Int(account, "win");
        user.loss = JsonRead.Int(account, "loss");
        if (JsonRead.Has(account, "grail")) user.grail = JsonRead.Int(account, "grail");
        if (JsonRead.Has(account, "mwin")) user.Mwin = JsonRead.Int(account, "mwin");
        if (JsonRead.Has(account, "mloss")) user.Mlose = JsonRead.Int(account, "mloss");
        user.FriendsNumber = JsonRead.Int(account, "friends");
        if (JsonRead.Has(account, "stadiums")) user.stadiumnNumber = JsonRead.Int(account, "stadiums");
        if (JsonRead.Has(account, "shoe")) user.GoldenShoes = JsonRead.Int(account, "shoe");
        if (JsonRead.Has(account, "fbTkn")) user.PushToken = JsonRead.Text(account, "fbTkn");
        user.Avatar = JsonRead.Has(account, "avatar") ? JsonRead.Text(account, "avatar") : "-1";
        if (JsonRead.Has(account, "email")) user.Email = JsonRead.Text(account, "email");
    }

    /// <summary>Renames the player.</summary>
    public void SetUserDisplayName(string DisplayName) =>
        Post("api/account", RequestBody.Json(new JsonObject { ["name"] = DisplayName }), reply =>
        {
            // A name the server still refuses is the player's to mend, not a lost connection.
            if (NameRefusal(reply) is { } fault && HomeMenuFor(nameof(HomeSecneMenuManager.OpenUI_NameError)) is { } home)
            {
                home.OpenUI_NameError(fault);
                return;
            }
            if (!reply.IsSuccess) { OpenErrorconnection(); return; }
            if (User is { } user) user.Displayname = DisplayName;
            HomeMenuFor(nameof(HomeSecneMenuManager.setInfo))?.setInfo();
        });

    /// <summary>Sets the player's avatar (its id as text).</summary>
    public void SetUseAvatar(string avatar) =>
        Post("api/account", RequestBody.Json(new JsonObject { ["avatar"] = avatar }), reply =>
        {
            if (!reply.IsSuccess) { OpenErrorconnection(); return; }
            if (User is { } user) user.Avatar = avatar;
            HomeMenuFor(nameof(HomeSecneMenuManager.setInfo))?.setInfo();
        });

    /// <summary>Registers the push token once per device: whatever the outcome, it counts as sent.</summary>
    public void SetPushToken(string token) =>
        Post("api/account", RequestBody.Json(new JsonObject { ["fbTkn"] = token }), _ =>
            World.Preferences.SetString(PrefKeys.FbToken, token));

    /// <summary>The reason of a refused name ("bad name: …" with status 400), or null for any other answer.</summary>
    public static NameFault? NameRefusal(NetReply reply)
    {
        if (reply.Status != 400) return null;
        string error;
        try { error = JsonRead.Text(reply.Json, "error"); }
        catch (FormatException) { return null; }
        if (!error.StartsWith("bad name", StringComparison.Ordinal)) return null;
        return error switch
        {
            _ when error.EndsWith("too short", StringComparison.Ordinal) => NameFault.TooShort,
            _ when error.EndsWith("too long", StringComparison.Ordinal) => NameFault.TooLong,
            _ when error.EndsWith("no letter or digit", StringComparison.Ordinal) => NameFault.NoLetter,
            _ => NameFault.BadCharacters,
        };
    }

    /// <summary>Adds signed amounts of balls and gold on the server, then shows them counting up or down.</summary>
    public void SetCurrency(int ball, int gold, string scenename) =>
        Post("api/account/currency", RequestBody.Json(CurrencyBody(ball, gold, scenename)), reply =>
        {
            if (!reply.IsSuccess) { OpenErrorconnection(); return; }
            var user = User;
            // In the tutorial the balls were already counted while playing.
            if (scenename != Names.Scenes.Tutorial) user?.AddBall(ball);
            user?.addGold(gold);
            if (scenename == Names.Scenes.Game) GameMenuFor(nameof(GameSceneMenuHandler.ReloadScene))?.ReloadScene();
            // A refill of tries on another player's stadium is granted once the balls are taken.
            else if (scenename == Names.Scenes.OtherPlayers && ball < 0) OtherMapsMenuFor(nameof(PlayOnPlayersMapMenuHandler.TriesBought))?.TriesBought();
            else if (scenename == Names.Scenes.OtherPlayers) OtherMapsMenuFor("Loading")?.Loading?.SetActive(false);
        });

    /// <summary>The reward scene's result names itself, so the server pays it by the season's rules.</summary>
    private static JsonObject CurrencyBody(int ball, int gold, string scenename)
    {
        var body = new JsonObject { ["ball"] = ball, ["gold"] = gold };
        if (scenename == "RewardScene") body["reason"] = "RewardScene";
        return body;
    }
}
