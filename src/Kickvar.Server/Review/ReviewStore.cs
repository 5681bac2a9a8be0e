using Kickvar.Server.Data;

namespace Kickvar.Server;

/// <summary>The review queue: what each reviewer was shown last, the stadiums he passed over, verdicts,
/// the log of staff actions and the house stadiums saved from the tool.</summary>
internal static class ReviewStore
{
    public static string? Current(DbSession s, string reviewer)
        => s.Scalar("SELECT stadium_id FROM review_current WHERE username = $u", ("$u", reviewer)) as string;

    public static void ClearCurrent(DbSession s, string reviewer)
        => s.Exec("DELETE FROM review_current WHERE username = $u", ("$u", reviewer));

    /// <summary>The reviewer passes over this submission of the stadium for a while.</summary>
    public static void Skip(DbSession s, string reviewer, string stadiumId, long submitted, long now)
        => s.Exec("""
            INSERT INTO review_skips (username, stadium_id, submitted, at) VALUES ($u, $id, $sub, $now)
            ON CONFLICT (username, stadium_id) DO UPDATE SET submitted = excluded.submitted, at = excluded.at
            """, ("$u", reviewer), ("$id", stadiumId), ("$sub", submitted), ("$now", now));

    /// <summary>The oldest registered stadium waiting for review that the reviewer has not passed over since <paramref name="since"/>.</summary>
    public static StadiumRow? NextWaiting(DbSession s, string reviewer, long since)
        => s.One($"""
            SELECT {StadiumRow.Columns} FROM stadiums st
            WHERE review = 0 AND deleted = 0 AND name IS NOT NULL AND NOT EXISTS (
                SELECT 1 FROM review_skips k WHERE k.username = $u AND k.stadium_id = st.id
                    AND k.submitted = st.submitted AND k.at > $since)
            ORDER BY submitted, id LIMIT 1
            """, StadiumRow.Read, ("$u", reviewer), ("$since", since));

    public static void Verdict(DbSession s, string stadiumId, bool approve, int review, int difficulty)
        => s.Exec("UPDATE stadiums SET approve = $a, review = $r, difficulty = $d WHERE id = $id",
            ("$a", approve), ("$r", review), ("$d", difficulty), ("$id", stadiumId));

    /// <summary>A house stadium in the house's next free slot, waiting for review like any other.</summary>
    public static void SaveHouseStadium(DbSession s, string id, string owner, int kind, string name, int ground, int stand, bool effect,
        IReadOnlyList<ObstacleRow> rows, long now)
    {
        // The owner's row is locked first, so two saves at once take two slots.
        AccountStore.Lock(s, owner);
        var position = s.Long("SELECT COALESCE(MAX(position) + 1, 0) FROM stadiums WHERE owner_id = $o AND deleted = 0", ("$o", owner));
        s.Exec("""
            INSERT INTO stadiums (id, owner_id, position, kind, name, ground, stand, effect, obstacles, submitted, bounty, maintain, created)
            VALUES ($id, $o, $p, $k, $n, $g, $st, $e, $rows, $now, $now, $now, $now)
            """, ("$id", id), ("$o", owner), ("$p", position), ("$k", kind), ("$n", name), ("$g", ground), ("$st", stand),
            ("$e", effect), ("$rows", StadiumStore.RowsJson(rows)), ("$now", now));
    }

    public static void SetCurrent(DbSession s, string reviewer, string stadiumId)
        => s.Exec("INSERT INTO review_current (username, stadium_id) VALUES ($u, $id) ON CONFLICT (username) DO UPDATE SET stadium_id = excluded.stadium_id",
            ("$u", reviewer), ("$id", stadiumId));

    public static void Log(DbSession s, string stadiumId, string reviewer, string verdict, long now)
        => s.Exec("INSERT INTO review_log (stadium_id, username, verdict, at) VALUES ($id, $u, $v, $now)",
            ("$id", stadiumId), ("$u", reviewer), ("$v", verdict), ("$now", now));
}
