using Kickvar.Server.Data;

namespace Kickvar.Server.Competitive;

/// <summary>What a match set-up needs from a human player: who he is and the stadium he brings.</summary>
internal sealed record Entrant(string UserId, string? StadiumId);

/// <summary>The result of setting up a match: the stadiums in player order, or who could not pay.</summary>
internal sealed record MatchSetup(List<StadiumRowWithOwner>? Stadiums, List<string> Unpaid);

internal sealed record StadiumRowWithOwner(StadiumRow Row, AccountRow Owner);

/// <summary>The competitive mode's reads and writes of the database: sign-in by token, stadium and
/// friend checks, entry gold kept on record per match until it pays out or is refunded, and the payout and
/// record of finished matches. (Writes that wait at the
/// same moment share one commit: the database groups them.)</summary>
internal sealed class CompetitiveStore(Database db, ServerSettings settings)
{
    public Task<PlayerProfile?> ProfileByTokenAsync(string token) => db.ReadAsync(s =>
    {
        var id = Secrets.AccountOf(s, "Bearer " + token);
        if (id is null) return null;
        var a = AccountStore.Get(s, id);
        return a is null ? null : new PlayerProfile(a.Id, a.Name, a.Avatar, a.Tag, a.Level);
    });

    /// <summary>A registered, approved, live stadium of the player.</summary>
    public Task<bool> IsPlayableStadiumAsync(string userId, string stadiumId) => db.ReadAsync(s =>
        StadiumStore.Get(s, stadiumId) is { } row && row.OwnerId == userId && row.IsNamed && row.Approve);

    public Task<int> GoldAsync(string userId) => db.ReadAsync(s => AccountStore.Get(s, userId)?.Gold ?? 0);

    public Task<bool> AreFriendsAsync(string a, string b) => db.ReadAsync(s => FriendStore.Between(s, a, b)?.Accepted == true);

    /// <summary>[user id, name, level, avatar or null] of every accepted friend.</summary>
    public Task<List<object?[]>> FriendsAsync(string userId) => db.ReadAsync(s =>
        FriendStore.Rows(s, userId).Where(r => (int)r[5]! == FriendStore.Friends).Select(r => new[] { r[1], r[2], r[3], r[4] }).ToList());

    /// <summary>Charges every entrant the entry gold and picks the stadiums: each entrant's own when it is
    /// still playable, otherwise a house stadium, then one house stadium per computer player. If anyone
    /// cannot pay, nobody is charged.</summary>
    public Task<MatchSetup> SetUpMatchAsync(string matchId, IReadOnlyList<Entrant> people, int bots, int entryGold) => db.WriteAsync(people.Select(p => p.UserId).ToArray(), s =>
    {
        var unpaid = people.Where(p => (AccountStore.Get(s, p.UserId)?.Gold ?? 0) < entryGold).Select(p => p.UserId).ToList();
        if (unpaid.Count > 0) return new MatchSetup(null, unpaid);
        foreach (var p in people)
        {
            s.Exec("UPDATE accounts SET gold = gold - $g WHERE id = $id", ("$g", entryGold), ("$id", p.UserId));
            s.Exec("INSERT INTO competitive_entries (match_id, account_id, gold) VALUES ($m, $id, $g)",
                    ("$m", matchId), ("$id", p.UserId), ("$g", entryGold));
        }

        var house = AccountStore.Require(s, settings.HouseAccountId);
        var houseRows = s.Query($"""
            SELECT {StadiumRow.Columns} FROM stadiums
            WHERE owner_id = $h AND approve = 1 AND deleted = 0 AND name IS NOT NULL ORDER BY RANDOM() LIMIT $n
            """, StadiumRow.Read, ("$h", settings.HouseAccountId), ("$n", people.Count + bots));
        if (houseRows.Count == 0) throw new InvalidOperationException("the house has no approved stadium");
        var next = 0;
        StadiumRowWithOwner House() => new(houseRows[next++ % houseRows.Count], house);

        var stadiums = new List<StadiumRowWithOwner>();
        foreach (var p in people)
        {
            var own = p.StadiumId is null ? null : StadiumStore.Get(s, p.StadiumId);
            stadiums.Add(own is { IsNamed: true, Approve: true } && own.OwnerId == p.UserId
                ? new(own, AccountStore.Require(s, p.UserId))
                : House());
        }
        for (var i = 0; i < bots; i++) stadiums.Add(House());
        return new MatchSetup(stadiums, []);
    });

    /// <summary>Takes the entry gold of a further run; false when the player has too little.</summary>
    public Task<bool> ChargeRunAsync(string matchId, string userId, int gold) => db.WriteAsync(s =>
    {
        if (s.Exec("UPDATE accounts SET gold = gold - $g WHERE id = $id AND gold >= $g", ("$g", gold), ("$id", userId)) != 1) return false;
        Entry(s, matchId, userId, gold);
        return true;
    });

