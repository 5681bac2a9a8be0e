using Microsoft.Data.Sqlite;

namespace Kickvar.Server.Data;

/// <summary>A stored account row.</summary>
internal sealed record AccountRow(
    string Id, long Tag, string Name, int Level, int Ball, int Gold, int Shoe, int Win, int Loss,
    int MWin, int MLoss, int Grail, string? Avatar, string? Email, string? FbToken, bool FreeEditUsed)
{
    public const string Columns =
        "id, tag, name, level, ball, gold, shoe, win, loss, mwin, mloss, grail, avatar, email, fb_token, free_edit_used";

    public static AccountRow Read(SqliteDataReader r) => new(
        r.GetString(0), r.GetInt64(1), r.GetString(2), r.GetInt32(3), r.GetInt32(4), r.GetInt32(5),
        r.GetInt32(6), r.GetInt32(7), r.GetInt32(8), r.GetInt32(9), r.GetInt32(10), r.GetInt32(11),
        r.IsDBNull(12) ? null : r.GetString(12), r.IsDBNull(13) ? null : r.GetString(13),
        r.IsDBNull(14) ? null : r.GetString(14), r.GetInt64(15) != 0);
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
        r.GetString(0), r.GetString(1), r.GetInt32(2), r.IsDBNull(3) ? null : r.GetInt32(3),
        r.IsDBNull(4) ? null : r.GetString(4), r.GetInt32(5), r.GetInt32(6), r.GetInt32(7),
        r.GetInt64(8) != 0, r.GetInt32(9), r.GetInt64(10) != 0, r.GetInt32(11), r.GetInt32(12),
        r.GetInt32(13), r.GetInt32(14), r.IsDBNull(15) ? null : r.GetInt64(15), r.GetInt64(16) != 0,
        r.GetInt64(17), r.GetInt64(18), r.IsDBNull(19) ? null : r.GetInt64(19), r.GetString(20),
        r.GetInt64(21), r.GetInt64(22) != 0);

    public bool IsNamed => Name is not null;
}

/// <summary>A stored season: the ten stadium ids in play order and how far the player got.</summary>
internal sealed record SeasonRow(
    string Id, string AccountId, long Created, int Gold, string StadiumIds, int Progress, int Best, int State)
{
    public const string Columns = "id, account_id, created, gold, stadium_ids, progress, best, state";
    public const int Active = 0, Finished = 1, Skipped = 2;
    /// <summary>A finished season whose reward scene was paid once, and once more after its replay.</summary>
    public const int RewardPaid = 3, ReplayPaid = 4;

    public static SeasonRow Read(SqliteDataReader r) => new(
        r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetInt32(3), r.GetString(4), r.GetInt32(5),
        r.GetInt32(6), r.GetInt32(7));

    public string[] Ids => System.Text.Json.JsonSerializer.Deserialize<string[]>(StadiumIds) ?? [];
}
