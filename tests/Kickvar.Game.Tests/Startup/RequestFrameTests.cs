using System.Net;
using System.Net.Sockets;
using Kickvar.Engine;

namespace Kickvar.Game.Tests.Startup;

/// <summary>The request frame: headers, bodies, the success test, retries, account handling and failure routing.</summary>
public sealed class RequestFrameTests : IDisposable
{
    private readonly FakeServer _server = new();

    public RequestFrameTests() => _server.On("POST api/launch", 200, FakeServer.Launch()).On("GET api/account", 200, FakeServer.Account());

    public void Dispose() => _server.Dispose();

    private Client Started(PreferenceStore? prefs = null)
    {
        var c = new Client(_server.BaseAddress, prefs);
        c.Start();
        c.Host.Run(5);
        return c;
    }

    [Fact]
    public void WithoutToken_OnlyAnEmptyXSecHeaderGoesOut_AfterGuestRegistrationAuthorizationComesFirst()
    {
        _server.On("POST api/register", 201, "{\"id_token\":\"tok-guest\"}");
        using var c = Started();
        c.Menu.NewuserBtn();
        c.Host.Run(5);

        var launch = _server.Seen.First(r => r.Path == "api/launch");
        Assert.Null(launch.Header("Authorization"));
        Assert.Equal("", launch.Header("x-sec"));
        var register = _server.Seen.First(r => r.Path == "api/register");
        Assert.Equal("", register.Body);
        Assert.StartsWith("text/plain", register.ContentType);
        var account = _server.Seen.First(r => r.Path == "api/account");
        Assert.Equal("Bearer tok-guest", account.Header("Authorization"));
        Assert.Equal("", account.Header("x-sec"));
        var order = account.Headers.Select(h => h.Name).Where(n => n is "Authorization" or "x-sec").ToArray();
        Assert.Equal(["Authorization", "x-sec"], order);
    }

    [Theory]
    [InlineData(200, true)]
    [InlineData(201, true)]
    [InlineData(204, false)]
    [InlineData(401, false)]
    [InlineData(500, false)]
    public void SuccessIsStatus200Or201(int status, bool applied)
    {
        _server.On("POST api/account", status, "");
        using var c = Started(Token());
        c.Net.SetUserDisplayName("Sara");
        c.Host.Run(3);
        Assert.Equal(applied ? "Sara" : "Ali", c.User.Displayname);
        Assert.Equal(!applied, c.Panels().Contains("NoInternet"));
    }

    [Fact]
    public void AccountObject_FillsTheRecordAndTheFivePreferences()
    {
        _server.On("GET api/account", 200, FakeServer.Account(level: 7, tag: 1295, extra: ",\"grail\":3,\"mwin\":5,\"mloss\":6,\"stadiums\":2,\"shoe\":4,\"fbTkn\":\"p\",\"avatar\":\"12\",\"email\":\"a@b.c\""));
        using var c = Started(Token());
        c.Host.Run(5);
        var u = c.User;
        Assert.Equal(("Ali", "aaaaaaaaaaaaaaaaaaaaaaaa", 10, 100, "ZZ", 7), (u.Displayname, u.Id, u.Ball, u.Gold, u.FriendCode, u.level));
        Assert.Equal((3, 4, 3, 5, 6, 2, 2, 4), (u.win, u.loss, u.grail, u.Mwin, u.Mlose, u.FriendsNumber, u.stadiumnNumber, u.GoldenShoes));
        Assert.Equal(("p", "12", "a@b.c"), (u.PushToken, u.Avatar, u.Email));
        Assert.Equal(("Ali", "aaaaaaaaaaaaaaaaaaaaaaaa", 10, 100, "ZZ"),
            (c.Prefs.GetString("Displayname"), c.Prefs.GetString("Username"), c.Prefs.GetInt("balls"), c.Prefs.GetInt("gold"), c.Prefs.GetString("Tag")));
    }

