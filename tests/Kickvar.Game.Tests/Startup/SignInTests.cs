using System.Net;
using Kickvar.Engine;

namespace Kickvar.Game.Tests.Startup;

/// <summary>Sign-in, the deep link of the recovery page and the switch to a recovered account.</summary>
public sealed class SignInTests : IDisposable
{
    private readonly FakeServer _server = new();

    public SignInTests() => _server.On("POST api/launch", 200, FakeServer.Launch()).On("GET api/account", 200, FakeServer.Account());

    public void Dispose() => _server.Dispose();

    private static string Answer(string id, int stadiums, string token = "tok-other") =>
        "{\"id_token\":\"" + token + "\",\"user\":{\"id\":\"" + id + "\",\"name\":\"سارا\",\"level\":12,\"stadiums\":" + stadiums + "}}";

    private Client NewDevice()
    {
        var c = new Client(_server.BaseAddress);
        c.Start();
        c.RunUntil(() => c.Panels().Contains("NewUser"));
        return c;
    }

    [Theory]
    [InlineData("http://127.0.0.1:5/kickvar-link/?code=abc%2Bdef&state=s1", "abc+def", "s1")]
    [InlineData("kickvar://auth?state=s%202&code=first&code=second", "first", "s 2")]
    [InlineData("kickvar://auth?abc", null, null)]
    [InlineData("kickvar://auth", null, null)]
    public void ALinksCodeAndState_AreItsDecodedQueryValues(string link, string? code, string? state) => Assert.Equal((code, state), SignInLink.Parse(link));

