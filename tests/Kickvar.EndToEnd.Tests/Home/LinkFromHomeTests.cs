using System.Net;
using System.Text.RegularExpressions;
using Kickvar.Engine;

namespace Kickvar.EndToEnd.Tests.Home;

/// <summary>
/// A guest links an e-mail identity from the home scene's profile panel through the real consent page of the real
/// server, and a code someone else obtained cannot link it to theirs.
/// </summary>
public sealed class LinkFromHomeTests
{
    private const string Secret = "a long secret of mine";

    /// <summary>Fills in the consent page at <paramref name="page"/> as the player's browser would and follows the
    /// answer back to the loopback address it names; that address's status.</summary>
    private static async Task<HttpStatusCode> WalkConsentPageAsync(string page, string email, string secret = Secret)
    {
        using var browser = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false, CookieContainer = new CookieContainer() });
        var html = await browser.GetStringAsync(page);
        string Hidden(string name) => WebUtility.HtmlDecode(Regex.Match(html, $"name=\"{name}\" value=\"([^\"]*)\"").Groups[1].Value);
        var form = new Dictionary<string, string> { ["email"] = email, ["secret"] = secret };
        foreach (var name in new[] { "redirect_uri", "state", "code_challenge", "nonce" }) form[name] = Hidden(name);
        using var post = new HttpRequestMessage(HttpMethod.Post, new Uri(new Uri(page), "gauth-consent")) { Content = new FormUrlEncodedContent(form) };
        post.Headers.Add("Origin", new Uri(page).GetLeftPart(UriPartial.Authority));
        using var answer = await browser.SendAsync(post);
        Assert.Equal(HttpStatusCode.Redirect, answer.StatusCode);
        using var back = await browser.GetAsync(answer.Headers.Location!);
        return back.StatusCode;
    }

    private static (RecordingBrowser Browser, HomeSecneMenuManager Menu) GuestAtHome(GameRig rig)
    {
        var (host, world) = (rig.Host, rig.World);
        var browser = new RecordingBrowser();
        var platform = world.GetService<Platform>()!;
        platform.Browser = browser;
        platform.SignIn = new ConsentPageSignIn(() => rig.Server.BaseAddress.ToString(), browser);
        foreach (var key in new[] { PrefKeys.Tut, PrefKeys.TutHome, PrefKeys.TutHomeTapToBuild }) world.Preferences.SetInt(key, 1);
        rig.SignInAsGuest();
        return (browser, AtHome(rig));
    }

    private static HomeSecneMenuManager AtHome(GameRig rig)
    {
        var (host, world) = (rig.Host, rig.World);
        Assert.True(host.RunUntil(() => world.Scenes.ActiveScene.name == HomeScene.Name, 120f), "never reached home: " + world.Scenes.ActiveScene.name);
        host.RunSeconds(2f);
        var menu = world.Find("UICanvas-HomeScene")!.GetComponent<HomeSecneMenuManager>()!;
        menu.CloseAllPanels();
        return menu;
    }

    private static string EmailShown(GameRig rig) => rig.World.FindIncludingInactive(Gamemanager.ObjectName)?.GetComponent<userInfo>()?.Email ?? "";

    private static SigninScript LinkPlace(HomeSecneMenuManager menu)
    {
        menu.OpenProfilePanel();
        var script = menu.ProfilePanel!.GetComponent<SigninScript>()!;
        Assert.True(menu.GoogleLogin!.activeInHierarchy);
        return script;
    }

    [Fact]
    public async Task AGuestLinksFromHome_AndAnAttackersCodeCannotLinkTheGuestToTheAttackersAccount()
    {
        await using var rig = await GameRig.StartAsync();
        var (browser, menu) = GuestAtHome(rig);
        var host = rig.Host;
        var guestToken = rig.World.Preferences.GetString(PrefKeys.Token);
        var link = LinkPlace(menu);
        Assert.True(link.GoogleLogin!.activeInHierarchy);
        Assert.False(link.Done!.activeSelf);

        // The link button opens the consent page of an attempt of its own.
        menu.OpenLoginURl();
        var page = Assert.Single(browser.Opened);
        Assert.Contains("redirect_uri=", page);
        Assert.Contains("&state=", page);
        Assert.Contains("&code_challenge_method=S256", page);
        using (var http = new HttpClient())
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(page)).StatusCode);

        // The attacker signs himself in on the same server and hands his code to the player's game: to its loopback
        // listener (he cannot know the attempt's state) and as a link that opens the game.
        var attackerPage = new SignInAttemptPage(rig.Server.BaseAddress.ToString());
        var stolen = await attackerPage.CodeAsync("attacker@example.com");
        var redirect = Uri.UnescapeDataString(Regex.Match(page, "redirect_uri=([^&]+)").Groups[1].Value);
        using (var http = new HttpClient())
            Assert.Equal(HttpStatusCode.BadRequest, (await http.GetAsync(redirect + "?code=" + stolen + "&state=" + attackerPage.State)).StatusCode);
        rig.World.GetService<Platform>()!.DeepLinks.Raise("kickvar://auth?code=" + stolen + "&state=" + attackerPage.State);
        host.RunSeconds(1f);
        Assert.Null((await rig.AccountAsync(guestToken))["email"]);

        // The player's own answer links his account; the game starts again and the settings show the mark.
        Assert.Equal(HttpStatusCode.OK, await WalkConsentPageAsync(page, "player@example.com"));
        Assert.True(host.RunUntil(() => EmailShown(rig) == "player@example.com", 60f), "the account was not linked");
        Assert.Equal("player@example.com", (await rig.AccountAsync(rig.World.Preferences.GetString(PrefKeys.Token)))["email"]!.GetValue<string>());
        menu = AtHome(rig);
        link = LinkPlace(menu);
        Assert.True(link.Done!.activeInHierarchy);
        Assert.False(link.GoogleLogin!.activeInHierarchy);
    }

    [Fact]
    public async Task LinkingAnIdentityWhoseAccountHasStadiums_OffersTheSwitchAtHome()
    {
        await using var rig = await GameRig.StartAsync();
        // Another player's account, with a stadium, owns the identity.
        var owner = new SignInAttemptPage(rig.Server.BaseAddress.ToString());
        var ownerToken = await owner.SignInAsync("owner@example.com");
        rig.Sql("UPDATE accounts SET gold = 100000 WHERE email = 'owner@example.com'");
        using (var http = new HttpClient { BaseAddress = rig.Server.BaseAddress })
        {
            http.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", ownerToken);
            Assert.Equal(HttpStatusCode.Created, (await http.PostAsync("api/stadiums", new StringContent("{\"position\":0,\"kind\":1}"))).StatusCode);
        }

        var (browser, menu) = GuestAtHome(rig);
        LinkPlace(menu);
        menu.OpenLoginURl();
        Assert.Equal(HttpStatusCode.OK, await WalkConsentPageAsync(Assert.Single(browser.Opened), "owner@example.com", "another long secret"));
        Assert.True(rig.Host.RunUntil(() => menu.UI_RecoverAccount!.activeSelf, 30f), "no switch was offered");
        var offer = menu.UI_RecoverAccount!.GetComponent<AccountRecoverPanel>()!;
        var offered = await rig.AccountAsync(offer.Token);
        Assert.Equal("owner@example.com", offered["email"]!.GetValue<string>());
        Assert.Equal(offered["name"]!.GetValue<string>(), offer.RtlTextName!.text);
    }
}

