using Microsoft.Data.Sqlite;

namespace Kickvar.Server.Data;

/// <summary>A stored account row.</summary>
internal sealed record AccountRow(
    string Id, long Tag, string Name, int Level, int Ball, int Gold, int Shoe, int Win, int Loss,
    int MWin, int MLoss, int Grail, string? Avatar, string? Email, string? FbToken, bool FreeEditUsed, string? SecretHash)
{
    public const string Columns =
        "id, tag, name, level, ball, gold, shoe, win, loss, mwin, mloss, grail, avatar, email, fb_token, free_edit_used, secret_hash";

    public static AccountRow Read(SqliteDataReader r) => new(
        r.Text("id"), r.Int64("tag"), r.Text("name"), r.Int("level"), r.Int("ball"), r.Int("gold"),
        r.Int("shoe"), r.Int("win"), r.Int("loss"), r.Int("mwin"), r.Int("mloss"), r.Int("grail"),
        r.TextOrNull("avatar"), r.TextOrNull("email"), r.TextOrNull("fb_token"), r.Flag("free_edit_used"),
        r.TextOrNull("secret_hash"));
}

/// <summary>Reading columns by name, so a row never depends on the order of a column list. The names of
/// a result are looked up once per reader, not once per value.</summary>
internal static class ColumnReader
{
    [ThreadStatic] private static SqliteDataReader? mapped;
    [ThreadStatic] private static Dictionary<string, int>? ordinals;

    public static int Ordinal(this SqliteDataReader r, string column)
    {
        if (!ReferenceEquals(r, mapped) || ordinals is null)
        {
            var names = new Dictionary<string, int>(r.FieldCount, StringComparer.Ordinal);
            for (var i = 0; i < r.FieldCount; i++) names.TryAdd(r.GetName(i), i);
            ordinals = names;
            mapped = r;
        }
        return ordinals.TryGetValue(column, out var index) ? index : r.GetOrdinal(column);
    }

    public static string Text(this SqliteDataReader r, string column) => r.GetString(Ordinal(r, column));
    public static string? TextOrNull(this SqliteDataReader r, string column)
    {
        var i = Ordinal(r, column);
        return r.IsDBNull(i) ? null : r.GetString(i);
    }
    public static int Int(this SqliteDataReader r, string column) => r.GetInt32(Ordinal(r, column));
    public static int? IntOrNull(this SqliteDataReader r, string column)
    {
        var i = Ordinal(r, column);
        return r.IsDBNull(i) ? null : r.GetInt32(i);
    }
    public static long Int64(this SqliteDataReader r, string column) => r.GetInt64(Ordinal(r, column));
    public static long? Int64OrNull(this SqliteDataReader r, string column)
    {
        var i = Ordinal(r, column);
        return r.IsDBNull(i) ? null : r.GetInt64(i);
    }
    public static bool Flag(this SqliteDataReader r, string column) => r.GetInt64(Ordinal(r, column)) != 0;
}

/// <summary>A stored stadium row; obstacles are kept as their wire rows in JSON text.</summary>
internal sealed record StadiumRow(
    string Id, string OwnerId, int Position, int? Kind, string? Name, int Ground, int Stand, int Level,
    bool Effect, int Review, bool Approve, int Difficulty, int Win, int Loss, int Likes,
    long? UpgradeEnd, bool UpgradePending, long Bounty, long Maintain, long? Submitted, string Obstacles,
    long Created, bool Deleted)
{
    public const string Columns =
        "id, owner_id, position, kind, name, ground, stand, level, effect, review, approve, difficulty, win, loss, likes, " +
        "upgrade_end, upgrade_pending, bounty, maintain, submitted, obstacles, created, deleted";

    public static StadiumRow Read(SqliteDataReader r) => new(
        r.Text("id"), r.Text("owner_id"), r.Int("position"), r.IntOrNull("kind"), r.TextOrNull("name"),
        r.Int("ground"), r.Int("stand"), r.Int("level"), r.Flag("effect"), r.Int("review"), r.Flag("approve"),
        r.Int("difficulty"), r.Int("win"), r.Int("loss"), r.Int("likes"), r.Int64OrNull("upgrade_end"),
        r.Flag("upgrade_pending"), r.Int64("bounty"), r.Int64("maintain"), r.Int64OrNull("submitted"),
        r.Text("obstacles"), r.Int64("created"), r.Flag("deleted"));

    public bool IsNamed => Name is not null;
}

/// <summary>A stored season: the ten stadium ids in play order and how far the player got.</summary>
internal sealed record SeasonRow(
    string Id, string AccountId, long Created, int Gold, string StadiumIds, int Progress, int Best, int State, long StageAt)
{
    public const string Columns = "id, account_id, created, gold, stadium_ids, progress, best, state, stage_at";
    public const int Active = 0, Finished = 1, Skipped = 2;
    /// <summary>A finished season whose reward scene was paid once, and once more after its replay.</summary>
    public const int RewardPaid = 3, ReplayPaid = 4;

    public static SeasonRow Read(SqliteDataReader r) => new(
        r.Text("id"), r.Text("account_id"), r.Int64("created"), r.Int("gold"), r.Text("stadium_ids"),
        r.Int("progress"), r.Int("best"), r.Int("state"), r.Int64("stage_at"));

    public string[] Ids => System.Text.Json.JsonSerializer.Deserialize<string[]>(StadiumIds) ?? [];
}
