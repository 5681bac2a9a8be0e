using System.Data.Common;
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
