using Kickvar.Server.Data;

namespace Kickvar.Server;

/// <summary>The caller's medal counts and claims of the four goal medals.</summary>
internal static class MedalsApi
{
    public static void MapMedals(this IEndpointRouteBuilder routes)
    {
        var api = routes.MapGroup("api/medal").RequireAuthorization();

        api.MapGet("", (HttpContext c, Database db) => db.ReadOneAsync(s => TypedResults.Json(MedalStore.Medals(s, c.AccountId()))));

        // A goal's medal is claimed once: the claim counts for the victory it belongs to (the one just
        // reported, or the one about to be reported when the claim arrives first) and each victory
        // carries at most one medal, however often the claim is repeated. The window is shorter than
        // the shortest time from one goal to the next, so a claim is never taken for the wrong goal.
        api.MapPost("claim", (string? type, HttpContext c, Database db, ServerSettings settings, TimeProvider clock) =>
        {
            var medal = Input.QueryInt(type, "medal type", 1, 4);
            var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
            var me = c.AccountId();
            return db.WriteAsync(me, s =>
            {
                MedalStore.Claim(s, settings, me, medal, now);
                return TypedResults.Json(MedalStore.Medals(s, me));
            });
        });
    }
}
