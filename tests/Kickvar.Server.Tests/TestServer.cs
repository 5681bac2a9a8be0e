using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Kickvar.Server.Data;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;

namespace Kickvar.Server.Tests;

/// <summary>A clock the tests move by hand.</summary>
internal sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = start;
    public override DateTimeOffset GetUtcNow() => Now;
    public void Advance(TimeSpan by) => Now += by;
}

/// <summary>An answer: status and the parsed body (null when empty).</summary>
internal sealed record Reply(HttpStatusCode Status, JsonNode? Body, string Text)
{
    public JsonNode Json => Body ?? throw new InvalidOperationException($"empty body ({Status})");
    public override string ToString() => $"{(int)Status} {Text}";
}

/// <summary>The in-process server on a throw-away data folder, with a hand-moved clock.</summary>
internal sealed class TestServer : IAsyncDisposable
{
    private readonly GameServer server;
    private readonly string folder;
    private readonly string? postgresDatabase;

    public ManualClock Clock { get; }
    public HttpClient Http { get; }

    private TestServer(GameServer server, string folder, ManualClock clock, Store store, string? postgresDatabase)
    {
        this.server = server;
        this.folder = folder;
        this.postgresDatabase = postgresDatabase;
        Store = store;
        Clock = clock;
        Http = new HttpClient { BaseAddress = server.BaseAddress };
    }

    public static Task<TestServer> StartAsync(params (string Key, string Value)[] settings) => StartAsync(Store.Sqlite, settings);

    /// <summary>A server on the given database: SQLite in its data folder, or a fresh database of the
    /// test run's PostgreSQL cluster (the test skips when that cannot run here).</summary>
    public static async Task<TestServer> StartAsync(Store store, params (string Key, string Value)[] settings)
    {
        string? database = null;
        string? setting = null;
        if (store == Store.Postgres)
        {
            Skip.If(PostgresCluster.Unavailable is not null, PostgresCluster.Unavailable);
            setting = PostgresCluster.CreateDatabase(out var name);
            database = name;
        }
        return await StartOnAsync(store, setting, database, settings);
    }

    /// <summary>A server whose auto-approval gets this difficulty estimate (null: none at all).</summary>
    public static async Task<TestServer> StartWithEstimateAsync(Store store, IStadiumEstimate? estimate, params (string Key, string Value)[] settings)
    {
        string? setting = null, database = null;
        if (store == Store.Postgres)
        {
            Skip.If(PostgresCluster.Unavailable is not null, PostgresCluster.Unavailable);
            setting = PostgresCluster.CreateDatabase(out var name);
            database = name;
        }
        return await StartOnAsync(store, setting, database, settings, estimate: estimate ?? FixedEstimate.None);
    }

    /// <summary>Another server on the same database as <paramref name="first"/> (a second instance).</summary>
    public static Task<TestServer> StartBesideAsync(TestServer first, params (string Key, string Value)[] settings)
        => StartOnAsync(first.Store, first.DatabaseSetting, null, settings, first.Clock);

    private static async Task<TestServer> StartOnAsync(Store store, string? databaseSetting, string? ownedDatabase,
        (string Key, string Value)[] settings, ManualClock? clock = null, IStadiumEstimate? estimate = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "kickvar-server-tests", Guid.NewGuid().ToString("N"));
        clock ??= new ManualClock(new DateTimeOffset(2025, 3, 10, 9, 0, 0, TimeSpan.Zero));
        var options = new GameServerOptions { DataDirectory = folder, Clock = clock, Estimate = estimate ?? FixedEstimate.Playable };
        if (databaseSetting is not null) options.Settings["Database"] = databaseSetting;
        // Many test servers share the run's cluster at once: a few writer connections each still commit
        // side by side, with fewer backends on a busy machine.
        options.Settings["PostgresWriters"] = "4";
        foreach (var (key, value) in settings) options.Settings[key] = value;
        try
        {
            return new TestServer(await GameServer.StartAsync(options), folder, clock, store, ownedDatabase) { DatabaseSetting = databaseSetting };
        }
        catch
        {
            if (ownedDatabase is not null) PostgresCluster.DropDatabase(ownedDatabase);
            throw;
        }
    }

    public Store Store { get; }

    /// <summary>The PostgreSQL database's name (null on SQLite).</summary>
    public string? DatabaseName => DatabaseSetting is { } setting ? new Uri(setting).AbsolutePath.Trim('/') : null;

    /// <summary>The server's Database setting (null for its own SQLite file).</summary>
    public string? DatabaseSetting { get; private init; }

    private Database Db => server.Services.GetRequiredService<Database>();

    public Uri BaseAddress => server.BaseAddress;
    public IServiceProvider Services => server.Services;
    public Uri ReviewBaseAddress => server.ReviewBaseAddress;

    /// <param name="forwardedFor">An X-Forwarded-For header, as a proxy in front of the server adds it.</param>
    public async Task<Reply> SendAsync(HttpMethod method, string path, object? body = null, string? token = null, string contentType = "application/json",
        string? forwardedFor = null)
    {
        using var request = new HttpRequestMessage(method, path);
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (forwardedFor is not null) request.Headers.Add("X-Forwarded-For", forwardedFor);
        if (body is not null)
        {
            var text = body as string ?? System.Text.Json.JsonSerializer.Serialize(body);
            request.Content = new StringContent(text, Encoding.UTF8);
            request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        }
        else if (method != HttpMethod.Get)
        {
            request.Content = new StringContent("", Encoding.UTF8, "text/plain");
        }
        using var response = await Http.SendAsync(request);
        var raw = await response.Content.ReadAsStringAsync();
        return new Reply(response.StatusCode, raw.Length == 0 ? null : JsonNode.Parse(raw), raw);
    }

    public async Task<Player> RegisterAsync()
    {
        var reply = await SendAsync(HttpMethod.Post, "api/register");
        Assert.Equal(HttpStatusCode.Created, reply.Status);
        var token = reply.Json["id_token"]!.GetValue<string>();
        var player = new Player(this, token, "");
        var account = await player.GetAsync("api/account");
        return player with { Id = account.Json["id"]!.GetValue<string>() };
    }

    /// <summary>Test set-up straight in the database (balances, levels): the API rightly refuses to mint them.</summary>
    public void Sql(string sql, params (string, object)[] args)
    {
        var values = args.Select(a => (a.Item1, (object?)a.Item2)).ToArray();
        Db.WriteAsync(s => s.Exec(sql, values)).GetAwaiter().GetResult();
    }

    public long SqlLong(string sql, params (string, object)[] args)
    {
        var values = args.Select(a => (a.Item1, (object?)a.Item2)).ToArray();
        return Db.Read(s => s.Long(sql, values));
    }

    public void SetWallet(Player player, int ball, int gold, int shoe = 0)
        => Sql("UPDATE accounts SET ball = $b, gold = $g, shoe = $s WHERE id = $id", ("$b", ball), ("$g", gold), ("$s", shoe), ("$id", player.Id));

    private bool stopped;

    /// <summary>Stops the server as an operator would; its database stays until it is disposed.</summary>
    public async Task StopAsync()
    {
        if (stopped) return;
        stopped = true;
        await server.DisposeAsync();
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await StopAsync();
        SqliteConnection.ClearAllPools();
        if (postgresDatabase is not null) PostgresCluster.DropDatabase(postgresDatabase);
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}

