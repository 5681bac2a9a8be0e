using Kickvar.Server.Data;

namespace Kickvar.Server.Admin;

/// <summary>A published start-up announcement.</summary>
internal sealed record NewsRow(string Id, string Title, string Body, string? Image, string? Link, long Published, long? Withdrawn, string Author);

/// <summary>A gift code as it is stored (codes in upper case; times in Unix ms).</summary>
internal sealed record GiftCodeRow(string Code, int Ball, int Gold, int Shoe, long? Expires, int? MaxUses, int Uses, bool Disabled, long Created, string Author);

/// <summary>A report of a player or a stadium, with its reporter's name.</summary>
internal sealed record ReportRow(long Id, string ReporterId, string ReporterName, int Kind, string TargetId, string Reason, long At, int State, string? HandledBy);

/// <summary>The start-up announcement and the gift codes the game serves, kept in the database.</summary>
internal static class NewsStore
{
    private const string Columns = "id, title, body, image, link, published, withdrawn, author";

    private static NewsRow Read(System.Data.Common.DbDataReader r) => new(r.Text("id"), r.Text("title"), r.Text("body"),
        r.TextOrNull("image"), r.TextOrNull("link"), r.Int64("published"), r.Int64OrNull("withdrawn"), r.Text("author"));

    /// <summary>The announcement shown at start-up: the latest published one not withdrawn.</summary>
    public static NewsRow? Current(DbSession s)
        => s.One($"SELECT {Columns} FROM news WHERE withdrawn IS NULL ORDER BY published DESC, id LIMIT 1", Read);

    public static List<NewsRow> Latest(DbSession s, int count)
        => s.Query($"SELECT {Columns} FROM news ORDER BY published DESC, id LIMIT $n", Read, ("$n", count));

    /// <summary>Publishes a new announcement in place of the current one.</summary>
    public static void Publish(DbSession s, string id, string title, string body, string? image, string? link, string author, long now)
    {
        s.Exec("UPDATE news SET withdrawn = $now WHERE withdrawn IS NULL", ("$now", now));
        s.Exec("INSERT INTO news (id, title, body, image, link, published, author) VALUES ($id, $t, $b, $i, $l, $now, $a)",
            ("$id", id), ("$t", title), ("$b", body), ("$i", image), ("$l", link), ("$now", now), ("$a", author));
    }

    /// <summary>Withdraws the current announcement; false when none was shown.</summary>
    public static bool Withdraw(DbSession s, long now) => s.Exec("UPDATE news SET withdrawn = $now WHERE withdrawn IS NULL", ("$now", now)) > 0;

    /// <summary>Records that a named settings value was imported; false when it was before.</summary>
    public static bool MarkImported(DbSession s, string name, long now)
        => s.Exec("INSERT INTO settings_imports (name, at) VALUES ($n, $now) ON CONFLICT DO NOTHING", ("$n", name), ("$now", now)) == 1;
}

internal static class GiftCodeStore
{
    private const string Columns = "code, ball, gold, shoe, expires, max_uses, uses, disabled, created, author";

    private static GiftCodeRow Read(System.Data.Common.DbDataReader r) => new(r.Text("code"), r.Int("ball"), r.Int("gold"), r.Int("shoe"),
        r.Int64OrNull("expires"), r.IntOrNull("max_uses"), r.Int("uses"), r.Flag("disabled"), r.Int64("created"), r.Text("author"));

    public static GiftCodeRow? Get(DbSession s, string code)
        => s.One($"SELECT {Columns} FROM gift_codes WHERE code = $c", Read, ("$c", code.ToUpperInvariant()));

    public static List<GiftCodeRow> All(DbSession s, int count)
        => s.Query($"SELECT {Columns} FROM gift_codes ORDER BY created DESC, code LIMIT $n", Read, ("$n", count));

    /// <summary>False when the code exists already.</summary>
    public static bool Create(DbSession s, string code, int ball, int gold, int shoe, long? expires, int? maxUses, string author, long now)
        => s.Exec("""
            INSERT INTO gift_codes (code, ball, gold, shoe, expires, max_uses, created, author)
            VALUES ($c, $b, $g, $s, $x, $m, $now, $a) ON CONFLICT DO NOTHING
            """, ("$c", code.ToUpperInvariant()), ("$b", ball), ("$g", gold), ("$s", shoe), ("$x", expires), ("$m", maxUses),
            ("$now", now), ("$a", author)) == 1;

    public static bool Disable(DbSession s, string code)
        => s.Exec("UPDATE gift_codes SET disabled = 1 WHERE code = $c", ("$c", code.ToUpperInvariant())) == 1;

    /// <summary>Counts one more use while the limit allows; false once it is used up.</summary>
    public static bool TakeUse(DbSession s, string code)
        => s.Exec("UPDATE gift_codes SET uses = uses + 1 WHERE code = $c AND (max_uses IS NULL OR uses < max_uses)", ("$c", code)) == 1;
}

