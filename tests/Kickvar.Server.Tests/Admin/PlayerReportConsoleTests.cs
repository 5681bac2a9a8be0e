using System.Net;
using System.Text.RegularExpressions;

namespace Kickvar.Server.Tests.Admin;

/// <summary>A player reported from the game's profile panel reaches the console's report list, and staff can act on it.</summary>
public class PlayerReportConsoleTests : StoreTests
{
    private Task<TestServer> StartConsoleAsync() => StartAsync(ConsoleLogins.Settings(("operator", "console")));

    private static Player Named(TestServer server, Player player, string name)
    {
        server.Sql("UPDATE accounts SET name = $n WHERE id = $id", ("$n", name), ("$id", player.Id));
        return player;
    }

    /// <summary>The report sections of a console page, in page order.</summary>
    private static List<string> Sections(string html) =>
        Regex.Matches(html, "<section class=\"report\".*?</section>", RegexOptions.Singleline).Select(m => m.Value).ToList();

    [SkippableFact]
    public async Task APlayerReportAsTheGameSendsIt_IsListedNewestFirst_WithThePlayerTheReporterAndTheReason()
    {
        await using var server = await StartConsoleAsync();
        var sara = Named(server, await server.RegisterAsync(), "Sara");
        var reza = Named(server, await server.RegisterAsync(), "Reza");
        var nima = Named(server, await server.RegisterAsync(), "Nima");
        // The body exactly as the game's profile panel sends it.
        Assert.Equal(HttpStatusCode.OK, (await reza.PostAsync("api/abuses", $$"""{"userId":"{{sara.Id}}","reason":"profile"}""")).Status);
        server.Sql("UPDATE reports SET at = at - 60000");
        Assert.Equal(HttpStatusCode.OK, (await sara.PostAsync("api/abuses", $$"""{"userId":"{{nima.Id}}","reason":"profile"}""")).Status);

        using var client = new ConsoleClient(server);
        await client.SignInAsync("operator");
        var page = await client.GetAsync("admin/reports");
        Assert.Equal(HttpStatusCode.OK, page.Status);
        var sections = Sections(page.Html);
        Assert.Equal(2, sections.Count);
        // Newest first: Sara's report of Nima, then Reza's report of Sara.
        Assert.Contains("Player <span dir=\"auto\">Nima</span>", sections[0]);
        Assert.Contains("Player <span dir=\"auto\">Sara</span>", sections[1]);
        Assert.Contains("Reported by <span dir=\"auto\">Reza</span>", sections[1]);
        Assert.Contains(sara.Id, sections[1]);
        Assert.Contains("<span dir=\"auto\" class=\"reason\">profile</span>", sections[1]);
        Assert.Contains("Suspend the player", sections[1]);

        // Dismissing it takes it off the open list and leaves the other one.
        var id = server.SqlLong("SELECT id FROM reports WHERE target_id = $t", ("$t", sara.Id));
        Assert.Equal(HttpStatusCode.Redirect, (await client.PostAsync($"admin/reports/{id}/dismiss", ConsoleClient.KeyOf(page.Html))).Status);
        var after = Sections((await client.GetAsync("admin/reports")).Html);
        Assert.Single(after);
        Assert.Contains("Nima", after[0]);
        Assert.Equal(HttpStatusCode.OK, (await sara.GetAsync("api/account")).Status);
    }
}

public sealed class PlayerReportConsoleTestsPostgres : PlayerReportConsoleTests
{
    protected override Store Store => Store.Postgres;
}
