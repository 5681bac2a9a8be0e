using System.Globalization;
using Kickvar.Server.Data;

namespace Kickvar.Server;

/// <summary>Other players: finding one by his code, his public profile, his medals and his stadiums.</summary>
internal static class UsersApi
{
    public static void MapUsers(this IEndpointRouteBuilder routes)
    {
        var users = routes.MapGroup("api/users").RequireAuthorization();

        // The decimal form of the player's numeric tag (his code is that number in base 36).
        users.MapGet("search", (string? tag, Database db) =>
        {
            if (tag is null || tag.Length > 19 || !long.TryParse(tag, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
                throw ApiException.Bad("bad tag");
            return db.ReadAsync(s =>
            {
                var found = AccountStore.ByTag(s, number) ?? throw ApiException.NotFound("no such user");
                return TypedResults.Json(new FoundUserDto(found.Id, found.Name, found.Avatar));
            });
        });

        users.MapGet("{id}", (string id, Database db) =>
        {
            var userId = Input.Id(id);
            return db.ReadAsync(s => TypedResults.Json(PublicAccount(s, Existing(s, userId))));
        });

        routes.MapGet("api/medal/{id}", (string id, Database db) =>
        {
            var userId = Input.Id(id);
            return db.ReadAsync(s => TypedResults.Json(MedalStore.Medals(s, Existing(s, userId).Id)));
        }).RequireAuthorization();

        // That player's registered stadiums. Only an approved stadium shows its name: the client
        // shows the others as under review, and a rejected name is not passed around.
        routes.MapGet("api/stadiums/search", (string? userId) =>
        {
            var ownerId = Input.Id(userId, "userId");
            return Work.Read((s, now, me) =>
            {
                Existing(s, ownerId);
                var rows = StadiumStore.RegisteredOf(s, ownerId);
                return TypedResults.Json(rows.Select(r => new ListedStadiumDto(r.Id, r.Approve ? r.Name : null, r.Level, r.Loss, r.Win, r.Likes, r.OwnerId, r.Approve)));
            });
        }).RequireAuthorization();
    }

    private static AccountRow Existing(DbSession s, string id) => AccountStore.Get(s, id) ?? throw ApiException.NotFound("no such user");

    public static PublicAccountDto PublicAccount(DbSession s, AccountRow a)
    {
        var (friends, stadiums) = AccountStore.Counts(s, a.Id);
        return new(a.Name, a.Id, a.Tag, a.Level, a.Win, a.Loss, a.Grail, a.MWin, a.MLoss, friends, stadiums, a.Avatar);
    }
}
