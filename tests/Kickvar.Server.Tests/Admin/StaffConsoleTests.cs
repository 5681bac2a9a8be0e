using System.Net;
using Kickvar.Server.Admin;
using Kickvar.Server.Data;
using Microsoft.Extensions.DependencyInjection;

namespace Kickvar.Server.Tests.Admin;

/// <summary>The staff console without a browser: who may sign in, the form keys, the answer headers, and what its
/// actions change for the game (news, gift codes, reports and suspensions).</summary>
public class StaffConsoleTests : StoreTests
{
    private static readonly (string, string)[] Logins = ConsoleLogins.Settings(("operator", "console"), ("reviewer", ""), ("both", "review,console"));

    private Task<TestServer> StartConsoleAsync(params (string Key, string Value)[] extra) => StartAsync([.. Logins, .. extra]);

    [SkippableTheory]
    [InlineData("operator", HttpStatusCode.Redirect, HttpStatusCode.Forbidden)]   // console only
    [InlineData("reviewer", HttpStatusCode.Forbidden, HttpStatusCode.OK)]          // no roles named: review only
    [InlineData("both", HttpStatusCode.Redirect, HttpStatusCode.OK)]
    public async Task SignIn_TheConsoleRoleIsApartFromReviewing(string name, HttpStatusCode console, HttpStatusCode review)
    {
        await using var server = await StartConsoleAsync();
        using var client = new ConsoleClient(server);
        var signedIn = await client.SignInAsync(name);
        Assert.Equal(console, signedIn.Status);
        var overview = await client.GetAsync("admin/overview");
        Assert.Equal(console == HttpStatusCode.Redirect ? HttpStatusCode.OK : HttpStatusCode.Redirect, overview.Status);
        var reviewLogin = await server.SendAsync(HttpMethod.Post, "review/api/authenticate", new { username = name, password = ConsoleLogins.Password });
        Assert.Equal(review, reviewLogin.Status);
    }

    [SkippableFact]
    public async Task SignIn_SharesTheStaffLockOut_AndAReviewTokenOpensNoConsolePage()
    {
        await using var server = await StartConsoleAsync();
        for (var i = 0; i < 5; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await server.SendAsync(HttpMethod.Post, "review/api/authenticate", new { username = "both", password = "wrong" })).Status);
        using var client = new ConsoleClient(server);
        // Locked from this address after the review tool's failures, though the password is right now.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await client.SignInAsync("both")).Status);
        // Another name from the same address is not locked.
        Assert.Equal(HttpStatusCode.Redirect, (await client.SignInAsync("operator")).Status);

