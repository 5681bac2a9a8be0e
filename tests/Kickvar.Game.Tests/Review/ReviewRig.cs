using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Kickvar.Engine;
using Kickvar.Server;

namespace Kickvar.Game.Tests.Review;

/// <summary>
/// The review tool on the headless host against the real server in-process, with one staff login ("alice") whose
/// hash is cheap to check and auto-approval off; players are made and their stadiums registered over plain HTTP.
/// </summary>
public sealed class ReviewRig : IAsyncDisposable
{
    public const string Staff = "alice", Password = "a-long-test-password";
    public const int EstimateAttempts = 6;

    private readonly string _folder;

    private ReviewRig(string folder, GameServer server)
    {
        _folder = folder;
        Server = server;
        Host = new HeadlessHost(frameDelta: 1f / 60f) { SettleBackgroundWork = false };
        World.SetService(Settings.LoadDefault().With("ServerAddress", server.BaseAddress.ToString()));
        // A short estimate: the viewer's own is a few hundred attempts of physics.
        World.SetService(new DifficultyEstimateSettings(EstimateAttempts));
        ReviewScenes.Register(World);
    }

    public GameServer Server { get; }
    public HeadlessHost Host { get; }

    public World World
    {
        get
        {
            Host.World.MakeCurrent();
            return Host.World;
        }
    }

    public string Scene => World.Scenes.ActiveScene.name;
    public GameObject? Manager => World.FindIncludingInactive(Gamemanager.ObjectName);
    public CheckNetHandler Net => Manager!.GetComponent<CheckNetHandler>()!;
    public T Canvas<T>(string name) where T : Behaviour => World.FindIncludingInactive(name)!.GetComponent<T>()!;

    /// <summary>A staff hash as the server's operator tool writes it, with few iterations.</summary>
    public static string Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(16);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, 1000, HashAlgorithmName.SHA256, 32);
        return $"pbkdf2-sha256$1000${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}";
    }

    public static async Task<ReviewRig> StartAsync()
    {
        string folder = Path.Combine(Path.GetTempPath(), "kickvar-review", Guid.NewGuid().ToString("N"));
        var options = new GameServerOptions { DataDirectory = Path.Combine(folder, "server") };
        options.Settings["StaffAccounts:0:Username"] = Staff;
        options.Settings["StaffAccounts:0:PasswordHash"] = Hash(Password);
        options.Settings["AutoApproveSeconds"] = "-1";
        return new ReviewRig(folder, await GameServer.StartAsync(options));
    }

    public bool RunUntil(Func<bool> condition, float seconds = 10f)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds * 3);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            Host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Opens the login scene, types the login and waits for the start menu (or for the error).</summary>
    public void LogIn(string password = Password)
    {
        if (Scene != CheckNetHandler.LoginScene) Host.Start(CheckNetHandler.LoginScene);
        Host.RunSeconds(0.2f);
        var login = Canvas<CheckLogin>(CheckLogin.CanvasName);
        login.Username!.text = Staff;
        login.Password!.text = password;
        login.LoginBtn();
    }

    public void LogInToStartMenu()
    {
        LogIn();
        Assert.True(RunUntil(() => Scene == CheckNetHandler.StartMenuScene), "the staff login did not reach the start menu");
        Host.RunSeconds(0.2f);
    }

    /// <summary>A player's HTTP client with its token.</summary>
    public async Task<HttpClient> PlayerAsync()
    {
        var http = new HttpClient { BaseAddress = Server.BaseAddress };
        var token = JsonNode.Parse(await (await http.PostAsync("api/register", null)).Content.ReadAsStringAsync())!["id_token"]!.GetValue<string>();
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return http;
    }

    /// <summary>A new player registers a stadium in his first slot; answers the player and the stadium's id.</summary>
    public async Task<(HttpClient Owner, string Id)> WaitingStadiumAsync(string name)
    {
        var http = await PlayerAsync();
        // Test set-up straight in the database: the API rightly mints no gold for the slot's price.
        using (var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(_folder, "server", "kickvar.db")};Pooling=False"))
        {
            db.Open();
            using var command = db.CreateCommand();
            command.CommandText = "UPDATE accounts SET gold = gold + 100000";
            command.ExecuteNonQuery();
        }
        var created = await http.PostAsync("api/stadiums", Json(new JsonObject { ["position"] = 0, ["kind"] = 0 }, "application/json"));
        var text = await created.Content.ReadAsStringAsync();
        Assert.True(created.IsSuccessStatusCode, "stadium not created: " + text);
        var id = JsonNode.Parse(text)!["id"]!.GetValue<string>();
        var layout = new JsonObject
        {
            ["name"] = name, ["ground"] = 65280, ["position"] = 0, ["stand"] = 255, ["kind"] = 0, ["effect"] = false,
            ["obstacles"] = JsonNode.Parse("[[384,0,17.5,null,16776960],[1,1.5,-3.25,2,255],[2,-4,5,0,16711680],[4,3,8,null,65280]]"),
        };
        var registered = await http.PatchAsync($"api/stadiums/{id}?modify=False", Json(layout, "application/merge-patch+json"));
        Assert.True(registered.IsSuccessStatusCode, "stadium not registered: " + await registered.Content.ReadAsStringAsync());
        await Task.Delay(5);
        return (http, id);
    }

    /// <summary>The stadium as its owner's own list shows it.</summary>
    public static async Task<JsonNode> OwnStadiumAsync(HttpClient owner, string id)
    {
        var list = JsonNode.Parse(await owner.GetStringAsync("api/stadiums"))!;
        var all = list as JsonArray ?? list["stadiums"]!.AsArray();
        return all.Single(s => s!["id"]!.GetValue<string>() == id)!;
    }

    private static StringContent Json(JsonNode body, string type)
    {
        var content = new StringContent(body.ToJsonString(), Encoding.UTF8);
        content.Headers.ContentType = new MediaTypeHeaderValue(type);
        return content;
    }

    public async ValueTask DisposeAsync()
    {
        Host.Dispose();
        await Server.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
