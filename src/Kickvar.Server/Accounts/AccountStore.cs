using System.Security.Cryptography;

namespace Kickvar.Server.Data;

/// <summary>Account rows: creation, lookup, balances and the account object.</summary>
internal static class AccountStore
{
    // Tags whose base-36 code has exactly six digits: 36^5 .. 36^6 - 1.
    private const long MinTag = 60_466_176, MaxTagExclusive = 2_176_782_336;
    // Two codes the client refuses as wrong codes; never hand them out.
    private static readonly long[] ReservedTags = [5997, 40531];

    public static AccountRow? Get(DbSession db, string id)
        => db.One($"SELECT {AccountRow.Columns} FROM accounts WHERE id = $id", AccountRow.Read, ("$id", id));

    /// <summary>
    /// Turns a missing row into a 401, so callers get a non-null row or an ApiException.
    /// </summary>
    public static AccountRow Require(DbSession db, string id)
        => Get(db, id) ?? throw new ApiException(StatusCodes.Status401Unauthorized, "unknown account");

    /// <summary>Locks the account's row until the write transaction ends (for a unit that did not name
    /// the account when it was queued).</summary>
    public static void Lock(DbSession db, string id)
        => db.Exec($"SELECT id FROM accounts WHERE id = $id{db.Provider.ForUpdate}", ("$id", id));

    /// <summary>
    /// The email is compared as given; no trimming or case change happens here.
    /// </summary>
    public static AccountRow? ByEmail(DbSession db, string email)
        => db.One($"SELECT {AccountRow.Columns} FROM accounts WHERE email = $e", AccountRow.Read, ("$e", email));

    /// <summary>Creates a guest: level 0, the starting balls, a random unique six-digit code and a
    /// generated name built from that code.</summary>
    public static AccountRow Create(DbSession db, ServerSettings settings, long now, string? email = null, string? secretHash = null)
    {
        var id = Secrets.NewId();
        // Each pass draws a new tag; the loop ends only by returning the created row.
        while (true)
        {
            // The range holds 2,116,316,160 values, which still fits an int. Adding the long
            // MinTag makes the sum a long, needed because tags can pass int.MaxValue. The lowest
            // draw gives "100000", the highest "ZZZZZZ".
            var tag = RandomNumberGenerator.GetInt32(0, (int)(MaxTagExclusive - MinTag)) + MinTag;
            if (ReservedTags.Contains(tag)) continue;
            if (db.Long("SELECT COUNT(*) FROM accounts WHERE tag = $t", ("$t", tag)) > 0) continue;
            db.Exec("INSERT INTO accounts (id, tag, name, ball, email, secret_hash, created) VALUES ($id, $tag, $name, $ball, $email, $sh, $now)",
                ("$id", id), ("$tag", tag), ("$name", "بازیکن " + Base36(tag)), ("$ball", settings.StartBalls),
                ("$email", email), ("$sh", secretHash), ("$now", now));
            // Read back so the returned row also carries the columns the insert did not name.
            return Get(db, id)!;
        }
    }

    public static int StadiumCount(DbSession db, string accountId)
        => (int)db.Long("SELECT COUNT(*) FROM stadiums WHERE owner_id = $a AND deleted = 0", ("$a", accountId));

    /// <summary>Accepted friendships and live stadiums of the account, in one statement.</summary>
    public static (int Friends, int Stadiums) Counts(DbSession db, string accountId)
        => db.Query("""
            SELECT (SELECT COUNT(*) FROM friendships WHERE accepted = 1 AND requester_id = $a)
                 + (SELECT COUNT(*) FROM friendships WHERE accepted = 1 AND target_id = $a) AS friends,
                   (SELECT COUNT(*) FROM stadiums WHERE owner_id = $a AND deleted = 0) AS stadiums
            """, r => (r.Int("friends"), r.Int("stadiums")), ("$a", accountId)).Single();

    /// <summary>
    /// For callers that already hold the row: balances are as they were when it was read, while the
    /// two counts are queried now. Friends are summed over requester and target, since the account
    /// may be on either side.
    /// </summary>
    public static AccountDto ToDto(DbSession db, AccountRow a)
    {
        var (friends, stadiums) = Counts(db, a.Id);
        return new(a.Name, a.Id, a.Ball, a.Gold, a.Tag, a.Level, a.Win, a.Loss, a.Grail, a.MWin, a.MLoss,
            friends, stadiums, a.Shoe, a.FbToken, a.Avatar, a.Email);
    }

    /// <summary>The caller's account object, read in one statement.</summary>
    public static AccountDto Dto(DbSession db, string accountId)
        => db.One($"""
            SELECT {AccountRow.Columns},
                (SELECT COUNT(*) FROM friendships WHERE accepted = 1 AND requester_id = $id)
                    + (SELECT COUNT(*) FROM friendships WHERE accepted = 1 AND target_id = $id) AS friend_count,
                (SELECT COUNT(*) FROM stadiums WHERE owner_id = $id AND deleted = 0) AS stadium_count
            FROM accounts WHERE id = $id
            """, r =>
            {
                // The argument order matches ToDto; change both together.
                var a = AccountRow.Read(r);
                return new AccountDto(a.Name, a.Id, a.Ball, a.Gold, a.Tag, a.Level, a.Win, a.Loss, a.Grail, a.MWin, a.MLoss,
                    r.Int("friend_count"), r.Int("stadium_count"), a.Shoe, a.FbToken, a.Avatar, a.Email);
            }, ("$id", accountId)) ?? throw new ApiException(StatusCodes.Status401Unauthorized, "unknown account");

