using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Kickvar.Server.Data;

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
