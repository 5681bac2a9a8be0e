/*
 * Maps the HTTP endpoints for a signed-in player's stadiums and runs their database work, partly
 * as SQL written in the handlers. After Input has checked the request, a handler goes through Unit
 * for a write or ReadUnit for a read; both settle due stadium work before the callback sees any
 * data. OwnUnit and OwnRead sit on top of these and add the lookup of the caller's stadium. A
 * callback gets the session, one fixed time in Unix milliseconds and the account id, and paid
 * actions check, charge, update and then reload the row for the answer. UpdateLayout handles the
 * larger form of PATCH.
 */
using System.Text.Json;
using Kickvar.Server.Data;

namespace Kickvar.Server;

/// <summary>The caller's own stadiums: slots, creation, registration and modification, upgrades,
/// maintenance, ball production and deletion.</summary>
internal static class StadiumsApi
{
    /// <summary>
    /// The PATCH handler tests for these names to recognise a layout, and UpdateLayout hands them
    /// to OnlyMembers as the permitted set, so a change to the list affects both.
    /// </summary>
    private static readonly string[] LayoutMembers = ["name", "ground", "obstacles", "position", "stand", "kind", "effect"];

    public static void MapStadiums(this IEndpointRouteBuilder routes)
    {
        // Authorization on the group covers the routes mapped on api. The delete route is mapped
        // on routes directly and repeats the call.
        var api = routes.MapGroup("api/stadiums").RequireAuthorization();

        api.MapGet("", (HttpContext c, Database db, ServerSettings settings, TimeProvider clock) =>
            ReadUnit(c, db, clock, (s, now, me) =>
                Results.Json(StadiumStore.OwnedBy(s, me).Select(row => StadiumStore.OwnDto(row, settings, now, withObstacles: false)))));

        api.MapGet("creation", (HttpContext c, Database db, ServerSettings settings, TimeProvider clock) =>
            ReadUnit(c, db, clock, (s, now, me) => Results.Json(new GoldDto(CreationPrice(s, settings, me)))));

        // A new stadium in an empty slot, paid in the same transaction that checks the gold.
        api.MapPost("", async (HttpContext c, Database db, ServerSettings settings, TimeProvider clock) =>
        {
            var body = await Input.ReadObjectAsync(c.Request);
            Input.OnlyMembers(body, "position", "kind");
            // The upper bound is the last slot, counting from 0: 4 slots allow 0 to 3.
            var position = Input.Int(body, "position", 0, settings.StadiumSlots - 1);
            var kind = Input.Int(body, "kind", 0, settings.MaxStadiumKind);
            return await Unit(c, db, settings, clock, (s, now, me) =>
            {
                // Deleted rows are left out of the count, which is what makes the slot of a
                // deleted stadium usable again. The check shares a transaction with the insert
                // below.
                if (s.Long("SELECT COUNT(*) FROM stadiums WHERE owner_id = $a AND position = $p AND deleted = 0", ("$a", me), ("$p", position)) > 0)
                    throw ApiException.Bad("slot already used");
                // Balls come first and gold last, so this takes gold only. CreationPrice depends
                // on how many stadiums the account has and must run before the insert raises that
                // number.
                AccountStore.AddCurrency(s, settings, me, 0, -CreationPrice(s, settings, me));
                var id = Secrets.NewId();
                // Production and creation times both start at now, and the first maintenance falls
                // due one full interval later. Columns that are not listed, such as the name and
                // level, take the table's defaults.
                s.Exec("""
                    INSERT INTO stadiums (id, owner_id, position, kind, bounty, maintain, created)
                    VALUES ($id, $a, $p, $k, $now, $m, $now)
                    """, ("$id", id), ("$a", me), ("$p", position), ("$k", kind), ("$now", now), ("$m", now + MaintenanceMs(settings)));
                return Results.Json(StadiumStore.OwnDto(StadiumStore.Get(s, id)!, settings, now, withObstacles: false),
                    statusCode: StatusCodes.Status201Created);
            });
        });

        api.MapGet("{id}", (string id, string? obstacle, string? user, HttpContext c, Database db, ServerSettings settings, TimeProvider clock) =>
        {
            var stadiumId = Input.Id(id);
            var withObstacles = obstacle is not null && Input.QueryBool(obstacle, "obstacle");
            var withUser = user is not null && Input.QueryBool(user, "user");
            // Fetching another player's layout opens a play (a write); every other read stays a read.
            Func<DbSession, long, string, IResult> work = (s, now, me) =>
            {
                // A missing stadium and another player's draft give the same answer, so a caller
                // cannot learn that a draft exists.
                var row = StadiumStore.Get(s, stadiumId) ?? throw ApiException.NotFound("no such stadium");
                var ownerBlock = withUser ? StadiumStore.UserOf(AccountStore.Require(s, row.OwnerId)) : null;
                // Returning here keeps the owner clear of the checks below: their own draft or
                // unapproved layout can be read, and no play is opened.
                if (row.OwnerId == me) return Results.Json(StadiumStore.OwnDto(row, settings, now, withObstacles, ownerBlock));
                // Another player's draft is nobody else's business until it is registered.
                if (!row.IsNamed) throw ApiException.NotFound("no such stadium");
                // Without the obstacle flag, an unapproved but registered stadium of another
                // player is still shown through PublicDto; approval matters only for the layout.
                if (withObstacles)
                {
                    // Another player's layout is served for playing only, and only once it is approved; fetching it opens the play.
                    if (!row.Approve) throw ApiException.Forbidden("stadium not approved");
                    OtherStadiumsApi.OpenPlay(s, me, row.Id, now);
                }
                return Results.Json(StadiumStore.PublicDto(row, withObstacles, ownerBlock));
            };
            // Ownership is known only after the row is read, so the flag alone picks the path. An
            // owner who asks for obstacles also runs in a write transaction.
            return withObstacles ? Unit(c, db, settings, clock, work) : ReadUnit(c, db, clock, work);
        });

        api.MapPatch("{id}", async (string id, string? modify, HttpContext c, Database db, ServerSettings settings, TimeProvider clock, ObstacleCatalogue catalogue) =>
        {
            var stadiumId = Input.Id(id);
            var body = await Input.ReadObjectAsync(c.Request);
            // Any member besides kind and effect marks a layout request. {"effect":false} stays on
            // the short path below, while {"effect":false,"ground":0} goes to UpdateLayout.
            var layout = LayoutMembers.Any(m => m is not "kind" and not "effect" && Input.Has(body, m));
            if (layout) return await UpdateLayout(c, db, settings, clock, catalogue, stadiumId, body, Input.QueryBool(modify, "modify"));
            // Reached only with no layout member in the body, so the modify parameter has nothing
            // to apply to, whatever its value.
            if (modify is not null) throw ApiException.Bad("a modification needs the whole layout");

            // Bookkeeping of the home scene after an upgrade: the new model and its pending effect.
            Input.OnlyMembers(body, "kind", "effect");
            // An empty object contains nothing that OnlyMembers could object to, so it is turned
            // away here.
            if (!body.EnumerateObject().Any()) throw ApiException.Bad("nothing to change");
            int? kind = Input.Has(body, "kind") ? Input.Int(body, "kind", 0, settings.MaxStadiumKind) : null;
            bool? effect = Input.Has(body, "effect") ? Input.Bool(body, "effect") : null;
            return await Unit(c, db, settings, clock, (s, now, me) =>
            {
                // Called for its check alone. The update below filters by id and not by owner, so
                // without this line it would change another player's stadium.
                StadiumStore.Own(s, stadiumId, me);
                // A null parameter makes COALESCE keep the stored value: {"kind":2} sets kind to 2
                // and leaves effect as it was.
                s.Exec("UPDATE stadiums SET kind = COALESCE($k, kind), effect = COALESCE($e, effect) WHERE id = $id",
                    ("$k", kind), ("$e", effect), ("$id", stadiumId));
                return Results.Json(StadiumStore.OwnDto(StadiumStore.Get(s, stadiumId)!, settings, now, withObstacles: false));
            });
        });

        api.MapGet("{id}/modification", (string id, HttpContext c, Database db, ServerSettings settings, TimeProvider clock) =>
            OwnRead(c, db, clock, id, (s, now, me, row) =>
                Results.Json(new GoldDto(ServerSettings.ByLevel(settings.ModificationPrices, row.Level)))));

        api.MapGet("{id}/upgrade", (string id, HttpContext c, Database db, ServerSettings settings, TimeProvider clock) =>
            OwnRead(c, db, clock, id, (s, now, me, row) =>
            {
                // Applies the purchase's own conditions to the quote, and keeps Level + 1 below
                // from going past 3.
                CheckUpgradable(row, now);
                return Results.Json(new UpgradePriceDto(UpgradePrice(settings, row),
                    ServerSettings.ByLevel(settings.BallGenLimits, row.Level + 1)));
            }));

        // Level 1 -> 2 -> 3; the level rises when the upgrade's time has passed.
        api.MapPost("{id}/upgrade", (string id, HttpContext c, Database db, ServerSettings settings, TimeProvider clock) =>
            OwnUnit(c, db, settings, clock, id, (s, now, me, row) =>
            {
                CheckUpgradable(row, now);
                AccountStore.AddCurrency(s, settings, me, 0, -UpgradePrice(settings, row));
                // The level being left selects the duration, and seconds become milliseconds to
                // match now: 3,600 seconds adds 3,600,000.
                var end = now + ServerSettings.ByLevel(settings.UpgradeSeconds, row.Level) * 1000L;
                // The level stays as it is here; upgrade_pending records that the rise is still
                // owed when upgrade_end arrives.
                s.Exec("UPDATE stadiums SET upgrade_end = $end, upgrade_pending = 1 WHERE id = $id", ("$end", end), ("$id", row.Id));
                return Results.Json(StadiumStore.OwnDto(StadiumStore.Get(s, row.Id)!, settings, now, withObstacles: false));
            }));

        api.MapGet("{id}/force-upgrade", (string id, HttpContext c, Database db, ServerSettings settings, TimeProvider clock) =>
            OwnRead(c, db, clock, id, (s, now, me, row) => Results.Json(new GoldDto(ForceUpgradePrice(settings, row, now)))));

        api.MapPost("{id}/force-upgrade", (string id, HttpContext c, Database db, ServerSettings settings, TimeProvider clock) =>
            OwnUnit(c, db, settings, clock, id, (s, now, me, row) =>
            {
                // Computing the price also rejects a stadium that is not upgrading, so no separate
                // check is needed. It reads the old end time and must come before the update.
                AccountStore.AddCurrency(s, settings, me, 0, -ForceUpgradePrice(settings, row, now));
                // The level rises and the pending mark is cleared in one statement, so the same
                // upgrade is not left owing a second rise. MIN holds the level at 3.
                s.Exec("UPDATE stadiums SET upgrade_end = $now, upgrade_pending = 0, level = MIN(level + 1, 3) WHERE id = $id",
                    ("$now", now), ("$id", row.Id));
                return Results.Json(StadiumStore.OwnDto(StadiumStore.Get(s, row.Id)!, settings, now, withObstacles: false));
            }));

        api.MapGet("{id}/maintain", (string id, HttpContext c, Database db, ServerSettings settings, TimeProvider clock) =>
            OwnRead(c, db, clock, id, (s, now, me, row) =>
                Results.Json(new GoldDto(ServerSettings.ByLevel(settings.MaintenancePrices, row.Level)))));

        api.MapPost("{id}/maintain", (string id, HttpContext c, Database db, ServerSettings settings, TimeProvider clock) =>
            OwnUnit(c, db, settings, clock, id, (s, now, me, row) =>
            {
                // Payment is refused only while the due time lies ahead; a due time equal to now
                // is accepted.
                if (row.Maintain > now) throw ApiException.Bad("maintenance is not due");
                AccountStore.AddCurrency(s, settings, me, 0, -ServerSettings.ByLevel(settings.MaintenancePrices, row.Level));
                // Counted from now instead of the previous due time, so late payments do not
                // shorten the next interval.
                s.Exec("UPDATE stadiums SET maintain = $m WHERE id = $id", ("$m", now + MaintenanceMs(settings)), ("$id", row.Id));
                return Results.Json(StadiumStore.OwnDto(StadiumStore.Get(s, row.Id)!, settings, now, withObstacles: false));
            }));

        // Collects the produced balls and restarts the production clock. A stadium that produces
        // nothing right now (rejected, upgrading, due for maintenance) answers 0 and keeps its clock.
        api.MapGet("{id}/bounty", (string id, HttpContext c, Database db, ServerSettings settings, TimeProvider clock) =>
            OwnUnit(c, db, settings, clock, id, (s, now, me, row) =>
            {
                var balls = StadiumStore.Produced(row, settings, now);
                if (balls == 0) return Results.Json(new BountyDto(0, StadiumStore.Utc(row.Bounty)));
                // The credit is limited to the room left under MaxBalance: a cap of 500, a balance
                // of 480 and 30 balls give 20. The update below restarts the clock even then, so
                // the other 10 are not carried over.
                var credited = Math.Min(balls, settings.MaxBalance - AccountStore.Require(s, me).Ball);
                AccountStore.AddCurrency(s, settings, me, credited, 0);
                s.Exec("UPDATE stadiums SET bounty = $now WHERE id = $id", ("$now", now), ("$id", row.Id));
                return Results.Json(new BountyDto(credited, StadiumStore.Utc(now)));
            }));

        // The client deletes through this path with {"Id": stadium id}; the row is kept (seasons that
        // already hold the stadium keep playing it) but leaves its slot and the owner's list.
        routes.MapDelete("api/register", async (HttpContext c, Database db, ServerSettings settings, TimeProvider clock) =>
        {
            var body = await Input.ReadObjectAsync(c.Request);
            Input.OnlyMembers(body, "Id");
            // The id is normalised or rejected here and again in OwnUnit, so Input.Id must accept
            // its own output.
            var stadiumId = Input.Id(Input.String(body, "Id", 64));
            return await OwnUnit(c, db, settings, clock, stadiumId, (s, now, me, row) =>
            {
                // Only the mark changes; the slot check in the creation handler skips rows that
                // carry it.
                s.Exec("UPDATE stadiums SET deleted = 1 WHERE id = $id", ("$id", row.Id));
                return Results.Json(new { id = row.Id });
            });
        }).RequireAuthorization();
    }