/// <summary>Reports of players and stadiums, and suspended players.</summary>
internal static class ReportStore
{
    public const int StadiumKind = 1, PlayerKind = 2;
    public const int Open = 0, Dismissed = 1, ActedOn = 2;

    /// <summary>One open report per reporter and target; a repeated one changes nothing.</summary>
    public static void Report(DbSession s, string reporter, int kind, string target, string reason, long now)
        => s.Defer("INSERT INTO reports (reporter_id, kind, target_id, reason, at) VALUES ($r, $k, $t, $why, $now) ON CONFLICT DO NOTHING",
            ("$r", reporter), ("$k", kind), ("$t", target), ("$why", reason), ("$now", now));

    /// <summary>Open reports first, newest first within each state.</summary>
    public static List<ReportRow> Latest(DbSession s, bool withHandled, int count)
        => s.Query("""
            SELECT r.id, r.reporter_id, a.name AS reporter_name, r.kind, r.target_id, r.reason, r.at, r.state, r.handled_by
            FROM reports r JOIN accounts a ON a.id = r.reporter_id
            WHERE r.state = 0 OR $all = 1
            ORDER BY r.state = 0 DESC, r.at DESC, r.id DESC LIMIT $n
            """, r => new ReportRow(r.Int64("id"), r.Text("reporter_id"), r.Text("reporter_name"), r.Int("kind"), r.Text("target_id"),
                r.Text("reason"), r.Int64("at"), r.Int("state"), r.TextOrNull("handled_by")),
            ("$all", withHandled ? 1 : 0), ("$n", count));

    public static ReportRow? Get(DbSession s, long id)
        => s.One("""
            SELECT r.id, r.reporter_id, a.name AS reporter_name, r.kind, r.target_id, r.reason, r.at, r.state, r.handled_by
            FROM reports r JOIN accounts a ON a.id = r.reporter_id WHERE r.id = $id
            """, r => new ReportRow(r.Int64("id"), r.Text("reporter_id"), r.Text("reporter_name"), r.Int("kind"), r.Text("target_id"),
                r.Text("reason"), r.Int64("at"), r.Int("state"), r.TextOrNull("handled_by")), ("$id", id));

    /// <summary>Closes every open report of the target (the one acted on and its repeats by others).</summary>
    public static int Close(DbSession s, int kind, string target, int state, string staff, long now)
        => s.Exec("UPDATE reports SET state = $st, handled_by = $u, handled_at = $now WHERE kind = $k AND target_id = $t AND state = 0",
            ("$st", state), ("$u", staff), ("$now", now), ("$k", kind), ("$t", target));

    public static void Suspend(DbSession s, string accountId, string reason, string staff, long now)
        => s.Exec("""
            INSERT INTO suspensions (account_id, reason, author, at) VALUES ($a, $why, $u, $now)
            ON CONFLICT (account_id) DO UPDATE SET reason = excluded.reason, author = excluded.author, at = excluded.at
            """, ("$a", accountId), ("$why", reason), ("$u", staff), ("$now", now));

    public static bool Unsuspend(DbSession s, string accountId) => s.Exec("DELETE FROM suspensions WHERE account_id = $a", ("$a", accountId)) == 1;

    public static bool IsSuspended(DbSession s, string accountId)
        => s.Long("SELECT COUNT(*) FROM suspensions WHERE account_id = $a", ("$a", accountId)) > 0;

    public static List<string> Suspended(DbSession s) => s.Query("SELECT account_id FROM suspensions", r => r.Text("account_id"));
}

/// <summary>The figures of the console's overview page.</summary>
internal static class OverviewStore
{
    public sealed record Figures(long PlayersToday, long NewPlayersToday, long SeasonsToday, long SeasonsInAll, long WaitingForReview, long OpenReports);

    /// <summary>The figures since <paramref name="dayStart"/> (UTC midnight); the house account is no player.</summary>
    public static Figures Read(DbSession s, long dayStart, string houseId)
        => s.Query("""
            SELECT (SELECT COUNT(*) FROM (
                        SELECT account_id AS id FROM seasons WHERE created >= $d
                        UNION SELECT account_id FROM plays WHERE last_at >= $d
                        UNION SELECT account_id FROM match_log WHERE finished >= $d
                        UNION SELECT id FROM accounts WHERE created >= $d) AS today WHERE id <> $house) AS players,
                   (SELECT COUNT(*) FROM accounts WHERE created >= $d AND id <> $house) AS new_players,
                   (SELECT COUNT(*) FROM seasons WHERE created >= $d) AS seasons_today,
                   (SELECT COUNT(*) FROM seasons) AS seasons,
                   (SELECT COUNT(*) FROM stadiums WHERE review = 0 AND deleted = 0 AND name IS NOT NULL) AS waiting,
                   (SELECT COUNT(*) FROM reports WHERE state = 0) AS reports
            """, r => new Figures(r.Int64("players"), r.Int64("new_players"), r.Int64("seasons_today"), r.Int64("seasons"),
                r.Int64("waiting"), r.Int64("reports")), ("$d", dayStart), ("$house", houseId)).Single();
}