    /// <summary>Adds signed amounts to the balances. A spend needs the balance; no balance may pass
    /// the configured ceiling. One conditional statement checks and changes, so it holds whoever else
    /// changes the balances at the same time; a refusal changes nothing.</summary>
    public static void AddCurrency(DbSession db, ServerSettings settings, string accountId, int ball, int gold, int shoe = 0)
    {
        if (db.Exec("""
                UPDATE accounts SET ball = ball + $b, gold = gold + $g, shoe = shoe + $s
                WHERE id = $id AND ball + $b >= 0 AND gold + $g >= 0 AND shoe + $s >= 0
                    AND ball + $b <= $max AND gold + $g <= $max AND shoe + $s <= $max
                """, ("$b", (long)ball), ("$g", (long)gold), ("$s", (long)shoe), ("$max", (long)settings.MaxBalance), ("$id", accountId)) == 1)
            return;
        // Refused: which check failed, as the balances stand now.
        var a = Require(db, accountId);
        long newBall = (long)a.Ball + ball, newGold = (long)a.Gold + gold, newShoe = (long)a.Shoe + shoe;
        if (newBall < 0) throw ApiException.Bad("not enough balls");
        if (newGold < 0) throw ApiException.Bad("not enough gold");
        if (newShoe < 0) throw ApiException.Bad("not enough golden shoes");
        throw ApiException.Bad("balance limit reached");
    }

    public static void Rename(DbSession db, string id, string name)
        => db.Defer("UPDATE accounts SET name = $n WHERE id = $id", ("$n", name), ("$id", id));

    /// <summary>
    /// A null avatar clears the stored one.
    /// </summary>
    public static void SetAvatar(DbSession db, string id, string? avatar)
        => db.Defer("UPDATE accounts SET avatar = $v WHERE id = $id", ("$v", avatar), ("$id", id));

    public static void SetPushToken(DbSession db, string id, string token)
        => db.Defer("UPDATE accounts SET fb_token = $t WHERE id = $id", ("$t", token), ("$id", id));

    public static void SetIdentity(DbSession db, string id, string email, string? secretHash)
        => db.Defer("UPDATE accounts SET email = $e, secret_hash = $sh WHERE id = $id", ("$e", email), ("$sh", secretHash), ("$id", id));

    public static void SetSecret(DbSession db, string id, string secretHash)
        => db.Defer("UPDATE accounts SET secret_hash = $sh WHERE id = $id", ("$sh", secretHash), ("$id", id));

    /// <summary>The one free modification of slot 0 is used.</summary>
    public static void UseFreeEdit(DbSession db, string id) => db.Defer("UPDATE accounts SET free_edit_used = 1 WHERE id = $id", ("$id", id));

    /// <summary>
    /// Takes the numeric tag, not its base-36 text.
    /// </summary>
    public static AccountRow? ByTag(DbSession db, long tag)
        => db.One($"SELECT {AccountRow.Columns} FROM accounts WHERE tag = $t", AccountRow.Read, ("$t", tag));

    /// <summary>Counts a grant against the day's allowance; refused when it would pass it.</summary>
    /// <remarks>One conditional statement: the day's first grant inserts, a later one adds only while
    /// the sums stay within the allowance.</remarks>
    public static void TakeDailyGrant(DbSession db, ServerSettings settings, string id, string day, int ball, int gold)
    {
        if (db.Exec("""
                INSERT INTO daily_grants (account_id, day, ball, gold) SELECT $a, $d, $b, $g WHERE $b <= $mb AND $g <= $mg
                ON CONFLICT (account_id, day) DO UPDATE SET ball = daily_grants.ball + excluded.ball, gold = daily_grants.gold + excluded.gold
                WHERE daily_grants.ball + excluded.ball <= $mb AND daily_grants.gold + excluded.gold <= $mg
                """, ("$a", id), ("$d", day), ("$b", (long)ball), ("$g", (long)gold),
                ("$mb", (long)settings.DailyGrantBalls), ("$mg", (long)settings.DailyGrantGold)) != 1)
            throw ApiException.Bad("daily grant limit reached");
    }

    /// <summary>
    /// Upper-case base-36 text without padding, with a leading minus for negatives.
    /// </summary>
    public static string Base36(long value)
    {
        const string digits = "0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ";
        // The loop below would produce empty text for zero.
        if (value == 0) return "0";
        var negative = value < 0;
        // Unsigned, so long.MinValue, whose negation wraps to itself in unchecked arithmetic,
        // still gets its right magnitude.
        var rest = (ulong)(negative ? -value : value);
        var text = new System.Text.StringBuilder();
        // Digits come out lowest first, so each goes to the front: 71 gives Z (35), then 1, making
        // "1Z".
        while (rest > 0) { text.Insert(0, digits[(int)(rest % 36)]); rest /= 36; }
        return negative ? "-" + text : text.ToString();
    }
}