/// <summary>Someone walking the consent page outside the game, with an attempt of his own.</summary>
internal sealed class SignInAttemptPage(string server)
{
    private const string Return = "http://127.0.0.1:45999/elsewhere/";
    private readonly SignInAttempt attempt = SignInAttempt.New(new Uri(Return));

    public string State => attempt.State;

    public async Task<string> CodeAsync(string email, string secret = "another long secret")
    {
        using var browser = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false, CookieContainer = new CookieContainer() });
        var page = attempt.ConsentPage(server);
        var html = await browser.GetStringAsync(page);
        var nonce = Regex.Match(html, "name=\"nonce\" value=\"([^\"]*)\"").Groups[1].Value;
        using var answer = await browser.PostAsync(server + "api/gauth-consent", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["email"] = email, ["secret"] = secret, ["redirect_uri"] = Return, ["nonce"] = nonce,
            ["state"] = attempt.State, ["code_challenge"] = attempt.Challenge,
        }));
        Assert.Equal(HttpStatusCode.Redirect, answer.StatusCode);
        return SignInLink.Parse(answer.Headers.Location!.ToString()).Code!;
    }

    /// <summary>Signs in without a game (a new account for the identity); its token.</summary>
    public async Task<string> SignInAsync(string email)
    {
        var code = await CodeAsync(email);
        using var http = new HttpClient();
        var body = System.Text.Json.JsonSerializer.Serialize(new { authCode = code, codeVerifier = attempt.Verifier, redirectUri = Return });
        using var answer = await http.PostAsync(server + "api/google-authenticate", new StringContent(body));
        var json = System.Text.Json.Nodes.JsonNode.Parse(await answer.Content.ReadAsStringAsync())!;
        return json["id_token"]!.GetValue<string>();
    }
}
