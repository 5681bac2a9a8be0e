using System.Data;
using System.Data.Common;
using System.Text.RegularExpressions;
using Npgsql;

namespace Kickvar.Server.Data;

/// <summary>How long a PostgreSQL connection of the server waits for a lock, lets one statement run,
/// and may sit inside a transaction without sending anything, in milliseconds (0: no bound). A server
/// that stalls holding locks (paused, cut off) is ended by the database after the last; the others stop
/// waiting for it after the first.</summary>
internal sealed record PostgresTimeouts(int LockMilliseconds, int StatementMilliseconds, int IdleInTransactionMilliseconds)
{
    public static readonly PostgresTimeouts Default = new(5000, 15000, 5000);

    /// <summary>The connection's start-up options that set them.</summary>
    public string Options => $"-c lock_timeout={Math.Max(0, LockMilliseconds)} -c statement_timeout={Math.Max(0, StatementMilliseconds)} "
        + $"-c idle_in_transaction_session_timeout={Math.Max(0, IdleInTransactionMilliseconds)}";
}

internal sealed partial class PostgresProvider : StoreProvider
{
    // The server's own connections carry the timeouts; schema steps (which may wait for another
    // server's steps and build indexes on large tables) run without them.
    private readonly string connectionString, migrationConnectionString;

    private readonly int writers;

    /// <summary>Writer connections per server: with no lock shared by all writes, batches of different
    /// players commit side by side, so more connections keep the database busier.</summary>
    public const int DefaultWriters = 16;

    public PostgresProvider(string connectionString, PostgresTimeouts? timeouts = null, int writers = DefaultWriters)
    {
        this.writers = Math.Max(1, writers);
        migrationConnectionString = connectionString;
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        b.Options = string.IsNullOrWhiteSpace(b.Options) ? (timeouts ?? PostgresTimeouts.Default).Options
            : b.Options + " " + (timeouts ?? PostgresTimeouts.Default).Options;
        this.connectionString = b.ToString();
    }

    private const long SchemaLock = 0x4B69636B_0002;

    public override string Name => "PostgreSQL";

    public override string Describe
    {
        get
        {
            var b = new NpgsqlConnectionStringBuilder(connectionString);
            return $"PostgreSQL {b.Host}:{b.Port}/{b.Database}";
        }
    }

    /// <summary>An Npgsql connection string from a postgres:// address or an Npgsql string.</summary>
    public static string ConnectionString(string setting)
    {
        NpgsqlConnectionStringBuilder b;
        if (setting.Contains("://", StringComparison.Ordinal))
        {
            var uri = new Uri(setting);
            b = new NpgsqlConnectionStringBuilder
            {
                Host = uri.Host,
                Port = uri.IsDefaultPort || uri.Port <= 0 ? 5432 : uri.Port,
                Database = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/')),
            };
            if (uri.UserInfo.Length > 0)
            {
                var parts = uri.UserInfo.Split(':', 2);
                b.Username = Uri.UnescapeDataString(parts[0]);
                if (parts.Length == 2) b.Password = Uri.UnescapeDataString(parts[1]);
            }
            foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
            {
                var kv = pair.Split('=', 2);
                var key = Uri.UnescapeDataString(kv[0]);
                b[key.Equals("sslmode", StringComparison.OrdinalIgnoreCase) ? "SSL Mode" : key] = kv.Length == 2 ? Uri.UnescapeDataString(kv[1]) : "";
            }
        }
        else b = new NpgsqlConnectionStringBuilder(setting);
        // The server keeps its own connections open (statements stay prepared on them).
        b.Pooling = false;
        if (b.MaxAutoPrepare == 0) b.MaxAutoPrepare = 128;
        b.ApplicationName ??= "kickvar-server";
        return b.ToString();
    }

    /// <summary>The connection string of a connection that only listens (no timeouts: it waits).</summary>
    public string ListenConnectionString => migrationConnectionString;

    public override DbConnection Open(bool withQuota)
    {
        var connection = new NpgsqlConnection(withQuota ? connectionString : migrationConnectionString);
        connection.Open();
        return connection;
    }

    public override bool Pipelines => true;

    public override int Writers => writers;

    public override string ForUpdate => " FOR UPDATE";

    // A savepoint that writes is a subtransaction; past 64 of them in one transaction every snapshot
    // on the server gets slower.
    public override int MaxBatch => 60;

    public override DbTransaction BeginWrite(DbSession session, IReadOnlyCollection<string> accounts)
    {
        // BEGIN and the lock go out with the first unit's first statement. Every batch locks its
        // accounts in the same order, so two batches never wait for each other in a circle there.
        var tx = ((NpgsqlConnection)session.Connection).BeginTransaction(IsolationLevel.ReadCommitted);
        if (accounts.Count > 0)
            session.DeferBatchStatement("SELECT id FROM accounts WHERE id = ANY($ids) ORDER BY id FOR UPDATE", returnsRows: true,
                ("$ids", accounts.ToArray()));
        return tx;
    }

    public override DbTransaction BeginRead(DbConnection connection)
        => ((NpgsqlConnection)connection).BeginTransaction(IsolationLevel.RepeatableRead);

    // $name placeholders become @name; $$ bodies and $1 positions are left alone.
    [GeneratedRegex(@"\$([A-Za-z_][A-Za-z0-9_]*)")]
    private static partial Regex Placeholder();

    public override string Translate(string sql) => Placeholder().Replace(sql, "@$1");

    public override string ParameterName(string name) => name.StartsWith('$') ? name[1..] : name;

    public override void Migrate(DbSession session)
    {
        // One server migrates at a time; the others wait, then find nothing left to do.
        session.Exec($"SELECT pg_advisory_lock({SchemaLock})");
        try
        {
            session.Exec("CREATE TABLE IF NOT EXISTS schema_history (step INTEGER PRIMARY KEY, applied TIMESTAMPTZ NOT NULL DEFAULT now())");
            var version = Convert.ToInt32(session.Scalar("SELECT COALESCE(MAX(step), 0) FROM schema_history"));
            for (var step = version; step < Schema.Steps.Length; step++)
            {
                using var tx = ((NpgsqlConnection)session.Connection).BeginTransaction();
                session.Transaction = tx;
                session.Exec(Schema.Steps[step].Postgres);
                session.Exec($"INSERT INTO schema_history (step) VALUES ({step + 1})");
                tx.Commit();
                session.Transaction = null;
            }
        }
        finally
        {
            session.Transaction = null;
            session.Exec($"SELECT pg_advisory_unlock({SchemaLock})");
        }
    }
}
