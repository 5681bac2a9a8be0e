using System.Data.Common;

namespace Kickvar.Server.Data;

/// <summary>A stored season: the ten stadium ids in play order and how far the player got.</summary>
internal sealed record SeasonRow(
    string Id, string AccountId, long Created, int Gold, string StadiumIds, int Progress, int Best, int State, long StageAt)
{
    public const string Columns = "id, account_id, created, gold, stadium_ids, progress, best, state, stage_at";
    public const int Active = 0, Finished = 1, Skipped = 2;
    /// <summary>A finished season whose reward scene was paid once, and once more after its replay.</summary>
    public const int RewardPaid = 3, ReplayPaid = 4;

    public static SeasonRow Read(DbDataReader r) => new(
        r.Text("id"), r.Text("account_id"), r.Int64("created"), r.Int("gold"), r.Text("stadium_ids"),
        r.Int("progress"), r.Int("best"), r.Int("state"), r.Int64("stage_at"));

    public string[] Ids => System.Text.Json.JsonSerializer.Deserialize<string[]>(StadiumIds) ?? [];
}
