using System.Text.Json;
using Kickvar.Server.Data;

namespace Kickvar.Server;

/// <summary>
/// Every grant of balls or gold names its reason and is checked against what earns it: a finished rewarded video
/// is a ticket this server issued, redeemed once; the tutorial's reward is paid once per account; the free balls
/// of the out-of-balls panels only to a player with no balls left and once per period. The season reward scene
/// and the holiday gift have their own claims (<see cref="SeasonRewardClaims"/>, <see cref="HolidayGiftClaims"/>).
/// </summary>
internal static class Grants
{
    public const string Video = "Video", Tutorial = "Tutorial", FreeBalls = "FreeBalls";

    /// <summary>The places a rewarded video is offered; a ticket names one of them.</summary>
    public static readonly IReadOnlySet<string> Placements = new HashSet<string>(StringComparer.Ordinal)
        { "Continuation", "Obstacles", "Avatar", "GainTry", "RewardScene" };

    /// <summary>The video that pays balls (the out-of-balls panels of the season and of another player's stadium).</summary>
    public const string BallsPlacement = "Continuation";
    public const string ObstaclesPlacement = "Obstacles";

    /// <summary>Issues a ticket for a video about to be shown at <paramref name="placement"/>.</summary>
    public static string IssueTicket(DbSession s, string me, string placement, long now)
    {
        var ticket = Secrets.NewId();
        s.Defer("INSERT INTO video_tickets (id, account_id, placement, issued) VALUES ($t, $me, $p, $now)",
            ("$t", ticket), ("$me", me), ("$p", placement), ("$now", now));
        return ticket;
    }

    /// <summary>Redeems the caller's ticket of this placement: once, no sooner than a video can have been
    /// watched after it was issued and before it expires. One statement decides, so of many redemptions at
    /// once exactly one succeeds; every other is refused (400).</summary>
    public static void RedeemTicket(DbSession s, ServerSettings settings, string me, string? ticket, string placement, long now)
    {
        if (ticket is null) throw ApiException.Bad("a rewarded video needs its ticket");
        var ready = now - (long)(settings.VideoTicketMinSeconds * 1000);
        var expired = now - settings.VideoTicketMinutes * 60_000L;
        var redeemed = s.Exec("""
            UPDATE video_tickets SET redeemed = $now
            WHERE id = $t AND account_id = $me AND placement = $p AND redeemed IS NULL AND issued <= $ready AND issued > $expired
            """, ("$now", now), ("$t", ticket), ("$me", me), ("$p", placement), ("$ready", ready), ("$expired", expired));
        if (redeemed != 1) throw ApiException.Bad("no such video ticket to redeem");
    }

    /// <summary>A grant through the currency call, by its reason; null for a reason this class does not pay.</summary>
    public static AccountDto? Pay(DbSession s, ServerSettings settings, string me, string reason, JsonElement body, long now, string day)
    {
        switch (reason)
        {
            case Video:
            {
                // The video's balls are the server's amount; the call repeats it.
                if (Input.Int(body, "ball", 0, settings.MaxBalance) != settings.VideoBalls || Input.Int(body, "gold", 0, 0) != 0)
                    throw ApiException.Bad("a video pays its own balls");
                RedeemTicket(s, settings, me, Ticket(body), BallsPlacement, now);
                AccountStore.TakeDailyGrant(s, settings, me, day, settings.VideoBalls, 0);
                AccountStore.AddCurrency(s, settings, me, settings.VideoBalls, 0);
                return AccountStore.Dto(s, me);
            }
            case Tutorial:
            {
                // The balls won and lost in the tutorial (its five pitches) and its gold, once per account.
                var ball = Input.Int(body, "ball", -settings.StartBalls, settings.TutorialMaxBalls);
                var gold = Input.Int(body, "gold", 0, settings.TutorialGold);
                if (s.Exec("INSERT INTO grant_claims (account_id, reason, at) VALUES ($me, $r, $now) ON CONFLICT DO NOTHING",
                        ("$me", me), ("$r", Tutorial), ("$now", now)) != 1)
                    throw ApiException.Bad("the tutorial's reward was paid already");
                AccountStore.AddCurrency(s, settings, me, ball, gold);
                return AccountStore.Dto(s, me);
            }
            case FreeBalls:
            {
                if (Input.Int(body, "ball", 0, settings.MaxBalance) != settings.FreeBalls || Input.Int(body, "gold", 0, 0) != 0)
                    throw ApiException.Bad("free balls are the server's amount");
                if (AccountStore.Require(s, me).Ball > 0) throw ApiException.Bad("free balls only when no ball is left");
                var due = now - settings.FreeBallsMinutes * 60_000L;
                // The first claim inserts, a later one moves the time on only once the period has passed.
                if (s.Exec("""
                        INSERT INTO grant_claims (account_id, reason, at) VALUES ($me, $r, $now)
                        ON CONFLICT (account_id, reason) DO UPDATE SET at = excluded.at WHERE grant_claims.at <= $due
                        """, ("$me", me), ("$r", FreeBalls), ("$now", now), ("$due", due)) != 1)
                    throw new ApiException(StatusCodes.Status409Conflict, "free balls not ready");
                AccountStore.TakeDailyGrant(s, settings, me, day, settings.FreeBalls, 0);
                AccountStore.AddCurrency(s, settings, me, settings.FreeBalls, 0);
                return AccountStore.Dto(s, me);
            }
            default:
                return null;
        }
    }

    /// <summary>The "ticket" member of a body, when it has one.</summary>
    public static string? Ticket(JsonElement body) => Input.Has(body, "ticket") ? Input.String(body, "ticket", 64) : null;
}
