namespace Kickvar.Server.Data;

/// <summary>One player board: the score of an account (fixed SQL over the accounts table "a", the same
/// expression as the board's index, so the board is read in index order) and who is ranked at all
/// (fixed SQL over "a"; $minGames is the only parameter).</summary>
/// <remarks>PostgreSQL may evaluate a score before the condition beside it, and refuses the division by
/// zero that SQLite answers with NULL, so the win rate has its own text there (the same as its index).</remarks>
internal sealed record PlayerBoard(string Path, string SqliteScore, string Ranked, string? PostgresScore = null)
{
    public string Score(DbSession db) => db.Provider is PostgresProvider ? PostgresScore ?? SqliteScore : SqliteScore;
}

/// <summary>Player and stadium leaderboards as positional rows, the caller's own rank, and the
/// competitive results log behind last week's winners.</summary>
internal static class LeaderboardStore
{
    public static readonly PlayerBoard[] PlayerBoards =
    [
        // Best score: distinct stadiums of other players (season or not) the player has beaten,
        // counted as they are beaten.
        new("user", "a.beaten_count", "a.beaten_count > 0"),
        new("user-level", "a.level", "a.level > 0"),
        new("user-win-rate", "ROUND(a.win * 100.0 / (a.win + a.loss), 2)", "a.win + a.loss >= MAX($minGames, 1)",
            "ROUND(a.win * 100.0 / NULLIF(a.win + a.loss, 0), 2)"),
        new("match-user-win", "a.mwin", "a.mwin > 0"),
    ];

    private static object? Score(System.Data.Common.DbDataReader r, string column)
    {
        var i = r.Ordinal(column);
        if (r.IsDBNull(i)) return null;
        var type = r.GetFieldType(i);
        if (type == typeof(double)) return r.GetDouble(i);
        return type == typeof(decimal) ? (double)r.GetDecimal(i) : r.GetInt64(i);
    }

    /// <summary>[user id, avatar or null, name, score] rows, best first.</summary>
    public static List<object?[]> Board(DbSession db, ServerSettings settings, PlayerBoard board)
        => db.Query($"""
            SELECT a.id, a.avatar, a.name, {board.Score(db)} AS score FROM accounts a {db.Provider.IndexedBy(IndexOf(board))}
            WHERE {board.Ranked}
            ORDER BY {board.Score(db)} DESC, a.created, a.id LIMIT $n
            """,
            r => new[] { r.Text("id"), r.TextOrNull("avatar"), r.Text("name"), Score(r, "score") },
            ("$n", settings.LeaderboardSize), ("$minGames", settings.LeaderboardMinGames));

    private static string IndexOf(PlayerBoard board) => board.Path switch
    {
        "user" => "accounts_rank_beaten",
        "user-level" => "accounts_rank_level",
        "user-win-rate" => "accounts_rank_win_rate",
        _ => "accounts_rank_match",
    };

    /// <summary>[user id, avatar or null, name, score or null, zero-based rank]. An unranked player has
    /// no score and the rank after the last ranked player.</summary>
    public static object?[] Own(DbSession db, ServerSettings settings, PlayerBoard board, AccountRow me)
    {
        var mine = db.One($"""
            SELECT {board.Score(db)} AS score, a.created AS created, ({board.Ranked}) AS ranked FROM accounts a WHERE a.id = $me
            """, r => new[] { Score(r, "score"), r.Int64("created"), r.Flag("ranked") ? 1L : 0L },
            ("$me", me.Id), ("$minGames", settings.LeaderboardMinGames));
        if (mine is null || (long)mine[2]! == 0)
        {
            var count = db.Long($"SELECT COUNT(*) FROM accounts a WHERE {board.Ranked}", ("$minGames", settings.LeaderboardMinGames));
            return [me.Id, me.Avatar, me.Name, null, count];
        }
        // Ahead of the player: a better score, or the same score and an earlier (or equal and smaller) key.
        var ahead = db.Long($"""
            SELECT COUNT(*) FROM accounts a {db.Provider.IndexedBy(IndexOf(board))}
            WHERE {board.Ranked} AND ({board.Score(db)} > $score
                OR ({board.Score(db)} = $score AND (a.created < $created OR (a.created = $created AND a.id < $me))))
            """, ("$minGames", settings.LeaderboardMinGames), ("$score", mine[0]), ("$created", mine[1]), ("$me", me.Id));
        return [me.Id, me.Avatar, me.Name, mine[0], ahead];
    }

