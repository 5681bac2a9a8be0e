using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;
using Kickvar.Server.Data;
using Npgsql;

namespace Kickvar.Server.Competitive;

/// <summary>The competitive mode over several servers on one PostgreSQL database. One server leads:
/// it holds a session advisory lock on a connection of its own (a dead process loses it with the
/// connection) and runs the hub with every room and match. The others relay: their STOMP sessions
/// keep speaking to their players and keep their own subscriptions, but connect, disconnect and
/// every request go to the leader as notifications, and the leader's deliveries come back the same
/// way to the server that holds the session. With SQLite nothing here runs.</summary>
/// <remarks>
/// Each server listens on a channel of its own and on one channel for all. What one server sends
/// goes out in order on one connection, so a session's messages arrive in the order they were sent;
/// a message too large for a notification waits in a table and the notification carries its row.
/// The leader watches which servers still listen (their listening connection is named after them):
/// the sessions of a server that is gone are disconnected, and the room rules for lost connections
/// apply. When the leader is gone another server takes the lock within a check or two, refunds the
/// entry gold of the matches it cannot go on with, and calls every server to announce its sessions
/// again; their players find their room through "status".
/// </remarks>
internal sealed class CompetitiveCluster : ICompetitiveRouter, IHostedService
{
    private const long LeadLock = 0x4B69636B_0003;
    private const string Everyone = "kickvar_competitive";
    private const string ListenerPrefix = "kickvar-competitive-";
    // NOTIFY payloads must stay under 8000 bytes.
    private const int InlineBytes = 7000;

    private readonly CompetitiveHub hub;
    private readonly CompetitiveStore store;
    private readonly CompetitiveSettings settings;
    private readonly TimeProvider clock;
    private readonly ILogger<CompetitiveCluster> log;
    private readonly string? connectionString;
    // (Not single-reader: that kind cannot say how much it still holds.)
    private readonly Channel<(string Channel, string Payload)> outbox = Channel.CreateUnbounded<(string, string)>();
    private readonly Channel<string> inbox = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource stop = new();
    private readonly TaskCompletionSource listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private readonly object sync = new();
    // This server's STOMP sessions by id, and (while leading) the other servers' by server and id.
    private readonly Dictionary<string, StompSession> locals = [];
    private readonly Dictionary<(string Server, string Session), RemoteSession> remotes = [];
    private bool leading;
    private string? leader;
    private long sequence;
    private Task[] loops = [];

    public CompetitiveCluster(CompetitiveHub hub, CompetitiveStore store, CompetitiveSettings settings, ServerSettings server,
        Database db, TimeProvider clock, ILogger<CompetitiveCluster> log)
    {
        this.hub = hub;
        this.store = store;
        this.settings = settings;
        this.clock = clock;
        this.log = log;
        if (db.Provider is PostgresProvider)
            connectionString = PostgresProvider.ConnectionString(server.Database);
    }

