using Microsoft.AspNetCore.Http.HttpResults;
using System.Globalization;
using Kickvar.Server.Data;

namespace Kickvar.Server;

/// <summary>The competitive mode's daily open window and the player's last finished match result.
/// The matches themselves come with the competitive server; it records results in match_results.</summary>
internal static class MatchApi
{
    public static void MapMatch(this IEndpointRouteBuilder routes)
    {
        var api = routes.MapGroup("api/match").RequireAuthorization();

        // Read by position: [start, end] of the window that is open now or opens next; [] when the mode is off.
        api.MapGet("activeDate", (ServerSettings settings, TimeProvider clock) =>
        {
            if (!settings.MatchModeEnabled) return TypedResults.Json(Array.Empty<DateTime>());
            var now = clock.GetUtcNow().UtcDateTime;
            var opens = TimeSpan.ParseExact(settings.MatchWindowStart, @"hh\:mm", CultureInfo.InvariantCulture);
            var start = now.Date + opens;
            var length = TimeSpan.FromHours(settings.MatchWindowHours);
            if (start + length <= now) start = start.AddDays(1);
            else if (start - TimeSpan.FromDays(1) + length > now) start = start.AddDays(-1);
            return TypedResults.Json(new[] { start, start + length });
        });

        // Delivered once; afterwards (or before any match) the body is empty.
        api.MapGet("result", (HttpContext c, Database db) => db.WriteAsync<Results<Ok, JsonHttpResult<MatchResultDto>>>(s =>
        {
            var me = c.AccountId();
            var result = MatchStore.TakeResult(s, me);
            return result is null ? TypedResults.Ok() : TypedResults.Json(result);
        }));
    }
}