        var review = (await server.SendAsync(HttpMethod.Post, "review/api/authenticate", new { username = "reviewer", password = ConsoleLogins.Password })).Json["id_token"]!.GetValue<string>();
        using var request = new HttpRequestMessage(HttpMethod.Get, "admin/overview");
        request.Headers.Authorization = new("Bearer", review);
        request.Headers.Add("Cookie", $"{ConsoleSessions.Cookie}={review}");
        using var answer = await new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = server.BaseAddress }.SendAsync(request);
        Assert.Equal(HttpStatusCode.Redirect, answer.StatusCode);
        Assert.EndsWith("/admin/login", answer.Headers.Location!.ToString());
    }

    [SkippableTheory]
    [InlineData("https", true)]
    [InlineData(null, false)]
    public async Task TheCookies_AreHttpOnlyAndSameSite_AndSecureOverHttpsThroughATrustedProxy(string? proto, bool secure)
    {
        await using var server = await StartConsoleAsync(("TrustedProxies:0", "127.0.0.1"));
        using var request = new HttpRequestMessage(HttpMethod.Get, "admin/login");
        if (proto is not null) request.Headers.Add("X-Forwarded-Proto", proto);
        using var answer = await server.Http.SendAsync(request);
        var cookie = answer.Headers.GetValues("Set-Cookie").Single(c => c.StartsWith(ConsoleSessions.LoginCookie + "=", StringComparison.Ordinal)).ToLowerInvariant();
        Assert.Contains("httponly", cookie);
        Assert.Contains("samesite=strict", cookie);
        Assert.Equal(secure, cookie.Contains("secure;") || cookie.EndsWith("secure"));
    }

    [SkippableFact]
    public async Task Forms_WithoutTheSessionsKey_ChangeNothing()
    {
        await using var server = await StartConsoleAsync();
        var player = await server.RegisterAsync();
        using var client = new ConsoleClient(server);
        // The sign-in form needs its own key too (a page elsewhere cannot sign a browser in).
        Assert.Equal(HttpStatusCode.BadRequest, (await client.PostAsync("admin/login", "forged", ("username", "operator"), ("password", ConsoleLogins.Password))).Status);
        Assert.Equal(HttpStatusCode.Redirect, (await client.SignInAsync("operator")).Status);
        var key = await client.KeyAsync("admin/news");
        Assert.NotEmpty(key);
        async Task<string> Shown() => (await player.GetAsync("api/news/current")).Json["id"]!.GetValue<string>();
        var before = await Shown();     // the one the settings beside the program name
        foreach (var wrong in new[] { "", "forged", key[..^1] })
            Assert.Equal(HttpStatusCode.BadRequest, (await client.PostAsync("admin/news", wrong, ("title", "t"), ("body", "b"), ("image", ""), ("link", ""))).Status);
        Assert.Equal(before, await Shown());
        Assert.Equal(HttpStatusCode.Redirect, (await client.PostAsync("admin/news", key, ("title", "t"), ("body", "b"), ("image", ""), ("link", ""))).Status);
        var published = await Shown();
        Assert.NotEqual(before, published);

        // Signed out, the old key is worth nothing.
        Assert.Equal(HttpStatusCode.Redirect, (await client.PostAsync("admin/logout", key)).Status);
        Assert.Equal(HttpStatusCode.Redirect, (await client.PostAsync("admin/news/withdraw", key)).Status);
        Assert.Equal(published, await Shown());
    }

    [SkippableTheory]
    [InlineData("admin/login")]
    [InlineData("admin/overview")]
    [InlineData("admin/news")]
    [InlineData("admin/gifts")]
    [InlineData("admin/reports")]
    public async Task Pages_RunNoScript_LoadNothingFromElsewhere_AndAreNeverFramed(string path)
    {
        await using var server = await StartConsoleAsync();
        using var client = new ConsoleClient(server);
        await client.SignInAsync("operator");
        var page = await client.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, page.Status);
        var policy = page.Response.Headers.GetValues("Content-Security-Policy").Single();
        Assert.Contains("default-src 'none'", policy);
        Assert.Contains("frame-ancestors 'none'", policy);
        Assert.DoesNotContain("script-src", policy);
        Assert.Equal("DENY", page.Response.Headers.GetValues("X-Frame-Options").Single());
        Assert.DoesNotContain("<script", page.Html, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("http://", page.Html.Replace("http://www.w3.org", ""));
        // Every form carries the key.
        var forms = System.Text.RegularExpressions.Regex.Matches(page.Html, "<form").Count;
        Assert.Equal(forms, System.Text.RegularExpressions.Regex.Matches(page.Html, "name=\"_form\"").Count);
    }

    [SkippableFact]
    public async Task News_FromTheSettings_IsImportedOnce_AndAWithdrawalStays()
    {
        await using var server = await StartConsoleAsync(("News:Id", "n1"), ("News:Title", "خبر"), ("News:Body", "متن"), ("News:Image", "https://example.org/a.png"));
        var player = await server.RegisterAsync();
        var news = (await player.GetAsync("api/news/current")).Json;
        Assert.Equal(["id", "title", "body", "image"], AccountTests.Keys(news));
        using var client = new ConsoleClient(server);
        await client.SignInAsync("operator");
        Assert.Contains("خبر", (await client.GetAsync("admin/news")).Html);
        Assert.Equal(HttpStatusCode.Redirect, (await client.PostAsync("admin/news/withdraw", await client.KeyAsync("admin/news"))).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await player.GetAsync("api/news/current")).Status);

        // The next start imports nothing again.
        SettingsImport.Run(server.Services.GetRequiredService<Database>(), server.Services.GetRequiredService<ServerSettings>(), 0);
        Assert.Equal(HttpStatusCode.NotFound, (await player.GetAsync("api/news/current")).Status);

        // A new announcement has a new id (the game shows it once more) and bad addresses are refused.
        var key = await client.KeyAsync("admin/news");
        var refused = await client.PostAsync("admin/news", key, ("title", "T"), ("body", "B"), ("image", "javascript:alert(1)"), ("link", ""));
        Assert.Equal(HttpStatusCode.BadRequest, refused.Status);
        Assert.Contains("javascript:alert(1)", System.Net.WebUtility.HtmlDecode(refused.Html));   // what was typed stays in the form
        await client.PostAsync("admin/news", key, ("title", "T <b>"), ("body", "B"), ("image", ""), ("link", "https://example.org/go"));
        var second = (await player.GetAsync("api/news/current")).Json;
        Assert.NotEqual("n1", second["id"]!.GetValue<string>());
        Assert.Equal("T <b>", second["title"]!.GetValue<string>());
        Assert.Equal(["id", "title", "body", "link"], AccountTests.Keys(second));
        Assert.Contains("T &lt;b&gt;", (await client.GetAsync("admin/news")).Html);
    }

    [SkippableFact]
    public async Task GiftCodes_KeepTheirUseLimit_Expiry_AndDisabling()
    {
        await using var server = await StartConsoleAsync();
        using var client = new ConsoleClient(server);
        await client.SignInAsync("operator");
        var key = await client.KeyAsync("admin/gifts");
        (string, string)[] Code(string code, string limit = "", string expires = "") =>
            [("code", code), ("ball", "2"), ("gold", "30"), ("shoe", "0"), ("expires", expires), ("limit", limit)];
        Assert.Equal(HttpStatusCode.Redirect, (await client.PostAsync("admin/gifts", key, Code("ONCE", limit: "1"))).Status);
        Assert.Equal(HttpStatusCode.Redirect, (await client.PostAsync("admin/gifts", key, Code("open"))).Status);
        Assert.Equal(HttpStatusCode.Redirect, (await client.PostAsync("admin/gifts", key, Code("LATE", expires: "2025-03-10T08:59"))).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await client.PostAsync("admin/gifts", key, Code("ONCE"))).Status);        // exists
        Assert.Equal(HttpStatusCode.BadRequest, (await client.PostAsync("admin/gifts", key, Code("a b"))).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await client.PostAsync("admin/gifts", key, [("code", "NONE"), ("ball", "0"), ("gold", "0"), ("shoe", "0")])).Status);

        var first = await server.RegisterAsync();
        var second = await server.RegisterAsync();
        var gift = await first.GetAsync("api/gifts/claim/once");
        Assert.Equal(HttpStatusCode.OK, gift.Status);
        Assert.Equal(30, gift.Json["gold"]!.GetValue<int>());
        Assert.Equal(HttpStatusCode.Gone, (await second.GetAsync("api/gifts/claim/ONCE")).Status);      // used up
        Assert.Equal(HttpStatusCode.Gone, (await second.GetAsync("api/gifts/claim/LATE")).Status);      // the clock stands at 09:00
        var before = (await second.AccountAsync())["gold"]!.GetValue<int>();
        Assert.Equal(before, (await second.AccountAsync())["gold"]!.GetValue<int>());
        Assert.Equal(1, server.SqlLong("SELECT uses FROM gift_codes WHERE code = 'ONCE'"));
        Assert.Equal(0, server.SqlLong("SELECT COUNT(*) FROM gift_claims WHERE account_id = $a", ("$a", second.Id)));
        Assert.Contains("1 of 1", (await client.GetAsync("admin/gifts")).Html);

        Assert.Equal(HttpStatusCode.Redirect, (await client.PostAsync("admin/gifts/OPEN/disable", key)).Status);
        Assert.Equal(HttpStatusCode.Gone, (await second.GetAsync("api/gifts/claim/open")).Status);
    }

    [SkippableFact]
    public async Task Reports_OfPlayers_AndSuspension_RefuseTheTokenWithAClearMessage()
    {
        await using var server = await StartConsoleAsync();
        var reporter = await server.RegisterAsync();
        var reported = await server.RegisterAsync();
        Assert.Equal(HttpStatusCode.OK, (await reporter.PostAsync("api/abuses", new { userId = reported.Id, reason = "نام زشت" })).Status);
        Assert.Equal(HttpStatusCode.OK, (await reporter.PostAsync("api/abuses", new { userId = reported.Id, reason = "again" })).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await reporter.PostAsync("api/abuses", new { userId = reporter.Id })).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await reporter.PostAsync("api/abuses", new { userId = reported.Id, stadiumId = reported.Id })).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await reporter.PostAsync("api/abuses", new { userId = reported.Id, reason = 5 })).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await reporter.PostAsync("api/abuses", new { userId = "0123456789abcdef01234567" })).Status);
        Assert.Equal(1, server.SqlLong("SELECT COUNT(*) FROM reports WHERE state = 0"));

        using var client = new ConsoleClient(server);
        await client.SignInAsync("operator");
        var page = await client.GetAsync("admin/reports");
        Assert.Contains("نام زشت", page.Html);
        var id = server.SqlLong("SELECT id FROM reports");
        Assert.Equal(HttpStatusCode.Redirect, (await client.PostAsync($"admin/reports/{id}/suspend", ConsoleClient.KeyOf(page.Html), ("note", "name"))).Status);

        var refused = await reported.GetAsync("api/account");
        Assert.Equal(HttpStatusCode.Forbidden, refused.Status);
        Assert.Equal("account suspended", refused.Json["error"]!.GetValue<string>());
        Assert.Equal(HttpStatusCode.OK, (await reporter.GetAsync("api/account")).Status);
        Assert.Equal(0, server.SqlLong("SELECT COUNT(*) FROM reports WHERE state = 0"));
        // The competitive socket is refused too.
        using (var socket = new System.Net.WebSockets.ClientWebSocket { Options = { CollectHttpResponseDetails = true } })
        {
            var address = new Uri(server.BaseAddress.ToString().Replace("http://", "ws://") + "websocket/app/websocket?access_token=" + reported.Token);
            await Assert.ThrowsAsync<System.Net.WebSockets.WebSocketException>(() => socket.ConnectAsync(address, CancellationToken.None));
            Assert.Equal(HttpStatusCode.Forbidden, socket.HttpStatusCode);
        }

        Assert.Equal(HttpStatusCode.Redirect, (await client.PostAsync($"admin/players/{reported.Id}/lift", await client.KeyAsync("admin/reports"))).Status);
        Assert.Equal(HttpStatusCode.OK, (await reported.GetAsync("api/account")).Status);
    }

    [SkippableFact]
    public async Task ASuspensionMadeByAnotherServer_TakesHoldHereWithinSeconds()
    {
        await using var server = await StartConsoleAsync(("SessionCacheSeconds", "1"));
        var player = await server.RegisterAsync();
        Assert.Equal(HttpStatusCode.OK, (await player.GetAsync("api/account")).Status);
        server.Sql("INSERT INTO suspensions (account_id, reason, author, at) VALUES ($a, '', 'elsewhere', 0)", ("$a", player.Id));
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while ((await player.GetAsync("api/account")).Status != HttpStatusCode.Forbidden)
        {
            Assert.True(DateTime.UtcNow < deadline, "the suspension never took hold");
            await Task.Delay(100);
        }
        server.Sql("DELETE FROM suspensions WHERE account_id = $a", ("$a", player.Id));
        while ((await player.GetAsync("api/account")).Status != HttpStatusCode.OK)
        {
            Assert.True(DateTime.UtcNow < deadline, "the lifted suspension stayed");
            await Task.Delay(100);
        }
    }

    [SkippableFact]
    public async Task Overview_CountsWhatTheGameDid()
    {
        await using var server = await StartConsoleAsync(("AutoApproveSeconds", "-1"));
        var owner = await server.RegisterAsync();
        var id = await owner.CreateStadiumAsync();
        Assert.Equal(HttpStatusCode.OK, (await owner.RegisterStadiumAsync(id)).Status);
        await owner.GetAsync("api/season");
        using var client = new ConsoleClient(server);
        await client.SignInAsync("operator");
        var html = (await client.GetAsync("admin/overview")).Html;
        Assert.Matches("<div class=\"value\">1</div><div class=\"label\">stadiums waiting for review", html);
        Assert.Matches("<div class=\"value\">1</div><div class=\"label\">players today", html);
        Assert.Contains("<code>PATCH /api/stadiums/{id}</code>", html);    // measured by route, never by the raw path
        Assert.DoesNotContain(id, html);
    }
}

