using Kickvar.Server.Data;

namespace Kickvar.Server;

/// <summary>Other players' stadiums outside the season: reward and tries, victory and defeat, votes
/// and abuse reports.</summary>
internal static class OtherStadiumsApi
{
    public static void MapOtherStadiums(this IEndpointRouteBuilder routes)
    {
        var api = routes.MapGroup("api/stadiums/{id}").RequireAuthorization();

        // "gold" only while this player has not beaten the stadium; the tries per refill travel as "ballGenLmt".
        api.MapGet("reward", (string id, HttpContext c, Database db, ServerSettings settings, TimeProvider clock) =>
            RegisteredRead(c, db, clock, id, (s, now, me, row) =>
            {
                // Another player's stadium is not open to play before it is approved.
                if (row.OwnerId != me && !row.Approve) throw ApiException.Forbidden("stadium not approved");
                var pays = row.OwnerId != me && !Beaten(s, me, row.Id);
                return Results.Json(new RewardDto(pays ? ServerSettings.ByLevel(settings.OtherStadiumGold, row.Level) : null,
                    ServerSettings.ByLevel(settings.BallGenLimits, row.Level)));
            }));

        // The reward is paid the first time only; later victories are counted but pay nothing. A victory closes
        // the open play: one without a play (the stadium was never fetched for playing, or was won already) is refused.
        api.MapPost("victory", (string id, HttpContext c, Database db, ServerSettings settings, TimeProvider clock) =>
            Playable(c, db, settings, clock, id, (s, now, me, row) =>
            {
                if (s.Exec("DELETE FROM open_plays WHERE account_id = $me AND stadium_id = $id", ("$me", me), ("$id", row.Id)) != 1)
                    throw new ApiException(StatusCodes.Status409Conflict, "no open play of this stadium");
                // A ball needs time to cross the pitch after the previous one; parallel reports of one
                // goal are refused instead of swelling the stadium's record.
                Played(s, settings, me, row.Id, now, victory: true);
                if (s.Exec("INSERT OR IGNORE INTO beaten (account_id, stadium_id, at) VALUES ($me, $id, $now)",
                        ("$me", me), ("$id", row.Id), ("$now", now)) == 1)
                    AccountStore.AddCurrency(s, settings, me, 0, ServerSettings.ByLevel(settings.OtherStadiumGold, row.Level));
                s.Exec("UPDATE stadiums SET win = win + 1 WHERE id = $id", ("$id", row.Id));
                MedalsApi.Victory(s, settings, me, $"o:{row.Id}:{now}", now);
                return Results.Json(AccountStore.Dto(s, me));
            }));

        api.MapPost("defeat", (string id, HttpContext c, Database db, ServerSettings settings, TimeProvider clock) =>
            Playable(c, db, settings, clock, id, (s, now, me, row) =>
            {
                // A failed shot belongs to a play; the play stays open for the next try.
                if (!HasOpenPlay(s, me, row.Id)) throw new ApiException(StatusCodes.Status409Conflict, "no open play of this stadium");
                Played(s, settings, me, row.Id, now, victory: false);
                s.Exec("UPDATE stadiums SET loss = loss + 1 WHERE id = $id", ("$id", row.Id));
                return Results.Json(AccountStore.Dto(s, me));
            }));

        // One vote per player and stadium; a new vote replaces the old one. Votes on one's own stadium,
        // and of a player who never had the stadium in play, are answered but not counted.
        api.MapPost("vote", (string id, string? opinion, HttpContext c, Database db, ServerSettings settings, TimeProvider clock) =>
        {
            var like = Input.QueryBool(opinion, "opinion");
            return Registered(c, db, settings, clock, id, (s, now, me, row) =>
            {
                if (row.OwnerId != me && HasPlayed(s, me, row.Id))
                {
                    s.Exec("INSERT INTO votes (account_id, stadium_id, opinion) VALUES ($me, $id, $o) " +
                           "ON CONFLICT (account_id, stadium_id) DO UPDATE SET opinion = excluded.opinion",
                        ("$me", me), ("$id", row.Id), ("$o", like));
                    s.Exec("UPDATE stadiums SET likes = (SELECT COUNT(*) FROM votes WHERE stadium_id = $id AND opinion = 1) WHERE id = $id",
                        ("$id", row.Id));
                }
                return Results.Json(new { like = s.Long("SELECT likes FROM stadiums WHERE id = $id", ("$id", row.Id)) });
            });
        });

        routes.MapPost("api/abuses", async (HttpContext c, Database db, ServerSettings settings, TimeProvider clock) =>
        {
            var body = await Input.ReadObjectAsync(c.Request);
            Input.OnlyMembers(body, "stadiumId");
            var stadiumId = Input.Id(Input.String(body, "stadiumId", 64), "stadiumId");
            return await Registered(c, db, settings, clock, stadiumId, (s, now, me, row) =>
            {
                s.Exec("INSERT OR IGNORE INTO abuses (account_id, stadium_id, at) VALUES ($me, $id, $now)",
                    ("$me", me), ("$id", row.Id), ("$now", now));
                return Results.Json(new { stadiumId = row.Id });
            });
        }).RequireAuthorization();
    }

