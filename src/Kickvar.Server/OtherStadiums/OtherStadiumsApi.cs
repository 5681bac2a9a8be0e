using Kickvar.Server.Admin;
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
        api.MapGet("reward", (string id, ServerSettings settings) =>
            RegisteredRead(id, (s, now, me, row) =>
            {
                // Another player's stadium is not open to play before it is approved.
                if (row.OwnerId != me && !row.Approve) throw ApiException.Forbidden("stadium not approved");
                var pays = row.OwnerId != me && !OtherStadiumStore.Beaten(s, me, row.Id);
                return TypedResults.Json(new RewardDto(pays ? ServerSettings.ByLevel(settings.OtherStadiumGold, row.Level) : null,
                    ServerSettings.ByLevel(settings.BallGenLimits, row.Level)));
            }));

        // The reward is paid the first time only; later victories are counted but pay nothing. A victory closes
        // the open play: one without a play (the stadium was never fetched for playing, or was won already) is refused.
        api.MapPost("victory", (string id, ServerSettings settings) =>
            Playable(id, (s, now, me, row) =>
            {
                // The ball needs its fastest possible goal after the layout was fetched, and after the last try.
                var since = OtherStadiumStore.PlayingSince(s, me, row.Id)
                    ?? throw new ApiException(StatusCodes.Status409Conflict, "no open play of this stadium");
                if (GoalTimes.TooSoon((now - since) / 1000.0, settings.MinVictorySeconds, () => GoalTimes.Seconds(row.Obstacles)))
                    throw ApiException.Bad("victory reported too soon");
                if (!OtherStadiumStore.ClosePlay(s, me, row.Id))
                    throw new ApiException(StatusCodes.Status409Conflict, "no open play of this stadium");
                // A ball needs time to cross the pitch after the previous one; parallel reports of one
                // goal are refused instead of swelling the stadium's record.
                OtherStadiumStore.Played(s, settings, me, row.Id, now, victory: true);
                if (OtherStadiumStore.RecordBeaten(s, me, row.Id, now))
                    AccountStore.AddCurrency(s, settings, me, 0, ServerSettings.ByLevel(settings.OtherStadiumGold, row.Level));
                StadiumStore.CountWin(s, row.Id);
                MedalStore.Victory(s, settings, me, $"o:{row.Id}:{now}", now);
                return TypedResults.Json(AccountStore.Dto(s, me));
            }));

        api.MapPost("defeat", (string id, ServerSettings settings) =>
            Playable(id, (s, now, me, row) =>
            {
                // A failed shot belongs to a play; the play stays open for the next try.
                if (!OtherStadiumStore.HasOpenPlay(s, me, row.Id)) throw new ApiException(StatusCodes.Status409Conflict, "no open play of this stadium");
                OtherStadiumStore.Played(s, settings, me, row.Id, now, victory: false);
                StadiumStore.CountLoss(s, row.Id);
                return TypedResults.Json(AccountStore.Dto(s, me));
            }));

        // One vote per player and stadium; a new vote replaces the old one. Votes on one's own stadium, of a
        // player who has not played it, and of an account younger than a day without a finished season are
        // answered but not counted.
        api.MapPost("vote", (string id, string? opinion, ServerSettings settings) =>
        {
            var like = Input.QueryBool(opinion, "opinion");
            return Registered(id, (s, now, me, row) =>
            {
                if (OtherStadiumStore.MayVote(s, settings, me, row, now)) OtherStadiumStore.Vote(s, settings, me, row.Id, like, now);
                return TypedResults.Json(new LikesDto(OtherStadiumStore.Likes(s, row.Id)));
            });
        });

        // A report of a stadium ("stadiumId") or of a player ("userId", from his profile), with an optional
        // reason; staff see it in the console. A repeated report of the same thing stays one report.
        routes.MapPost("api/abuses", async (HttpContext c) =>
        {
            var body = await Input.ReadObjectAsync(c.Request);
            Input.OnlyMembers(body, "stadiumId", "userId", "reason");
            var reason = "";
            if (Input.Has(body, "reason"))
            {
                var given = Input.Member(body, "reason");
                if (given.ValueKind != System.Text.Json.JsonValueKind.String || given.GetString()!.Length > 500) throw ApiException.Bad("bad reason");
                reason = given.GetString()!.Trim();
            }
            if (Input.Has(body, "userId"))
            {
                if (Input.Has(body, "stadiumId")) throw ApiException.Bad("report a stadium or a player, not both");
                var userId = Input.Id(Input.String(body, "userId", 64), "userId");
                return Work.Write((s, now, me) =>
                {
                    if (AccountStore.Get(s, userId) is null) throw ApiException.NotFound("no such user");
                    if (userId == me) throw ApiException.Bad("own account");
                    ReportStore.Report(s, me, ReportStore.PlayerKind, userId, reason, now);
                    return TypedResults.Json(new UserIdDto(userId));
                });
            }
            var stadiumId = Input.Id(Input.String(body, "stadiumId", 64), "stadiumId");
            return Registered(stadiumId, (s, now, me, row) =>
            {
                ReportStore.Report(s, me, ReportStore.StadiumKind, row.Id, reason, now);
                return TypedResults.Json(new StadiumIdDto(row.Id));
            });
        }).RequireAuthorization();
    }

    /// <summary>A registered (named) stadium of anybody; 404 otherwise.</summary>
    private static IResult Registered(string id, Func<DbSession, long, string, StadiumRow, IResult> work)
    {
        var stadiumId = Input.Id(id);
        return Work.Write((s, now, me) =>
        {
            var row = StadiumStore.Get(s, stadiumId);
            if (row is not { IsNamed: true }) throw ApiException.NotFound("no such stadium");
            return work(s, now, me, row);
        });
    }

    private static IResult RegisteredRead(string id, Func<DbSession, long, string, StadiumRow, IResult> work)
    {
        var stadiumId = Input.Id(id);
        return Work.Read((s, now, me) =>
        {
            var row = StadiumStore.Get(s, stadiumId);
            if (row is not { IsNamed: true }) throw ApiException.NotFound("no such stadium");
            return work(s, now, me, row);
        });
    }

    /// <summary>An approved stadium of another player.</summary>
    private static IResult Playable(string id, Func<DbSession, long, string, StadiumRow, IResult> work)
        => Registered(id, (s, now, me, row) =>
        {
            if (row.OwnerId == me) throw ApiException.Bad("own stadium");
            if (!row.Approve) throw ApiException.Bad("stadium not approved");
            return work(s, now, me, row);
        });
}
