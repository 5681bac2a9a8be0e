using Kickvar.Server.Data;

namespace Kickvar.Server;

/// <summary>The last finished competitive result of a player, handed out once.</summary>
internal static class MatchStore
{
    /// <summary>The undelivered result, marked delivered; null when there is none.</summary>
    public static MatchResultDto? TakeResult(DbSession s, string me)
    {
        var result = s.One("SELECT prize_ball, prize_gold, prize_grail, won FROM match_results WHERE account_id = $me AND delivered = 0",
            r => new MatchResultDto(r.Int("prize_ball"), r.Int("prize_gold"), r.Int("prize_grail"), r.Int64OrNull("won") is long won ? won != 0 : null),
            ("$me", me));
        if (result is not null) s.Exec("UPDATE match_results SET delivered = 1 WHERE account_id = $me", ("$me", me));
        return result;
    }
}
