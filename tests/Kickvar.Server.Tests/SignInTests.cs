using System.Net;
using System.Text.RegularExpressions;

namespace Kickvar.Server.Tests;

public class SignInTests : StoreTests
{
    private const string Return = "http://127.0.0.1:41234/signin";

    /// <summary>Walks the consent page as a browser would and returns the code handed to the loopback address.</summary>
    private const string Secret = "a long secret";

    /// <summary>Fills in the consent page as a browser would; the status of the page's answer.</summary>
    private static async Task<HttpResponseMessage> PostConsentAsync(TestServer server, string email, string secret)
    {
        using var browser = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = server.BaseAddress };
        var page = await browser.GetStringAsync("api/gauth-consent?redirect_uri=" + Uri.EscapeDataString(Return));
        var nonce = Regex.Match(page, "name=\"nonce\" value=\"([^\"]+)\"").Groups[1].Value;
        return await browser.PostAsync("api/gauth-consent", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["email"] = email, ["secret"] = secret, ["redirect_uri"] = Return, ["nonce"] = nonce,
        }));
    }

    private static async Task<string> ConsentAsync(TestServer server, string email, string secret = Secret)
    {
        var posted = await PostConsentAsync(server, email, secret);
        Assert.Equal(HttpStatusCode.Redirect, posted.StatusCode);
        var location = posted.Headers.Location!.ToString();
        Assert.StartsWith(Return + "?", location);
        return location[(Return.Length + 1)..];
    }

    [SkippableFact]
    public async Task Identity_IsLinkedToTheGuest_ThenSignsTheSameAccountInElsewhere()
    {
        await using var server = await StartAsync();
        var guest = await server.RegisterAsync();
        await guest.CreateStadiumAsync();

        var code = await ConsentAsync(server, "Player@Example.com");
        var linked = await guest.PostAsync("api/google-authenticate", new { authCode = code });
        Assert.Equal(HttpStatusCode.OK, linked.Status);
        Assert.Equal(guest.Id, linked.Json["user"]!["id"]!.GetValue<string>());
        Assert.Equal(1, linked.Json["user"]!["stadiums"]!.GetValue<int>());
        Assert.NotNull(linked.Json["user"]!["level"]);
        Assert.Equal("player@example.com", (await guest.AccountAsync())["email"]!.GetValue<string>());
        // A code works once.
        Assert.Equal(HttpStatusCode.BadRequest, (await guest.PostAsync("api/google-authenticate", new { authCode = code })).Status);

        // A new device without token, or another guest, gets the account that owns the identity.
        var device = await server.SendAsync(HttpMethod.Post, "api/google-authenticate", new { authCode = await ConsentAsync(server, "player@example.com") });
        Assert.Equal(guest.Id, device.Json["user"]!["id"]!.GetValue<string>());
        var token = device.Json["id_token"]!.GetValue<string>();
        Assert.Equal(guest.Id, (await server.SendAsync(HttpMethod.Get, "api/account", token: token)).Json["id"]!.GetValue<string>());
        var otherGuest = await server.RegisterAsync();
        var switched = await otherGuest.PostAsync("api/google-authenticate", new { authCode = await ConsentAsync(server, "player@example.com") });
        Assert.Equal(guest.Id, switched.Json["user"]!["id"]!.GetValue<string>());
        Assert.Null((await otherGuest.AccountAsync())["email"]);
    }

    [SkippableFact]
    public async Task UnknownIdentity_WithoutToken_CreatesAnAccount()
    {
        await using var server = await StartAsync();
        var reply = await server.SendAsync(HttpMethod.Post, "api/google-authenticate", new { authCode = await ConsentAsync(server, "new@example.com") });
        Assert.Equal(0, reply.Json["user"]!["stadiums"]!.GetValue<int>());
        var account = await server.SendAsync(HttpMethod.Get, "api/account", token: reply.Json["id_token"]!.GetValue<string>());
        Assert.Equal(10, account.Json["ball"]!.GetValue<int>());
    }

    [SkippableTheory]
    [InlineData("http://example.com/signin")]
    [InlineData("https://127.0.0.1:41234/signin")]
    [InlineData("http://127.0.0.1:41234/signin?x=1")]
    [InlineData("kickvar://signin")]
    [InlineData("")]
    public async Task ConsentPage_OnlyReturnsToALoopbackAddressWithoutQuery(string redirect)
    {
        await using var server = await StartAsync();
        var reply = await server.SendAsync(HttpMethod.Get, "api/gauth-consent?redirect_uri=" + Uri.EscapeDataString(redirect));
        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
    }

    [SkippableFact]
    public async Task ConsentForm_WithoutAServedNonce_OrWithABadEmail_IsRefused()
    {
        await using var server = await StartAsync();
        using var browser = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = server.BaseAddress };
        var forged = await browser.PostAsync("api/gauth-consent", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["email"] = "victim@example.com", ["redirect_uri"] = Return, ["nonce"] = "made-up",
        }));
        Assert.Equal(HttpStatusCode.BadRequest, forged.StatusCode);

        var page = await browser.GetStringAsync("api/gauth-consent?redirect_uri=" + Uri.EscapeDataString(Return));
        var nonce = Regex.Match(page, "name=\"nonce\" value=\"([^\"]+)\"").Groups[1].Value;
        var bad = await browser.PostAsync("api/gauth-consent", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["email"] = "not an email", ["redirect_uri"] = Return, ["nonce"] = nonce,
        }));
        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
        Assert.Equal(0, server.SqlLong("SELECT COUNT(*) FROM auth_codes"));
    }

    [SkippableTheory]
    [InlineData("")]
    [InlineData("{}")]
    [InlineData("""{"authCode":""}""")]
    [InlineData("""{"authCode":42}""")]
    [InlineData("""{"authCode":"never-issued"}""")]
    public async Task GoogleAuthenticate_RefusesBadBodies(string body)
    {
        await using var server = await StartAsync();
        var reply = await server.SendAsync(HttpMethod.Post, "api/google-authenticate", body);
        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        Assert.Null(reply.Json["user"]);
        Assert.Equal(1, server.SqlLong("SELECT COUNT(*) FROM accounts"));   // only the house
    }

    [SkippableFact]
    public async Task SecondDevice_WithoutTheSecret_IsRefused_AndSignOutEverywhereEndsEverySession()
    {
        await using var server = await StartAsync();
        var owner = await server.RegisterAsync();
        await owner.CreateStadiumAsync();
        Assert.Equal(HttpStatusCode.OK, (await owner.PostAsync("api/google-authenticate", new { authCode = await ConsentAsync(server, "owner@example.com") })).Status);

        // Knowing the e-mail is not enough: the page refuses a wrong secret and hands out no code.
        var guessed = await PostConsentAsync(server, "owner@example.com", "not the secret");
        Assert.Equal(HttpStatusCode.Unauthorized, guessed.StatusCode);
        Assert.Null(guessed.Headers.Location);
        Assert.Equal(0, server.SqlLong("SELECT COUNT(*) FROM auth_codes"));
        // A code issued for the e-mail before it was linked cannot take the account either.
        var early = await ConsentAsync(server, "late@example.com", "first secret");
        var claimant = await server.RegisterAsync();
        await claimant.PostAsync("api/google-authenticate", new { authCode = await ConsentAsync(server, "late@example.com", "second secret") });
        Assert.Equal(HttpStatusCode.BadRequest, (await server.SendAsync(HttpMethod.Post, "api/google-authenticate", new { authCode = early })).Status);

        // The right secret signs the owner in elsewhere; the answer names the account and nothing private.
        var device = await server.SendAsync(HttpMethod.Post, "api/google-authenticate", new { authCode = await ConsentAsync(server, "owner@example.com") });
        Assert.Equal(owner.Id, device.Json["user"]!["id"]!.GetValue<string>());
        Assert.Equal(["id", "name", "level", "stadiums"], AccountTests.Keys(device.Json["user"]!));
        var deviceToken = device.Json["id_token"]!.GetValue<string>();

        Assert.Equal(HttpStatusCode.OK, (await owner.PostAsync("api/sign-out-everywhere")).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await owner.GetAsync("api/account")).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.SendAsync(HttpMethod.Get, "api/account", token: deviceToken)).Status);
    }
}

/// <summary>The same tests on PostgreSQL.</summary>
public sealed class SignInTestsPostgres : SignInTests
{
    protected override Store Store => Store.Postgres;
}
