using Kickvar.Server.Data;

namespace Kickvar.Server;

/// <summary>The caller's medal counts and claims of the four goal medals.</summary>
internal static class MedalsApi
{
    // Goal medals the shooting scenes claim: long shot, top corner, past the goalkeeper, off the bar.
    // Gold, silver and bronze (12, 11, 10) are awarded by the competitive mode, never claimed.
    private static readonly int[] ItemOrder = [1, 2, 3, 4, 12, 11, 10];

    public static void MapMedals(this IEndpointRouteBuilder routes)
    {
        var api = routes.MapGroup("api/medal").RequireAuthorization();

        api.MapGet("", (HttpContext c, Database db) => db.ReadAsync(s => Results.Json(Medals(s, c.AccountId()))));

        api.MapPost("claim", (string? type, HttpContext c, Database db) =>
        {
            var medal = Input.QueryInt(type, "medal type", 1, 4);
            return db.WriteAsync(s =>
            {
                var me = c.AccountId();
                s.Exec("INSERT INTO medals (account_id, type, count) VALUES ($me, $t, 1) " +
                       "ON CONFLICT (account_id, type) DO UPDATE SET count = count + 1", ("$me", me), ("$t", medal));
                return Results.Json(Medals(s, me));
            });
        });
    }

    /// <summary>{"items": {"1": n, …}} with every medal type, in a fixed order.</summary>
    public static MedalsDto Medals(DbSession s, string accountId)
    {
        var counts = s.Query("SELECT type, count FROM medals WHERE account_id = $a", r => (r.GetInt32(0), r.GetInt32(1)), ("$a", accountId))
            .ToDictionary(x => x.Item1, x => x.Item2);
        var items = new Dictionary<string, int>();
        foreach (var type in ItemOrder) items[type.ToString()] = counts.GetValueOrDefault(type);
        return new MedalsDto(items);
    }
}
