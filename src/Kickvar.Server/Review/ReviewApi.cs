using Kickvar.Server.Data;

namespace Kickvar.Server;

/// <summary>The review server of the staff tool, under its own path prefix: staff login, the queue of
/// registered stadiums waiting for review (with per-reviewer skips), one stadium by id, verdicts,
/// deletion and stadiums saved for the house account. Only staff sessions are accepted here.</summary>
internal static class ReviewApi
{
    private static readonly string[] SaveMembers = ["position", "userId", "name", "ground", "obstacles", "stand", "kind", "effect", "review"];

    public static void MapReview(this IEndpointRouteBuilder routes, ServerSettings settings)
    {
        var api = routes.MapGroup(settings.ReviewPathPrefix + "/api");

        // Every refusal answers without "id_token"; repeated failures lock the name for that address and slow the name down.
        api.MapPost("authenticate", async Task<IResult> (HttpContext c, Database db, StaffLoginGuard guard, HashChecks hashes, TimeProvider clock, ILoggerFactory logs) =>
        {
            var body = await Input.ReadObjectAsync(c.Request);
            Input.OnlyMembers(body, "username", "password");
            var username = Input.String(body, "username", 64);
            var password = Input.String(body, "password", 256);
            var address = c.Connection.RemoteIpAddress?.ToString() ?? "unknown";
            var log = logs.CreateLogger("Kickvar.Server.StaffLogin");
            if (!guard.TryReserve(address, username))
            {
                log.LogWarning("staff login for {Username} from {Address} refused: locked after failed logins", username, address);
                return TypedResults.Json(new ErrorDto("too many failed logins, try again later"), statusCode: StatusCodes.Status429TooManyRequests);
            }
            await Task.Delay(guard.DelayFor(username), c.RequestAborted);
            var account = await hashes.RunAsync(() => StaffPasswords.Check(settings, username, password));
            if (account is null)
            {
                log.LogWarning("failed staff login for {Username} from {Address}", username, address);
                return TypedResults.Json(new ErrorDto("wrong username or password"), statusCode: StatusCodes.Status401Unauthorized);
            }
            guard.Succeeded(address, username);
            if (!account.Can(StaffAccount.ReviewRole))
                return TypedResults.Json(new ErrorDto("this staff login may not review"), statusCode: StatusCodes.Status403Forbidden);
            var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
            return TypedResults.Json(new TokenDto(await db.WriteAsync(s => StaffSessions.Issue(s, settings, account.Username, now))));
        }).AllowAnonymous().RequireRateLimiting(Protection.SignInPolicy);

        var staff = api.MapGroup("stadiums").RequireAuthorization(StaffTokenAuthenticationHandler.PolicyName);

        // The oldest registered stadium waiting for review that this reviewer has not passed over;
        // skip=True first passes over the one served last. 404 when none is waiting.
        staff.MapGet("review", (string? user, string? skip) =>
        {
            var withUser = user is not null && Input.QueryBool(user, "user");
            var passOver = skip is not null && Input.QueryBool(skip, "skip");
            return Work.StaffWrite((s, now, reviewer) =>
            {
                if (passOver
                    && ReviewStore.Current(s, reviewer) is string currentId
                    && StadiumStore.Get(s, currentId) is { Review: 0, IsNamed: true, Submitted: long submitted })
                    ReviewStore.Skip(s, reviewer, currentId, submitted, now);
                var next = ReviewStore.NextWaiting(s, reviewer, now - settings.ReviewSkipHours * 3_600_000L);
                if (next is null)
                {
                    ReviewStore.ClearCurrent(s, reviewer);
                    // Answered, not thrown: the skip above must be kept.
                    return TypedResults.Json(new ErrorDto("no stadium waiting for review"), statusCode: StatusCodes.Status404NotFound);
                }
                ReviewStore.SetCurrent(s, reviewer, next.Id);
                return TypedResults.Json(Shown(s, next, withObstacles: true, withUser));
            });
        });

        staff.MapGet("{id}", (string id, string? obstacle, string? user) =>
        {
            var stadiumId = Input.Id(id);
            var withObstacles = obstacle is not null && Input.QueryBool(obstacle, "obstacle");
            var withUser = user is not null && Input.QueryBool(user, "user");
            return Work.StaffWrite((s, now, reviewer) =>
            {
                var row = StadiumStore.Get(s, stadiumId) ?? throw ApiException.NotFound("no such stadium");
                ReviewStore.SetCurrent(s, reviewer, row.Id);
                return TypedResults.Json(Shown(s, row, withObstacles, withUser));
            });
        });

        // A verdict: approved with a difficulty grade 1..6 (review 1), or rejected for reason 2, 3 or 4
        // (difficulty 0). Other combinations are refused.
        staff.MapPatch("{id}", async (string id, HttpContext c) =>
        {
            var stadiumId = Input.Id(id);
            var body = await Input.ReadObjectAsync(c.Request);
            Input.OnlyMembers(body, "approve", "review", "difficulty");
            var approve = Input.Bool(body, "approve");
            var review = approve ? Input.Int(body, "review", 1, 1) : Input.Int(body, "review", 2, 4);
            var difficulty = approve ? Input.Int(body, "difficulty", 1, 6) : Input.Int(body, "difficulty", 0, 0);
            return Work.StaffWrite((s, now, reviewer) =>
            {
                var row = StadiumStore.Get(s, stadiumId) ?? throw ApiException.NotFound("no such stadium");
                if (!row.IsNamed) throw ApiException.Bad("the stadium is not registered");
                ReviewStore.Verdict(s, row.Id, approve, review, difficulty);
                ReviewStore.Log(s, row.Id, reviewer, approve ? $"approve {difficulty}" : $"reject {review}", now);
                return TypedResults.Json(Shown(s, StadiumStore.Get(s, row.Id)!, withObstacles: false, withUser: true));
            });
        });

        // The row is kept for seasons that already hold it, as when the owner deletes it.
        staff.MapDelete("{id}", (string id) =>
        {
            var stadiumId = Input.Id(id);
            return Work.StaffWrite((s, now, reviewer) =>
            {
                var row = StadiumStore.Get(s, stadiumId) ?? throw ApiException.NotFound("no such stadium");
                StadiumStore.Delete(s, row.Id);
                ReviewStore.Log(s, row.Id, reviewer, "delete", now);
                return TypedResults.Json(new IdDto(row.Id));
            });
        });

        // A stadium of the house account from the tool's house builder. It takes the house's next free
        // slot (the house owns many) and waits for review like any other.
        staff.MapPost("", async (HttpContext c, ObstacleCatalogue catalogue) =>
        {
            var body = await Input.ReadObjectAsync(c.Request);
            Input.OnlyMembers(body, SaveMembers);
            Input.Int(body, "position", 0, 9999);
            var owner = Input.Id(Input.String(body, "userId", 64), "userId");
            if (owner != settings.HouseAccountId) throw ApiException.Forbidden("stadiums are saved for the house account only");
            var name = Input.Name(Input.String(body, "name", 64));
            var ground = Input.Int(body, "ground", 0, 0xFFFFFF);
            var stand = Input.Int(body, "stand", 0, 0xFFFFFF);
            var kind = Input.Int(body, "kind", 0, settings.MaxStadiumKind);
            var effect = Input.Bool(body, "effect");
            Input.Int(body, "review", 0, 0);
            var rows = catalogue.ParseRows(Input.Member(body, "obstacles"), settings.MinObstaclesPerHouseStadium, settings.MaxObstaclesPerStadium,
                minReal: Math.Max(1, settings.MinObstaclesPerHouseStadium - 1));
            return Work.StaffWrite((s, now, reviewer) =>
            {
                if (AccountStore.Get(s, owner) is null) throw ApiException.NotFound("no house account");
                var id = Secrets.NewId();
                ReviewStore.SaveHouseStadium(s, id, owner, kind, name, ground, stand, effect, rows, now);
                ReviewStore.Log(s, id, reviewer, "save", now);
                return TypedResults.Json(Shown(s, StadiumStore.Get(s, id)!, withObstacles: true, withUser: true), statusCode: StatusCodes.Status201Created);
            });
        });
    }

    private static StadiumDto Shown(DbSession s, StadiumRow row, bool withObstacles, bool withUser)
        => StadiumStore.PublicDto(row, withObstacles, withUser ? StadiumStore.UserOf(AccountStore.Require(s, row.OwnerId)) : null);
}
