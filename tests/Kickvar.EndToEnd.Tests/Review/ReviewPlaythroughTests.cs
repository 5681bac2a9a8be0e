/*
 * Takes one stadium through the whole approval path: plain HTTP clients act as the players, while
 * a headless client runs the review scenes against the same in-process server. The order matters:
 * the owner must afford and create the slot before a layout can be patched into it, and the id
 * returned by the creation is what the viewer, the owner's list and the other players' seasons are
 * checked against. A season is read by one new account before the verdict and by another after it,
 * so the pair shows that the grading made the difference.
 */
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Kickvar.Engine;
using Kickvar.Engine.UI;

namespace Kickvar.EndToEnd.Tests.Review;

/// <summary>
/// With auto-approval off, a player registers a stadium; a reviewer logs in to the review tool, opens the queue,
/// plays a moment on the stadium, grades it medium (3) through the confirmation; another player's season then
/// holds it, and the queue, now empty, sends the tool back to its start menu.
/// </summary>
public sealed class ReviewPlaythroughTests
{
    /// <summary>
    /// Used on both sides: hashed into the server's settings at start, and typed in plain form into
    /// the tool's login.
    /// </summary>
    private const string Staff = "reviewer", Password = "a-long-local-password";

    /// <summary>
    /// Builds the stored form as scheme, iteration count, salt and hash, joined by dollar signs.
    /// The salt is random, so two calls with one password differ and the salt has to travel in the
    /// string. The count 1000 is written twice, in the derivation and in the text, and both must
    /// change together.
    /// </summary>
    private static string Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(16);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, 1000, HashAlgorithmName.SHA256, 32);
        return $"pbkdf2-sha256$1000${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}";
    }

    private static StringContent Json(string text, string type = "application/json")
    {
        var content = new StringContent(text, Encoding.UTF8);
        // StringContent starts out as text/plain, so the header is replaced; the layout's PATCH
        // passes the merge-patch type here.
        content.Headers.ContentType = new MediaTypeHeaderValue(type);
        return content;
    }

    /// <summary>
    /// Registers a new account on each call and puts its token on every later request of the
    /// returned client, which the caller disposes.
    /// </summary>
    private static async Task<HttpClient> NewPlayerAsync(Uri server)
    {
        var http = new HttpClient { BaseAddress = server };
        var token = JsonNode.Parse(await (await http.PostAsync("api/register", null)).Content.ReadAsStringAsync())!["id_token"]!.GetValue<string>();
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return http;
    }

    [Fact]
    public async Task ARegisteredStadiumGradedMediumInTheReviewToolComesIntoAnotherPlayersSeason()
    {
        // The rig copies these settings into the server's options before starting it, so they have
        // to be complete here.
        await using var rig = await GameRig.StartAsync(new Dictionary<string, string?>
        {
            ["AutoApproveSeconds"] = "-1",
            ["StaffAccounts:0:Username"] = Staff,
            ["StaffAccounts:0:PasswordHash"] = Hash(Password),
        });

        // The player pays the slot from his daily grant and registers his stadium, as the builder sends it.
        using var owner = await NewPlayerAsync(rig.Server.BaseAddress);
        var price = JsonNode.Parse(await owner.GetStringAsync("api/stadiums/creation"))!["gold"]!.GetValue<int>();
        var account = JsonNode.Parse(await owner.GetStringAsync("api/account"))!;
        // With a price of 500 and 300 gold, 200 is granted; with 500 gold or more the difference
        // is zero or negative and the grant is skipped.
        int missing = price - account["gold"]!.GetValue<int>();
        if (missing > 0)
            Assert.True((await owner.PostAsync("api/account/currency", Json($"{{\"ball\":0,\"gold\":{missing}}}"))).IsSuccessStatusCode);
        var created = await owner.PostAsync("api/stadiums", Json("{\"position\":0,\"kind\":0}"));
        Assert.True(created.IsSuccessStatusCode, await created.Content.ReadAsStringAsync());
        var id = JsonNode.Parse(await created.Content.ReadAsStringAsync())!["id"]!.GetValue<string>();
        // The name and the four obstacles are checked again in the viewer, so a change here must
        // be made there too.
        const string layout = """
            {"name":"ورزشگاه بررسی","ground":65280,"position":0,"stand":255,"kind":0,"effect":false,
             "obstacles":[[384,0,17.5,null,16776960],[1,1.5,-3.25,2,255],[2,-4,5,0,16711680],[4,3,8,null,65280]]}
            """;
        var registered = await owner.PatchAsync($"api/stadiums/{id}?modify=False", Json(layout, "application/merge-patch+json"));
        Assert.True(registered.IsSuccessStatusCode, await registered.Content.ReadAsStringAsync());

        // Not approved yet: another player's season does not hold it.
        using (var early = await NewPlayerAsync(rig.Server.BaseAddress))
            Assert.DoesNotContain(id, await early.GetStringAsync("api/season"));

        // The review tool, as the desktop program's --review runs it.
        using var host = new HeadlessHost(frameDelta: 1f / 60f) { SettleBackgroundWork = false };
        var world = host.World;
        // The rig's constructor made its own client's world current, so this one has to take over
        // before any scene object is made.
        world.MakeCurrent();
        world.SetService(Settings.LoadDefault().With("ServerAddress", rig.Server.BaseAddress.ToString()));
        world.SetService(new DifficultyEstimateSettings(0));
        ReviewScenes.Register(world);
        bool RunUntil(Func<bool> condition, float seconds)
        {
            // The limit is real time, not game time, and the short sleep gives server replies time
            // to arrive between frames. The condition is tested first, so one that already holds
            // returns true without a step.
            var until = DateTime.UtcNow.AddSeconds(seconds);
            while (!condition())
            {
                if (DateTime.UtcNow > until) return false;
                world.MakeCurrent();
                host.Step();
                Thread.Sleep(1);
            }
            return true;
        }
        string Scene() => world.Scenes.ActiveScene.name;
        // Single throws when no button or several carry the name, so an ambiguous press fails the
        // test.
        void Press(string canvas, string button) =>
            world.Find(canvas)!.GetComponentsInChildren<Button>().Single(b => b.gameObject.name == button).Press();

        host.Start(CheckNetHandler.LoginScene);
        host.RunSeconds(0.3f);
        var login = world.Find(CheckLogin.CanvasName)!.GetComponent<CheckLogin>()!;
        Assert.True(login.UI_NewUserLogin!.activeSelf);
        login.Username!.text = Staff;
        login.Password!.text = Password;
        Press(CheckLogin.CanvasName, "Login");
        Assert.True(RunUntil(() => Scene() == CheckNetHandler.StartMenuScene, 20f), "the staff login did not reach the start menu");
        host.RunSeconds(0.2f);

        Press(CheckMapStartMenu.CanvasName, "CheckMap");
        Assert.True(RunUntil(() => Scene() == CheckNetHandler.MapScene, 20f), "the queue did not open the stadium");
        host.RunSeconds(1.5f);
        var viewer = world.Find(CheckstadiumMapMenu.CanvasName)!.GetComponent<CheckstadiumMapMenu>()!;
        Assert.Equal(id, viewer.stId!.text);
        Assert.Equal("ورزشگاه بررسی", viewer.stadiumName!.text);
        Assert.Equal(4, viewer.GM!.PlacedCount);
        // The reviewer kicks once; the ball moves up the pitch.
        var ball = viewer.gamePlayBuildScene!;
        float startZ = ball.transform.position.Z;
        // The press has to wait until the ball reports Tap.
        Assert.True(RunUntil(() => ball.Tap, 5f));
        Press(CheckstadiumMapMenu.CanvasName, "TapButton");
        host.RunSeconds(0.6f);
        Assert.True(ball.transform.position.Z > startZ + 0.5f, "the tap did not kick the ball");

        Press(CheckstadiumMapMenu.CanvasName, "Grade2");
        Assert.True(viewer.ConfirmPanel!.activeSelf);
        Assert.Equal(2, viewer.activeNum);
        // Found by its caption, so rewording the button breaks this lookup.
        var send = viewer.ConfirmPanel.GetComponentsInChildren<Button>().First(b => b.GetComponentsInChildren<Text>().Any(t => t.text == "بفرست"));
        send.Press();
        // The queue is empty after the verdict: back to the start menu.
        Assert.True(RunUntil(() => Scene() == CheckNetHandler.StartMenuScene, 20f), "the empty queue did not return to the start menu");

        var mine = JsonNode.Parse(await owner.GetStringAsync("api/stadiums"))!.AsArray().Single(s => s!["id"]!.GetValue<string>() == id)!;
        Assert.True(mine["approve"]!.GetValue<bool>());
        Assert.Equal(1, mine["review"]!.GetValue<int>());

        // A new account, so its season is first requested after the approval.
        using var other = await NewPlayerAsync(rig.Server.BaseAddress);
        var season = JsonNode.Parse(await other.GetStringAsync("api/season"))!;
        Assert.Contains(season["stadiums"]!.AsArray(), s => s!["id"]!.GetValue<string>() == id);
    }
}