/// <summary>A registered player and its token.</summary>
internal sealed record Player(TestServer Server, string Token, string Id)
{
    public Task<Reply> GetAsync(string path) => Server.SendAsync(HttpMethod.Get, path, token: Token);
    public Task<Reply> PostAsync(string path, object? body = null) => Server.SendAsync(HttpMethod.Post, path, body, Token);
    public Task<Reply> PatchAsync(string path, object body) => Server.SendAsync(HttpMethod.Patch, path, body, Token, "application/merge-patch+json");
    public Task<Reply> DeleteAsync(string path, object body) => Server.SendAsync(HttpMethod.Delete, path, body, Token);

    public async Task<JsonNode> AccountAsync() => (await GetAsync("api/account")).Json;

    /// <summary>Reports the victory over the next stadium of the running season (a goal scored).</summary>
    public async Task<Reply> WinNextSeasonStadiumAsync()
    {
        var season = (await GetAsync("api/season")).Json;
        var ids = season["stadiums"]!.AsArray().Select(x => x!["id"]!.GetValue<string>()).ToList();
        var index = season["index"] is { } at ? ids.IndexOf(at.GetValue<string>()) + 1 : 0;
        return await PostAsync($"api/season/victory?stadiumId={ids[index]}");
    }

    /// <summary>Creates a stadium in the slot (after funding it) and returns its id.</summary>
    public async Task<string> CreateStadiumAsync(int position = 0, int kind = 1)
    {
        Server.Sql("UPDATE accounts SET gold = gold + 100000 WHERE id = $id", ("$id", Id));
        var reply = await PostAsync("api/stadiums", new { position, kind });
        Assert.Equal(HttpStatusCode.Created, reply.Status);
        return reply.Json["id"]!.GetValue<string>();
    }

    /// <summary>Registers the stadium with a valid layout (modify=False).</summary>
    public async Task<Reply> RegisterStadiumAsync(string id, int position = 0, string name = "Azadi Arena", object?[][]? obstacles = null)
        => await PatchAsync($"api/stadiums/{id}?modify=False", Layout(name, position, obstacles));

    public static object Layout(string name, int position, object?[][]? obstacles = null) => new
    {
        name,
        ground = 65280,
        obstacles = obstacles ?? DefaultRows,
        position,
        stand = 255,
        kind = 1,
        effect = false,
    };

    // The goalkeeper and three free kinds of the catalogue.
    public static readonly object?[][] DefaultRows =
    [
        [384, 0.0, 17.5, null, 16776960],
        [Catalogue.Free[0], 1.5, -3.25, 2, 255],
        [Catalogue.Free[1], -4.0, 5.0, 0, 16711680],
        [Catalogue.Free[2], 3.0, 8.0, null, 65280],
    ];
}

/// <summary>A difficulty estimate with a fixed answer, for auto-approval in tests.</summary>
public sealed class FixedEstimate(double? share, int grade = 3) : IStadiumEstimate
{
    /// <summary>Beatable and not trivial: what most tests' stadiums are taken for.</summary>
    public static readonly FixedEstimate Playable = new(0.2);
    /// <summary>No estimate at all (a standalone server without an estimate command).</summary>
    public static readonly FixedEstimate None = new(null);

    public int Asked;

    public bool Immediate => true;

    public Task<EstimateResult?> EstimateAsync(EstimateStadium stadium, CancellationToken ct)
    {
        Interlocked.Increment(ref Asked);
        return Task.FromResult(share is { } s ? new EstimateResult(s, grade) : null);
    }
}