    /// <summary>Registration (modify false) and paid modification (modify true) of the layout. Every
    /// layout change sends the stadium back to review.</summary>
    private static async Task<IResult> UpdateLayout(HttpContext c, Database db, ServerSettings settings, TimeProvider clock,
        ObstacleCatalogue catalogue, string stadiumId, JsonElement body, bool modify)
    {
        // Parsing finishes before the transaction opens, so a malformed body is refused without
        // holding a write. Only checks that need stored data wait for the callback.
        Input.OnlyMembers(body, LayoutMembers);
        var name = Input.Name(Input.String(body, "name", 64));
        var ground = Input.Int(body, "ground", 0, 0xFFFFFF);
        var stand = Input.Int(body, "stand", 0, 0xFFFFFF);
        var position = Input.Int(body, "position", 0, settings.StadiumSlots - 1);
        var kind = Input.Int(body, "kind", 0, settings.MaxStadiumKind);
        var effect = Input.Bool(body, "effect");
        var rows = catalogue.ParseRows(Input.Member(body, "obstacles"), settings.MinObstaclesPerStadium, settings.MaxObstaclesPerStadium);

        return await Unit(c, db, settings, clock, (s, now, me) =>
        {
            var row = StadiumStore.Own(s, stadiumId, me);
            // The position serves as a cross-check. The update below does not write it, so a
            // layout request cannot move a stadium.
            if (row.Position != position) throw ApiException.Bad("position does not match the stadium's slot");
            var owner = AccountStore.Require(s, me);

            // Every placed kind must be available to the owner in a stadium of this level.
            var unlocked = s.Query("SELECT obstacle FROM unlocked_obstacles WHERE account_id = $a", r => r.GetInt32(0), ("$a", me)).ToHashSet();
            // Find is used without a null check, relying on ParseRows having accepted only ids
            // from the catalogue. The first obstacle that is not available stops the request
            // before gold is charged.
            foreach (var obstacle in rows)
                if (!ObstacleCatalogue.IsAvailable(catalogue.Find(obstacle.Id)!, owner.Level, row.Level, unlocked))
                    throw ApiException.Bad($"obstacle {obstacle.Id} is locked");

            // Decides who pays: modify true needs a registered stadium and takes gold, modify
            // false on a draft registers it without charge here, and modify false on a registered
            // one is the single free edit.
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
                // Set in the same transaction as the layout, so the free edit and the change it
                // pays for belong together.
                s.Exec("UPDATE accounts SET free_edit_used = 1 WHERE id = $id", ("$id", me));
            }

            // IsNamed comes from the row loaded before the save. First registration starts
            // production and maintenance now; later edits carry the old times over, so a player
            // cannot put off maintenance by editing.
            var bounty = row.IsNamed ? row.Bounty : now;
            var maintain = row.IsNamed ? row.Maintain : now + MaintenanceMs(settings);
            // Clearing review, approve and difficulty withdraws earlier verdicts, so other players
            // cannot fetch the new layout until it is approved. Level, slot and any running
            // upgrade are not touched.
            s.Exec("""
                UPDATE stadiums SET name = $n, ground = $g, stand = $st, kind = $k, effect = $e, obstacles = $o,
                    review = 0, approve = 0, difficulty = 0, submitted = $now, bounty = $b, maintain = $m
                WHERE id = $id
                """, ("$n", name), ("$g", ground), ("$st", stand), ("$k", kind), ("$e", effect),
                ("$o", StadiumStore.RowsJson(rows)), ("$now", now), ("$b", bounty), ("$m", maintain), ("$id", row.Id));
            return Results.Json(StadiumStore.OwnDto(StadiumStore.Get(s, row.Id)!, settings, now, withObstacles: true));
        });
    }

    private static int CreationPrice(DbSession s, ServerSettings settings, string me)
    {
        var prices = settings.StadiumCreationPrices!;
        var owned = AccountStore.StadiumCount(s, me);
        // The number owned picks the entry and stops at the last one: with prices for 3 stadiums,
        // a player owning 1 pays the second and one owning 7 pays the third. No prices means no
        // charge.
        return prices.Length == 0 ? 0 : prices[Math.Min(owned, prices.Length - 1)];
    }

    /// <summary>
    /// Throws on the first condition that fails and returns nothing. A draft, a running upgrade and
    /// level 3 each block the upgrade.
    /// </summary>
    private static void CheckUpgradable(StadiumRow row, long now)
    {
        if (!row.IsNamed) throw ApiException.Bad("only a registered stadium can be upgraded");
        if (StadiumStore.IsUpgrading(row, now)) throw ApiException.Bad("already upgrading");
        if (row.Level >= 3) throw ApiException.Bad("highest level reached");
    }

    /// <summary>
    /// Takes the level before the upgrade as its key, the same one that selects the duration.
    /// </summary>
    private static int UpgradePrice(ServerSettings settings, StadiumRow row) => ServerSettings.ByLevel(settings.UpgradePrices, row.Level);

    /// <summary>Finishing an upgrade at once costs gold for every started minute left.</summary>
    private static int ForceUpgradePrice(ServerSettings settings, StadiumRow row, long now)
    {
        if (!StadiumStore.IsUpgrading(row, now)) throw ApiException.Bad("not upgrading");
        // Integer division would round down, so 59,999 is added first: 90,000 ms left gives
        // 149,999 / 60,000 = 2 minutes.
        var minutes = (row.UpgradeEnd!.Value - now + 59_999) / 60_000;
        // With 2 minutes at 5 gold each the price is 10. The minimum of one minute keeps the time
        // factor above zero, and the cap is applied before narrowing to int.
        return (int)Math.Min(int.MaxValue, Math.Max(1, minutes) * settings.ForceUpgradeGoldPerMinute);
    }

    /// <summary>
    /// Computed as long because an int overflows from 597 hours on; 24 hours gives 86,400,000.
    /// </summary>
    private static long MaintenanceMs(ServerSettings settings) => settings.MaintenanceIntervalHours * 3_600_000L;

    /// <summary>One unit of work for the caller: settles due stadium work, runs the handler and notes
    /// when work falls due next, all in one transaction.</summary>
    internal static Task<IResult> Unit(HttpContext c, Database db, ServerSettings settings, TimeProvider clock,
        Func<DbSession, long, string, IResult> work)
    {
        var me = c.AccountId();
        // Read once, before the write starts, so settling, prices and stored times in this unit
        // agree on the same moment.
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var due = c.RequestServices.GetRequiredService<DueWork>();
        return db.WriteAsync(s =>
        {
            // Must precede the handler: an upgrade whose time has passed has to be settled before
            // the handler reads the level or decides whether it may go ahead.
            due.Settle(s, now);
            var result = work(s, now, me);
            // Runs after the handler because the handler may have set new times, such as an
            // upgrade's end. If the handler throws, this step is not reached.
            due.Note(s);
            return result;
        });
    }

    /// <summary>A read for the caller on a reader connection, after any due work has been settled.</summary>
    internal static async Task<IResult> ReadUnit(HttpContext c, Database db, TimeProvider clock,
        Func<DbSession, long, string, IResult> work)
    {
        var me = c.AccountId();
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        // Settling needs a write, which the reader session is not used for, so it is awaited
        // before the read starts. The same now then goes to the callback.
        await c.RequestServices.GetRequiredService<DueWork>().EnsureAsync(now);
        return db.Read(s => work(s, now, me));
    }

    private static Task<IResult> OwnRead(HttpContext c, Database db, TimeProvider clock, string id,
        Func<DbSession, long, string, StadiumRow, IResult> work)
    {
        // A bad id is refused before due work is settled or a connection used.
        var stadiumId = Input.Id(id);
        return ReadUnit(c, db, clock, (s, now, me) => work(s, now, me, StadiumStore.Own(s, stadiumId, me)));
    }

    private static Task<IResult> OwnUnit(HttpContext c, Database db, ServerSettings settings, TimeProvider clock, string id,
        Func<DbSession, long, string, StadiumRow, IResult> work)
    {
        var stadiumId = Input.Id(id);
        // Own runs inside the transaction, after settling, so the row already reflects a finished
        // upgrade. It does not follow later updates, and handlers reload it for their answer.
        return Unit(c, db, settings, clock, (s, now, me) => work(s, now, me, StadiumStore.Own(s, stadiumId, me)));
    }
}
