using Kickvar.Server.Data;

namespace Kickvar.Server;

/// <summary>Leaderboards: four player boards with the caller's own rank, last week's competitive
/// winners and two stadium boards, each a bounded array of positional rows.</summary>
internal static class LeaderboardApi
{
    public static void MapLeaderboards(this IEndpointRouteBuilder routes)
    {
        var api = routes.MapGroup("api/leaderboard").RequireAuthorization();

        foreach (var board in LeaderboardStore.PlayerBoards)
        {
            api.MapGet(board.Path, async (Database db, ServerSettings settings, LeaderboardCache cache) =>
                TypedResults.Json(await cache.GetAsync(board.Path, () => db.ReadAsync(s => LeaderboardStore.Board(s, settings, board)))));
            api.MapGet(board.Path + "/me", (HttpContext c, Database db, ServerSettings settings) =>
                db.ReadAsync(s => TypedResults.Json(LeaderboardStore.Own(s, settings, board, AccountStore.Require(s, c.AccountId())))));
        }

        api.MapGet("match-user-win-top3", (Database db, ServerSettings settings, TimeProvider clock) =>
            db.ReadAsync(s => TypedResults.Json(LeaderboardStore.LastWeekTopThree(s, settings, clock.GetUtcNow()))));

        api.MapGet("stadium", async (HttpContext c, Database db, ServerSettings settings, TimeProvider clock, LeaderboardCache cache) =>
            TypedResults.Json(await cache.GetAsync("stadium", () => StadiumBoard(c, db, clock, s => LeaderboardStore.BestStadiums(s, settings)))));

        api.MapGet("stadium-like", async (HttpContext c, Database db, ServerSettings settings, TimeProvider clock, LeaderboardCache cache) =>
            TypedResults.Json(await cache.GetAsync("stadium-like", () => StadiumBoard(c, db, clock, s => LeaderboardStore.MostLikedStadiums(s, settings)))));
    }

    private static async Task<List<object?[]>> StadiumBoard(HttpContext c, Database db, TimeProvider clock, Func<DbSession, List<object?[]>> read)
    {
        await c.RequestServices.GetRequiredService<DueWork>().EnsureAsync(clock.GetUtcNow().ToUnixTimeMilliseconds());
        return db.Read(read);
    }
}
