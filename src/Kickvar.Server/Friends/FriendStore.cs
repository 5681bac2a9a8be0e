using System.Data.Common;

namespace Kickvar.Server.Data;

/// <summary>A stored friendship: a pending request from <see cref="RequesterId"/> to
/// <see cref="TargetId"/> until the target accepts it. One row per pair of accounts.</summary>
internal sealed record FriendshipRow(string Id, string RequesterId, string TargetId, bool Accepted, long Created)
{
    public const string Columns = "id, requester_id, target_id, accepted, created";

    public static FriendshipRow Read(DbDataReader r)
        => new(r.Text("id"), r.Text("requester_id"), r.Text("target_id"), r.Flag("accepted"), r.Int64("created"));

    public bool Involves(string accountId) => RequesterId == accountId || TargetId == accountId;

    public string Other(string accountId) => RequesterId == accountId ? TargetId : RequesterId;
}

/// <summary>Friendships and the status codes the client shows for them.</summary>
internal static class FriendStore
{
    public const int None = 0, Sent = 3, Received = 4, Friends = 5, Self = -1;

    public static FriendshipRow? Get(DbSession db, string id)
        => db.One($"SELECT {FriendshipRow.Columns} FROM friendships WHERE id = $id", FriendshipRow.Read, ("$id", id));

    public static void Request(DbSession db, string id, string requester, string target, long now)
        => db.Defer("INSERT INTO friendships (id, requester_id, target_id, created) VALUES ($id, $me, $t, $now)",
            ("$id", id), ("$me", requester), ("$t", target), ("$now", now));

    public static void Accept(DbSession db, string id) => db.Defer("UPDATE friendships SET accepted = 1 WHERE id = $id", ("$id", id));

    public static void Delete(DbSession db, string id) => db.Defer("DELETE FROM friendships WHERE id = $id", ("$id", id));

    public static FriendshipRow? Between(DbSession db, string a, string b)
        => db.One($"SELECT {FriendshipRow.Columns} FROM friendships WHERE MIN(requester_id, target_id) = MIN($a, $b) AND MAX(requester_id, target_id) = MAX($a, $b)",
            FriendshipRow.Read, ("$a", a), ("$b", b));

    /// <summary>The code of the relation as <paramref name="viewer"/> sees it.</summary>
    public static int StatusFor(FriendshipRow? friendship, string viewer)
        => friendship switch
        {
            null => None,
            { Accepted: true } => Friends,
            _ when friendship.RequesterId == viewer => Sent,
            _ => Received,
        };

    /// <summary>Accepted friendships of the account (the "friends" count of the account object).</summary>
    public static int FriendCount(DbSession db, string accountId)
        => (int)db.Long("SELECT COUNT(*) FROM friendships WHERE accepted = 1 AND (requester_id = $a OR target_id = $a)", ("$a", accountId));

    /// <summary>Every friendship of the account in any state (bounded by a setting).</summary>
    public static int RelationCount(DbSession db, string accountId)
        => (int)db.Long("SELECT COUNT(*) FROM friendships WHERE requester_id = $a OR target_id = $a", ("$a", accountId));

    public static int PendingSent(DbSession db, string accountId)
        => (int)db.Long("SELECT COUNT(*) FROM friendships WHERE accepted = 0 AND requester_id = $a", ("$a", accountId));

    public static int PendingReceived(DbSession db, string accountId)
        => (int)db.Long("SELECT COUNT(*) FROM friendships WHERE accepted = 0 AND target_id = $a", ("$a", accountId));

    /// <summary>Friend rows [friendship id, user id, name, level, avatar or null, status], newest first.</summary>
    public static List<object?[]> Rows(DbSession db, string me)
        => db.Query("""
            SELECT f.id AS friendship_id, f.requester_id AS requester_id, f.accepted AS accepted,
                a.id AS user_id, a.name AS name, a.level AS level, a.avatar AS avatar
            FROM friendships f JOIN accounts a ON a.id = CASE WHEN f.requester_id = $me THEN f.target_id ELSE f.requester_id END
            WHERE f.requester_id = $me OR f.target_id = $me
            ORDER BY f.created DESC, f.id
            """, r => new object?[]
            {
                r.Text("friendship_id"), r.Text("user_id"), r.Text("name"), r.Int("level"), r.TextOrNull("avatar"),
                r.Flag("accepted") ? Friends : r.Text("requester_id") == me ? Sent : Received,
            }, ("$me", me));
}
