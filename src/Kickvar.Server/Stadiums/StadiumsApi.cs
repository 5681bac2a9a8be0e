using System.Text.Json;
using Kickvar.Server.Data;

namespace Kickvar.Server;

/// <summary>The caller's own stadiums: slots, creation, registration and modification, upgrades,
/// maintenance, ball production and deletion.</summary>
internal static class StadiumsApi
{
    private static readonly string[] LayoutMembers = ["name", "ground", "obstacles", "position", "stand", "kind", "effect"];

    public static void MapStadiums(this IEndpointRouteBuilder routes)
    {
        var api = routes.MapGroup("api/stadiums").RequireAuthorization();

        api.MapGet("", (ServerSettings settings) =>
            Work.Read((s, now, me) =>
                TypedResults.Json(StadiumStore.OwnedBy(s, me).Select(row => StadiumStore.OwnDto(row, settings, now, withObstacles: false)))));

        api.MapGet("creation", (ServerSettings settings) =>
            Work.Read((s, now, me) => TypedResults.Json(new GoldDto(CreationPrice(s, settings, me)))));

        // A new stadium in an empty slot, paid in the same transaction that checks the gold.
        api.MapPost("", async (HttpContext c, ServerSettings settings) =>
        {
            var body = await Input.ReadObjectAsync(c.Request);
            Input.OnlyMembers(body, "position", "kind");
            var position = Input.Int(body, "position", 0, settings.StadiumSlots - 1);
            var kind = Input.Int(body, "kind", 0, settings.MaxStadiumKind);
            return Work.Write((s, now, me) =>
            {
                if (StadiumStore.SlotUsed(s, me, position)) throw ApiException.Bad("slot already used");
                AccountStore.AddCurrency(s, settings, me, 0, -CreationPrice(s, settings, me));
                var id = Secrets.NewId();
                StadiumStore.Create(s, id, me, position, kind, now, maintainDue: now + MaintenanceMs(settings));
                return TypedResults.Json(StadiumStore.OwnDto(StadiumStore.Get(s, id)!, settings, now, withObstacles: false),
                    statusCode: StatusCodes.Status201Created);
            });
        });

        api.MapGet("{id}", (string id, string? obstacle, string? user, ServerSettings settings) =>
        {
            var stadiumId = Input.Id(id);
            var withObstacles = obstacle is not null && Input.QueryBool(obstacle, "obstacle");
            var withUser = user is not null && Input.QueryBool(user, "user");
            // Fetching another player's layout opens a play (a write); every other read stays a read.
            Func<DbSession, long, string, IResult> work = (s, now, me) =>
            {
                var row = StadiumStore.Get(s, stadiumId) ?? throw ApiException.NotFound("no such stadium");
                var ownerBlock = withUser ? StadiumStore.UserOf(AccountStore.Require(s, row.OwnerId)) : null;
                if (row.OwnerId == me) return TypedResults.Json(StadiumStore.OwnDto(row, settings, now, withObstacles, ownerBlock));
                // Another player's draft is nobody else's business until it is registered.
                if (!row.IsNamed) throw ApiException.NotFound("no such stadium");
                if (withObstacles)
                {
                    // Another player's layout is served for playing only, and only once it is approved; fetching it opens the play.
                    if (!row.Approve) throw ApiException.Forbidden("stadium not approved");
                    OtherStadiumStore.OpenPlay(s, me, row.Id, now);
                }
                return TypedResults.Json(StadiumStore.PublicDto(row, withObstacles, ownerBlock));
            };
            return withObstacles ? Work.Write(work) : Work.Read(work);
        });

        api.MapPatch("{id}", async (string id, string? modify, HttpContext c, ServerSettings settings, ObstacleCatalogue catalogue, StadiumEstimates estimates) =>
        {
            var stadiumId = Input.Id(id);
            var body = await Input.ReadObjectAsync(c.Request);
            var layout = LayoutMembers.Any(m => m is not "kind" and not "effect" && Input.Has(body, m));
            if (layout) return UpdateLayout(settings, catalogue, estimates, stadiumId, body, Input.QueryBool(modify, "modify"));
            if (modify is not null) throw ApiException.Bad("a modification needs the whole layout");

            // Bookkeeping of the home scene after an upgrade: the new model and its pending effect.
            Input.OnlyMembers(body, "kind", "effect");
            if (!body.EnumerateObject().Any()) throw ApiException.Bad("nothing to change");
            int? kind = Input.Has(body, "kind") ? Input.Int(body, "kind", 0, settings.MaxStadiumKind) : null;
            bool? effect = Input.Has(body, "effect") ? Input.Bool(body, "effect") : null;
            return Work.Write((s, now, me) =>
            {
                StadiumStore.Own(s, stadiumId, me);
                StadiumStore.SetModel(s, stadiumId, kind, effect);
                return TypedResults.Json(StadiumStore.OwnDto(StadiumStore.Get(s, stadiumId)!, settings, now, withObstacles: false));
            });
        });

        api.MapGet("{id}/modification", (string id, ServerSettings settings) =>
            OwnRead(id, (s, now, me, row) =>
                TypedResults.Json(new GoldDto(ServerSettings.ByLevel(settings.ModificationPrices, row.Level)))));

        api.MapGet("{id}/upgrade", (string id, ServerSettings settings) =>
            OwnRead(id, (s, now, me, row) =>
            {
                CheckUpgradable(row, now);
                return TypedResults.Json(new UpgradePriceDto(UpgradePrice(settings, row),
                    ServerSettings.ByLevel(settings.BallGenLimits, row.Level + 1)));
            }));

        // Level 1 -> 2 -> 3; the level rises when the upgrade's time has passed.
        api.MapPost("{id}/upgrade", (string id, ServerSettings settings) =>
            OwnUnit(id, (s, now, me, row) =>
            {
                CheckUpgradable(row, now);
                AccountStore.AddCurrency(s, settings, me, 0, -UpgradePrice(settings, row));
                var end = now + ServerSettings.ByLevel(settings.UpgradeSeconds, row.Level) * 1000L;
                StadiumStore.StartUpgrade(s, row.Id, end);
                return TypedResults.Json(StadiumStore.OwnDto(StadiumStore.Get(s, row.Id)!, settings, now, withObstacles: false));
            }));

        api.MapGet("{id}/force-upgrade", (string id, ServerSettings settings) =>
            OwnRead(id, (s, now, me, row) => TypedResults.Json(new GoldDto(ForceUpgradePrice(settings, row, now)))));

        api.MapPost("{id}/force-upgrade", (string id, ServerSettings settings) =>
            OwnUnit(id, (s, now, me, row) =>
            {
                AccountStore.AddCurrency(s, settings, me, 0, -ForceUpgradePrice(settings, row, now));
                // The upgrade may have finished on its own meanwhile: then nothing is paid.
                if (!StadiumStore.FinishUpgrade(s, row.Id, now)) throw ApiException.Bad("not upgrading");
                return TypedResults.Json(StadiumStore.OwnDto(StadiumStore.Get(s, row.Id)!, settings, now, withObstacles: false));
            }));

        api.MapGet("{id}/maintain", (string id, ServerSettings settings) =>
            OwnRead(id, (s, now, me, row) =>
                TypedResults.Json(new GoldDto(ServerSettings.ByLevel(settings.MaintenancePrices, row.Level)))));

        api.MapPost("{id}/maintain", (string id, ServerSettings settings) =>
            OwnUnit(id, (s, now, me, row) =>
            {
                if (row.Maintain > now) throw ApiException.Bad("maintenance is not due");
                AccountStore.AddCurrency(s, settings, me, 0, -ServerSettings.ByLevel(settings.MaintenancePrices, row.Level));
                StadiumStore.Maintained(s, row.Id, now + MaintenanceMs(settings));
                return TypedResults.Json(StadiumStore.OwnDto(StadiumStore.Get(s, row.Id)!, settings, now, withObstacles: false));
            }));

        // Collects the produced balls and restarts the production clock. A stadium that produces
        // nothing right now (rejected, upgrading, due for maintenance) answers 0 and keeps its clock.
        api.MapGet("{id}/bounty", (string id, ServerSettings settings) =>
            OwnUnit(id, (s, now, me, row) =>
            {
                var balls = StadiumStore.Produced(row, settings, now);
                if (balls == 0) return TypedResults.Json(new BountyDto(0, StadiumStore.Utc(row.Bounty)));
                var credited = Math.Min(balls, settings.MaxBalance - AccountStore.Require(s, me).Ball);
                AccountStore.AddCurrency(s, settings, me, credited, 0);
                StadiumStore.Collected(s, row.Id, now);
                return TypedResults.Json(new BountyDto(credited, StadiumStore.Utc(now)));
            }));

        // The client deletes through this path with {"Id": stadium id}; the row is kept (seasons that
        // already hold the stadium keep playing it) but leaves its slot and the owner's list.
        routes.MapDelete("api/register", async (HttpContext c) =>
        {
            var body = await Input.ReadObjectAsync(c.Request);
            Input.OnlyMembers(body, "Id");
            var stadiumId = Input.Id(Input.String(body, "Id", 64));
            return OwnUnit(stadiumId, (s, now, me, row) =>
            {
                StadiumStore.Delete(s, row.Id);
                return TypedResults.Json(new IdDto(row.Id));
            });
        }).RequireAuthorization();
    }

