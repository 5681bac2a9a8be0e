namespace Kickvar.Server.Data;

/// <summary>One player board: the score of an account (fixed SQL over the accounts table "a") and who
/// is ranked at all (fixed SQL over "score" and "games"; $minGames is the only parameter).</summary>
internal sealed record PlayerBoard(string Path, string Score, string Ranked);

/// <summary>Player and stadium leaderboards as positional rows, the caller's own rank, and the
/// competitive results log behind last week's winners.</summary>
internal static class LeaderboardStore
{
    public static readonly PlayerBoard[] PlayerBoards =
    [
        // Best score: distinct stadiums of other players (season or not) the player has beaten.
        new("user", "(SELECT COUNT(*) FROM beaten b WHERE b.account_id = a.id)", "score > 0"),
        new("user-level", "a.level", "score > 0"),
        new("user-win-rate", "ROUND(a.win * 100.0 / (a.win + a.loss), 2)", "games >= $minGames"),
        new("match-user-win", "a.mwin", "score > 0"),
    ];

    private static string Ranked(PlayerBoard board) => $"""
        WITH scored AS (
            SELECT a.id, a.avatar, a.name, a.created, a.win + a.loss AS games, {board.Score} AS score FROM accounts a
        ), ranked AS (
            SELECT id, avatar, name, score, ROW_NUMBER() OVER (ORDER BY score DESC, created, id) - 1 AS rank
            FROM scored WHERE {board.Ranked}
        )
        """;

    private static object? Score(Microsoft.Data.Sqlite.SqliteDataReader r, int i)
        => r.GetFieldType(i) == typeof(double) ? r.GetDouble(i) : r.GetInt64(i);

    /// <summary>[user id, avatar or null, name, score] rows, best first.</summary>
    public static List<object?[]> Board(DbSession db, ServerSettings settings, PlayerBoard board)
        => db.Query($"{Ranked(board)} SELECT id, avatar, name, score FROM ranked ORDER BY rank LIMIT $n",
            r => new[] { r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1), r.GetString(2), Score(r, 3) },
            ("$n", settings.LeaderboardSize), ("$minGames", settings.LeaderboardMinGames));

    /// <summary>[user id, avatar or null, name, score or null, zero-based rank]. An unranked player has
    /// no score and the rank after the last ranked player.</summary>
    public static object?[] Own(DbSession db, ServerSettings settings, PlayerBoard board, AccountRow me)
    {
        var mine = db.One($"{Ranked(board)} SELECT score, rank FROM ranked WHERE id = $me",
            r => new[] { Score(r, 0), r.GetInt64(1) }, ("$me", me.Id), ("$minGames", settings.LeaderboardMinGames));
        var rank = mine?[1] ?? db.Long($"{Ranked(board)} SELECT COUNT(*) FROM ranked", ("$minGames", settings.LeaderboardMinGames));
        return [me.Id, me.Avatar, me.Name, mine?[0], rank];
    }

    /// <summary>The three players with the most competitive wins in the week before the current one.</summary>
    public static List<object?[]> LastWeekTopThree(DbSession db, ServerSettings settings, DateTimeOffset now)
    {
        var today = now.UtcDateTime.Date;
        var thisWeek = today.AddDays(-(((int)today.DayOfWeek - (int)settings.WeekStartDay + 7) % 7));
        var from = new DateTimeOffset(thisWeek.AddDays(-7), TimeSpan.Zero).ToUnixTimeMilliseconds();
        var to = new DateTimeOffset(thisWeek, TimeSpan.Zero).ToUnixTimeMilliseconds();
        return db.Query("""
            SELECT a.id, a.avatar, a.name, SUM(m.won) AS wins
            FROM match_log m JOIN accounts a ON a.id = m.account_id
            WHERE m.finished >= $from AND m.finished < $to
            GROUP BY a.id HAVING wins > 0
            ORDER BY wins DESC, MIN(CASE WHEN m.won = 1 THEN m.finished END), a.id
            LIMIT 3
            """, r => new object?[] { r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1), r.GetString(2), r.GetInt64(3) },
            ("$from", from), ("$to", to));
    }

    /// <summary>Records one finished competitive match of a player (written by the competitive mode).</summary>
    public static void RecordMatch(DbSession db, string accountId, bool won, long finished)
        => db.Exec("INSERT INTO match_log (account_id, finished, won) VALUES ($a, $f, $w)", ("$a", accountId), ("$f", finished), ("$w", won));

    /// <summary>Best stadiums: the share of likes among the votes (a percentage), with enough votes.</summary>
    public static List<object?[]> BestStadiums(DbSession db, ServerSettings settings) => Stadiums(db, settings, """
        SELECT s.owner_id, a.avatar, a.name, s.id, s.name,
            ROUND(s.likes * 100.0 / (SELECT COUNT(*) FROM votes v WHERE v.stadium_id = s.id), 2) AS score
        FROM stadiums s JOIN accounts a ON a.id = s.owner_id
        WHERE s.approve = 1 AND s.deleted = 0 AND s.name IS NOT NULL
            AND (SELECT COUNT(*) FROM votes v WHERE v.stadium_id = s.id) >= MAX($minVotes, 1)
        ORDER BY score DESC, s.likes DESC, s.created, s.id
        LIMIT $n
        """);

    public static List<object?[]> MostLikedStadiums(DbSession db, ServerSettings settings) => Stadiums(db, settings, """
        SELECT s.owner_id, a.avatar, a.name, s.id, s.name, s.likes AS score
        FROM stadiums s JOIN accounts a ON a.id = s.owner_id
        WHERE s.approve = 1 AND s.deleted = 0 AND s.name IS NOT NULL AND s.likes > 0
        ORDER BY score DESC, s.created, s.id
        LIMIT $n
        """);

    /// <summary>[user id, avatar or null, name, stadium id, stadium name, score] rows.</summary>
    private static List<object?[]> Stadiums(DbSession db, ServerSettings settings, string sql)
        => db.Query(sql, r => new[]
            {
                r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), Score(r, 5),
            }, ("$n", settings.LeaderboardSize), ("$minVotes", settings.LeaderboardMinVotes));
}
