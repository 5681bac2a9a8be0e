using System.Data;
using System.Data.Common;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Kickvar.Server.Data;

/// <summary>What differs between the two databases the server can keep its data in: how a connection
/// is opened and prepared, how a write and a read transaction begin, how the schema version is kept and
/// how parameters are written. The stores' SQL is the same text for both.</summary>
internal abstract partial class StoreProvider
{
    /// <summary>"SQLite" or "PostgreSQL".</summary>
    public abstract string Name { get; }

    /// <summary>What an operator reads in an error line: the file, or host/database (never a password).</summary>
    public abstract string Describe { get; }

    /// <summary>A new connection: an ordinary one (<paramref name="withQuota"/>: the page quota and, on
    /// PostgreSQL, the lock and statement timeouts apply), or the schema steps' own.</summary>
    public abstract DbConnection Open(bool withQuota);

    /// <summary>Begins the transaction of a batch of write units and locks the rows of
    /// <paramref name="accounts"/> (sorted) for it: one writer on the file holds everything anyway; on
    /// the shared database the rows are locked in that order as the batch begins.</summary>
    public abstract DbTransaction BeginWrite(DbSession session, IReadOnlyCollection<string> accounts);

    /// <summary>Connections that write at the same time (one on the file; on PostgreSQL several, whose
    /// batches of different accounts commit side by side).</summary>
    public virtual int Writers => 1;

    /// <summary>What a SELECT ends with to lock the rows it reads until the write transaction ends
    /// (nothing on SQLite, whose one writer excludes every other write).</summary>
    public virtual string ForUpdate => "";

    /// <summary>The most units one write batch takes.</summary>
    public virtual int MaxBatch => 128;

    /// <summary>True when each statement is a round trip to a database server: writes whose answer is not
    /// needed, and savepoints, then travel with the next statement (see <see cref="DbSession.Defer"/>).</summary>
    public virtual bool Pipelines => false;

    /// <summary>Begins a read that sees one committed snapshot.</summary>
    public abstract DbTransaction BeginRead(DbConnection connection);

    /// <summary>The statement text as this database wants it written.</summary>
    public virtual string Translate(string sql) => sql;

    public virtual string ParameterName(string name) => name;

    /// <summary>A hint that a query reads a table through one index (SQLite's planner takes hints;
    /// PostgreSQL's chooses by itself).</summary>
    public virtual string IndexedBy(string index) => "";

    /// <summary>Applies every schema step above the stored version.</summary>
    public abstract void Migrate(DbSession session);

    public virtual void EnableQuota(Database db, long maxPageCount) { }

