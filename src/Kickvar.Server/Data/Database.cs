using Microsoft.Data.Sqlite;

namespace Kickvar.Server.Data;

/// <summary>The SQLite file of the server: opens connections, migrates the schema at start and runs
/// units of work. Every write runs in one BEGIN IMMEDIATE transaction, so a check and the change it
/// guards (a balance and its spend, a season step and its reward) can never interleave with another.</summary>
internal sealed class Database : IDisposable
{
    private readonly string connectionString;
    // Writers inside this process queue here instead of spinning on SQLite's busy lock;
    // BEGIN IMMEDIATE still guards against other processes on the same file.
    private readonly SemaphoreSlim writeGate = new(1, 1);

    public Database(string path)
    {
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public DbSession Open()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        using var pragma = connection.CreateCommand();
        pragma.CommandText = "PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 10000;";
        pragma.ExecuteNonQuery();
        return new DbSession(connection, null);
    }

    /// <summary>Runs <paramref name="work"/> inside one immediate transaction and commits it;
    /// an exception rolls everything back.</summary>
    public async Task<T> WriteAsync<T>(Func<DbSession, T> work)
    {
        await writeGate.WaitAsync();
        try
        {
            using var session = Open();
            using var tx = session.Connection.BeginTransaction(deferred: false);
            var tracked = new DbSession(session.Connection, tx);
            var result = work(tracked);
            tx.Commit();
            return result;
        }
        finally
        {
            writeGate.Release();
        }
    }

    /// <summary>Runs read-only work on its own connection (WAL readers never block the writer).</summary>
    public Task<T> ReadAsync<T>(Func<DbSession, T> work)
    {
        using var session = Open();
        return Task.FromResult(work(session));
    }

    /// <summary>Switches the file to WAL and applies every schema step above the stored version.</summary>
    public void Migrate()
    {
        using var session = Open();
        session.Exec("PRAGMA journal_mode = WAL;");
        var version = Convert.ToInt32(session.Scalar("PRAGMA user_version;"));
        for (var step = version; step < Schema.Steps.Length; step++)
        {
            using var tx = session.Connection.BeginTransaction(deferred: false);
            var inTx = new DbSession(session.Connection, tx);
            inTx.Exec(Schema.Steps[step]);
            inTx.Exec($"PRAGMA user_version = {step + 1};");
            tx.Commit();
        }
    }

    public void Dispose()
    {
        using var probe = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(probe);
        writeGate.Dispose();
    }
}

/// <summary>One connection (and, for writes, its transaction) with small parameterised helpers.</summary>
internal sealed class DbSession(SqliteConnection connection, SqliteTransaction? transaction) : IDisposable
{
    public SqliteConnection Connection { get; } = connection;

    private SqliteCommand Command(string sql, (string Name, object? Value)[] args)
    {
        var command = Connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in args)
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }

    public int Exec(string sql, params (string, object?)[] args)
    {
        using var command = Command(sql, args);
        return command.ExecuteNonQuery();
    }

    public object? Scalar(string sql, params (string, object?)[] args)
    {
        using var command = Command(sql, args);
        var value = command.ExecuteScalar();
        return value is DBNull ? null : value;
    }

    public long Long(string sql, params (string, object?)[] args) => Convert.ToInt64(Scalar(sql, args) ?? 0L);

    public List<T> Query<T>(string sql, Func<SqliteDataReader, T> map, params (string, object?)[] args)
    {
        using var command = Command(sql, args);
        using var reader = command.ExecuteReader();
        var rows = new List<T>();
        while (reader.Read()) rows.Add(map(reader));
        return rows;
    }

    public T? One<T>(string sql, Func<SqliteDataReader, T> map, params (string, object?)[] args) where T : class
        => Query(sql, map, args).FirstOrDefault();

    public void Dispose() => Connection.Dispose();
}