    /// <summary>The three players with the most competitive wins in the week before the current one.</summary>
    public static List<object?[]> LastWeekTopThree(DbSession db, ServerSettings settings, DateTimeOffset now)
    {
        var today = now.UtcDateTime.Date;
        var thisWeek = today.AddDays(-(((int)today.DayOfWeek - (int)settings.WeekStartDay + 7) % 7));
        var from = new DateTimeOffset(thisWeek.AddDays(-7), TimeSpan.Zero).ToUnixTimeMilliseconds();
        var to = new DateTimeOffset(thisWeek, TimeSpan.Zero).ToUnixTimeMilliseconds();
        return db.Query("""
            SELECT a.id, a.avatar, a.name, CAST(SUM(m.won) AS BIGINT) AS wins
            FROM match_log m JOIN accounts a ON a.id = m.account_id
            WHERE m.finished >= $from AND m.finished < $to
            GROUP BY a.id HAVING SUM(m.won) > 0
            ORDER BY wins DESC, MIN(CASE WHEN m.won = 1 THEN m.finished END), a.id
            LIMIT 3
            """, r => new object?[] { r.Text("id"), r.TextOrNull("avatar"), r.Text("name"), r.Int64("wins") },
            ("$from", from), ("$to", to));
    }

    /// <summary>Records one finished competitive match of a player (written by the competitive mode).</summary>
    public static void RecordMatch(DbSession db, string accountId, bool won, long finished)
        => db.Exec("INSERT INTO match_log (account_id, finished, won) VALUES ($a, $f, $w)", ("$a", accountId), ("$f", finished), ("$w", won));

    /// <summary>Best stadiums: the share of likes among the votes (a percentage), with enough votes.</summary>
    public static List<object?[]> BestStadiums(DbSession db, ServerSettings settings) => Stadiums(db, settings, """
        SELECT s.owner_id AS owner_id, a.avatar AS avatar, a.name AS owner_name, s.id AS id, s.name AS name,
            ROUND(s.likes * 100.0 / (SELECT COUNT(*) FROM votes v WHERE v.stadium_id = s.id AND v.burst = 0), 2) AS score
        FROM stadiums s JOIN accounts a ON a.id = s.owner_id
        WHERE s.approve = 1 AND s.deleted = 0 AND s.name IS NOT NULL
            AND (SELECT COUNT(*) FROM votes v WHERE v.stadium_id = s.id AND v.burst = 0) >= MAX($minVotes, 1)
        ORDER BY score DESC, s.likes DESC, s.created, s.id
        LIMIT $n
        """);

    public static List<object?[]> MostLikedStadiums(DbSession db, ServerSettings settings) => Stadiums(db, settings, """
        SELECT s.owner_id AS owner_id, a.avatar AS avatar, a.name AS owner_name, s.id AS id, s.name AS name, s.likes AS score
        FROM stadiums s JOIN accounts a ON a.id = s.owner_id
        WHERE s.approve = 1 AND s.deleted = 0 AND s.name IS NOT NULL AND s.likes > 0
        ORDER BY score DESC, s.created, s.id
        LIMIT $n
        """);

    /// <summary>[user id, avatar or null, name, stadium id, stadium name, score] rows.</summary>
    private static List<object?[]> Stadiums(DbSession db, ServerSettings settings, string sql)
        => db.Query(sql, r => new[]
            {
                r.Text("owner_id"), r.TextOrNull("avatar"), r.Text("owner_name"), r.Text("id"), r.Text("name"), Score(r, "score"),
            }, ("$n", settings.LeaderboardSize), ("$minVotes", settings.LeaderboardMinVotes));
}
