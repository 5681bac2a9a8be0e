using System.Data.Common;

namespace Kickvar.Server.Data;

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

    public static StadiumRow Read(DbDataReader r) => new(
        r.Text("id"), r.Text("owner_id"), r.Int("position"), r.IntOrNull("kind"), r.TextOrNull("name"),
        r.Int("ground"), r.Int("stand"), r.Int("level"), r.Flag("effect"), r.Int("review"), r.Flag("approve"),
        r.Int("difficulty"), r.Int("win"), r.Int("loss"), r.Int("likes"), r.Int64OrNull("upgrade_end"),
        r.Flag("upgrade_pending"), r.Int64("bounty"), r.Int64("maintain"), r.Int64OrNull("submitted"),
        r.Text("obstacles"), r.Int64("created"), r.Flag("deleted"));

    public bool IsNamed => Name is not null;
}
