/*
 * Takes one stadium through its whole life in a single test: built, registered, edited for gold
 * and found in another player's season. The test calls the client's menu methods directly and lets
 * game time pass through the host, waiting on scenes, panels and balances rather than on fixed
 * times where it can. The slot number and the stadium's id link the stages. The list of expected
 * rows is taken just before the first registration, compared with what the builder loads for the
 * edit, then adjusted for the edit and compared with the season's JSON. Normalise gives rows from
 * either side the same text.
 */
using System.Net.Http.Headers;
using System.Numerics;
using System.Text.Json.Nodes;
using Kickvar.Engine;

namespace Kickvar.EndToEnd.Tests.Builder;

/// <summary>
/// A fresh player builds a stadium in a free slot against the real server: the builder's tutorial, obstacles of
/// three tabs, one dragged and one turned, ground and stand colours, a goal in the registration run and a name;
/// once approved, another fresh player's season holds it with the same obstacles, turns and colours.
/// </summary>
public sealed class BuilderPlaythroughTests
{
    /// <summary>
    /// The stages share one test because each needs what the one before left behind: the filled
    /// slot, the server's id, the gold balance and the chosen colours.
    /// </summary>
    [Fact]
    public async Task BuildRegisterAndFindTheStadiumInAnotherPlayersSeason()
    {
        // The one-second auto-approval is what the real-time delay of 1.5 seconds near the end
        // waits out; raise one and the other must follow.
        await using var rig = await GameRig.StartAsync(new Dictionary<string, string?> { ["AutoApproveSeconds"] = "1" });
        var (host, world) = (rig.Host, rig.World);
        // Marks the home tutorials as done. PrefKeys.BuildTut is left out on purpose, since the
        // builder's own tutorial is played below and must write that key itself.
        foreach (var key in new[] { PrefKeys.Tut, PrefKeys.TutHome, PrefKeys.TutHomeTapToBuild }) world.Preferences.SetInt(key, 1);
        rig.SignInAsGuest();
        Assert.True(host.RunUntil(() => world.Scenes.ActiveScene.name == HomeScene.Name, 120f), "never reached home");
        host.RunSeconds(2f);
        var menu = world.Find("UICanvas-HomeScene")!.GetComponent<HomeSecneMenuManager>()!;
        var hh = world.Find("HomeHandler")!.GetComponent<HomeHandler>()!;
        var user = world.FindIncludingInactive(Gamemanager.ObjectName)!.GetComponent<userInfo>()!;
        var info = user.GetComponent<StadiumsInfo>()!;
        menu.CloseAllPanels();
        // Kept for the whole test: it later picks the entry of StadiumList and tells the home
        // handler which stadium to edit.
        int slot = hh.FirstFreeSlot();
        menu.BuildStadiom();
        Assert.True(host.RunUntil(() => menu.BuildStadiumPanel!.activeSelf, 10f), "no build panel");
        if (user.Gold < hh.ActiveCost)
        {
            // Grants just the shortfall: with a cost of 500 and 200 gold, 300 is asked for. The
            // grant comes back later, so the wait compares the balance with this fixed target.
            int target = hh.ActiveCost;
            user.GetComponent<NetHandler>()!.SetCurrency(0, target - user.Gold, HomeScene.Name);
            Assert.True(host.RunUntil(() => user.Gold >= target, 10f), "no gold was granted");
        }
        hh.BuildStudiom();
        Assert.True(host.RunUntil(() => world.Scenes.ActiveScene.name == BuildScene.Name, 20f), "the builder did not open");
        host.RunSeconds(1.5f);

        var b = world.Find(BuildSceneMenuManager.CanvasName)!.GetComponent<BuildSceneMenuManager>()!;
        var gm = b.GM!;
        // A new layout already holds one object, which counts in the total of four checked after
        // the removal.
        Assert.Single(gm.Parent!.Placed());

        // The first visit's tutorial leads to the catalogue.
        Assert.True(b.WelcomeToBuild!.activeSelf);
        b.WelocmeBtn();
        Assert.True(b.TapToInventory!.activeSelf);
        var inventory = b.InventoryPanel!.GetComponent<InventoryManager>()!;
        // Places an object the way a player does, through a catalogue tab and its button, then
        // moves it. Single fails the test unless exactly one button carries the id, so the tab
        // must be selected first. The placed object is picked up from gm.ActiveObject, which
        // SelectItem has to have set by then.
        object_controller Pick(int tab, string id, Vector3 at)
        {
            b.OpenInventoryPanel();
            host.Step();
            inventory.Tabs[tab].SelectObject();
            var button = inventory.Buttons.Single(x => x.ID == id);
            Assert.NotNull(button.Entry!.Sprite);
            button.SelectItem();
            host.RunSeconds(0.5f);
            var placed = gm.ActiveObject!.GetComponent<object_controller>()!;
            Assert.Equal(id, placed.ID);
            // X and Z come from the argument, while the height stays the one the builder gave; the
            // zero Y of the callers is never used.
            placed.transform.position = new Vector3(at.X, placed.transform.position.Y, at.Z);
            // The transform was written directly, so the body is woken to take part in the physics
            // steps of the next 0.2 seconds at its new place.
            placed.GetComponent<Rigidbody>()!.WakeUp();
            host.RunSeconds(0.2f);
            gm.SaveMap();
            return placed;
        }
        var wall = Pick(0, "1", new Vector3(-5f, 0, -4f));
        Assert.True(b.ControlItems!.activeSelf);
        b.ControlItemsBtn();
        b.BuildandRegisteBtn();
        // The key was left unset at the start, so its presence shows that the tutorial ran to its
        // end.
        Assert.True(world.Preferences.HasKey(PrefKeys.BuildTut));
        var mover = Pick(1, "100", new Vector3(5f, 0, 2f));
        var defender = Pick(2, "200", new Vector3(-4f, 0, 8f));
        // This fourth object is there only to be removed again further down.
        var extra = Pick(0, "4", new Vector3(0f, 0, 0f));

        // Turned twice and dragged with the pointer; then one removed.
        gm.ActiveObject = wall.gameObject;
        // RotationObject works on the active object, hence the assignment before it. Two turns
        // give the wall's row a turn count of 2, which the last assertion looks for.
        b.RotationObject();
        b.RotationObject();
        host.RunSeconds(0.4f);
        var cam = gm.CameraForTouch!;
        // Both ends of the drag are taken 0.8 above the ground and projected to the screen, so the
        // pointer follows the line from the defender's place to x -2, z 9.
        var from = cam.WorldToScreenPoint(defender.transform.position + new Vector3(0, 0.8f, 0));
        var to = cam.WorldToScreenPoint(new Vector3(-2f, 0.8f, 9f));
        host.PointerDown(from.X, from.Y); host.Step();
        // One step per move lets the client see the drag over ten frames; at i = 10 the pointer
        // stands exactly on the target.
        for (int i = 1; i <= 10; i++) { var p = Vector3.Lerp(from, to, i / 10f); host.PointerMove(p.X, p.Y); host.Step(); }
        host.PointerUp(to.X, to.Y); host.Step();
        // The defender started at x -4 and is pulled towards -2, so passing -3.5 proves the drag
        // without fixing where it ends. The real position enters the expected rows through
        // ObstacleRows.
        Assert.True(defender.transform.position.X > -3.5f, "the drag did not move the defender: " + defender.transform.position);
        gm.ActiveObject = extra.gameObject;
        b.RemoveObject();
        host.RunSeconds(0.5f);
        Assert.False(gm.CrashObjects || gm.lockObject);
        // One object from the start, plus four picked, minus the removed one.
        Assert.Equal(4, gm.PlacedCount);

        // The registration run: a goal leads to the colour steps.
        b.OpenRegistration();
        Assert.True(b.UI_TestPlay!.activeSelf);
        b.PlayForRegister();
        host.RunSeconds(1.5f);
        var ball = gm.Ball!.GetComponent<Rigidbody>()!;
        // Replaces an aimed kick: the ball is set down at z 18.8 and sent along z at 6 units a
        // second. The ground colour panel opening is the sign that the goal counted.
        ball.position = new Vector3(3f, 1.2f, 18.8f);
        ball.velocity = new Vector3(0f, 0f, 6f);
        Assert.True(host.RunUntil(() => b.UI_GroundColor!.activeSelf, 8f), "no ground colour step after the goal");
        var ground = b.UI_GroundColor!.GetComponentsInChildren<ColorSet>()[2];
        ground.Select();
        b.OpenStandColorPanel();
        var stand = b.UI_StandColor!.GetComponentsInChildren<ColorSet>()[1];
        stand.Select();
        b.OpenStadiumNamePanel();
        b.StadiumName!.text = "ورزشگاه آزمون";
        // Must be read before the name is set, because that leaves the builder. Sorting makes the
        // comparison independent of the order in which rows are listed.
        var expected = gm.ObstacleRows().Select(r => r!.ToJsonString()).OrderBy(x => x).ToList();
        b.SetStadiumName();

        Assert.True(host.RunUntil(() => world.Scenes.ActiveScene.name == HomeScene.Name, 30f), "did not come back home");
        // The list is filled after the scene has changed, so the new name is awaited before the id
        // is read from the same entry.
        Assert.True(host.RunUntil(() => info.StadiumList[slot].StadiumName == "ورزشگاه آزمون", 10f));
        string id = info.StadiumList[slot].Id;

        // Edited again for its price: the builder opens on the server's layout; a change, the run and the name,
        // the price confirmed, charged once.
        host.RunSeconds(2f);
        // The home scene has been loaded anew, so its menu and handler are looked up again instead
        // of reusing those from the first visit.
        var home = world.Find("UICanvas-HomeScene")!.GetComponent<HomeSecneMenuManager>()!;
        var handler = world.Find("HomeHandler")!.GetComponent<HomeHandler>()!;
        home.CloseAllPanels();
        // GetStadiumupdateCost takes no argument, so the slot has to be set on the handler before
        // the call.
        handler.index = slot;
        handler.GetStadiumupdateCost();
        Assert.True(host.RunUntil(() => home.StadiumEdit!.activeSelf, 10f), "no edit panel");
        int price = handler.ActiveCost;
        Assert.True(price > 0);
        if (user.Gold < price)
        {
            user.GetComponent<NetHandler>()!.SetCurrency(0, price - user.Gold, HomeScene.Name);
            Assert.True(host.RunUntil(() => user.Gold >= price, 10f), "no gold was granted");
        }
        handler.Edite(true);
        Assert.True(host.RunUntil(() => world.Scenes.ActiveScene.name == BuildScene.Name, 20f), "the builder did not open for the edit");
        host.RunSeconds(1.5f);
        var e = world.Find(BuildSceneMenuManager.CanvasName)!.GetComponent<BuildSceneMenuManager>()!;
        var reloaded = e.GM!.ObstacleRows().Select(r => Normalise(r)).OrderBy(x => x).ToList();
        // The strings are sorted again after Normalise, since rewriting the numbers can change
        // their text order.
        Assert.Equal(expected.Select(x => Normalise(JsonNode.Parse(x))).OrderBy(x => x).ToList(), reloaded);
        // The new place, x 6 and z -8, is repeated in the expected rows below; change both
        // together.
        var moved = e.GM.Parent!.Placed().First(o => o.ID == "100");
        moved.transform.position = new Vector3(6f, moved.transform.position.Y, -8f);
        host.RunSeconds(0.3f);
        e.GM.SaveMap();
        e.OpenRegistration();
        e.PlayForRegister();
        host.RunSeconds(1.5f);
        ball = e.GM.Ball!.GetComponent<Rigidbody>()!;
        ball.position = new Vector3(3f, 1.2f, 18.8f);
        ball.velocity = new Vector3(0f, 0f, 6f);
        Assert.True(host.RunUntil(() => e.UI_GroundColor!.activeSelf, 8f), "no ground colour step after the goal of the edit");
        // No colour is picked during the edit, so the season must still show the two chosen at the
        // first registration.
        e.OpenStandColorPanel();
        e.OpenStadiumNamePanel();
        e.StadiumName!.text = "ورزشگاه آزمون دو";
        int goldBefore = user.Gold;
        e.SetStadiumName();
        Assert.True(e.UI_EditConfirm!.activeSelf);
        e.ConfirmOkBtn();
        Assert.True(host.RunUntil(() => world.Scenes.ActiveScene.name == HomeScene.Name, 30f), "did not come back home after the edit");
        host.RunSeconds(3f);
        // The three seconds before this leave time for a second charge to show. The client's
        // balance and the server's account must both be lower by exactly one price.
        Assert.Equal(goldBefore - price, user.Gold);
        Assert.Equal(goldBefore - price, (await rig.AccountAsync(user.Token.Length > 0 ? user.Token : world.Preferences.GetString(PrefKeys.Token)))["gold"]!.GetValue<int>());
        Assert.Equal("ورزشگاه آزمون دو", info.StadiumList[slot].StadiumName);

        // After auto-approval another fresh player's season holds it as built (the edit moved the moving kind).
        expected = expected.Select(x => JsonNode.Parse(x)!.AsArray()).Select(a => a[0]!.GetValue<int>() == 100
            ? new JsonArray(100, 6.0, -8.0, a[3]?.DeepClone(), a[4]!.DeepClone()).ToJsonString() : a.ToJsonString()).ToList();
        await Task.Delay(1500);
        using var http = new HttpClient { BaseAddress = rig.Server.BaseAddress };
        // The other player exists only as an HTTP account; his token replaces the builder's for
        // the season request.
        var token = JsonNode.Parse(await (await http.PostAsync("api/register", null)).Content.ReadAsStringAsync())!["id_token"]!.GetValue<string>();
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        var season = JsonNode.Parse(await http.GetStringAsync("api/season"))!;
        var mine = season["stadiums"]!.AsArray().FirstOrDefault(s => s!["id"]!.GetValue<string>() == id);
        Assert.NotNull(mine);
        Assert.Equal(ColorCodec.ColorToHex(ground.Color), mine!["ground"]!.ToJsonString().Trim('"'));
        Assert.Equal(ColorCodec.ColorToHex(stand.Color), mine["stand"]!.ToJsonString().Trim('"'));
        var rows = mine["obstacles"]!.AsArray().Select(Normalise).OrderBy(x => x).ToList();
        Assert.Equal(expected.Select(x => Normalise(JsonNode.Parse(x))).OrderBy(x => x).ToList(), rows);
        // The wall's row reads like "1,-5,-4,2,colour", so this confirms that its two turns
        // reached the other player.
        Assert.Contains(rows, r => r.StartsWith("1,") && r.Contains(",2,"));
    }

    // A row as "id,x,z,turns,colour" with the coordinates to two decimals.
    private static string Normalise(JsonNode? row)
    {
        var a = row!.AsArray();
        // Takes numbers and quoted numbers alike and drops trailing zeros: 6.0 and "6" both become
        // "6", and a missing value becomes "null".
        string N(JsonNode? n) => n is null ? "null" : double.Parse(n.ToJsonString().Trim('"'), System.Globalization.CultureInfo.InvariantCulture).ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);
        return string.Join(",", N(a[0]), N(a[1]), N(a[2]), N(a[3]), N(a[4]));
    }
}