public sealed class StaffConsoleTestsPostgres : StaffConsoleTests
{
    protected override Store Store => Store.Postgres;
}

/// <summary>The console's schema step on a database that already holds reports of the older kind.</summary>
public sealed class ConsoleSchemaStepTests
{
    [Fact]
    public void StadiumReportsMadeBefore_BecomeOpenReports()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kickvar-schema-step", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "kickvar.db");
        try
        {
            var step = Array.FindIndex(Schema.Steps, s => s.Sqlite.Contains("CREATE TABLE reports", StringComparison.Ordinal));
            Assert.True(step > 0);
            using (var old = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file};Pooling=False"))
            {
                old.Open();
                using var command = old.CreateCommand();
                command.CommandText = string.Concat(Schema.Steps.Take(step).Select(s => s.Sqlite + "\n")) + $"""
                    PRAGMA user_version = {step};
                    INSERT INTO accounts (id, tag, name, created) VALUES ('aaaaaaaaaaaaaaaaaaaaaaaa', 1, 'reporter', 0), ('bbbbbbbbbbbbbbbbbbbbbbbb', 2, 'owner', 0);
                    INSERT INTO stadiums (id, owner_id, position, name, bounty, maintain, created) VALUES ('cccccccccccccccccccccccc', 'bbbbbbbbbbbbbbbbbbbbbbbb', 0, 'Arena', 0, 0, 0);
                    INSERT INTO abuses (account_id, stadium_id, at) VALUES ('aaaaaaaaaaaaaaaaaaaaaaaa', 'cccccccccccccccccccccccc', 1234);
                    """;
                command.ExecuteNonQuery();
            }
            using var db = new Database(file);
            db.Migrate();
            var reports = db.Read(s => ReportStore.Latest(s, withHandled: true, 10));
            var report = Assert.Single(reports);
            Assert.Equal(("aaaaaaaaaaaaaaaaaaaaaaaa", ReportStore.StadiumKind, "cccccccccccccccccccccccc", 1234L, ReportStore.Open),
                (report.ReporterId, report.Kind, report.TargetId, report.At, report.State));
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}

/// <summary>The console on several servers of one PostgreSQL database.</summary>
public sealed class StaffConsoleTwoServerTests
{
    private static readonly (string, string)[] Logins = ConsoleLogins.Settings(("operator", "console"));

    [SkippableFact]
    public async Task OnSeveralServers_ASignInAndItsFormsHoldOnEveryServer()
    {
        await using var first = await TestServer.StartAsync(Store.Postgres, Logins);
        await using var second = await TestServer.StartBesideAsync(first, Logins);
        using var client = new ConsoleClient(first);
        Assert.Equal(HttpStatusCode.Redirect, (await client.SignInAsync("operator")).Status);
        var key = await client.KeyAsync("admin/gifts");
        // The same browser (cookies go by host, not port) posts the form to the other server.
        var other = new Uri(second.BaseAddress, "admin/gifts").ToString();
        var created = await client.PostAsync(other, key, ("code", "BOTH"), ("ball", "1"), ("gold", "0"), ("shoe", "0"), ("expires", ""), ("limit", ""));
        Assert.Equal(HttpStatusCode.Redirect, created.Status);
        var player = await second.RegisterAsync();
        Assert.Equal(HttpStatusCode.OK, (await player.GetAsync("api/gifts/claim/BOTH")).Status);
    }
}
