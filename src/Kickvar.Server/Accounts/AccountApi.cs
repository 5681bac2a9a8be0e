using Kickvar.Server.Data;

namespace Kickvar.Server;

/// <summary>The caller's account: read it, rename, pick an avatar, register a push token, and add
/// or spend balls and gold.</summary>
internal static class AccountApi
{
    public static void MapAccount(this IEndpointRouteBuilder routes)
    {
        var api = routes.MapGroup("api/account").RequireAuthorization();

        api.MapGet("", (HttpContext context, Database db) =>
            db.ReadAsync(s => Results.Json(AccountStore.Dto(s, context.AccountId()))));

        api.MapPost("", async (HttpContext context, Database db, ServerSettings settings) =>
        {
            var body = await Input.ReadObjectAsync(context.Request);
            Input.OnlyMembers(body, "name", "avatar", "fbTkn");
            if (!body.EnumerateObject().Any()) throw ApiException.Bad("nothing to change");
            var name = Input.Has(body, "name") ? Input.Name(Input.String(body, "name", 64)) : null;
            var avatarText = Input.Has(body, "avatar") ? Input.String(body, "avatar", 64) : null;
            var pushToken = Input.Has(body, "fbTkn") ? Input.String(body, "fbTkn", 4096) : null;
            var id = context.AccountId();
            return Results.Json(await db.WriteAsync(id, s =>
            {
                if (name is not null) AccountStore.Rename(s, id, name);
                if (avatarText is not null)
                {
                    var avatar = Input.Avatar(avatarText, settings.MaxAvatarIndex, frame => MedalStore.Count(s, id, frame) > 0);
                    AccountStore.SetAvatar(s, id, avatar == "-1" ? null : avatar);
                }
                if (pushToken is not null) AccountStore.SetPushToken(s, id, pushToken);
                return AccountStore.Dto(s, id);
            }));
        });

        // Signed amounts. A spend needs the balance; a grant is bounded per call and per day, which
        // leaves room for every legitimate grant of the client (video balls, free balls, tutorial end,
        // reward scene, holiday gift) but lets nobody mint currency.
        api.MapPost("currency", async (HttpContext context, Database db, ServerSettings settings, TimeProvider clock) =>
        {
            var body = await Input.ReadObjectAsync(context.Request);
            Input.OnlyMembers(body, "ball", "gold", "reason");
            // The season reward scene's result has its own bound: once per play of a finished season.
            var reason = Input.Reason(body, SeasonRewardClaims.Reason, HolidayGiftClaims.Reason);
            if (reason == SeasonRewardClaims.Reason)
                return Results.Json(await db.WriteAsync(context.AccountId(), s => SeasonRewardClaims.Pay(s, settings, context.AccountId(), body)));
            if (reason == HolidayGiftClaims.Reason)
                return Results.Json(await db.WriteAsync(context.AccountId(), s => HolidayGiftClaims.Pay(s, settings, context.AccountId(), clock.GetUtcNow())));
            var ball = Input.Int(body, "ball", -settings.MaxBalance, settings.MaxGrantBallsPerCall);
            var gold = Input.Int(body, "gold", -settings.MaxBalance, settings.MaxGrantGoldPerCall);
            var id = context.AccountId();
            var day = clock.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd");
            return Results.Json(await db.WriteAsync(id, s =>
            {
                int grantBall = Math.Max(ball, 0), grantGold = Math.Max(gold, 0);
                if (grantBall > 0 || grantGold > 0) AccountStore.TakeDailyGrant(s, settings, id, day, grantBall, grantGold);
                AccountStore.AddCurrency(s, settings, id, ball, gold);
                return AccountStore.Dto(s, id);
            }));
        });
    }
}
