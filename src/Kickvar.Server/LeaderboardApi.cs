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
            api.MapGet(board.Path, (Database db, ServerSettings settings) =>
                db.ReadAsync(s => Results.Json(LeaderboardStore.Board(s, settings, board))));
            api.MapGet(board.Path + "/me", (HttpContext c, Database db, ServerSettings settings) =>
                db.ReadAsync(s => Results.Json(LeaderboardStore.Own(s, settings, board, AccountStore.Require(s, c.AccountId())))));
        }

        api.MapGet("match-user-win-top3", (Database db, ServerSettings settings, TimeProvider clock) =>
            db.ReadAsync(s => Results.Json(LeaderboardStore.LastWeekTopThree(s, settings, clock.GetUtcNow()))));

        api.MapGet("stadium", (HttpContext c, Database db, ServerSettings settings, TimeProvider clock) =>
            StadiumsApi.Unit(c, db, settings, clock, (s, now, me) => Results.Json(LeaderboardStore.BestStadiums(s, settings))));

        api.MapGet("stadium-like", (HttpContext c, Database db, ServerSettings settings, TimeProvider clock) =>
            StadiumsApi.Unit(c, db, settings, clock, (s, now, me) => Results.Json(LeaderboardStore.MostLikedStadiums(s, settings))));
    }
}