    /// <summary>The provider chosen by the <c>Database</c> setting: empty keeps the SQLite file in the
    /// data folder; <c>postgres://user:password@host:port/database</c> (or an Npgsql connection string
    /// with <c>Host=</c>) uses a shared PostgreSQL database.</summary>
    public static StoreProvider Choose(string? setting, string sqlitePath, bool synchronousNormal, long maxPageCount, PostgresTimeouts? timeouts = null,
        int postgresWriters = PostgresProvider.DefaultWriters)
    {
        var value = setting?.Trim() ?? "";
        if (value.Length == 0) return new SqliteProvider(sqlitePath, synchronousNormal, maxPageCount);
        if (value.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase)
            || value.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase)
            || value.Contains("Host=", StringComparison.OrdinalIgnoreCase))
            return new PostgresProvider(PostgresProvider.ConnectionString(value), timeouts ?? PostgresTimeouts.Default, postgresWriters);
        throw new DataFolderException("the Database setting", "expected empty (SQLite) or postgres://user:password@host:port/database");
    }

    /// <summary>True for a storage fault the caller may retry later (full disk, lost database, a lock
    /// or statement that ran out of time, a write batch that failed as a whole).</summary>
    public static bool IsUnavailable(Exception e) => e switch
    {
        StorageUnavailableException => true,
        SqliteException s => s.SqliteErrorCode is 13 /* FULL */ or 10 /* IOERR */ or 8 /* READONLY */ or 5 /* BUSY */,
        PostgresException p => p.SqlState.StartsWith("53", StringComparison.Ordinal) // out of resources
            || p.SqlState.StartsWith("08", StringComparison.Ordinal) || p.SqlState.StartsWith("57P", StringComparison.Ordinal)
            || p.SqlState is PostgresErrorCodes.LockNotAvailable or PostgresErrorCodes.QueryCanceled
                or PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected
                or "25P03" /* idle_in_transaction_session_timeout */,
        NpgsqlException n => n.InnerException is IOException or System.Net.Sockets.SocketException || n.IsTransient,
        InvalidOperationException when e.InnerException is { } inner => IsUnavailable(inner),
        _ => false,
    };

    /// <summary>Seconds a client should wait before trying again after <paramref name="e"/>: long for a
    /// full disk or quota (an operator must act), short for a lost connection or a timeout (the server
    /// connects again at once).</summary>
    public static int RetryAfterSeconds(Exception e) => e switch
    {
        StorageUnavailableException { InnerException: { } inner } => RetryAfterSeconds(inner),
        SqliteException { SqliteErrorCode: 13 or 10 or 8 } => 30,
        PostgresException p when p.SqlState.StartsWith("53", StringComparison.Ordinal) => 30,
        _ => 1,
    };
}

/// <summary>A write that was not stored because its batch failed as a whole (a lost connection, a
/// timeout, a full disk): nothing of it is kept and it may be tried again.</summary>
internal sealed class StorageUnavailableException(string message, Exception? inner) : Exception(message + (inner is null ? "" : ": " + inner.Message), inner);

internal sealed class SqliteProvider : StoreProvider
{
    private readonly string connectionString;
    private readonly bool synchronousNormal;
    private readonly long maxPageCount;
    private volatile bool quota;

    public SqliteProvider(string path, bool synchronousNormal, long maxPageCount)
    {
        Path = path;
        this.synchronousNormal = synchronousNormal;
        this.maxPageCount = maxPageCount;
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 30,
        }.ToString();
    }

    public string Path { get; }
    public override string Name => "SQLite";
    public override string Describe => Path;

    public override string IndexedBy(string index) => "INDEXED BY " + index;

    public override DbConnection Open(bool withQuota)
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        var pragmas = "PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 10000;";
        if (synchronousNormal) pragmas += " PRAGMA synchronous = NORMAL;";
        if (withQuota && quota && maxPageCount > 0) pragmas += $" PRAGMA max_page_count = {maxPageCount};";
        using var command = connection.CreateCommand();
        command.CommandText = pragmas;
        command.ExecuteNonQuery();
        return connection;
    }

    public override DbTransaction BeginWrite(DbSession session, IReadOnlyCollection<string> accounts) => BeginWrite(session.Connection);

    private static DbTransaction BeginWrite(DbConnection connection) => ((SqliteConnection)connection).BeginTransaction(deferred: false);

    public override DbTransaction BeginRead(DbConnection connection) => ((SqliteConnection)connection).BeginTransaction(deferred: true);

    public override void Migrate(DbSession session)
    {
        session.Exec("PRAGMA journal_mode = WAL;");
        var version = Convert.ToInt32(session.Scalar("PRAGMA user_version;"));
        for (var step = version; step < Schema.Steps.Length; step++)
        {
            using var tx = BeginWrite(session.Connection);
            session.Transaction = tx;
            session.Exec(Schema.Steps[step].Sqlite);
            session.Exec($"PRAGMA user_version = {step + 1};");
            tx.Commit();
            session.Transaction = null;
        }
    }

    public override void EnableQuota(Database db, long maxPageCount)
    {
        quota = true;
        db.WriteAsync(s => s.Exec($"PRAGMA max_page_count = {maxPageCount};")).GetAwaiter().GetResult();
    }
}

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