    /// <summary>This server's name among the others.</summary>
    public string ServerId { get; } = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6));

    /// <summary>True on a shared database (PostgreSQL).</summary>
    public bool Enabled => connectionString is not null;

    public bool Leading
    {
        get { lock (sync) return leading; }
    }

    /// <summary>The server that leads, as far as this one knows (null for a moment after one was lost).</summary>
    public string? Leader
    {
        get { lock (sync) return leader; }
    }

    private static string ChannelOf(string server) => "kickvar_competitive_" + server;

    // ---- the sessions of this server ----

    public void Connect(IPlayerSession session)
    {
        var local = (StompSession)session;
        lock (sync)
        {
            locals[local.Id] = local;
            if (leading) hub.Connect(local);
            else if (leader is not null) Post(leader, Announce(local));
        }
    }

    public void Disconnect(IPlayerSession session)
    {
        var local = (StompSession)session;
        lock (sync)
        {
            if (!locals.Remove(local.Id)) return;
            if (leading) hub.Disconnect(local);
            else if (leader is not null) Post(leader, Envelope('D', local.Id));
        }
    }

    public Task HandleAsync(IPlayerSession session, string destination, byte[] raw)
    {
        var local = (StompSession)session;
        lock (sync)
        {
            if (!leading)
            {
                if (leader is not null) Post(leader, Envelope('S', local.Id, Clean(destination), Text(raw)));
                // Nobody leads for a moment (a server was lost): the player hears of a fault, as for any failed request.
                else local.Deliver(Destinations.Errors(local.UserId), JsonSerializer.SerializeToUtf8Bytes(new { entity = "server", type = "error" }));
                return Task.CompletedTask;
            }
        }
        return hub.HandleAsync(session, destination, raw);
    }

    private string Announce(StompSession session) => Envelope('C', session.Id, JsonSerializer.Serialize(session.Profile));

    // A header may carry any character after unescaping; a line break would end the field early.
    private static string Clean(string destination)
        => destination.Any(char.IsControl) ? new string(destination.Select(c => char.IsControl(c) ? ' ' : c).ToArray()) : destination;

    // A body that is not text (or holds a NUL, which a notification cannot carry) is sent as a body
    // that fails to parse the same way.
    private static string Text(byte[] raw)
    {
        if (raw.Length == 0) return "";
        if (Array.IndexOf(raw, (byte)0) >= 0) return "\u0001";
        try { return new UTF8Encoding(false, true).GetString(raw); }
        catch (DecoderFallbackException) { return "\u0001"; }
    }

    // ---- messages ----

    /// <summary>kind, sequence, sender, session, then the fields of the kind, one per line (the last may hold
    /// anything). To the leader: C a session connected (its profile), D it disconnected, S it sent (destination,
    /// body). To the server of a session: M deliver (destination, body), E evict (message), R announce your
    /// sessions again. To all: L the sender leads.</summary>
    private string Envelope(char kind, string session, params string[] fields)
    {
        var text = new StringBuilder().Append(kind).Append('\n')
            .Append(Interlocked.Increment(ref sequence)).Append('\n').Append(ServerId).Append('\n').Append(session);
        foreach (var f in fields) text.Append('\n').Append(f);
        return text.ToString();
    }

    private void Post(string server, string payload) => outbox.Writer.TryWrite((ChannelOf(server), payload));

    /// <summary>A session of another server, as the leader's hub sees it: what the hub sends it goes to
    /// that server, which hands it to the session's subscriptions.</summary>
    private sealed class RemoteSession(CompetitiveCluster cluster, string server, string id, PlayerProfile profile) : IPlayerSession
    {
        public string Server { get; } = server;
        public string Id { get; } = id;
        public string UserId => Profile.Id;
        public PlayerProfile Profile { get; } = profile;

        /// <summary>The session's requests run one after another, in the order they came.</summary>
        public Task Tail { get; set; } = Task.CompletedTask;

        public void Deliver(string destination, byte[] json)
            => cluster.Post(Server, cluster.Envelope('M', Id, destination, Encoding.UTF8.GetString(json)));

        public void Evict(string message) => cluster.Post(Server, cluster.Envelope('E', Id, message));
    }

    private static void Chain(RemoteSession remote, Func<Task> work)
        => remote.Tail = remote.Tail.ContinueWith(_ => work(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();

    private void Handle(string payload)
    {
        var parts = payload.Split('\n', 5);
        if (parts.Length < 3 || parts[0].Length != 1) return;
        var (kind, from) = (parts[0][0], parts[2]);
        var session = parts.Length > 3 ? parts[3] : "";
        var rest = parts.Length > 4 ? parts[4] : "";
        lock (sync)
        {
            switch (kind)
            {
                case 'L':
                    if (from == ServerId) return;
                    if (leading) StepDown();
                    leader = from;
                    foreach (var local in locals.Values) Post(from, Announce(local));
                    return;
                case 'M':
                {
                    if (!locals.TryGetValue(session, out var local)) return;
                    var split = rest.IndexOf('\n');
                    if (split > 0) local.Deliver(rest[..split], Encoding.UTF8.GetBytes(rest[(split + 1)..]));
                    return;
                }
                case 'E':
                    if (locals.TryGetValue(session, out var evicted)) evicted.Evict(rest);
                    return;
                case 'R':
                    // The leader does not know this server's sessions (it thought the server gone): they are announced again.
                    if (leading || from == ServerId) return;
                    leader = from;
                    foreach (var local in locals.Values) Post(from, Announce(local));
                    return;
            }
            if (!leading) return;
            var key = (from, session);
            switch (kind)
            {
                case 'C':
                {
                    if (remotes.ContainsKey(key) || JsonSerializer.Deserialize<PlayerProfile>(rest) is not { } profile) return;
                    var remote = remotes[key] = new RemoteSession(this, from, session, profile);
                    Chain(remote, () => { hub.Connect(remote); return Task.CompletedTask; });
                    return;
                }
                case 'D':
                    if (remotes.Remove(key, out var gone)) Chain(gone, () => { hub.Disconnect(gone); return Task.CompletedTask; });
                    return;
                case 'S':
                {
                    if (!remotes.TryGetValue(key, out var remote))
                    {
                        Post(from, Envelope('R', ""));
                        return;
                    }
                    var split = rest.IndexOf('\n');
                    if (split < 0) return;
                    var (destination, body) = (rest[..split], Encoding.UTF8.GetBytes(rest[(split + 1)..]));
                    Chain(remote, () => hub.HandleAsync(remote, destination, body));
                    return;
                }
            }
        }
    }

    // ---- leading ----

    /// <summary>This server took the lock: it goes on from the last leader's snapshot, refunds the
    /// matches it cannot go on with, connects this server's sessions and calls every other server to
    /// announce its own.</summary>
    private async Task TakeLeadAsync(NpgsqlConnection connection)
    {
        HubSnapshot? snapshot = null;
        var stadiums = new Dictionary<string, List<MatchStadium>>();
        try
        {
            await using var read = new NpgsqlCommand("SELECT name, value FROM competitive_state WHERE name = 'state' OR name LIKE 'stadiums:%'", connection);
            await using var rows = await read.ExecuteReaderAsync(stop.Token);
            string? state = null;
            while (await rows.ReadAsync(stop.Token))
            {
                var name = rows.GetString(0);
                if (name == "state") state = rows.GetString(1);
                else if (CompetitiveHub.ReadStadiums(rows.GetString(1)) is { } list) stadiums[name["stadiums:".Length..]] = list;
            }
            snapshot = CompetitiveHub.ReadSnapshot(state);
        }
        catch (JsonException e) { log.LogError(e, "the competitive state in the database is unreadable; its matches are refunded"); }
        // A match goes on only with its stadiums.
        if (snapshot is not null)
            snapshot = snapshot with
            {
                Matches = snapshot.Matches.Where(m => stadiums.ContainsKey(m.Id)).Select(m => m with { Stadiums = stadiums[m.Id] }).ToList(),
            };
        keptStadiums = [.. stadiums.Keys];
        var refunded = await store.RefundLostMatchesAsync(snapshot is null ? new Dictionary<string, Dictionary<string, long>>() : hub.PaidIn(snapshot));
        if (refunded > 0) log.LogWarning("{Count} competitive matches lost with their server were refunded", refunded);
        lock (sync)
        {
            hub.Reset();
            if (snapshot is not null) hub.Restore(snapshot);
            remotes.Clear();
            leading = true;
            leader = ServerId;
            written = null;
            foreach (var local in locals.Values) hub.Connect(local);
        }
        await using var command = new NpgsqlCommand("""
            INSERT INTO competitive_state (name, value, updated) VALUES ('leader', @id, @now)
            ON CONFLICT (name) DO UPDATE SET value = excluded.value, updated = excluded.updated;
            SELECT pg_notify(@everyone, @word);
            """, connection);
        command.Parameters.AddWithValue("id", ServerId);
        command.Parameters.AddWithValue("now", clock.GetUtcNow().ToUnixTimeMilliseconds());
        command.Parameters.AddWithValue("everyone", Everyone);
        command.Parameters.AddWithValue("word", Envelope('L', ""));
        await command.ExecuteNonQueryAsync(stop.Token);
        log.LogInformation("this server leads the competitive mode");
    }

    private byte[]? written;
    // Matches whose stadiums are in the database.
    private HashSet<string> keptStadiums = [];

    /// <summary>The leader keeps its state in the database whenever it changed since the last check: the
    /// stadiums of a new match first (once per match), then the state, then the stadiums of matches it no
    /// longer holds go.</summary>
    private async Task KeepStateAsync(NpgsqlConnection connection, CancellationToken ct)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var state = hub.Snapshot(out var live);
        if (written is not null && state.AsSpan().SequenceEqual(written)) return;
        foreach (var id in live.Where(id => !keptStadiums.Contains(id)))
        {
            // A match that ended meanwhile is not named by the next state either.
            if (hub.StadiumsOf(id) is not { } wire) continue;
            await using var add = new NpgsqlCommand(
                "INSERT INTO competitive_state (name, value, updated) VALUES (@name, @wire, @now) ON CONFLICT (name) DO NOTHING", connection);
            add.Parameters.AddWithValue("name", "stadiums:" + id);
            add.Parameters.AddWithValue("wire", wire);
            add.Parameters.AddWithValue("now", now);
            await add.ExecuteNonQueryAsync(ct);
            keptStadiums.Add(id);
        }
        await using (var command = new NpgsqlCommand("""
            INSERT INTO competitive_state (name, value, updated) VALUES ('state', @state, @now)
            ON CONFLICT (name) DO UPDATE SET value = excluded.value, updated = excluded.updated
            """, connection))
        {
            command.Parameters.AddWithValue("state", Encoding.UTF8.GetString(state));
            command.Parameters.AddWithValue("now", now);
            await command.ExecuteNonQueryAsync(ct);
        }
        written = state;
        var over = keptStadiums.Where(id => !live.Contains(id)).ToList();
        if (over.Count == 0) return;
        await using var drop = new NpgsqlCommand("DELETE FROM competitive_state WHERE name = ANY(@names)", connection);
        drop.Parameters.AddWithValue("names", over.Select(id => "stadiums:" + id).ToArray());
        await drop.ExecuteNonQueryAsync(ct);
        keptStadiums.ExceptWith(over);
    }

    /// <summary>The lock is lost (its connection broke): another server leads from now on.</summary>
    private void StepDown()
    {
        leading = false;
        leader = null;
        remotes.Clear();
        hub.Reset();
    }

    /// <summary>The sessions of servers that no longer listen are disconnected.</summary>
    private async Task DropLostServersAsync(NpgsqlConnection connection)
    {
        var live = new HashSet<string>();
        await using (var command = new NpgsqlCommand(
            "SELECT application_name FROM pg_stat_activity WHERE datname = current_database() AND application_name LIKE @prefix", connection))
        {
            command.Parameters.AddWithValue("prefix", ListenerPrefix + "%");
            await using var reader = await command.ExecuteReaderAsync(stop.Token);
            while (await reader.ReadAsync(stop.Token)) live.Add(reader.GetString(0)[ListenerPrefix.Length..]);
        }
        lock (sync)
        {
            if (!leading) return;
            var lost = remotes.Where(r => !live.Contains(r.Key.Server)).ToList();
            foreach (var (key, remote) in lost)
            {
                remotes.Remove(key);
                Chain(remote, () => { hub.Disconnect(remote); return Task.CompletedTask; });
            }
            // A server that was only away for a moment (its listening connection broke) hears of it and
            // announces its sessions again; one that is gone hears nothing.
            foreach (var server in lost.Select(r => r.Key.Server).Distinct()) Post(server, Envelope('R', ""));
        }
    }

    private NpgsqlConnection NewConnection(string name, int keepAlive = 0)
        => new(new NpgsqlConnectionStringBuilder(connectionString) { ApplicationName = name, KeepAlive = keepAlive }.ToString());

    private async Task LeaseLoopAsync()
    {
        await listening.Task.WaitAsync(stop.Token);
        NpgsqlConnection? connection = null;
        var every = TimeSpan.FromMilliseconds(settings.ClusterCheckMilliseconds);
        var checks = 0;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                if (connection is null)
                {
                    connection = NewConnection("kickvar-lease-" + ServerId);
                    await connection.OpenAsync(stop.Token);
                }
                if (!Leading)
                {
                    await using var command = new NpgsqlCommand($"SELECT pg_try_advisory_lock({LeadLock})", connection);
                    if ((bool)(await command.ExecuteScalarAsync(stop.Token))!) await TakeLeadAsync(connection);
                }
                else
                {
                    await DropLostServersAsync(connection);
                    await KeepStateAsync(connection, stop.Token);
                    // Now and then, messages nobody took (their server was lost) are removed.
                    if (++checks % 60 == 0)
                    {
                        await using var sweep = new NpgsqlCommand("DELETE FROM competitive_spill WHERE created < @before", connection);
                        sweep.Parameters.AddWithValue("before", clock.GetUtcNow().ToUnixTimeMilliseconds() - 600_000);
                        await sweep.ExecuteNonQueryAsync(stop.Token);
                    }
                }
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                break;
            }
            catch (Exception e)
            {
                log.LogWarning(e, "the competitive lease check failed");
                if (connection is not null) await connection.DisposeAsync();
                connection = null;
                lock (sync) if (leading) StepDown();
            }
            try { await Task.Delay(every, stop.Token); }
            catch (OperationCanceledException) { break; }
        }
        // The last state goes to the database, then closing the connection gives up the lock: another server takes over.
        if (connection is not null)
        {
            if (Leading)
            {
                using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(3));
                try { await KeepStateAsync(connection, patience.Token); }
                catch (Exception e) { log.LogWarning(e, "the competitive state could not be kept at the stop"); }
            }
            await connection.DisposeAsync();
        }
    }

    // ---- the wire ----

    private async Task ListenLoopAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await using var connection = NewConnection(ListenerPrefix + ServerId, keepAlive: 10);
                connection.Notification += (_, e) => inbox.Writer.TryWrite(e.Payload);
                await connection.OpenAsync(stop.Token);
                await using (var command = new NpgsqlCommand($"LISTEN {ChannelOf(ServerId)}; LISTEN {Everyone}", connection))
                    await command.ExecuteNonQueryAsync(stop.Token);
                // Who leads (its call may have come before this server listened); it hears of this
                // server's sessions again, since its watch may have dropped them while this was away.
                await using (var command = new NpgsqlCommand("SELECT value FROM competitive_state WHERE name = 'leader'", connection))
                {
                    var named = await command.ExecuteScalarAsync(stop.Token) as string;
                    lock (sync)
                        if (!leading && named is not null && named != ServerId)
                        {
                            leader = named;
                            foreach (var local in locals.Values) Post(named, Announce(local));
                        }
                }
                listening.TrySetResult();
                while (true) await connection.WaitAsync(stop.Token);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                log.LogWarning(e, "listening for the other servers failed; listening again");
                try { await Task.Delay(1000, stop.Token); }
                catch (OperationCanceledException) { return; }
            }
        }
    }

    private async Task ReceiveLoopAsync()
    {
        NpgsqlConnection? connection = null;
        try
        {
            await foreach (var payload in inbox.Reader.ReadAllAsync(stop.Token))
            {
                try
                {
                    var text = payload;
                    if (payload.StartsWith("#\n", StringComparison.Ordinal))
                    {
                        if (connection is null)
                        {
                            connection = NewConnection("kickvar-receive-" + ServerId);
                            await connection.OpenAsync(stop.Token);
                        }
                        await using var command = new NpgsqlCommand("DELETE FROM competitive_spill WHERE id = @id RETURNING payload", connection);
                        command.Parameters.AddWithValue("id", long.Parse(payload.AsSpan(2), System.Globalization.CultureInfo.InvariantCulture));
                        text = await command.ExecuteScalarAsync(stop.Token) as string;
                    }
                    if (text is not null) Handle(text);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    log.LogWarning(e, "a message from another server was not handled");
                    if (e is NpgsqlException && connection is not null)
                    {
                        await connection.DisposeAsync();
                        connection = null;
                    }
                }
            }
        }
        catch (OperationCanceledException) { }
        finally
        {
            if (connection is not null) await connection.DisposeAsync();
        }
    }

    private async Task SendLoopAsync()
    {
        NpgsqlConnection? connection = null;
        var batch = new List<(string Channel, string Payload)>();
        try
        {
            while (await outbox.Reader.WaitToReadAsync(stop.Token))
            {
                batch.Clear();
                while (batch.Count < 256 && outbox.Reader.TryRead(out var message)) batch.Add(message);
                for (var attempt = 1; ; attempt++)
                {
                    try
                    {
                        if (connection is null)
                        {
                            connection = NewConnection("kickvar-send-" + ServerId);
                            await connection.OpenAsync(stop.Token);
                        }
                        await NotifyAsync(connection, batch);
                        break;
                    }
                    catch (Exception e) when (e is not OperationCanceledException)
                    {
                        if (connection is not null) await connection.DisposeAsync();
                        connection = null;
                        if (attempt == 2)
                        {
                            log.LogWarning(e, "messages for other servers were lost");
                            break;
                        }
                    }
                }
            }
        }
        catch (OperationCanceledException) { }
        finally
        {
            if (connection is not null) await connection.DisposeAsync();
        }
    }

    /// <summary>Sends the messages in order: runs of small ones in one statement, a large one through the spill table.</summary>
    private async Task NotifyAsync(NpgsqlConnection connection, List<(string Channel, string Payload)> batch)
    {
        var channels = new List<string>();
        var payloads = new List<string>();
        async Task FlushAsync()
        {
            if (channels.Count == 0) return;
            await using var command = new NpgsqlCommand("SELECT pg_notify(c, p) FROM unnest(@c, @p) AS m(c, p)", connection);
            command.Parameters.AddWithValue("c", channels.ToArray());
            command.Parameters.AddWithValue("p", payloads.ToArray());
            await command.ExecuteNonQueryAsync(stop.Token);
            channels.Clear();
            payloads.Clear();
        }
        foreach (var (channel, payload) in batch)
        {
            if (Encoding.UTF8.GetByteCount(payload) < InlineBytes)
            {
                channels.Add(channel);
                payloads.Add(payload);
                continue;
            }
            await FlushAsync();
            await using var command = new NpgsqlCommand("""
                WITH kept AS (INSERT INTO competitive_spill (payload, created) VALUES (@p, @now) RETURNING id)
                SELECT pg_notify(@c, '#' || chr(10) || id) FROM kept
                """, connection);
            command.Parameters.AddWithValue("p", payload);
            command.Parameters.AddWithValue("now", clock.GetUtcNow().ToUnixTimeMilliseconds());
            command.Parameters.AddWithValue("c", channel);
            await command.ExecuteNonQueryAsync(stop.Token);
        }
        await FlushAsync();
    }

    // ---- life ----

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        if (!Enabled) return;
        loops = [ListenLoopAsync(), ReceiveLoopAsync(), SendLoopAsync(), LeaseLoopAsync()];
        // Up before the server answers: listening, and leading if nobody else does.
        using var patience = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        patience.CancelAfter(TimeSpan.FromSeconds(30));
        try
        {
            await listening.Task.WaitAsync(patience.Token);
            while (Leader is null && !patience.IsCancellationRequested) await Task.Delay(20, patience.Token);
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            log.LogWarning("the competitive mode is not connected to the other servers yet");
        }
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        if (!Enabled) return;
        // What is still queued for the others goes out first (briefly).
        for (var i = 0; i < 20 && outbox.Reader.Count > 0; i++) await Task.Delay(25, CancellationToken.None);
        stop.Cancel();
        try { await Task.WhenAll(loops).WaitAsync(TimeSpan.FromSeconds(5), CancellationToken.None); }
        catch (Exception e) when (e is OperationCanceledException or TimeoutException) { }
    }
}
