using Kickvar.Server.Data;

namespace Kickvar.Server;

/// <summary>What a handler asks to be done with the database for its caller: a read, a write, or a read
/// that turns into a write when it answers <see cref="Results.Empty"/>. The handler checks its input and
/// describes the work; <see cref="UnitOfWork"/> runs it for the authenticated caller in one transaction.</summary>
internal sealed class Work : IResult
{
    private Work(Func<DbSession, long, string, IResult>? read, Func<DbSession, long, string, IResult>? write, bool staff, bool oneStatement = false)
        => (Reader, Writer, ForStaff, OneStatement) = (read, write, staff, oneStatement);

    /// <summary>The read runs one statement (outside a transaction, see <see cref="Database.ReadOneAsync{T}"/>).</summary>
    public bool OneStatement { get; }

    public Func<DbSession, long, string, IResult>? Reader { get; }
    public Func<DbSession, long, string, IResult>? Writer { get; }

    /// <summary>The caller is a reviewer (his staff name) rather than a player (his account id).</summary>
    public bool ForStaff { get; }

    /// <summary>Work on a reader connection; (session, now in Unix ms, caller).</summary>
    public static IResult Read(Func<DbSession, long, string, IResult> work) => new Work(work, null, false);

    /// <summary>Work in one write transaction with the caller's account row locked (see
    /// <see cref="Database.WriteAsync{T}(string, Func{DbSession, T})"/>): checks of his own rows and the
    /// changes they guard are one. Rows of others it changes keep their rules by themselves (conditional
    /// statements, counters through <see cref="DbSession.AddAtCommit"/>).</summary>
    public static IResult Write(Func<DbSession, long, string, IResult> work) => new Work(null, work, false);

    /// <summary>A read first; when it answers <see cref="Results.Empty"/>, the write.</summary>
    public static IResult ReadOrWrite(Func<DbSession, long, string, IResult> read, Func<DbSession, long, string, IResult> write)
        => new Work(read, write, false);

    /// <summary>As <see cref="ReadOrWrite"/>, with a read of one statement.</summary>
    public static IResult ReadOneOrWrite(Func<DbSession, long, string, IResult> read, Func<DbSession, long, string, IResult> write)
        => new Work(read, write, false, oneStatement: true);

    /// <summary>Work in one write transaction for the signed-in reviewer (no account row is locked for
    /// it: what it changes keeps its rules by itself).</summary>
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
            var result = work.OneStatement ? await db.ReadOneAsync(s => read(s, now, caller)) : db.Read(s => read(s, now, caller));
            if (work.Writer is null || result != Results.Empty) return result;
        }
        var write = work.Writer!;
        Func<DbSession, IResult> unit = s =>
        {
            due.Settle(s, now);
            var result = write(s, now, caller);
            due.NoteAtCommit(s);
            return result;
        };
        return await (work.ForStaff ? db.WriteAsync(unit) : db.WriteAsync(caller, unit));
    }
}
