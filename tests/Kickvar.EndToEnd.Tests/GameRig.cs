using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Kickvar.Engine;
using Kickvar.Server;

namespace Kickvar.EndToEnd.Tests;

/// <summary>
/// A fresh device against the real server in-process: one throwaway folder holds the server's data and the
/// client's preferences; the headless client points at the server, sees the network as reachable and knows every
/// scene of the game. A test sets preferences or stand-in scenes on <see cref="World"/>, then starts the loading scene.
/// </summary>
public sealed class GameRig : IAsyncDisposable
{
    private readonly string _folder;
    private readonly bool _ownsServer;

    private GameRig(string folder, GameServer server, bool ownsServer = true)
    {
        _folder = folder;
        _ownsServer = ownsServer;
        Server = server;
        Host = new HeadlessHost(Path.Combine(folder, "client"));
        World.SetService(Settings.LoadDefault().With("ServerAddress", server.BaseAddress.ToString()));
        World.SetService(new Platform { Reachability = new NetworkReachability { Override = true } });
        GameScenes.RegisterAll(World);
    }

    public GameServer Server { get; }
    public HeadlessHost Host { get; }

    /// <summary>
    /// The client's world, made current on the calling thread: an async test may go on after an await on another
    /// thread, where objects made before the next frame would otherwise land in whichever world was current there.
    /// </summary>
    public World World
    {
        get
        {
            Host.World.MakeCurrent();
            return Host.World;
        }
    }

    /// <summary>Starts a server on a free port and a client for it on the calling test's thread.</summary>
    public static async Task<GameRig> StartAsync(IDictionary<string, string?>? serverSettings = null)
    {
        string folder = Path.Combine(Path.GetTempPath(), "kickvar-e2e", Guid.NewGuid().ToString("N"));
        // Auto-approval's estimate answers at once: these tests follow the flow, not the simulation's verdict.
        var options = new GameServerOptions { DataDirectory = Path.Combine(folder, "server"), Estimate = new PlayableEstimate() };
        foreach (var (key, value) in serverSettings ?? new Dictionary<string, string?>()) options.Settings[key] = value;
        var server = await GameServer.StartAsync(options);
        return new GameRig(folder, server);
    }

    /// <summary>A second device against the same server, with a folder of its own (the server stays this rig's).</summary>
    public GameRig SecondDevice() => new(Path.Combine(_folder, "second"), Server, ownsServer: false);

    /// <summary>Opens the loading scene, waits for the new-device question and answers it as a guest.</summary>
    public void SignInAsGuest()
    {
        Host.Start(LoadingMenuHandler.SceneName);
        LoadingMenuHandler? menu() => World.FindIncludingInactive(LoadingMenuHandler.CanvasName)?.GetComponent<LoadingMenuHandler>();
        Assert.True(Host.RunUntil(() => menu()?.UI_NewUserLogin is { activeSelf: true }, 60f), "no sign-in question");
        menu()!.NewuserBtn();
    }

    /// <summary>The account as the server has it, read with the player's token.</summary>
    public async Task<JsonNode> AccountAsync(string token)
    {
        using var http = new HttpClient { BaseAddress = Server.BaseAddress };
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return JsonNode.Parse(await http.GetStringAsync("api/account"))!;
    }

    /// <summary>The player's medal counts as the server has them.</summary>
    public async Task<JsonNode> MedalsAsync(string token)
    {
        using var http = new HttpClient { BaseAddress = Server.BaseAddress };
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return JsonNode.Parse(await http.GetStringAsync("api/medal"))!;
    }

    /// <summary>Test set-up straight in the server's SQLite database (what the API rightly refuses to mint).</summary>
    public void Sql(string sql)
    {
        using var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(_folder, "server", "kickvar.db")};Pooling=False");
        db.Open();
        using var command = db.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public async ValueTask DisposeAsync()
    {
        Host.Dispose();
        if (!_ownsServer) return;
        await Server.DisposeAsync();
        try { Directory.Delete(_folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>An estimate that finds every stadium beatable and not trivial, at once.</summary>
internal sealed class PlayableEstimate : IStadiumEstimate
{
    public bool Immediate => true;
    public Task<EstimateResult?> EstimateAsync(EstimateStadium stadium, CancellationToken ct) => Task.FromResult<EstimateResult?>(new EstimateResult(0.2, 3));
}
