using Kickvar.Server.Data;

namespace Kickvar.Server;

/// <summary>What a handler asks to be done with the database for its caller: a read, a write, or a read
/// that turns into a write when it answers <see cref="Results.Empty"/>. The handler checks its input and
/// describes the work; <see cref="UnitOfWork"/> runs it for the authenticated caller in one transaction.</summary>
internal sealed class Work : IResult
{
    private Work(Func<DbSession, long, string, IResult>? read, Func<DbSession, long, string, IResult>? write, bool staff, bool own = false)
        => (Reader, Writer, ForStaff, Own) = (read, write, staff, own);

    public Func<DbSession, long, string, IResult>? Reader { get; }
    public Func<DbSession, long, string, IResult>? Writer { get; }

    /// <summary>The caller is a reviewer (his staff name) rather than a player (his account id).</summary>
    public bool ForStaff { get; }

    /// <summary>The write keeps to the caller's own rows (see <see cref="Database.WriteOwnAsync{T}"/>).</summary>
    public bool Own { get; }

    /// <summary>Work on a reader connection; (session, now in Unix ms, caller).</summary>
    public static IResult Read(Func<DbSession, long, string, IResult> work) => new Work(work, null, false);

    /// <summary>Work in one write transaction.</summary>
    public static IResult Write(Func<DbSession, long, string, IResult> work) => new Work(null, work, false);

    /// <summary>Work in one write transaction that reads and changes only the caller's own rows (his
    /// account, seasons, medals and beaten stadiums) and adds to counters only through
    /// <see cref="DbSession.AddAtCommit"/>; due work is settled before it, not inside it. Such writes of
    /// different players may commit at the same time.</summary>
    public static IResult WriteOwn(Func<DbSession, long, string, IResult> work) => new Work(null, work, false, own: true);

    /// <summary>A read first; when it answers <see cref="Results.Empty"/>, the write.</summary>
    public static IResult ReadOrWrite(Func<DbSession, long, string, IResult> read, Func<DbSession, long, string, IResult> write)
        => new Work(read, write, false);

    /// <summary>Work in one write transaction for the signed-in reviewer.</summary>
    public static IResult StaffWrite(Func<DbSession, long, string, IResult> work) => new Work(null, work, true);

    public Task ExecuteAsync(HttpContext httpContext)
        => throw new InvalidOperationException("work of a handler runs through the unit-of-work filter");
}

/// <summary>The one place where a handler's work meets its caller and the database: the caller's
/// identity (a refusal when there is none), the request's moment, due work settled first, and the
/// work in one transaction (reads on a reader connection).</summary>
internal sealed class UnitOfWork : IEndpointFilter
{
    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var answer = await next(context);
        if (answer is not Work work) return answer;
        var c = context.HttpContext;
        var caller = work.ForStaff ? c.StaffName() : c.AccountId();
        var services = c.RequestServices;
        var db = services.GetRequiredService<Database>();
        var due = services.GetRequiredService<DueWork>();
        var now = services.GetRequiredService<TimeProvider>().GetUtcNow().ToUnixTimeMilliseconds();
        if (work.Reader is { } read)
        {
            await due.EnsureAsync(now);
            var result = db.Read(s => read(s, now, caller));
            if (work.Writer is null || result != Results.Empty) return result;
        }
        var write = work.Writer!;
        if (work.Own)
        {
            await due.EnsureAsync(now);
            return await db.WriteOwnAsync(caller, s => write(s, now, caller));
        }
        return await db.WriteAsync(s =>
        {
            due.Settle(s, now);
            var result = write(s, now, caller);
            due.NoteAtCommit(s);
            return result;
        });
    }
}