    /// <summary>Registration (modify false) and paid modification (modify true) of the layout. Every
    /// layout change sends the stadium back to review.</summary>
    private static IResult UpdateLayout(ServerSettings settings, ObstacleCatalogue catalogue, StadiumEstimates estimates, string stadiumId, JsonElement body, bool modify)
    {
        Input.OnlyMembers(body, LayoutMembers);
        var name = Input.Name(Input.String(body, "name", 64));
        var ground = Input.Int(body, "ground", 0, 0xFFFFFF);
        var stand = Input.Int(body, "stand", 0, 0xFFFFFF);
        var position = Input.Int(body, "position", 0, settings.StadiumSlots - 1);
        var kind = Input.Int(body, "kind", 0, settings.MaxStadiumKind);
        var effect = Input.Bool(body, "effect");
        var rows = catalogue.ParseRows(Input.Member(body, "obstacles"), settings.MinObstaclesPerStadium, settings.MaxObstaclesPerStadium,
            settings.MinRealObstacles);

        return Work.Write((s, now, me) =>
        {
            var row = StadiumStore.Own(s, stadiumId, me);
            if (row.Position != position) throw ApiException.Bad("position does not match the stadium's slot");
            var owner = AccountStore.Require(s, me);

            // Every placed kind must be available to the owner in a stadium of this level.
            var unlocked = StadiumStore.Unlocked(s, me).ToHashSet();
            foreach (var obstacle in rows)
                if (!ObstacleCatalogue.IsAvailable(catalogue.Find(obstacle.Id)!, owner.Level, row.Level, unlocked))
                    throw ApiException.Bad($"obstacle {obstacle.Id} is locked");

            if (modify)
            {
                if (!row.IsNamed) throw ApiException.Bad("only a registered stadium can be modified");
                AccountStore.AddCurrency(s, settings, me, 0, -ServerSettings.ByLevel(settings.ModificationPrices, row.Level));
            }
            else if (row.IsNamed)
            {
                // The client pays the first modification of slot 0 through the currency call and sends
                // it unpaid; that happens once per account.
                if (row.Position != 0 || owner.FreeEditUsed) throw ApiException.Bad("a modification must be paid");
                AccountStore.UseFreeEdit(s, me);
            }

            var bounty = row.IsNamed ? row.Bounty : now;
            var maintain = row.IsNamed ? row.Maintain : now + MaintenanceMs(settings);
            StadiumStore.SetLayout(s, row.Id, name, ground, stand, kind, effect, rows, now, bounty, maintain);
            // Auto-approval waits for the difficulty estimate of this layout.
            estimates.Enqueue(s, row.Id, now, new EstimateStadium(name, ground, stand, kind,
                rows.Select(r => new EstimateRow(r.Id, r.X, r.Z, r.Turns, (int)r.Color)).ToList()));
            return TypedResults.Json(StadiumStore.OwnDto(StadiumStore.Get(s, row.Id)!, settings, now, withObstacles: true));
        });
    }

