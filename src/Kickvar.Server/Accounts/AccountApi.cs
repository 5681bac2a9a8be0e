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
            db.ReadOneAsync(s => TypedResults.Json(AccountStore.Dto(s, context.AccountId()))));

        api.MapPost("", async (HttpContext context, Database db, ServerSettings settings) =>
        {
            var body = await Input.ReadObjectAsync(context.Request);
            Input.OnlyMembers(body, "name", "avatar", "fbTkn");
            if (!body.EnumerateObject().Any()) throw ApiException.Bad("nothing to change");
            var name = Input.Has(body, "name") ? Input.Name(Input.String(body, "name", 64)) : null;
            var avatarText = Input.Has(body, "avatar") ? Input.String(body, "avatar", 64) : null;
            var pushToken = Input.Has(body, "fbTkn") ? Input.String(body, "fbTkn", 4096) : null;
            var id = context.AccountId();
            return TypedResults.Json(await db.WriteAsync(id, s =>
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

        // Signed amounts. A spend (nothing above zero) needs the balance. A grant names its reason and is paid by
        // that reason's rule (Grants): a rewarded video's ticket, the tutorial once, free balls on their timer, the
        // season reward scene, the holiday gift; any other grant is refused. A server that turns
        // RequireGrantReasons off (the embedded one) still takes a grant without a reason within the per-call and
        // daily bounds, for older builds of the game.
        api.MapPost("currency", async (HttpContext context, Database db, ServerSettings settings, TimeProvider clock) =>
        {
            var body = await Input.ReadObjectAsync(context.Request);
            Input.OnlyMembers(body, "ball", "gold", "reason", "ticket");
            var id = context.AccountId();
            var at = clock.GetUtcNow();
            var now = at.ToUnixTimeMilliseconds();
            var day = at.UtcDateTime.ToString("yyyy-MM-dd");
            var reason = Input.Reason(body, SeasonRewardClaims.Reason, HolidayGiftClaims.Reason, Grants.Video, Grants.Tutorial, Grants.FreeBalls);
            switch (reason)
            {
                // The season reward scene's result has its own bound: once per play of a finished season.
                case SeasonRewardClaims.Reason:
                    return TypedResults.Json(await db.WriteAsync(id, s => SeasonRewardClaims.Pay(s, settings, id, body, now)));
                case HolidayGiftClaims.Reason:
                    return TypedResults.Json(await db.WriteAsync(id, s => HolidayGiftClaims.Pay(s, settings, id, at)));
                case Grants.Video or Grants.Tutorial or Grants.FreeBalls:
                    return TypedResults.Json(await db.WriteAsync(id, s => Grants.Pay(s, settings, id, reason, body, now, day)!));
                case null:
                    break;
                default:
                    throw ApiException.Bad("unknown reason");
            }
            var ball = Input.Int(body, "ball", -settings.MaxBalance, settings.MaxGrantBallsPerCall);
            var gold = Input.Int(body, "gold", -settings.MaxBalance, settings.MaxGrantGoldPerCall);
            int grantBall = Math.Max(ball, 0), grantGold = Math.Max(gold, 0);
            if ((grantBall > 0 || grantGold > 0) && settings.RequireGrantReasons) throw ApiException.Bad("a grant needs its reason");
            return TypedResults.Json(await db.WriteAsync(id, s =>
            {
                if (grantBall > 0 || grantGold > 0) AccountStore.TakeDailyGrant(s, settings, id, day, grantBall, grantGold);
                AccountStore.AddCurrency(s, settings, id, ball, gold);
                return AccountStore.Dto(s, id);
            }));
        });
    }
}
