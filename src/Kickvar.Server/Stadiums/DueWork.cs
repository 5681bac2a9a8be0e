using System.Collections.Concurrent;

namespace Kickvar.Server.Data;

/// <summary>Work that falls due with time (finished upgrades, stadiums approved without a reviewer).
/// Every write that touches stadiums settles it first and notes when the next piece falls due; a read
/// settles (as a write) only once that time has come, so reads stay reads.</summary>
/// <remarks>Settling runs inside a write unit as conditional statements (an upgrade finishes once, a
/// stadium is approved once), so servers and writers that settle at the same time agree. Another server
/// may have added work meanwhile, so on a shared database the noted time is trusted for
/// <see cref="SharedNoteMilliseconds"/> only and then looked up again.</remarks>
internal sealed class DueWork(Database db, ServerSettings settings)
{
    public const long SharedNoteMilliseconds = 1000;
    // Unix ms from which something may be due; 0 until the first settle has looked.
    private long dueAt;
    // Environment.TickCount64 of the last note.
    private long notedAt;
    private readonly bool shared = db.Provider is PostgresProvider;

    private bool Stale => shared && Environment.TickCount64 - Volatile.Read(ref notedAt) > SharedNoteMilliseconds;

    /// <summary>Settles inside the caller's write transaction, when anything has fallen due.</summary>
    /// <remarks>On a shared database one writer settles at a time: the others, which would only wait
    /// for its row locks and then find nothing left, go on without (it is a try-lock, never waited for).</remarks>
    public void Settle(DbSession s, long now)
    {
        if (Stale) Note(s);
        if (now < Volatile.Read(ref dueAt)) return;
        if (shared && s.Long($"SELECT CASE WHEN pg_try_advisory_xact_lock({SettleLock}) THEN 1 ELSE 0 END") == 0) return;
        StadiumStore.Settle(s, settings, now);
    }

    // The advisory lock of the writer that settles (a space apart from the schema step's).
    private const long SettleLock = 0x4B69636B_0003;

    /// <summary>After the write units of a batch (once for all of them, before their commit): when the
    /// next piece of work falls due.</summary>
    public void NoteAtCommit(DbSession s) => s.BeforeCommit(note ??= Note);

    private Action<DbSession>? note;

    /// <summary>When the next piece of work falls due, as the session sees it now.</summary>
    public void Note(DbSession s)
    {
        long next = long.MaxValue;
        // One statement (one round trip to a database server) for both times.
        var (upgrade, submitted) = s.Query("""
            SELECT (SELECT MIN(upgrade_end) FROM stadiums WHERE upgrade_pending = 1) AS upgrade,
                (SELECT MIN(submitted) FROM stadiums WHERE review = 0 AND deleted = 0 AND name IS NOT NULL AND difficulty > 0) AS submitted
            """, r => (r.Int64OrNull("upgrade"), r.Int64OrNull("submitted")))[0];
        if (upgrade is long u) next = Math.Min(next, u);
        if (settings.AutoApproveSeconds >= 0 && submitted is long due) next = Math.Min(next, due + settings.AutoApproveSeconds * 1000L);
        Volatile.Write(ref dueAt, next);
        Volatile.Write(ref notedAt, Environment.TickCount64);
    }

    /// <summary>Before a read at <paramref name="now"/>: settles first if anything has fallen due.</summary>
    public Task EnsureAsync(long now)
    {
        if (Stale) db.Read(s => { Note(s); return 0; });
        if (now < Volatile.Read(ref dueAt)) return Task.CompletedTask;
        return db.WriteAsync(s =>
        {
            Settle(s, now);
            NoteAtCommit(s);
            return 0;
        });
    }
}

/// <summary>Leaderboard answers kept for a few seconds: many players open the same boards.</summary>
internal sealed class LeaderboardCache(ServerSettings settings)
{
    private readonly ConcurrentDictionary<string, (long Until, object Value)> answers = new();

    public async Task<T> GetAsync<T>(string key, Func<Task<T>> compute) where T : class
    {
        if (settings.LeaderboardCacheSeconds <= 0) return await compute();
        var now = Environment.TickCount64;
        if (answers.TryGetValue(key, out var entry) && entry.Until > now) return (T)entry.Value;
        var value = await compute();
        answers[key] = (now + settings.LeaderboardCacheSeconds * 1000L, value);
        return value;
    }
}
