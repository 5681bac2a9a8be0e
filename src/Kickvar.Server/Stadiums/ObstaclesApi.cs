using Kickvar.Server.Data;

namespace Kickvar.Server;

/// <summary>Which obstacle kinds the caller may place, and paying to unlock one.</summary>
internal static class ObstaclesApi
{
    public static void MapObstacles(this IEndpointRouteBuilder routes)
    {
        var api = routes.MapGroup("api/user-obstacle").RequireAuthorization();

        api.MapGet("", (HttpContext c, Database db, ObstacleCatalogue catalogue) =>
            db.ReadAsync(s => TypedResults.Json(new ObstacleStatusDto(
                catalogue.Kinds.Where(k => k.Free).Select(k => k.Id).Order().ToList(),
                StadiumStore.Unlocked(s, c.AccountId())))));

        // The client sends the price negated: {"ball": -balls, "gold": -gold, "obstacle": id}. The
        // price must be the catalogue's for a kind sold that way; a kind unlocked by a rewarded video
        // is unlocked with a price of nothing and the video's ticket. Level-bound kinds cannot be bought.
        api.MapPost("unlock", async (HttpContext c, Database db, ServerSettings settings, ObstacleCatalogue catalogue, TimeProvider clock) =>
        {
            var body = await Input.ReadObjectAsync(c.Request);
            Input.OnlyMembers(body, "ball", "gold", "obstacle", "ticket");
            var ball = -Input.Int(body, "ball", -settings.MaxBalance, 0);
            var gold = -Input.Int(body, "gold", -settings.MaxBalance, 0);
            var kind = catalogue.Find(Input.Int(body, "obstacle", 0, int.MaxValue)) ?? throw ApiException.Bad("unknown obstacle id");
            if (kind.Free) throw ApiException.Bad("obstacle is free");
            var priced = (kind.Ball && ball == kind.Amount && gold == 0)
                         || (kind.Coin && gold == kind.Amount && ball == 0)
                         || (kind.Video && ball == 0 && gold == 0);
            if (!priced) throw ApiException.Bad("price does not match the catalogue");
            // Unlocked by a video: the video's ticket, redeemed once (a server that does not require grant
            // reasons takes the unlock without one from older builds).
            var ticket = Grants.Ticket(body);
            var byVideo = kind.Video && ball == 0 && gold == 0 && !(kind.Ball && ball == kind.Amount) && !(kind.Coin && gold == kind.Amount);
            if (byVideo && ticket is null && settings.RequireGrantReasons) throw ApiException.Bad("a rewarded video needs its ticket");
            var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
            var me = c.AccountId();
            return TypedResults.Json(await db.WriteAsync(me, s =>
            {
                if (byVideo && ticket is not null) Grants.RedeemTicket(s, settings, me, ticket, Grants.ObstaclesPlacement, now);
                if (!StadiumStore.Unlock(s, me, kind.Id))
                    throw ApiException.Bad("obstacle already unlocked");
                AccountStore.AddCurrency(s, settings, me, -ball, -gold);
                return AccountStore.Dto(s, me);
            }));
        });
    }
}
