using Kickvar.Server.Data;

namespace Kickvar.Server;

/// <summary>Friend list, pending-request count, the relation with one player, and requests: send,
/// accept (the receiver only) and delete or decline (either side).</summary>
internal static class FriendsApi
{
    public static void MapFriends(this IEndpointRouteBuilder routes)
    {
        var friends = routes.MapGroup("api/friends").RequireAuthorization();

        // Friends and requests both ways in one array of positional rows.
        friends.MapGet("", (HttpContext c, Database db) => db.ReadOneAsync(s => TypedResults.Json(FriendStore.Rows(s, c.AccountId()))));

        // The body is the bare count of requests waiting for the caller.
        friends.MapGet("notification", (HttpContext c, Database db) =>
            db.ReadOneAsync(s => TypedResults.Json(FriendStore.PendingReceived(s, c.AccountId()))));

        var friendships = routes.MapGroup("api/friendships").RequireAuthorization();

        // {id} is the other player's account id here; the answer's "id" names the friendship.
        friendships.MapGet("{id}/status", (string id, HttpContext c, Database db) =>
        {
            var other = Input.Id(id);
            return db.ReadAsync(s =>
            {
                var me = c.AccountId();
                if (AccountStore.Get(s, other) is null) throw ApiException.NotFound("no such user");
                if (other == me) return TypedResults.Json(new FriendshipStatusDto(FriendStore.Self, null));
                var friendship = FriendStore.Between(s, me, other);
                return TypedResults.Json(new FriendshipStatusDto(FriendStore.StatusFor(friendship, me), friendship?.Id));
            });
        });

        // 201 for a new request, and again for a repeat of the caller's own pending request (the
        // profile button may send it twice); 404 for an unknown player; 400 for oneself, a player
        // who is already a friend or whose request waits for the caller (to be accepted instead).
        friendships.MapPost("", async (HttpContext c, Database db, ServerSettings settings, TimeProvider clock) =>
        {
            var body = await Input.ReadObjectAsync(c.Request);
            Input.OnlyMembers(body, "target");
            var target = Input.Id(Input.String(body, "target", 64), "target");
            var me = c.AccountId();
            var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
            // Both players' rows are locked: their friend counts and the pair's one friendship are checked.
            return await db.WriteAsync([me, target], s =>
            {
                // The house account plays no social part: it is nobody a request could reach.
                if (target == settings.HouseAccountId || AccountStore.Get(s, target) is null) throw ApiException.NotFound("no such user");
                if (target == me) throw ApiException.Bad("a request to oneself");
                var existing = FriendStore.Between(s, me, target);
                switch (FriendStore.StatusFor(existing, me))
                {
                    case FriendStore.Sent:
                        return TypedResults.Json(new FriendshipStatusDto(FriendStore.Sent, existing!.Id), statusCode: StatusCodes.Status201Created);
                    case FriendStore.Friends:
                        throw ApiException.Bad("already friends");
                    case FriendStore.Received:
                        throw ApiException.Bad("this player's request is waiting for you");
                }
                // Only friends fill a list: requests nobody answered cannot crowd a player out.
                if (FriendStore.FriendCount(s, me) >= settings.MaxFriendships || FriendStore.FriendCount(s, target) >= settings.MaxFriendships)
                    throw ApiException.Bad("friend list full");
                if (FriendStore.PendingSent(s, me) >= settings.MaxPendingFriendRequests)
                    throw ApiException.Bad("too many requests waiting for an answer");
                var id = Secrets.NewId();
                FriendStore.Request(s, id, me, target, now);
                return TypedResults.Json(new FriendshipStatusDto(FriendStore.Sent, id), statusCode: StatusCodes.Status201Created);
            });
        });

        // Merge-patch {"status": 5}: only the player the request was sent to can accept it.
        friendships.MapPatch("{id}", async (string id, HttpContext c, Database db, ServerSettings settings) =>
        {
            var friendshipId = Input.Id(id);
            var body = await Input.ReadObjectAsync(c.Request);
            Input.OnlyMembers(body, "status");
            Input.Int(body, "status", FriendStore.Friends, FriendStore.Friends);
            var me = c.AccountId();
            // Both players' friend counts are checked: both rows are locked (the other one is looked up
            // first; the friendship is read again under the locks).
            var other = await db.ReadAsync(s => FriendStore.Get(s, friendshipId) is { } f && f.Involves(me) ? f.Other(me) : null);
            return await db.WriteAsync(other is null ? [me] : [me, other], s =>
            {
                var friendship = Involving(s, friendshipId, me);
                if (!friendship.Accepted)
                {
                    if (friendship.TargetId != me) throw ApiException.Forbidden("only the invited player can accept");
                    if (FriendStore.FriendCount(s, friendship.RequesterId) >= settings.MaxFriendships
                        || FriendStore.FriendCount(s, me) >= settings.MaxFriendships)
                        throw ApiException.Bad("friend list full");
                    FriendStore.Accept(s, friendship.Id);
                }
                return TypedResults.Json(new FriendshipStatusDto(FriendStore.Friends, friendship.Id));
            });
        });

        // Ends a friendship or withdraws or declines a request; either side may.
        friendships.MapDelete("{id}", (string id, HttpContext c, Database db) =>
        {
            var friendshipId = Input.Id(id);
            var me = c.AccountId();
            return db.WriteAsync(me, s =>
            {
                var friendship = Involving(s, friendshipId, me);
                FriendStore.Delete(s, friendship.Id);
                return TypedResults.Json(new FriendshipStatusDto(FriendStore.None, friendship.Id));
            });
        });
    }

    /// <summary>A friendship the caller is part of; anybody else's is unknown to him (404).</summary>
    private static FriendshipRow Involving(DbSession s, string id, string me)
    {
        var friendship = FriendStore.Get(s, id);
        if (friendship is null || !friendship.Involves(me)) throw ApiException.NotFound("no such friendship");
        return friendship;
    }
}
