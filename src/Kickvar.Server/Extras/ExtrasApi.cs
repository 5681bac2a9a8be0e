using Microsoft.AspNetCore.Http.HttpResults;
using Kickvar.Server.Admin;
using Kickvar.Server.Data;

namespace Kickvar.Server;

/// <summary>News, gift codes and the one-time social-follow rewards.</summary>
internal static class ExtrasApi
{
    private const int TelegramApp = 1, InstagramApp = 2;

    public static void MapExtras(this IEndpointRouteBuilder routes)
    {
        var api = routes.MapGroup("api").RequireAuthorization();

        // The announcement staff published in the console (or the settings' one, imported at the first start).
        api.MapGet("news/current", (Database db) => db.ReadAsync<Results<JsonHttpResult<NewsDto>, JsonHttpResult<ErrorDto>>>(s =>
            NewsStore.Current(s) is { } news
                ? TypedResults.Json(new NewsDto(news.Id, news.Title, news.Body, news.Image, news.Link))
                : TypedResults.Json(new ErrorDto("no news"), statusCode: StatusCodes.Status404NotFound)));

        // Each account may claim each code once, before it expires, while it is enabled and its use limit
        // allows. The grant is the code's own amount, credited in the same transaction that records the claim.
        api.MapGet("gifts/claim/{code}", (string code, HttpContext c, Database db, ServerSettings settings, TimeProvider clock) =>
        {
            var typed = code.Trim().ToUpperInvariant();
            if (typed.Length is 0 or > 64) throw ApiException.NotFound("unknown gift code");
            var me = c.AccountId();
            var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
            return db.WriteAsync(me, s =>
            {
                var gift = GiftCodeStore.Get(s, typed) ?? throw ApiException.NotFound("unknown gift code");
                if (gift.Disabled) throw new ApiException(StatusCodes.Status410Gone, "gift code disabled");
                if (gift.Expires is long expires && expires <= now) throw new ApiException(StatusCodes.Status410Gone, "gift code expired");
                if (!ExtrasStore.RecordGiftClaim(s, me, gift.Code, now))
                    throw new ApiException(StatusCodes.Status409Conflict, "gift code already used");
                // Thrown after the claim: the unit is rolled back, claim and all.
                if (!GiftCodeStore.TakeUse(s, gift.Code)) throw new ApiException(StatusCodes.Status410Gone, "gift code used up");
                AccountStore.AddCurrency(s, settings, me, gift.Ball, gift.Gold, gift.Shoe);
                return TypedResults.Json(new GiftDto(gift.Ball, gift.Gold, gift.Shoe));
            });
        }).RequireRateLimiting(Protection.GiftCodePolicy);

        // A key is present while that reward can still be claimed.
        api.MapGet("social-reward/status", (HttpContext c, Database db, ServerSettings settings) => db.ReadAsync(s =>
        {
            var claimed = ExtrasStore.SocialClaims(s, c.AccountId());
            return TypedResults.Json(new SocialStatusDto(
                claimed.Contains(InstagramApp) ? null : settings.SocialInstagramGold,
                claimed.Contains(TelegramApp) ? null : settings.SocialTelegramBall));
        }));

        // App 1 (the messenger channel) pays balls, app 2 (the photo page) pays gold; each once.
        api.MapGet("social-reward/claim", (string? appId, HttpContext c, Database db, ServerSettings settings, TimeProvider clock) =>
        {
            var app = Input.QueryInt(appId, "appId", TelegramApp, InstagramApp);
            var me = c.AccountId();
            return db.WriteAsync(me, s =>
            {
                if (!ExtrasStore.RecordSocialClaim(s, me, app, clock.GetUtcNow().ToUnixTimeMilliseconds()))
                    throw ApiException.Bad("reward already claimed");
                var ball = app == TelegramApp ? settings.SocialTelegramBall : 0;
                var gold = app == InstagramApp ? settings.SocialInstagramGold : 0;
                AccountStore.AddCurrency(s, settings, me, ball, gold);
                return TypedResults.Json(new GiftDto(ball, gold, 0));
            });
        });
    }
}
