using Kickvar.Server.Data;

namespace Kickvar.Server;

/// <summary>Medal counts and the claims behind them: each victory carries at most one goal medal.</summary>
internal static class MedalStore
{
    // Goal medals the shooting scenes claim: long shot, top corner, past the goalkeeper, off the bar.
    // Gold, silver and bronze (12, 11, 10) are awarded by the competitive mode, never claimed.
    private static readonly int[] ItemOrder = [1, 2, 3, 4, 12, 11, 10];

    public static long Count(DbSession s, string accountId, int type)
        => s.Long("SELECT count FROM medals WHERE account_id = $a AND type = $t", ("$a", accountId), ("$t", type));

    /// <summary>A claim of <paramref name="medal"/> for the goal it belongs to (see the claim endpoint).</summary>
    public static void Claim(DbSession s, ServerSettings settings, string me, int medal, long now)
    {
        var last = s.Query("SELECT last_win_goal, last_win_at FROM accounts WHERE id = $me",
            r => (Goal: r.TextOrNull("last_win_goal"), At: r.Int64OrNull("last_win_at")), ("$me", me)).Single();
        var claimed = last.Goal is not null
            && s.Long("SELECT COUNT(*) FROM medal_claims WHERE account_id = $me AND goal = $g", ("$me", me), ("$g", last.Goal)) > 0;
        var recent = last.Goal is not null && now - last.At <= settings.MedalClaimSeconds * 1000L;
        if (recent && !claimed)
            Credit(s, me, last.Goal!, medal, now);
        else if (!recent)
            s.Exec("UPDATE accounts SET pending_medal = $t, pending_medal_at = $now WHERE id = $me",
                ("$t", medal), ("$now", now), ("$me", me));
    }

    /// <summary>A victory with goal key <paramref name="goal"/>: a medal claimed just before it counts for it.</summary>
    /// <remarks>Written as changes that check the pending claim themselves (the count first, while the
    /// goal has no claim yet; then the claim, which the goal's key allows once), so a victory asks the
    /// database nothing here.</remarks>
    /// <param name="seasonLevelUp">For a season victory: whether it raises the level; the account's
    /// season record (a victory more, the level) is written in the same change of the account row.</param>
    public static void Victory(DbSession s, ServerSettings settings, string me, string goal, long now, bool? seasonLevelUp = null)
    {
        const string pending = "FROM accounts WHERE id = $me AND pending_medal IS NOT NULL AND pending_medal_at >= $since";
        var since = now - settings.MedalClaimSeconds * 1000L;
        s.Defer($"""
            INSERT INTO medals (account_id, type, count) SELECT id, pending_medal, 1 {pending}
                AND NOT EXISTS (SELECT 1 FROM medal_claims WHERE account_id = $me AND goal = $g)
            ON CONFLICT (account_id, type) DO UPDATE SET count = medals.count + 1
            """, ("$me", me), ("$since", since), ("$g", goal));
        s.Defer($"INSERT INTO medal_claims (account_id, goal, type, at) SELECT id, $g, pending_medal, $now {pending} ON CONFLICT DO NOTHING",
            ("$g", goal), ("$now", now), ("$me", me), ("$since", since));
        if (seasonLevelUp is bool levelUp)
            s.Defer("""
                UPDATE accounts SET last_win_goal = $g, last_win_at = $now, pending_medal = NULL, pending_medal_at = NULL,
                    win = win + 1, level = level + $lv WHERE id = $me
                """, ("$g", goal), ("$now", now), ("$lv", levelUp ? 1 : 0), ("$me", me));
        else
            s.Defer("UPDATE accounts SET last_win_goal = $g, last_win_at = $now, pending_medal = NULL, pending_medal_at = NULL WHERE id = $me",
                ("$g", goal), ("$now", now), ("$me", me));
    }

    private static void Credit(DbSession s, string me, string goal, int type, long now)
    {
        if (s.Exec("INSERT INTO medal_claims (account_id, goal, type, at) VALUES ($me, $g, $t, $now) ON CONFLICT DO NOTHING",
                ("$me", me), ("$g", goal), ("$t", type), ("$now", now)) == 0)
            return;
        s.Exec("INSERT INTO medals (account_id, type, count) VALUES ($me, $t, 1) " +
               "ON CONFLICT (account_id, type) DO UPDATE SET count = medals.count + 1", ("$me", me), ("$t", type));
    }

    /// <summary>{"items": {"1": n, …}} with every medal type, in a fixed order.</summary>
    public static MedalsDto Medals(DbSession s, string accountId)
    {
        var counts = s.Query("SELECT type, count FROM medals WHERE account_id = $a", r => (r.Int("type"), r.Int("count")), ("$a", accountId))
            .ToDictionary(x => x.Item1, x => x.Item2);
        var items = new Dictionary<string, int>();
        foreach (var type in ItemOrder) items[type.ToString()] = counts.GetValueOrDefault(type);
        return new MedalsDto(items);
    }
}
