using Kickvar.Server.Data;

namespace Kickvar.Server;

/// <summary>The last finished competitive result of a player, handed out once.</summary>
internal static class MatchStore
{
    /// <summary>The undelivered result, marked delivered; null when there is none.</summary>
    /// <remarks>One conditional statement: of two calls at once, one takes it.</remarks>
    public static MatchResultDto? TakeResult(DbSession s, string me)
        => s.One("UPDATE match_results SET delivered = 1 WHERE account_id = $me AND delivered = 0 RETURNING prize_ball, prize_gold, prize_grail, won",
            r => new MatchResultDto(r.Int("prize_ball"), r.Int("prize_gold"), r.Int("prize_grail"), r.Int64OrNull("won") is long won ? won != 0 : null),
            ("$me", me));
}
