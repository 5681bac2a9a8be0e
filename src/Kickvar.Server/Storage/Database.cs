using System.Collections.Concurrent;
using System.Data.Common;

namespace Kickvar.Server.Data;

/// <summary>The SQLite file of the server: owns its connections, migrates the schema at start and runs
/// units of work. Every write runs in one BEGIN IMMEDIATE transaction on the one writer connection, so a
/// check and the change it guards (a balance and its spend, a season step and its reward) can never
/// interleave with another. Reads run on their own connections in a read transaction (WAL readers see
/// one committed snapshot and never wait for the writer).</summary>
/// <remarks>Connections are opened once, with their pragmas set once, and kept: statements stay prepared
/// on them. The driver's own pool is not used (its background pruning could close a handle under a
/// running read).</remarks>
internal sealed class Database : IDisposable
{
    private const int MaxIdleReaders = 64;
    private readonly long maxPageCount;
    // Writers inside this process queue here for the one writer connection instead of spinning on
    // the database's own lock; the write transaction still guards against other processes.
    private readonly System.Threading.Channels.Channel<UnitBase> queue =
        System.Threading.Channels.Channel.CreateUnbounded<UnitBase>(new() { SingleReader = true });
    private Task? writerLoop;
    private readonly ConcurrentBag<DbSession> idleReaders = new();
    private DbSession? writer;
    private volatile bool disposed;

    public Database(string path, bool synchronousNormal = false, long maxPageCount = 0)
        : this(new SqliteProvider(path, synchronousNormal, maxPageCount), maxPageCount) { }

    public Database(StoreProvider provider, long maxPageCount = 0)
    {
        Provider = provider;
        this.maxPageCount = maxPageCount;
    }

    public StoreProvider Provider { get; }

    /// <summary>The database file, or the shared database's host and name.</summary>
    public string Path => Provider.Describe;

    private DbSession Connect(bool withQuota = true)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        return new DbSession(Provider.Open(withQuota), Provider);
    }

    /// <summary>Runs <paramref name="work"/> as one unit of work and completes once it is committed;
    /// an exception rolls the unit back (and only it) and is rethrown to the caller.</summary>
    /// <remarks>Units waiting at the same time are committed together (group commit): each runs in its
    /// own savepoint inside one immediate transaction, in the order they came, so each still sees every
    /// unit before it and none is answered before the commit that holds it.</remarks>
    public Task<T> WriteAsync<T>(Func<DbSession, T> work)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var unit = new Unit<T>(work);
        if (!queue.Writer.TryWrite(unit)) throw new ObjectDisposedException(nameof(Database));
        if (writerLoop is null)
            lock (queue)
                writerLoop ??= Task.Factory.StartNew(WriterLoop, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();
        return unit.Task;
    }

    private async Task WriterLoop()
    {
        const int MaxBatch = 128;
        var batch = new List<UnitBase>(MaxBatch);
        while (await queue.Reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MaxBatch && queue.Reader.TryRead(out var unit)) batch.Add(unit);
            Exception? failed = null;
            try
            {
                writer ??= Connect();
                using var tx = Provider.BeginWrite(writer.Connection);
                writer.Transaction = tx;
                try
                {
                    foreach (var unit in batch)
                    {
                        tx.Save("unit");
                        if (unit.Run(writer)) tx.Release("unit");
                        else
                        {
                            tx.Rollback("unit");
                            tx.Release("unit");
                        }
                    }
                    tx.Commit();
                }
                finally
                {
                    writer.Transaction = null;
                }
            }
            catch (Exception e)
            {
                // Nothing of this batch is stored (a full disk, a broken connection).
                failed = e;
                if (e is DbException && writer is not null)
                {
                    writer.Dispose();
                    writer = null;
                }
            }
            foreach (var unit in batch) unit.Complete(failed);
        }
    }

    private abstract class UnitBase
    {
        public abstract bool Run(DbSession session);
        public abstract void Complete(Exception? batchFailure);
    }

    private sealed class Unit<T>(Func<DbSession, T> work) : UnitBase
    {
        private readonly TaskCompletionSource<T> done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? result;
        private Exception? error;

        public Task<T> Task => done.Task;

        public override bool Run(DbSession session)
        {
            try
            {
                result = work(session);
                return true;
            }
            catch (Exception e)
            {
                error = e;
                return false;
            }
        }

        public override void Complete(Exception? batchFailure)
        {
            if (error is not null) done.SetException(error);
            else if (batchFailure is not null) done.SetException(batchFailure);
            else done.SetResult(result!);
        }
    }

    /// <summary>Runs read-only work on a reader connection inside one read transaction.</summary>
    public Task<T> ReadAsync<T>(Func<DbSession, T> work) => Task.FromResult(Read(work));

    public T Read<T>(Func<DbSession, T> work)
    {
        if (!idleReaders.TryTake(out var reader)) reader = Connect();
        var healthy = false;
        try
        {
            using var tx = Provider.BeginRead(reader.Connection);
            reader.Transaction = tx;
            try
            {
                var result = work(reader);
                tx.Commit();
                healthy = true;
                return result;
            }
            finally
            {
                reader.Transaction = null;
            }
        }
        catch (ApiException)
        {
            healthy = true;
            throw;
        }
        finally
        {
            if (healthy && !disposed && idleReaders.Count < MaxIdleReaders) idleReaders.Add(reader);
            else reader.Dispose();
        }
    }

    /// <summary>From now on the database may not grow past its page quota (set after start-up seeding).</summary>
    public void EnableQuota()
    {
        if (maxPageCount <= 0) return;
        Provider.EnableQuota(this, maxPageCount);
    }

    /// <summary>Applies every schema step above the stored version.</summary>
    public void Migrate()
    {
        using var session = Connect(withQuota: false);
        Provider.Migrate(session);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        queue.Writer.TryComplete();
        writerLoop?.Wait(TimeSpan.FromSeconds(10));
        writer?.Dispose();
        writer = null;
        while (idleReaders.TryTake(out var reader)) reader.Dispose();
    }
}