    /// <summary>Notes a result of the player on the stadium; a victory too soon after the previous
    /// result is refused.</summary>
    private static void Played(DbSession s, ServerSettings settings, string me, string stadiumId, long now, bool victory)
    {
        if (victory && settings.MinVictorySeconds > 0
            && s.Scalar("SELECT last_at FROM plays WHERE account_id = $me AND stadium_id = $id", ("$me", me), ("$id", stadiumId)) is long last
            && now - last < settings.MinVictorySeconds * 1000L)
            throw ApiException.Bad("victory reported too soon");
        s.Exec("INSERT INTO plays (account_id, stadium_id, last_at) VALUES ($me, $id, $now) " +
               "ON CONFLICT (account_id, stadium_id) DO UPDATE SET last_at = excluded.last_at", ("$me", me), ("$id", stadiumId), ("$now", now));
    }

    /// <summary>The stadium stood in one of the player's seasons or he reported a result on it.</summary>
    private static bool HasPlayed(DbSession s, string me, string stadiumId)
        => s.Long("""
            SELECT EXISTS (SELECT 1 FROM plays WHERE account_id = $me AND stadium_id = $id)
                OR EXISTS (SELECT 1 FROM beaten WHERE account_id = $me AND stadium_id = $id)
                OR EXISTS (SELECT 1 FROM seasons se, json_each(se.stadium_ids) j WHERE se.account_id = $me AND j.value = $id)
            """, ("$me", me), ("$id", stadiumId)) != 0;

    /// <summary>Opens (or renews) this player's play of another player's stadium.</summary>
    internal static void OpenPlay(DbSession s, string me, string stadiumId, long now)
        => s.Exec("INSERT INTO open_plays (account_id, stadium_id, opened) VALUES ($me, $id, $now) " +
                  "ON CONFLICT (account_id, stadium_id) DO UPDATE SET opened = excluded.opened",
            ("$me", me), ("$id", stadiumId), ("$now", now));

    private static bool HasOpenPlay(DbSession s, string me, string stadiumId)
        => s.Long("SELECT COUNT(*) FROM open_plays WHERE account_id = $me AND stadium_id = $id", ("$me", me), ("$id", stadiumId)) > 0;

    private static bool Beaten(DbSession s, string me, string stadiumId)
        => s.Long("SELECT COUNT(*) FROM beaten WHERE account_id = $me AND stadium_id = $id", ("$me", me), ("$id", stadiumId)) > 0;

    /// <summary>A registered (named) stadium of anybody; 404 otherwise.</summary>
    private static Task<IResult> Registered(HttpContext c, Database db, ServerSettings settings, TimeProvider clock, string id,
        Func<DbSession, long, string, StadiumRow, IResult> work)
    {
        var stadiumId = Input.Id(id);
        return StadiumsApi.Unit(c, db, settings, clock, (s, now, me) =>
        {
            var row = StadiumStore.Get(s, stadiumId);
            if (row is not { IsNamed: true }) throw ApiException.NotFound("no such stadium");
            return work(s, now, me, row);
        });
    }

    private static Task<IResult> RegisteredRead(HttpContext c, Database db, TimeProvider clock, string id,
        Func<DbSession, long, string, StadiumRow, IResult> work)
    {
        var stadiumId = Input.Id(id);
        return StadiumsApi.ReadUnit(c, db, clock, (s, now, me) =>
        {
            var row = StadiumStore.Get(s, stadiumId);
            if (row is not { IsNamed: true }) throw ApiException.NotFound("no such stadium");
            return work(s, now, me, row);
        });
    }

    /// <summary>An approved stadium of another player.</summary>
    private static Task<IResult> Playable(HttpContext c, Database db, ServerSettings settings, TimeProvider clock, string id,
        Func<DbSession, long, string, StadiumRow, IResult> work)
        => Registered(c, db, settings, clock, id, (s, now, me, row) =>
        {
            if (row.OwnerId == me) throw ApiException.Bad("own stadium");
            if (!row.Approve) throw ApiException.Bad("stadium not approved");
            return work(s, now, me, row);
        });
}