    public Task RefundAsync(string matchId, string userId, int gold) => db.WriteAsync(s =>
    {
        s.Exec("UPDATE accounts SET gold = MIN(gold + $g, $max) WHERE id = $id", ("$g", gold), ("$max", settings.MaxBalance), ("$id", userId));
        Entry(s, matchId, userId, -gold);
        return 0;
    });

    private static void Entry(DbSession s, string matchId, string userId, int gold)
        => s.Exec("UPDATE competitive_entries SET gold = gold + $g WHERE match_id = $m AND account_id = $id",
            ("$g", gold), ("$m", matchId), ("$id", userId));

    /// <summary>Gives back all the gold paid into a match that cannot go on, and forgets its entries, in
    /// one transaction: a second call finds nothing to give back.</summary>
    public Task RefundMatchAsync(string matchId) => db.WriteAsync(s =>
    {
        // Locked as read: a payout deleting the match's entries meanwhile waits, and then pays nothing.
        var entries = s.Query("SELECT account_id, gold FROM competitive_entries WHERE match_id = $m" + s.Provider.ForUpdate,
            r => (Account: r.GetString(0), Gold: r.GetInt64(1)), ("$m", matchId));
        foreach (var e in entries)
            if (e.Gold > 0)
                s.Exec("UPDATE accounts SET gold = MIN(gold + $g, $max) WHERE id = $id", ("$g", e.Gold), ("$max", settings.MaxBalance), ("$id", e.Account));
        s.Exec("DELETE FROM competitive_entries WHERE match_id = $m", ("$m", matchId));
        return entries.Count;
    });

    /// <summary>Of a match that goes on from its kept state, what was paid beyond what the state knows
    /// of (a run charged just before its server was lost) is given back. Returns the gold given back.</summary>
    public Task<long> ReconcileAsync(string matchId, IReadOnlyDictionary<string, long> known) => db.WriteAsync(s =>
    {
        // Locked as read: a payout deleting the match's entries meanwhile waits, and then pays nothing.
        var entries = s.Query("SELECT account_id, gold FROM competitive_entries WHERE match_id = $m" + s.Provider.ForUpdate,
            r => (Account: r.GetString(0), Gold: r.GetInt64(1)), ("$m", matchId));
        long back = 0;
        foreach (var e in entries)
        {
            var keep = Math.Min(e.Gold, known.GetValueOrDefault(e.Account));
            if (e.Gold <= keep) continue;
            s.Exec("UPDATE accounts SET gold = MIN(gold + $g, $max) WHERE id = $id", ("$g", e.Gold - keep), ("$max", settings.MaxBalance), ("$id", e.Account));
            s.Exec("UPDATE competitive_entries SET gold = $g WHERE match_id = $m AND account_id = $id", ("$g", keep), ("$m", matchId), ("$id", e.Account));
            back += e.Gold - keep;
        }
        return back;
    });

    /// <summary>Pays every person of the finished match his prize and records the result, all in one
    /// transaction: for the weekly winners, the match counters and the result the client asks for later.</summary>
    public Task PayAsync(string matchId, Match match, long finished) => db.WriteAsync(s =>
    {
        // A match whose entries are gone was paid already (by an activation on a server that was lost
        // right after), or refunded: it pays nothing more.
        if (s.Exec("DELETE FROM competitive_entries WHERE match_id = $m", ("$m", matchId)) == 0) return 0;
        foreach (var p in match.People)
        {
            var prize = p.Prize ?? new Prize();
            var result = match.ResultOf(p.Team);
            s.Exec("""
                UPDATE accounts SET ball = MIN(ball + $b, $max), gold = MIN(gold + $g, $max), grail = MIN(grail + $c, $max),
                    mwin = mwin + $w, mloss = mloss + $l
                WHERE id = $id
                """, ("$b", prize.Ball), ("$g", prize.Gold), ("$c", prize.Grail), ("$max", settings.MaxBalance),
                ("$w", result > 0 ? 1 : 0), ("$l", result < 0 ? 1 : 0), ("$id", p.Id));
            s.Exec("""
                INSERT INTO match_results (account_id, prize_ball, prize_gold, prize_grail, won, finished, delivered)
                VALUES ($id, $b, $g, $c, $won, $f, 0)
                ON CONFLICT(account_id) DO UPDATE SET prize_ball = $b, prize_gold = $g, prize_grail = $c, won = $won,
                    finished = $f, delivered = 0
                """, ("$id", p.Id), ("$b", prize.Ball), ("$g", prize.Gold), ("$c", prize.Grail),
                ("$won", result == 0 ? null : result > 0 ? 1 : 0), ("$f", finished));
            LeaderboardStore.RecordMatch(s, p.Id, result > 0, finished);
        }
        return 0;
    });
}
