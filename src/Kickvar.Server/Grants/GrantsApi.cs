using Kickvar.Server.Data;

namespace Kickvar.Server;

/// <summary>Tickets of rewarded videos: the game asks for one before it shows a video and hands it back with the
/// reward's call once the video was watched to the end.</summary>
internal static class GrantsApi
{
    public static void MapGrants(this IEndpointRouteBuilder routes)
    {
        routes.MapPost("api/video/ticket", async (HttpContext c, Database db, TimeProvider clock) =>
        {
            var body = await Input.ReadObjectAsync(c.Request);
            Input.OnlyMembers(body, "placement");
            var placement = Input.String(body, "placement", 32);
            if (!Grants.Placements.Contains(placement)) throw ApiException.Bad("unknown placement");
            var me = c.AccountId();
            var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
            return TypedResults.Json(new TicketDto(await db.WriteAsync(me, s => Grants.IssueTicket(s, me, placement, now))));
        }).RequireAuthorization();
    }
}

/// <summary>A rewarded video's one-time ticket.</summary>
internal sealed record TicketDto([property: System.Text.Json.Serialization.JsonPropertyName("ticket")] string Ticket);