/// <summary>One connection (and, inside a unit of work, its transaction) with small parameterised
/// helpers. Each distinct statement text is prepared once per connection and kept.</summary>
internal sealed class DbSession(DbConnection connection, StoreProvider provider) : IDisposable
{
    private readonly Dictionary<string, DbCommand> prepared = new(StringComparer.Ordinal);

    public DbConnection Connection { get; } = connection;

    public StoreProvider Provider { get; } = provider;

    public DbTransaction? Transaction { get; set; }

    private DbCommand Command(string sql, (string Name, object? Value)[] args)
    {
        if (!prepared.TryGetValue(sql, out var command))
        {
            command = Connection.CreateCommand();
            command.CommandText = Provider.Translate(sql);
            // Texts built at run time (they differ per call) are not worth keeping.
            if (prepared.Count < 512) prepared[sql] = command;
        }
        command.Transaction = Transaction;
        var parameters = command.Parameters;
        if (parameters.Count != args.Length || !SameShape(parameters, args))
        {
            parameters.Clear();
            foreach (var (name, value) in args)
            {
                var parameter = command.CreateParameter();
                parameter.ParameterName = Provider.ParameterName(name);
                parameter.Value = Value(value);
                parameters.Add(parameter);
            }
        }
        else
        {
            for (var i = 0; i < args.Length; i++) parameters[i].Value = Value(args[i].Value);
        }
        return command;
    }

    // Whole numbers are bound as 64-bit and flags as 0 and 1 on both databases (as SQLite stores them).
    private static object Value(object? value) => value switch
    {
        null => DBNull.Value,
        bool b => b ? 1L : 0L,
        int i => (long)i,
        short h => (long)h,
        _ => value,
    };

    // A parameter is bound again in place when its name and the type of its value are as before (a
    // statement prepared for one type must not be handed another).
    private bool SameShape(DbParameterCollection parameters, (string Name, object? Value)[] args)
    {
        for (var i = 0; i < args.Length; i++)
            if (parameters[i].ParameterName != Provider.ParameterName(args[i].Name)
                || parameters[i].Value?.GetType() != Value(args[i].Value).GetType()) return false;
        return true;
    }

    public int Exec(string sql, params (string, object?)[] args) => Command(sql, args).ExecuteNonQuery();

    public object? Scalar(string sql, params (string, object?)[] args)
    {
        var value = Command(sql, args).ExecuteScalar();
        return value switch
        {
            DBNull => null,
            int i => (long)i, // the same type from both databases
            bool b => b ? 1L : 0L,
            _ => value,
        };
    }

    public long Long(string sql, params (string, object?)[] args) => Convert.ToInt64(Scalar(sql, args) ?? 0L);

    public List<T> Query<T>(string sql, Func<DbDataReader, T> map, params (string, object?)[] args)
    {
        using var reader = Command(sql, args).ExecuteReader();
        var previous = ColumnReader.Begin(reader);
        try
        {
            var rows = new List<T>();
            while (reader.Read()) rows.Add(map(reader));
            return rows;
        }
        finally
        {
            ColumnReader.End(previous);
        }
    }

    public T? One<T>(string sql, Func<DbDataReader, T> map, params (string, object?)[] args) where T : class
        => Query(sql, map, args).FirstOrDefault();

    public void Dispose()
    {
        foreach (var command in prepared.Values) command.Dispose();
        prepared.Clear();
        Connection.Dispose();
    }
}