    [Fact]
    public void AccountObject_WithoutOptionalKeys_KeepsThemButResetsTheAvatar()
    {
        using var c = Started(Token());
        c.User.GoldenShoes = 9;
        c.User.Email = "kept@example.org";
        c.User.Avatar = "5";
        c.Net.GetUserInfo();
        c.Host.Run(5);
        Assert.Equal((9, "kept@example.org", "-1"), (c.User.GoldenShoes, c.User.Email, c.User.Avatar));
    }

    [Fact]
    public void AccountObject_MissingARequiredKey_StopsThereWithoutACrash()
    {
        // "level" is missing: the preferences are written, the rest of the record and the continuation are not.
        _server.On("GET api/account", 200, "{\"name\":\"Ali\",\"id\":\"bbbbbbbbbbbbbbbbbbbbbbbb\",\"ball\":3,\"gold\":4,\"tag\":36,\"win\":1,\"loss\":1,\"friends\":0}");
        using var c = Started(Token());
        c.Host.Run(30);
        Assert.Equal("bbbbbbbbbbbbbbbbbbbbbbbb", c.Prefs.GetString(PrefKeys.Username));
        Assert.Equal("10", c.User.FriendCode);
        Assert.Equal(0, c.User.win);
        Assert.False(c.Menu.ClosePanelAnim!.activeSelf);
        Assert.Equal(LoadingMenuHandler.SceneName, c.Scene);
        Assert.Empty(c.Panels());
        Assert.Contains(c.Host.LogLines, l => l.StartsWith("Error! GET api/account", StringComparison.Ordinal) && l.Contains("level"));
    }

    [Fact]
    public void TheMarketEvent_IsSentWithTheFirstAccountRequestOfTheDeviceOnly()
    {
        using var c = Started(Token());
        c.Net.GetUserInfo();
        c.Host.Run(5);
        Assert.Equal(["Market:" + Settings.LoadDefault().MarketName], c.Analytics.Events);
        Assert.Equal(1, c.Prefs.GetInt(PrefKeys.Market));
        Assert.Equal(2, _server.Calls.Count(x => x == "GET api/account"));
    }

    [Theory]
    [InlineData(200)]
    [InlineData(500)]
    [InlineData(0)]
    public void SetPushToken_MarksTheTokenAsSent_WhateverTheOutcome(int status)
    {
        if (status != 0) _server.On("POST api/account", status, "");
        using var c = Started(Token());
        if (status == 0) c.Net.ServerAddress = "http://127.0.0.1:1/";
        c.Net.SetPushToken("push-secret");
        c.Host.Run(3);
        Assert.Equal("push-secret", c.Prefs.GetString(PrefKeys.FbToken));
        Assert.Empty(c.Panels());
        Assert.DoesNotContain(c.Host.LogLines, l => l.Contains("push-secret"));
    }

    [Theory]
    [InlineData("GameScene", 15, 0, 15, 0)]
    [InlineData("TutorialScene", -100, 0, 0, 0)]
    [InlineData("RewardScene", 5, 20, 5, 20)]
    public void SetCurrency_CountsTheConfirmedAmounts(string scene, int ball, int gold, int ballChange, int goldChange)
    {
        _server.On("POST api/account/currency", 200, FakeServer.Account());
        using var c = Started(Token());
        int ball0 = c.User.Ball, gold0 = c.User.Gold;
        c.Net.SetCurrency(ball, gold, scene);
        c.Host.Run(120);
        Assert.Equal((ball0 + ballChange, gold0 + goldChange), (c.User.Ball, c.User.Gold));
        // The reward scene's result and the tutorial's reward name themselves so the server pays them by their
        // rules; a caller that names no reason sends the two amounts only.
        string reason = scene == "RewardScene" ? ",\"reason\":\"RewardScene\"" : scene == "TutorialScene" ? ",\"reason\":\"Tutorial\"" : "";
        Assert.Equal("{\"ball\":" + ball + ",\"gold\":" + gold + reason + "}", _server.Seen.Single(r => r.Path == "api/account/currency").Body);
    }

