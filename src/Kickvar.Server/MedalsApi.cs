using Kickvar.Server.Data;

namespace Kickvar.Server;

/// <summary>The caller's medal counts and claims of the four goal medals.</summary>
internal static class MedalsApi
{
    // Goal medals the shooting scenes claim: long shot, top corner, past the goalkeeper, off the bar.
    // Gold, silver and bronze (12, 11, 10) are awarded by the competitive mode, never claimed.
    private static readonly int[] ItemOrder = [1, 2, 3, 4, 12, 11, 10];

    public static void MapMedals(this IEndpointRouteBuilder routes)
    {
        var api = routes.MapGroup("api/medal").RequireAuthorization();

        api.MapGet("", (HttpContext c, Database db) => db.ReadAsync(s => Results.Json(Medals(s, c.AccountId()))));


        // A goal's medal is claimed once: the claim counts for the victory it belongs to (the one just
        // reported, or the one about to be reported when the claim arrives first) and each victory
        // carries at most one medal, however often the claim is repeated. The window is shorter than
        // the shortest time from one goal to the next, so a claim is never taken for the wrong goal.
        api.MapPost("claim", (string? type, HttpContext c, Database db, ServerSettings settings, TimeProvider clock) =>
        {
            var medal = Input.QueryInt(type, "medal type", 1, 4);
            var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
            return db.WriteAsync(s =>
            {
                var me = c.AccountId();
                var last = s.Query("SELECT last_win_goal, last_win_at FROM accounts WHERE id = $me",
                    r => (Goal: r.TextOrNull("last_win_goal"), At: r.Int64OrNull("last_win_at")), ("$me", me)).Single();
                var claimed = last.Goal is not null
                    && s.Long("SELECT COUNT(*) FROM medal_claims WHERE account_id = $me AND goal = $g", ("$me", me), ("$g", last.Goal)) > 0;
                var recent = last.Goal is not null && now - last.At <= settings.MedalClaimSeconds * 1000L;
                if (recent && !claimed)
                    Count(s, me, last.Goal!, medal, now);
                else if (!recent)
                    s.Exec("UPDATE accounts SET pending_medal = $t, pending_medal_at = $now WHERE id = $me",
                        ("$t", medal), ("$now", now), ("$me", me));
                return Results.Json(Medals(s, me));
            });
        });
    }

    /// <summary>A victory with goal key <paramref name="goal"/>: a medal claimed just before it counts for it.</summary>
    public static void Victory(DbSession s, ServerSettings settings, string me, string goal, long now)
    {
        var pending = s.Query("SELECT pending_medal, pending_medal_at FROM accounts WHERE id = $me",
            r => (Type: r.IntOrNull("pending_medal"), At: r.Int64OrNull("pending_medal_at")), ("$me", me)).Single();
        if (pending.Type is int type && now - pending.At <= settings.MedalClaimSeconds * 1000L) Count(s, me, goal, type, now);
        s.Exec("UPDATE accounts SET last_win_goal = $g, last_win_at = $now, pending_medal = NULL, pending_medal_at = NULL WHERE id = $me",
            ("$g", goal), ("$now", now), ("$me", me));
    }

    private static void Count(DbSession s, string me, string goal, int type, long now)
    {
        if (s.Exec("INSERT OR IGNORE INTO medal_claims (account_id, goal, type, at) VALUES ($me, $g, $t, $now)",
                ("$me", me), ("$g", goal), ("$t", type), ("$now", now)) == 0)
            return;
        s.Exec("INSERT INTO medals (account_id, type, count) VALUES ($me, $t, 1) " +
               "ON CONFLICT (account_id, type) DO UPDATE SET count = count + 1", ("$me", me), ("$t", type));
    }

    /// <summary>{"items": {"1": n, …}} with every medal type, in a fixed order.</summary>
    public static MedalsDto Medals(DbSession s, string accountId)
    {
        var counts = s.Query("SELECT type, count FROM medals WHERE account_id = $a", r => (r.GetInt32(0), r.GetInt32(1)), ("$a", accountId))
            .ToDictionary(x => x.Item1, x => x.Item2);
        var items = new Dictionary<string, int>();
        foreach (var type in ItemOrder) items[type.ToString()] = counts.GetValueOrDefault(type);
        return new MedalsDto(items);
    }
}
