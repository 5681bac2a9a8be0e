using Kickvar.Server.Data;

namespace Kickvar.Server;

/// <summary>
/// The holiday gift of the home map: the server pays its own amounts, at most once per period counted on the
/// server's clock, so a device whose clock runs ahead (or a replayed request) collects nothing extra.
/// </summary>
internal static class HolidayGiftClaims
{
    public const string Reason = "HolidayGift";

    public static AccountDto Pay(DbSession s, ServerSettings settings, string accountId, DateTimeOffset now)
    {
        long at = now.ToUnixTimeMilliseconds();
        long due = at - (long)TimeSpan.FromHours(settings.HolidayGiftHours).TotalMilliseconds;
        // One statement decides: the first collection inserts, a later one moves the time on only once the period
        // has passed, so two claims at once cannot both pay.
        int changed = s.Exec(
            "INSERT INTO holiday_claims (account_id, at) VALUES ($a, $now) " +
            "ON CONFLICT(account_id) DO UPDATE SET at = excluded.at WHERE holiday_claims.at <= $due",
            ("$a", accountId), ("$now", at), ("$due", due));
        if (changed != 1) throw new ApiException(StatusCodes.Status409Conflict, "holiday gift not ready");
        AccountStore.AddCurrency(s, settings, accountId, settings.HolidayGiftBall, settings.HolidayGiftGold);
        return AccountStore.Dto(s, accountId);
    }
}
