using Npgsql;

namespace Kickvar.Server.Data;

/// <summary>"Sign out everywhere" on every server of a shared database at once: ending an account's
/// sessions sends a notice (PostgreSQL NOTIFY, delivered when the ending commits) that every server
/// listens for on a connection of its own, and each server forgets the account's tokens and closes its
/// live connections (<see cref="SessionCache.Revoke"/>). While that connection is down (the database
/// restarted, the backend was ended) notices may be missed: the server then forgets every remembered
/// token and looks each one up until it listens again. On SQLite (one server) there is nothing to hear.</summary>
internal sealed class SessionNotices(Database db, SessionCache sessions, ILogger<SessionNotices> log) : BackgroundService
{
    public const string Channel = "kickvar_sessions_ended";
    public const string ApplicationName = "kickvar-sessions";
    private static readonly TimeSpan RetryAfter = TimeSpan.FromSeconds(1);

    /// <summary>Tells every server that the account's sessions were ended (with the transaction's commit).</summary>
    public static void Announce(DbSession s, string accountId)
    {
        if (s.Provider is PostgresProvider) s.Exec("SELECT pg_notify($c, $a)", ("$c", Channel), ("$a", accountId));
    }

    public override Task StartAsync(CancellationToken cancellationToken)
    {
        // Until the first LISTEN is in place, nothing ended elsewhere would be heard.
        if (db.Provider is PostgresProvider) sessions.RevocationsHeard = false;
        return base.StartAsync(cancellationToken);
    }

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        if (db.Provider is not PostgresProvider provider) return;
        var connectionString = new NpgsqlConnectionStringBuilder(provider.ListenConnectionString)
        {
            ApplicationName = ApplicationName,
            // A connection cut without a word (a network fault) is noticed within seconds.
            KeepAlive = 5,
        }.ToString();
        var failures = 0;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await using var connection = new NpgsqlConnection(connectionString);
                await connection.OpenAsync(stop);
                connection.Notification += (_, e) => sessions.Revoke(e.Payload);
                await using (var listen = new NpgsqlCommand($"LISTEN {Channel}", connection))
                    await listen.ExecuteNonQueryAsync(stop);
                // Whatever was ended while nobody listened is forgotten with everything else.
                sessions.ForgetAll();
                sessions.RevocationsHeard = true;
                if (failures > 0) log.LogInformation("listening for ended sessions again");
                failures = 0;
                while (true) await connection.WaitAsync(stop);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                break;
            }
            catch (Exception e)
            {
                sessions.RevocationsHeard = false;
                sessions.ForgetAll();
                if (failures++ == 0) log.LogWarning("lost the notices of ended sessions ({Reason}); trying again", e.Message);
                try { await Task.Delay(RetryAfter, stop); } catch (OperationCanceledException) { break; }
            }
        }
        sessions.RevocationsHeard = false;
    }
}
