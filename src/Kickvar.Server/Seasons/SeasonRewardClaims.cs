using System.Text.Json;
using Kickvar.Server.Data;

namespace Kickvar.Server;

/// <summary>
/// The season reward scene's payment: after a finished season the scene is played once and may be replayed once
/// (after a rewarded video, whose ticket the replay's claim carries),
/// and each play's result is paid once, within what one play can produce. A claim without a finished season, a
/// third claim for the same season, or one past the bound is refused and pays nothing.
/// </summary>
internal static class SeasonRewardClaims
{
    public const string Reason = "RewardScene";

    public static AccountDto Pay(DbSession s, ServerSettings settings, string accountId, JsonElement body, long now = 0)
    {
        var ball = Input.Int(body, "ball", 0, settings.RewardSceneMaxBalls);
        var gold = Input.Int(body, "gold", 0, settings.RewardSceneMaxGold);
        var latest = s.One($"SELECT {SeasonRow.Columns} FROM seasons WHERE account_id = $a ORDER BY created DESC LIMIT 1",
            SeasonRow.Read, ("$a", accountId));
        int next = latest?.State switch
        {
            SeasonRow.Finished => SeasonRow.RewardPaid,
            SeasonRow.RewardPaid => SeasonRow.ReplayPaid,
            _ => throw ApiException.Bad("no season reward to claim"),
        };
        // The replay is earned by a watched video: its ticket, redeemed once (a server that does not require grant
        // reasons takes the replay's claim without one from older builds).
        if (next == SeasonRow.ReplayPaid && (settings.RequireGrantReasons || Grants.Ticket(body) is not null))
            Grants.RedeemTicket(s, settings, accountId, Grants.Ticket(body), "RewardScene", now);
        // The state moves on only from the one it was read in, so two claims at once cannot both pay.
        if (s.Exec("UPDATE seasons SET state = $n WHERE id = $id AND state = $o", ("$n", next), ("$id", latest!.Id), ("$o", latest.State)) != 1)
            throw ApiException.Bad("no season reward to claim");
        AccountStore.AddCurrency(s, settings, accountId, ball, gold);
        return AccountStore.Dto(s, accountId);
    }
}
