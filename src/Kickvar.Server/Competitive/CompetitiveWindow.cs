using System.Globalization;

namespace Kickvar.Server.Competitive;

/// <summary>The daily window in which matches may be started (the same window api/match/activeDate
/// announces).</summary>
internal static class CompetitiveWindow
{
    public static bool IsOpen(ServerSettings settings, DateTimeOffset now)
    {
        if (!settings.MatchModeEnabled) return false;
        var at = now.UtcDateTime;
        var opens = TimeSpan.ParseExact(settings.MatchWindowStart, @"hh\:mm", CultureInfo.InvariantCulture);
        var length = TimeSpan.FromHours(settings.MatchWindowHours);
        // Today's window, or yesterday's when it reaches past midnight.
        foreach (var start in new[] { at.Date + opens, at.Date.AddDays(-1) + opens })
            if (start <= at && at < start + length) return true;
        return false;
    }
}
