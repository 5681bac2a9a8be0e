/*
 * Carries a stadium from one builder to another through a file and checks that the server ends up
 * with the same layout. Slot A is built, exported and left unregistered; slot B starts empty,
 * imports the file, passes the registration run and is stored. The rows read in slot A before the
 * export are the reference for the server's answer at the end. Two local functions handle the way
 * into a builder and back home, and both expect the scene they start from to be open already.
 */
using System.Net.Http.Headers;
using System.Numerics;
using System.Text.Json.Nodes;
using Kickvar.Engine;

namespace Kickvar.EndToEnd.Tests.Builder;

/// <summary>
/// A stadium travels as a file against the real server: built and exported from one slot's builder, imported into
/// another, still unregistered slot, test-played with a goal and registered; the server holds the same layout.
/// </summary>
public sealed class StadiumFilePlaythroughTests
{
    /// <summary>
    /// Slot B is never given an obstacle or a colour by hand, so whatever the server holds for it
    /// must have come through the file.
    /// </summary>
    [Fact]
    public async Task ExportFromOneSlot_ImportIntoAnother_TestPlayAndRegister()
    {
        // Two stadiums cost more than a new guest has: the server may grant it in one call here.
        await using var rig = await GameRig.StartAsync(new Dictionary<string, string?> { ["MaxGrantGoldPerCall"] = "5000", ["DailyGrantGold"] = "5000" });
        var (host, world) = (rig.Host, rig.World);
        // A fresh folder for each run, so that the check for a single exported file cannot meet
        // files of an earlier one.
        var folder = Path.Combine(Path.GetTempPath(), "kickvar-e2e-files", Guid.NewGuid().ToString("N"));
        world.SetService(new StadiumFileFolder(folder));
        // The builder's tutorial is marked as done too, so the builder can be used at once.
        foreach (var key in new[] { PrefKeys.Tut, PrefKeys.TutHome, PrefKeys.TutHomeTapToBuild, PrefKeys.BuildTut }) world.Preferences.SetInt(key, 1);
        rig.SignInAsGuest();
        Assert.True(host.RunUntil(() => world.Scenes.ActiveScene.name == HomeScene.Name, 120f), "never reached home");
        var user = world.FindIncludingInactive(Gamemanager.ObjectName)!.GetComponent<userInfo>()!;
        var info = user.GetComponent<StadiumsInfo>()!;
        // Covers both slots in one grant of 3000, which stays under the limits of 5000 set above.
        user.GetComponent<NetHandler>()!.SetCurrency(0, 3000, HomeScene.Name);
        Assert.True(host.RunUntil(() => user.Gold >= 3000, 10f), "no gold was granted");

        // Needs the home scene to be active. The free slot is read before the build panel opens
        // and handed out, as the caller needs it to find the stadium later.
        BuildSceneMenuManager BuildInFreeSlot(out int slot)
        {
            host.RunSeconds(2f);
            var menu = world.Find("UICanvas-HomeScene")!.GetComponent<HomeSecneMenuManager>()!;
            var hh = world.Find("HomeHandler")!.GetComponent<HomeHandler>()!;
            menu.CloseAllPanels();
            slot = hh.FirstFreeSlot();
            menu.BuildStadiom();
            Assert.True(host.RunUntil(() => menu.BuildStadiumPanel!.activeSelf, 10f), "no build panel");
            hh.BuildStudiom();
            Assert.True(host.RunUntil(() => world.Scenes.ActiveScene.name == BuildScene.Name, 20f), "the builder did not open");
            host.RunSeconds(1.5f);
            return world.Find(BuildSceneMenuManager.CanvasName)!.GetComponent<BuildSceneMenuManager>()!;
        }
        void Home(BuildSceneMenuManager b)
        {
            b.ShowExitPanel();
            Assert.True(host.RunUntil(() => world.Scenes.ActiveScene.name == HomeScene.Name, 30f), "did not come back home");
        }

        // Slot A: three obstacles, one turned, coloured, exported.
        var a = BuildInFreeSlot(out int slotA);
        // The id serves as the key into Items as well, so each entry names both the object and its
        // place.
        foreach (var (id, x, z) in new[] { ("1", -5f, -4f), ("3", 5f, 2f), ("200", -3f, 8f) })
        {
            var placed = a.GM!.PlaceNew(a.GM.Items[int.Parse(id)], true)!;
            host.Step();
            // Keeps the height that PlaceNew chose and sets X and Z only.
            placed.transform.position = new Vector3(x, placed.transform.position.Y, z);
            host.RunSeconds(0.2f);
            // One object is turned so that the comparison also covers the turn count.
            // RotationObject acts on the active object, which therefore has to be set first.
            if (id == "3") { a.GM.ActiveObject = placed.gameObject; a.RotationObject(); host.RunSeconds(0.4f); }
        }
        // The first argument picks the surface: 0 for the ground, 1 for the stand. The same
        // palette entries are checked on the server at the end.
        a.GM!.ChangeColor(0, BuildSceneUi.GroundColours[6]);
        a.GM.ChangeColor(1, BuildSceneUi.StandColours[4]);
        a.GM.SaveMap();
        // Read while slot A's builder is still open, because its scene is gone after Home.
        var rows = a.GM.ObstacleRows().Select(r => Normalise(r)).OrderBy(x => x).ToList();
        a.ExportStadium();
        var file = Assert.Single(StadiumFile.List(folder));
        Home(a);

        // Slot B: empty; the file comes in through the file panel, then the registration run and the steps.
        var b = BuildInFreeSlot(out int slotB);
        // Slot A stays taken although it was not registered, so the second stadium must land
        // elsewhere.
        Assert.NotEqual(slotA, slotB);
        b.OpenStadiumFilePanel();
        Assert.Equal(1, b.StadiumFileList!.childCount);
        b.ImportStadium(file);
        host.RunSeconds(0.6f);
        b.PopTop();
        Assert.False(b.GM!.CrashObjects || b.GM.lockObject);
        b.OpenRegistration();
        b.PlayForRegister();
        host.RunSeconds(1.5f);
        var ball = b.GM.Ball!.GetComponent<Rigidbody>()!;
        // The same staged goal as in the builder test: the ball starts at z 18.8 and moves along
        // z, and the colour panel confirms that it counted.
        ball.position = new Vector3(3f, 1.2f, 18.8f);
        ball.velocity = new Vector3(0f, 0f, 6f);
        Assert.True(host.RunUntil(() => b.UI_GroundColor!.activeSelf, 8f), "no ground colour step after the goal");
        // The ground step is passed without a choice, and so is the stand step, which leaves the
        // imported colours in place.
        b.OpenStandColorPanel();
        b.OpenStadiumNamePanel();
        b.StadiumName!.text = "ورزشگاه از فایل";
        b.SetStadiumName();
        Assert.True(host.RunUntil(() => world.Scenes.ActiveScene.name == HomeScene.Name, 30f), "did not come back home");
        // Waits for the refreshed list, since the stadium's id is taken from this entry below.
        Assert.True(host.RunUntil(() => info.StadiumList[slotB].StadiumName == "ورزشگاه از فایل", 10f));

        using var http = new HttpClient { BaseAddress = rig.Server.BaseAddress };
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", user.Token.Length > 0 ? user.Token : world.Preferences.GetString(PrefKeys.Token));
        var stored = JsonNode.Parse(await http.GetStringAsync($"api/stadiums/{info.StadiumList[slotB].Id}?obstacle=true"))!;
        Assert.Equal(rows, stored["obstacles"]!.AsArray().Select(Normalise).OrderBy(x => x).ToList());
        Assert.Equal(ColorCodec.ColorToHex(BuildSceneUi.GroundColours[6]), stored["ground"]!.ToJsonString().Trim('"'));
        Assert.Equal(ColorCodec.ColorToHex(BuildSceneUi.StandColours[4]), stored["stand"]!.ToJsonString().Trim('"'));
        // A file still held open must not fail a test that has passed; a leftover folder does not
        // disturb later runs, which use their own.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    private static string Normalise(JsonNode? row)
    {
        var a = row!.AsArray();
        // Makes rows from the builder and from the server comparable as text: -5.0 becomes "-5",
        // quoted numbers lose their quotes and null stays visible as "null".
        string N(JsonNode? n) => n is null ? "null" : double.Parse(n.ToJsonString().Trim('"'), System.Globalization.CultureInfo.InvariantCulture).ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);
        return string.Join(",", N(a[0]), N(a[1]), N(a[2]), N(a[3]), N(a[4]));
    }
}