    [Fact]
    public void AFailedRequestInASceneWithoutConnectionPanel_ShowsNothing()
    {
        _server.On("POST api/account", 500, "");
        using var c = Started(Token());
        c.World.Scenes.Register("SeasonRewardScene", _ => { });
        c.World.Scenes.LoadImmediately("SeasonRewardScene");
        c.Net.SetUserDisplayName("x");
        c.Host.Run(3);
        Assert.Equal("Ali", c.User.Displayname);
        Assert.DoesNotContain(c.Host.LogLines, l => l.Contains("skipped"));
    }

    [Fact]
    public void AFailedRequest_OpensTheSceneControllersPanelAndHidesItsIndicator_OrLogsOnceWhenTheControllerIsMissing()
    {
        _server.On("POST api/account", 500, "");
        using var c = Started(Token());
        c.World.Scenes.Register("HomeScene", _ => HomeMenuFixture.Build());
        c.World.Scenes.Register("BuildScene", _ => { });
        c.World.Scenes.LoadImmediately("HomeScene");
        var menu = c.World.Find("UICanvas-HomeScene")!.GetComponent<HomeSecneMenuManager>()!;
        c.Net.SetUserDisplayName("x");
        c.Host.Run(3);
        Assert.True(menu.UI_ConnectionError!.activeSelf);
        Assert.Equal([menu.UI_ConnectionError], menu.OpenPanelStack);
        Assert.False(menu.Loading!.activeSelf);

        c.World.Scenes.LoadImmediately("BuildScene");
        c.Net.SetUserDisplayName("x");
        c.Net.SetUserDisplayName("y");
        c.Host.Run(3);
        Assert.Single(c.Host.LogLines, l => l.Contains("UICanvas-BuildScene") && l.Contains("BuildSceneMenuManager"));
    }

    [Theory]
    [InlineData("GET", "timeout", 3)]
    [InlineData("POST", "timeout", 1)]
    [InlineData("PATCH", "timeout", 1)]
    [InlineData("POST", "refused", 3)]
    [InlineData("DELETE", "refused", 3)]
    [InlineData("POST", "reset", 1)]
    [InlineData("GET", "reset", 3)]
    [InlineData("POST", "status500", 1)]
    public void RetryLimit_RepeatsOnlyWhatCannotHaveReachedTheServer_OrAGet(string method, string failure, int tries)
    {
        var transport = new FailingTransport(failure);
        // Only the timeout cases need a short per-try limit; the others must not run into it on a busy machine.
        var client = new GameHttpClient(failure == "timeout" ? 50 : 10_000, 2, new Dictionary<string, string>(), transport);
        var reply = client.SendAsync(method, "http://127.0.0.1:9/api/x", method == "GET" ? RequestBody.None : RequestBody.Empty).GetAwaiter().GetResult();
        Assert.Equal(tries, transport.Tries);
        Assert.Equal(failure == "status500" ? 500 : 0, reply.Status);
        Assert.False(reply.IsSuccess);
    }

    [Theory]
    [InlineData("5f1c0a", "5f1c0a")]
    [InlineData("../admin?x=1", "..%2Fadmin%3Fx%3D1")]
    [InlineData("a b#c", "a%20b%23c")]
    public void IdsAndCodesAreEscapedBeforeTheyGoIntoAnAddress(string value, string escaped) => Assert.Equal(escaped, NetHandler.Escape(value));

    private static PreferenceStore Token(bool tut = false)
    {
        var p = PreferenceStore.InMemory();
        p.SetString(PrefKeys.Token, "tok-stored");
        if (tut) p.SetInt(PrefKeys.Tut, 1);
        return p;
    }

    private sealed class FailingTransport(string failure) : HttpMessageHandler
    {
        public int Tries;

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            Interlocked.Increment(ref Tries);
            switch (failure)
            {
                case "timeout": await Task.Delay(Timeout.Infinite, ct); break;
                case "refused": throw new HttpRequestException(HttpRequestError.ConnectionError, "refused", new SocketException((int)SocketError.ConnectionRefused));
                case "reset": throw new HttpRequestException(HttpRequestError.ResponseEnded, "reset", new IOException("reset"));
            }
            return new HttpResponseMessage(HttpStatusCode.InternalServerError) { Content = new StringContent("") };
        }
    }
}
