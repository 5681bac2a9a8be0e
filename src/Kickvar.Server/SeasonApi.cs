using Kickvar.Server.Data;

namespace Kickvar.Server;

/// <summary>The season: its ten stadiums, victories and defeats one stadium at a time, skip and reset.</summary>
internal static class SeasonApi
{
    public static void MapSeason(this IEndpointRouteBuilder routes)
    {
        var api = routes.MapGroup("api/season").RequireAuthorization();

        // A read while a season runs; composing the next one is a write.
        api.MapGet("", async (HttpContext c, Database db, ServerSettings settings, TimeProvider clock) =>
        {
            var running = await StadiumsApi.ReadUnit(c, db, clock, (s, now, me) =>
                SeasonStore.Active(s, me) is { } season ? Results.Json(SeasonStore.ToDto(s, season)) : Results.Empty);
            if (running != Results.Empty) return running;
            return await StadiumsApi.Unit(c, db, settings, clock, (s, now, me) =>
                Results.Json(SeasonStore.ToDto(s, SeasonStore.ActiveOrNew(s, settings, me, now))));
        });

        // Only the next stadium counts. The level rises once per stadium the first time the player gets
        // that far in this season (a reset does not pay it again); the tenth pays the season's gold and
        // ends the season. Progress and reward change in one transaction, so nothing is credited twice.
        api.MapPost("victory", (string? stadiumId, HttpContext c, Database db, ServerSettings settings, TimeProvider clock) =>
        {
            var id = Input.Id(stadiumId, "stadiumId");
            return StadiumsApi.Unit(c, db, settings, clock, (s, now, me) =>
            {
                var season = SeasonStore.RequireActive(s, me);
                SeasonStore.CheckNext(season, id);
                // No ball crosses a pitch faster than this after the stadium came into play.
                if (now - season.StageAt < settings.MinVictorySeconds * 1000L) throw ApiException.Bad("victory reported too soon");
                var progress = season.Progress + 1;
                var finished = progress >= season.Ids.Length;
                s.Exec("UPDATE seasons SET progress = $p, best = MAX(best, $p), state = $st, stage_at = $now WHERE id = $id",
                    ("$p", progress), ("$st", finished ? SeasonRow.Finished : SeasonRow.Active), ("$now", now), ("$id", season.Id));
                MedalsApi.Victory(s, settings, me, $"s:{season.Id}:{season.Progress}:{season.StageAt}", now);
                s.Exec("UPDATE accounts SET win = win + 1, level = level + $lv WHERE id = $me",
                    ("$lv", progress > season.Best ? 1 : 0), ("$me", me));
                s.Exec("UPDATE stadiums SET win = win + 1 WHERE id = $id", ("$id", id));
                s.Exec("INSERT OR IGNORE INTO beaten (account_id, stadium_id, at) VALUES ($me, $id, $now)",
                    ("$me", me), ("$id", id), ("$now", now));
                if (finished) AccountStore.AddCurrency(s, settings, me, 0, season.Gold);
                return Results.Json(AccountStore.Dto(s, me));
            });
        });

        api.MapPost("defeat", (string? stadiumId, HttpContext c, Database db, ServerSettings settings, TimeProvider clock) =>
        {
            var id = Input.Id(stadiumId, "stadiumId");
            return StadiumsApi.Unit(c, db, settings, clock, (s, now, me) =>
            {
                SeasonStore.CheckNext(SeasonStore.RequireActive(s, me), id);
                s.Exec("UPDATE accounts SET loss = loss + 1, ball = MAX(ball - 1, 0) WHERE id = $me", ("$me", me));
                s.Exec("UPDATE stadiums SET loss = loss + 1 WHERE id = $id", ("$id", id));
                return Results.Json(AccountStore.Dto(s, me));
            });
        });

        // Costs a golden shoe, or nothing once the season is older than the free-skip age.
        api.MapPost("skip", (HttpContext c, Database db, ServerSettings settings, TimeProvider clock) =>
            StadiumsApi.Unit(c, db, settings, clock, (s, now, me) =>
            {
                var season = SeasonStore.RequireActive(s, me);
                var free = now - season.Created >= settings.SeasonFreeSkipHours * 3_600_000L;
                if (!free) AccountStore.AddCurrency(s, settings, me, 0, 0, shoe: -1);
                s.Exec("UPDATE seasons SET state = $st WHERE id = $id", ("$st", SeasonRow.Skipped), ("$id", season.Id));
                return Results.Json(AccountStore.Dto(s, me));
            }));

        // Back to the first stadium, with the balls topped up.
        api.MapPost("reset", (HttpContext c, Database db, ServerSettings settings, TimeProvider clock) =>
            StadiumsApi.Unit(c, db, settings, clock, (s, now, me) =>
            {
                s.Exec("UPDATE seasons SET progress = 0, stage_at = $now WHERE account_id = $me AND state = 0", ("$now", now), ("$me", me));
                s.Exec("UPDATE accounts SET ball = MAX(ball, $b) WHERE id = $me", ("$b", settings.StartBalls), ("$me", me));
                return Results.Json(AccountStore.Dto(s, me));
            }));
    }
}