    private static async Task<HttpStatusCode> GetAsync(string address)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        using var answer = await http.GetAsync(address);
        return answer.StatusCode;
    }

    private static string QueryValue(string page, string key)
    {
        var at = page.IndexOf(key + "=", StringComparison.Ordinal) + key.Length + 1;
        var end = page.IndexOf('&', at);
        return Uri.UnescapeDataString(end < 0 ? page[at..] : page[at..end]);
    }

    [Fact]
    public void Recovery_OpensThePageForItsOwnAttempt_AndOnlyTheAnswerWithItsStateIsExchanged_WithItsVerifier()
    {
        _server.On("POST api/google-authenticate", 400, "{\"error\":\"unknown or expired code\"}");
        using var c = NewDevice();
        c.Press("UI_NewUserLogin", "Recover");
        var page = Assert.Single(c.Browser.Opened);
        Assert.StartsWith(_server.BaseAddress + "api/gauth-consent?redirect_uri=http%3A%2F%2F127.0.0.1%3A", page);
        Assert.Equal("S256", QueryValue(page, "code_challenge_method"));
        Assert.False(c.Menu.UI_NewUserLogin!.activeSelf);
        var redirect = QueryValue(page, "redirect_uri");
        var state = QueryValue(page, "state");

        // Someone else's answer (another state, none, or another path of the listener) is refused and ignored.
        Assert.Equal(HttpStatusCode.BadRequest, GetAsync(redirect + "?code=theirs&state=" + SignInAttempt.New().State).GetAwaiter().GetResult());
        Assert.Equal(HttpStatusCode.BadRequest, GetAsync(redirect + "?theirs").GetAwaiter().GetResult());
        Assert.Equal(HttpStatusCode.NotFound, GetAsync(new Uri(new Uri(redirect), "/other/?code=theirs&state=" + state).AbsoluteUri).GetAwaiter().GetResult());
        c.Host.Run(5);
        Assert.DoesNotContain("POST api/google-authenticate", _server.Calls);

        // The browser comes back with the page's own state: the code goes out with the attempt's verifier.
        Assert.Equal(HttpStatusCode.OK, GetAsync(redirect + "?code=abc%2Bdef&state=" + Uri.EscapeDataString(state)).GetAwaiter().GetResult());
        Assert.True(c.RunUntil(() => _server.Calls.Contains("POST api/google-authenticate"), 5f));
        c.Host.Run(3);
        var body = System.Text.Json.Nodes.JsonNode.Parse(_server.Seen.Last().Body)!;
        Assert.Equal("abc+def", body["authCode"]!.GetValue<string>());
        Assert.Equal(redirect, body["redirectUri"]!.GetValue<string>());
        var verifier = body["codeVerifier"]!.GetValue<string>();
        var challenge = Convert.ToBase64String(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.ASCII.GetBytes(verifier)))
            .TrimEnd('=').Replace('+', '-').Replace('/', '_');
        Assert.Equal(QueryValue(page, "code_challenge"), challenge);
        // An error answer carries no "user": nothing happens.
        Assert.Equal(LoadingMenuHandler.SceneName, c.Scene);
        Assert.Empty(c.Panels());
        Assert.DoesNotContain(c.Host.LogLines, l => l.Contains("abc"));
        // One answer, then the listener is gone.
        Assert.ThrowsAny<HttpRequestException>(() => GetAsync(redirect + "?code=again&state=" + state).GetAwaiter().GetResult());
        c.Platform.DeepLinks.Dispose();
    }

    [Fact]
    public void ALinkThatNoAttemptOfThisProgramAskedFor_IsIgnored()
    {
        _server.On("POST api/google-authenticate", 200, Answer("cccccccccccccccccccccccc", 3));
        using var c = NewDevice();
        var mine = c.Platform.DeepLinks.Begin();
        c.Platform.DeepLinks.Raise("kickvar://auth?code=attackers-code");
        c.Platform.DeepLinks.Raise("kickvar://auth?code=attackers-code&state=" + SignInAttempt.New().State);
        c.Host.Run(5);
        Assert.DoesNotContain("POST api/google-authenticate", _server.Calls);
        Assert.Equal(["NewUser"], c.Panels());
        // Its own attempt is answered once.
        c.Platform.DeepLinks.Raise("kickvar://auth?code=mine&state=" + mine.State);
        c.Platform.DeepLinks.Raise("kickvar://auth?code=mine-again&state=" + mine.State);
        Assert.True(c.RunUntil(() => _server.Calls.Contains("POST api/google-authenticate"), 3f));
        c.Host.Run(5);
        Assert.Single(_server.Seen, r => r.Path == "api/google-authenticate");
        c.Platform.DeepLinks.Dispose();
    }

    [Fact]
    public void TheSignInListener_ClosesAfterItsPatience_AndTheSignInCountsAsCancelled()
    {
        var browser = new RecordingBrowser();
        var signIn = new ConsentPageSignIn(() => _server.BaseAddress, browser) { Patience = TimeSpan.FromMilliseconds(300) };
        var finished = new TaskCompletionSource<SignInResult>();
        signIn.SignIn(new SignInOptions("", true, true, true), r => finished.TrySetResult(r));
        Assert.True(finished.Task.Wait(TimeSpan.FromSeconds(5)));
        Assert.Equal(SignInStatus.Canceled, finished.Task.Result.Status);
        var redirect = QueryValue(Assert.Single(browser.Opened), "redirect_uri");
        Assert.ThrowsAny<HttpRequestException>(() => GetAsync(redirect + "?code=late&state=" + QueryValue(browser.Opened[0], "state")).GetAwaiter().GetResult());
    }

    [Theory]
    [InlineData("Recover")]
    [InlineData("GoogleLogin")]
    public void WithoutABrowser_ThePageShowsAsALinkToCopy_AndBackReturnsToTheChoice(string button)
    {
        using var c = NewDevice();
        c.Browser.CanOpen = false;
        c.Platform.SignIn = new ConsentPageSignIn(() => _server.BaseAddress, c.Browser);
        c.Press("UI_NewUserLogin", button);
        c.Host.Run(2);
        Assert.Equal(["OpenLink"], c.Panels());
        var page = Assert.Single(c.Browser.Opened);
        Assert.Equal(page, c.Menu.LinkText!.text);
        c.Press("UI_OpenLink", "Copy");
        Assert.Equal(page, Clipboard.Of(c.Host.World).GetText());
        Assert.True(c.Menu.LinkCopied!.activeSelf);
        c.Press("UI_OpenLink", "Back");
        Assert.Equal(["NewUser"], c.Panels());
        c.Platform.DeepLinks.Dispose();
    }

    [Fact]
    public void AnotherPlayersAccountWithStadiums_IsOffered_AndAcceptingSkipsTheTutorialsAndRestarts()
    {
        _server.On("POST api/google-authenticate", 200, Answer("cccccccccccccccccccccccc", 3));
        using var c = NewDevice();
        c.Platform.DeepLinks.Raise("kickvar://auth?code=code-1&state=" + c.Platform.DeepLinks.Begin().State);
        c.Host.Run(3);

        Assert.Equal(["Recover"], c.Panels());
        var panel = c.Menu.UI_RecoverAccount!.GetComponent<AccountRecoverPanel>()!;
        Assert.Equal(("سارا", "12"), (panel.RtlTextName!.text, panel.Level!.text));
        Assert.False(c.Prefs.HasKey(PrefKeys.Token));

        var oldManager = c.Manager;
        c.Press("UI_RecoverAccount", "Ok");
        Assert.True(c.RunUntil(() => c.Panels().Length == 0 && c.Manager != oldManager, 3f));
        foreach (var flag in new[] { "Tut", "TutHome", "BuildTut", "firstEdite", "TutHomeTapToBuild" })
            Assert.Equal(1, c.Prefs.GetInt(flag));
        Assert.Equal("tok-other", c.Prefs.GetString(PrefKeys.Token));
        Assert.True(c.RunUntil(() => _server.Seen.Any(r => r.Path == "api/account" && r.Header("Authorization") == "Bearer tok-other"), 3f));
        // With the flags set the start-up does not go to the tutorial.
        c.Host.RunSeconds(2f);
        Assert.NotEqual("TutorialScene", c.Scene);
        Assert.DoesNotContain(c.Host.LogLines, l => l.Contains("tok-other"));
    }

    [Fact]
    public void DecliningTheRecovery_ReturnsToTheNewUserPanel()
    {
        _server.On("POST api/google-authenticate", 200, Answer("cccccccccccccccccccccccc", 3));
        using var c = NewDevice();
        c.Platform.DeepLinks.Raise("kickvar://auth?code=code-1&state=" + c.Platform.DeepLinks.Begin().State);
        c.Host.Run(3);
        c.Press("UI_RecoverAccount", "NoThanks");
        Assert.Equal(["NewUser"], c.Panels());
        Assert.False(c.Prefs.HasKey(PrefKeys.Token));
    }

    [Theory]
    [InlineData("cccccccccccccccccccccccc", 0)]
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaa", 2)]
    public void AnIdentityWithoutStadiumsOrOfTheSamePlayer_SwitchesTheTokenAndRestarts(string id, int stadiums)
    {
        _server.On("POST api/google-authenticate", 200, Answer(id, stadiums, "tok-linked"));
        var prefs = PreferenceStore.InMemory();
        prefs.SetString(PrefKeys.Token, "tok-guest");
        prefs.SetInt(PrefKeys.Tut, 1);
        using var c = new Client(_server.BaseAddress, prefs);
        c.Start();
        c.RunUntil(() => c.User.Id.Length > 0);
        var oldManager = c.Manager;
        c.Net.SetRegisterGmail("code-2");
        Assert.True(c.RunUntil(() => c.Manager != oldManager, 3f));
        Assert.Equal("tok-linked", c.Prefs.GetString(PrefKeys.Token));
        var exchange = _server.Seen.Single(r => r.Path == "api/google-authenticate");
        Assert.Equal("Bearer tok-guest", exchange.Header("Authorization"));
    }

    [Theory]
    [InlineData(SignInStatus.Failed)]
    [InlineData(SignInStatus.Canceled)]
    public void AFailedOrCancelledSignIn_ShowsTheNewUserPanelAgain(SignInStatus status)
    {
        using var c = NewDevice();
        c.Press("UI_NewUserLogin", "GoogleLogin");
        Assert.Empty(c.Panels());
        c.SignIn.Complete(new SignInResult(status, ErrorStatus: 12, ErrorMessage: "closed"));
        c.Host.Run(2);
        Assert.Equal(["NewUser"], c.Panels());
        Assert.DoesNotContain(_server.Calls, x => x.Contains("google"));
    }

    [Fact]
    public void ASuccessfulSignIn_SendsItsCode()
    {
        _server.On("POST api/google-authenticate", 200, Answer("dddddddddddddddddddddddd", 0, "tok-new"));
        using var c = NewDevice();
        c.Press("UI_NewUserLogin", "GoogleLogin");
        c.SignIn.Complete(new SignInResult(SignInStatus.Succeeded, "code-3"));
        Assert.True(c.RunUntil(() => c.Prefs.GetString(PrefKeys.Token) == "tok-new", 3f));
        Assert.Equal("{\"authCode\":\"code-3\"}", _server.Seen.Single(r => r.Path == "api/google-authenticate").Body);
    }

    [Fact]
    public void AnswerWithoutUser_ChangesNothing()
    {
        _server.On("POST api/google-authenticate", 200, "{\"id_token\":\"tok-x\"}");
        using var c = NewDevice();
        var manager = c.Manager;
        c.Net.SetRegisterGmail("code-4");
        c.Host.Run(5);
        Assert.Same(manager, c.Manager);
        Assert.False(c.Prefs.HasKey(PrefKeys.Token));
        Assert.Equal(["NewUser"], c.Panels());
    }
}
