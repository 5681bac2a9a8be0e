using Kickvar.Server.Data;

namespace Kickvar.Server;

/// <summary>Plays, results, votes and reports of players on other players' stadiums.</summary>
internal static class OtherStadiumStore
{
    /// <summary>Notes a result of the player on the stadium; a victory too soon after the previous
    /// result is refused.</summary>
    public static void Played(DbSession s, ServerSettings settings, string me, string stadiumId, long now, bool victory)
    {
        if (victory && settings.MinVictorySeconds > 0
            && s.Scalar("SELECT last_at FROM plays WHERE account_id = $me AND stadium_id = $id", ("$me", me), ("$id", stadiumId)) is long last
            && now - last < settings.MinVictorySeconds * 1000L)
            throw ApiException.Bad("victory reported too soon");
        s.Exec("INSERT INTO plays (account_id, stadium_id, last_at) VALUES ($me, $id, $now) " +
               "ON CONFLICT (account_id, stadium_id) DO UPDATE SET last_at = excluded.last_at", ("$me", me), ("$id", stadiumId), ("$now", now));
    }

    /// <summary>The player reported a result on the stadium, beat it, or reached it in one of his seasons (it stood at
    /// or before the farthest point he got to). Opening a play alone is not playing.</summary>
    public static bool HasPlayed(DbSession s, string me, string stadiumId)
        => s.Long("""
            SELECT EXISTS (SELECT 1 FROM plays WHERE account_id = $me AND stadium_id = $id)
                OR EXISTS (SELECT 1 FROM beaten WHERE account_id = $me AND stadium_id = $id)
                OR EXISTS (SELECT 1 FROM seasons se, json_each(se.stadium_ids) j WHERE se.account_id = $me AND j.value = $id AND j.key <= se.best)
            """, ("$me", me), ("$id", stadiumId)) != 0;

    /// <summary>Whether the player's vote on the stadium counts: not his own, played by him, and his account at least
    /// <c>MinVoterAgeHours</c> old or with a finished season.</summary>
    public static bool MayVote(DbSession s, ServerSettings settings, string me, StadiumRow stadium, long now)
    {
        if (stadium.OwnerId == me || !HasPlayed(s, me, stadium.Id)) return false;
        if (settings.MinVoterAgeHours <= 0) return true;
        return s.Long("""
            SELECT EXISTS (SELECT 1 FROM accounts WHERE id = $me AND created <= $old)
                OR EXISTS (SELECT 1 FROM seasons WHERE account_id = $me AND state IN (1, 3, 4))
            """, ("$me", me), ("$old", now - settings.MinVoterAgeHours * 3_600_000L)) != 0;
    }

    /// <summary>Opens (or renews) this player's play of another player's stadium.</summary>
    public static void OpenPlay(DbSession s, string me, string stadiumId, long now)
        => s.Defer("INSERT INTO open_plays (account_id, stadium_id, opened) VALUES ($me, $id, $now) " +
                  "ON CONFLICT (account_id, stadium_id) DO UPDATE SET opened = excluded.opened",
            ("$me", me), ("$id", stadiumId), ("$now", now));

    /// <summary>When the player's open play of the stadium began its current try: the fetch of the layout, or his
    /// last result on it if that came later; null without an open play.</summary>
    public static long? PlayingSince(DbSession s, string me, string stadiumId)
        => s.Query("""
            SELECT o.opened AS opened, p.last_at AS last_at FROM open_plays o
            LEFT JOIN plays p ON p.account_id = o.account_id AND p.stadium_id = o.stadium_id
            WHERE o.account_id = $me AND o.stadium_id = $id
            """, r => (long?)Math.Max(r.Int64("opened"), r.Int64OrNull("last_at") ?? 0), ("$me", me), ("$id", stadiumId)).FirstOrDefault();

    public static bool HasOpenPlay(DbSession s, string me, string stadiumId)
        => s.Long("SELECT COUNT(*) FROM open_plays WHERE account_id = $me AND stadium_id = $id", ("$me", me), ("$id", stadiumId)) > 0;

    public static bool Beaten(DbSession s, string me, string stadiumId)
        => s.Long("SELECT COUNT(*) FROM beaten WHERE account_id = $me AND stadium_id = $id", ("$me", me), ("$id", stadiumId)) > 0;

    /// <summary>Closes the player's open play of the stadium; false when there was none.</summary>
    public static bool ClosePlay(DbSession s, string me, string stadiumId)
        => s.Exec("DELETE FROM open_plays WHERE account_id = $me AND stadium_id = $id", ("$me", me), ("$id", stadiumId)) == 1;

    /// <summary>True the first time the player beats the stadium.</summary>
    public static bool RecordBeaten(DbSession s, string me, string stadiumId, long now)
        => s.Exec("INSERT INTO beaten (account_id, stadium_id, at) VALUES ($me, $id, $now) ON CONFLICT DO NOTHING",
            ("$me", me), ("$id", stadiumId), ("$now", now)) == 1;

    /// <summary>One vote per player and stadium (a new one replaces the old); the like count follows. The burst
    /// detector: when more than <c>VoteBurstMax</c> votes reach one stadium within <c>VoteBurstSeconds</c>, every vote
    /// of that window is marked, and marked votes count nowhere (the like count, the boards).</summary>
    /// <remarks>The player's own vote is read and replaced under his account's lock; the stadium's count moves by
    /// differences (his vote's, and the likes the detector takes out), so votes of many players at once all count.
    /// Marking takes only unmarked rows, so two marking at once take each like out once.</remarks>
    public static void Vote(DbSession s, ServerSettings settings, string me, string stadiumId, bool like, long now)
    {
        var before = s.Scalar("SELECT CASE WHEN opinion = 1 AND burst = 0 THEN 1 ELSE 0 END FROM votes WHERE account_id = $me AND stadium_id = $id",
            ("$me", me), ("$id", stadiumId)) is long counted && counted == 1;
        var change = -(before ? 1 : 0);
        var burst = false;
        if (settings.VoteBurstMax > 0)
        {
            var since = now - settings.VoteBurstSeconds * 1000L;
            var others = s.Long("SELECT COUNT(*) FROM votes WHERE stadium_id = $id AND at > $since AND account_id <> $me",
                ("$id", stadiumId), ("$since", since), ("$me", me));
            if (others + 1 > settings.VoteBurstMax)
            {
                burst = true;
                change -= s.Exec("UPDATE votes SET burst = 1 WHERE stadium_id = $id AND at > $since AND burst = 0 AND opinion = 1 AND account_id <> $me",
                    ("$id", stadiumId), ("$since", since), ("$me", me));
                s.Defer("UPDATE votes SET burst = 1 WHERE stadium_id = $id AND at > $since AND burst = 0 AND account_id <> $me",
                    ("$id", stadiumId), ("$since", since), ("$me", me));
            }
        }
        s.Defer("INSERT INTO votes (account_id, stadium_id, opinion, at, burst) VALUES ($me, $id, $o, $now, $b) " +
                "ON CONFLICT (account_id, stadium_id) DO UPDATE SET opinion = excluded.opinion, at = excluded.at, burst = excluded.burst",
            ("$me", me), ("$id", stadiumId), ("$o", like), ("$now", now), ("$b", burst));
        if (like && !burst) change++;
        if (change != 0) s.Defer("UPDATE stadiums SET likes = likes + $n WHERE id = $id", ("$n", change), ("$id", stadiumId));
    }

    public static long Likes(DbSession s, string stadiumId) => s.Long("SELECT likes FROM stadiums WHERE id = $id", ("$id", stadiumId));
}