    private static int CreationPrice(DbSession s, ServerSettings settings, string me)
    {
        var prices = settings.StadiumCreationPrices!;
        var owned = AccountStore.StadiumCount(s, me);
        return prices.Length == 0 ? 0 : prices[Math.Min(owned, prices.Length - 1)];
    }

    private static void CheckUpgradable(StadiumRow row, long now)
    {
        if (!row.IsNamed) throw ApiException.Bad("only a registered stadium can be upgraded");
        if (StadiumStore.IsUpgrading(row, now)) throw ApiException.Bad("already upgrading");
        if (row.Level >= 3) throw ApiException.Bad("highest level reached");
    }

    private static int UpgradePrice(ServerSettings settings, StadiumRow row) => ServerSettings.ByLevel(settings.UpgradePrices, row.Level);

    /// <summary>Finishing an upgrade at once costs gold for every started minute left.</summary>
    private static int ForceUpgradePrice(ServerSettings settings, StadiumRow row, long now)
    {
        if (!StadiumStore.IsUpgrading(row, now)) throw ApiException.Bad("not upgrading");
        var minutes = (row.UpgradeEnd!.Value - now + 59_999) / 60_000;
        return (int)Math.Min(int.MaxValue, Math.Max(1, minutes) * settings.ForceUpgradeGoldPerMinute);
    }

    private static long MaintenanceMs(ServerSettings settings) => settings.MaintenanceIntervalHours * 3_600_000L;

    private static IResult OwnRead(string id, Func<DbSession, long, string, StadiumRow, IResult> work)
    {
        var stadiumId = Input.Id(id);
        return Work.Read((s, now, me) => work(s, now, me, StadiumStore.Own(s, stadiumId, me)));
    }

    private static IResult OwnUnit(string id, Func<DbSession, long, string, StadiumRow, IResult> work)
    {
        var stadiumId = Input.Id(id);
        return Work.Write((s, now, me) => work(s, now, me, StadiumStore.Own(s, stadiumId, me)));
    }
}
