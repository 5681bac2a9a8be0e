using System.Globalization;
using System.Text.Json.Nodes;
using Kickvar.Engine;

namespace Kickvar.Game;

// The player's own stadiums: listing, loading, creating, saving, upgrades, maintenance, ball collection,
// prices, and the builder's obstacle unlocks.
public sealed partial class NetHandler
{
    private const string HomeCanvas = Names.Canvases.Home;

    /// <summary>Lists the player's stadiums into the slots; <paramref name="type"/> 1 opens the home profile panel afterwards.</summary>
    public void GetStadiums(int type)
    {
        RecordScene();
        Get("api/stadiums", reply =>
        {
            if (!reply.IsSuccess) { OpenErrorconnection(); return; }
            response = reply.Json;
            if (response is not JsonArray list) throw new FormatException("the stadium list is not an array");
            foreach (var e in list) FillSlotFromList(e);
            AfterStadiumList(type);
        });
    }

    private void FillSlotFromList(JsonNode? e)
    {
        var si = Slots;
        var pos = JsonRead.Text(e, "position");
        if (JsonRead.Has(e, "approve"))
        {
            bool approve = JsonRead.Bool(e, "approve");
            si.getapproved(pos, approve);
            FillSlot(e, approve ? "1" : JsonRead.Text(e, "review"));
            if (JsonRead.Has(e, "upgraded")) si.StadiumUpgrade(pos, JsonRead.Text(e, "updSec"), JsonRead.Text(e, "upgraded"));
        }
        else if (JsonRead.Has(e, "upgraded"))
        {
            FillSlot(e, JsonRead.Text(e, "review"));
            si.StadiumUpgrade(pos, JsonRead.Text(e, "updSec"), JsonRead.Text(e, "upgraded"));
        }
        else if (JsonRead.Has(e, "name")) FillSlot(e, JsonRead.Text(e, "review"));
        else
        {
            // Built but not named yet.
            var kind = JsonRead.Has(e, "kind") ? JsonRead.Text(e, "kind") : "-1";
            si.Stadiums(JsonRead.Text(e, "id"), "", pos, kind, "0", "1", "1", "true", "0", "0", "0", "0");
        }
        si.SetStadiumReward(pos, JsonRead.Text(e, "bounty"), JsonRead.Text(e, "ballGen"), JsonRead.Text(e, "ballGenLmt"));
        si.Setmaintain(pos, JsonRead.Text(e, "maintain"));
    }

    // A slot from a stadium object with every field, the review state given.
    private void FillSlot(JsonNode? e, string review) =>
        Slots.Stadiums(JsonRead.Text(e, "id"), JsonRead.Text(e, "name"), JsonRead.Text(e, "position"), JsonRead.Text(e, "kind"),
            JsonRead.Text(e, "ground"), JsonRead.Text(e, "stand"), JsonRead.Text(e, "level"), JsonRead.Text(e, "effect"),
            review, JsonRead.Text(e, "loss"), JsonRead.Text(e, "win"), JsonRead.Text(e, "like"));

    private void AfterStadiumList(int type)
    {
        switch (sceneName)
        {
            case Names.Scenes.Loading:
                ChangeScaneDelay();
                break;
            case Names.Scenes.Home when type == 1:
                HideHomeLoading();
                HomeMenuFor(nameof(HomeSecneMenuManager.OpenStatePanel))?.OpenStatePanel();
                break;
            case Names.Scenes.Home:
                // Of n open panels the top ⌈n/2⌉ close: the count is read again before each close.
                HomeMenuFor(nameof(HomeSecneMenuManager.Backbtn))?.BackHalfOfPanels();
                SlotsHandlerFor(nameof(HomeHandler.SetSStadiumss))?.SetSStadiumss();
                break;
            case Names.Scenes.Tutorial:
                SceneMenus.Find<TutorialMenuHandler>(World, TutorialMenuHandler.CanvasName, nameof(TutorialMenuHandler.ShowExitPanel))?.ShowExitPanel();
                BackHomeSoon();
                break;
            case Names.Scenes.Build:
            case Names.Scenes.Game:
            case Names.Scenes.OtherPlayers:
                BackHomeSoon();
                break;
        }
    }

    private void BackHomeSoon()
    {
        World.Time.timeScale = 1f;
        Invoke(ChangeScaneDelay, 0.5f);
    }

    // The home scene's slot controller.
    private HomeHandler? SlotsHandlerFor(string operation) => SceneMenus.Find<HomeHandler>(World, Names.Objects.HomeHandler, operation);

    /// <summary>Loads one of the player's stadiums with its obstacles, for the builder or the competitive pick.</summary>
    public void GetStadium(string id)
    {
        RecordScene();
        Get("api/stadiums/" + Escape(id) + "?obstacle=true", reply =>
        {
            if (!reply.IsSuccess) { OpenErrorconnection(); return; }
            response = reply.Json;
            bool competitive = sceneName == Names.Scenes.Competitive;
            if (!competitive) HideHomeLoading();
            var pos = JsonRead.Text(response, "position");
            Slots.StadiumList[StadiumsInfo.Int(pos)].ObjectList.Clear();
            AddRows(JsonRead.Key(response, "obstacles"), (id_, x, z, r, c) => Slots.AddObstacles(pos, id_, x, z, r, c));
            if (competitive) SceneMenus.Find<CompetitiveHandler>(World, Names.Objects.GameManager, nameof(CompetitiveHandler.LoadOwneStadium))?.LoadOwneStadium();
            else
            {
                GetObsticleStatus();
                loading(Names.Scenes.Build);
            }
        });
    }

    /// <summary>Refreshes one slot without its obstacles, then redraws the home profile.</summary>
    public void GetStadiumsState(string id)
    {
        RecordScene();
        Get("api/stadiums/" + Escape(id) + "?obstacle=false", reply =>
        {
            if (!reply.IsSuccess) { OpenErrorconnection(); return; }
            response = reply.Json;
            var e = response;
            if (JsonRead.Has(e, "approve")) FillSlot(e, JsonRead.Bool(e, "approve") ? "1" : JsonRead.Text(e, "review"));
            else if (JsonRead.Has(e, "name")) FillSlot(e, JsonRead.Text(e, "review"));
            else Slots.Stadiums(JsonRead.Text(e, "id"), "", JsonRead.Text(e, "position"), "0", "0", "1", "1", "true", "0", "0", "0", "0");
            HideHomeLoading();
            SlotsHandlerFor(nameof(HomeHandler.Profile))?.Profile();
        });
    }

    /// <summary>Creates a stadium of model <paramref name="STPrefab"/> in an empty slot; only 201 counts.</summary>
    public void SaveStadium(int position, int STPrefab, int cost) =>
        Post("api/stadiums", RequestBody.Json(new StadiumForSave { position = position, kind = STPrefab }.ToJson()), reply =>
        {
            if (reply.Status != 201) { OpenErrorconnection(); return; }
            response = reply.Json;
            Slots.Stadiums(JsonRead.Text(response, "id"), "", JsonRead.Text(response, "position"), JsonRead.Text(response, "kind"),
                "0", "0", "1", "false", "0", "0", "0", "0");
            User?.addGold(-cost);
            SlotsHandlerFor(nameof(HomeHandler.Edite))?.Edite(false);
        });

    /// <summary>Registers or saves a stadium's layout; <paramref name="modify"/> marks a paid modification.</summary>
    public void updateStadium(string id, string StadiumName, JsonArray data, string GroundColor, string position, string standColor,
        bool effect, string STPrefab, bool modify) => updateStadium(id, StadiumName, data, GroundColor, position, standColor, effect, STPrefab, modify, null, null);

    /// <summary>The same, answering the builder: <paramref name="registered"/> after success, <paramref name="refused"/>
    /// (instead of the connection error) when the server refuses the stadium with 400 — a name or a layout the
    /// builder lets the player mend, with nothing lost.</summary>
    public void updateStadium(string id, string StadiumName, JsonArray data, string GroundColor, string position, string standColor,
        bool effect, string STPrefab, bool modify, Action? registered, Action<NetReply>? refused)
    {
        var body = new StadiumForUpdate
        {
            name = StadiumName,
            ground = StadiumsInfo.Int(GroundColor),
            obstacles = data,
            position = StadiumsInfo.Int(position),
            stand = StadiumsInfo.Int(standColor),
            kind = StadiumsInfo.Int(STPrefab),
            effect = effect,
        };
        Patch("api/stadiums/" + Escape(id) + "?modify=" + (modify ? "True" : "False"), RequestBody.MergePatch(body.ToJson()), reply =>
        {
            // A changed stadium must be picked again for the competitive mode, whether or not the change went through.
            var prefs = World.Preferences;
            if (prefs.HasKey(PrefKeys.CompetitiveSatdium) && prefs.GetString(PrefKeys.CompetitiveSatdium) == id)
                prefs.DeleteKey(PrefKeys.CompetitiveSatdium);
            if (reply.Status == 400 && refused is not null) { refused(reply); return; }
            if (!reply.IsSuccess) { OpenErrorconnection(); return; }
            registered?.Invoke();
            response = reply.Json;
            Slots.getapproved(position, false);
            FillSlot(response, JsonRead.Text(response, "review"));
        });
    }

    /// <summary>Marks the stadium's upgrade effect on the server; the slots of that stadium follow.</summary>
    public void StadiumEffectUpdate(bool status, string id) =>
        Patch("api/stadiums/" + Escape(id), RequestBody.MergePatch(new JsonObject { ["effect"] = status }), reply =>
        {
            if (!reply.IsSuccess) { OpenErrorconnection(); return; }
            foreach (var s in Slots.StadiumList) if (s.Id == id) s.effect = true;
        });

    /// <summary>Records that the home scene switched an upgraded stadium to its new model.</summary>
    public void StadiumUpgraidInfoUpdate(int index, string id, bool status, int STPrefab) =>
        Patch("api/stadiums/" + Escape(id), RequestBody.MergePatch(new UpgradeStadium { kind = STPrefab, effect = false }.ToJson()), reply =>
        {
            if (!reply.IsSuccess) { OpenErrorconnection(); return; }
            var s = Slots.StadiumList[index];
            s.effect = false;
            s.StadiumPrefs = STPrefab;
        });

    /// <summary>Deletes a stadium; the answer is not used.</summary>
    public void DeleteStadium(string StadiumId) =>
        Delete("api/register", RequestBody.Json(new JsonObject { ["Id"] = StadiumId }), _ => { });

    /// <summary>Buys an upgrade; gold drops once the server confirmed.</summary>
    public void upgradeStadium(string id, int cost) => Upgrade("/upgrade", id, cost);

    /// <summary>Finishes a running upgrade at once.</summary>
    public void ForceUpgrade(int index, string id, int cost) => Upgrade("/force-upgrade", id, cost);

    private void Upgrade(string action, string id, int cost) =>
        Post("api/stadiums/" + Escape(id) + action, RequestBody.Empty, reply =>
        {
            if (!reply.IsSuccess) { OpenErrorconnection(); return; }
            StadiumEffectUpdate(true, id);
            GetStadiums(0);
            User?.addGold(-cost);
            HideHomeLoading();
        });

    /// <summary>Pays the stadium's maintenance.</summary>
    public void SetMaintain(string StadiumId, int cost) =>
        Post("api/stadiums/" + Escape(StadiumId) + "/maintain", RequestBody.Empty, reply =>
        {
            if (!reply.IsSuccess) { OpenErrorconnection(); return; }
            HideHomeLoading();
            User?.addGold(-cost);
            GetStadiums(0);
        });

    /// <summary>Collects the stadium's balls on the server (the caller counts them locally).</summary>
    public void Bounty(string StadiumId) =>
        Get("api/stadiums/" + Escape(StadiumId) + "/bounty", reply =>
        {
            if (!reply.IsSuccess) { OpenErrorconnection(); return; }
            foreach (var s in Slots.StadiumList) if (s.Id == StadiumId) s.ball = 0;
        });

    /// <summary>Price of a new stadium.</summary>
    public void getStadiumCreateCost() => Price("api/stadiums/creation",
        r => HomeMenuFor(nameof(HomeSecneMenuManager.OpenBuildStadiumPanel))?.OpenBuildStadiumPanel(JsonRead.Int(r, "gold")));

    /// <summary>Price of an upgrade, with the ball limit it brings.</summary>
    public void getStadiumUpgradeCost(string id) => Price("api/stadiums/" + Escape(id) + "/upgrade",
        r => HomeMenuFor(nameof(HomeSecneMenuManager.OpenUpgradeStadiumPanel))?.OpenUpgradeStadiumPanel(JsonRead.Int(r, "gold"), JsonRead.Int(r, "ballGenLmt")));

    /// <summary>Price of a modification, remembered for the builder.</summary>
    public void getStadiumUpdateCost(string id) => Price("api/stadiums/" + Escape(id) + "/modification", r =>
    {
        int gold = JsonRead.Int(r, "gold");
        HomeMenuFor(nameof(HomeSecneMenuManager.OpenStadiumEditPanel))?.OpenStadiumEditPanel(gold);
        if (GetComponent<DoNotDestroyValues>() is { } values) values.StadiumupdateCost = gold;
    });

    /// <summary>Price of finishing an upgrade at once.</summary>
    public void getStadiumForceUpgradeCost(string id) => Price("api/stadiums/" + Escape(id) + "/force-upgrade",
        r => HomeMenuFor(nameof(HomeSecneMenuManager.OpenStadiumLevelUpingPanel))?.OpenStadiumLevelUpingPanel(JsonRead.Int(r, "gold")));

    /// <summary>Price of maintenance; the loading indicator goes only when the price arrived.</summary>
    public void StadiumMainTainCost(string StadiumId) =>
        Get("api/stadiums/" + Escape(StadiumId) + "/maintain", reply =>
        {
            if (!reply.IsSuccess) { OpenErrorconnection(); return; }
            HideHomeLoading();
            response = reply.Json;
            HomeMenuFor(nameof(HomeSecneMenuManager.OpenmaintainPanel))?.OpenmaintainPanel(JsonRead.Text(response, "gold"));
        });

    private void Price(string path, Action<JsonNode?> open) =>
        Get(path, reply =>
        {
            HideHomeLoading();
            if (!reply.IsSuccess) { OpenErrorconnection(); return; }
            response = reply.Json;
            open(response);
        });

    /// <summary>The obstacles the player may use: free ones first, then those unlocked.</summary>
    public void GetObsticleStatus() =>
        Get("api/user-obstacle", reply =>
        {
            if (!reply.IsSuccess) { OpenErrorconnection(); return; }
            response = reply.Json;
            var ids = new List<string>();
            foreach (var n in Array(JsonRead.Key(response, "free"))) ids.Add(JsonRead.Text(n));
            if (JsonRead.Has(response, "obstacles"))
                foreach (var n in Array(JsonRead.Key(response, "obstacles"))) ids.Add(JsonRead.Text(n));
            var holder = GetComponent<InventoriObjectsStatus>();
            if (holder is null) { World.Log.Write("Gamemanager has no InventoriObjectsStatus; unlocked obstacles not recorded."); return; }
            foreach (var id in ids) holder.AddObjectsInventori(id);
        });

    /// <summary>Pays for an obstacle kind; balls and gold drop once the server confirmed.</summary>
    public void unlockObsticle(int id, int ball, int gold, string? ticket = null) =>
        Post("api/user-obstacle/unlock", RequestBody.Json(UnlockBody(id, ball, gold, ticket)), reply =>
        {
            if (!reply.IsSuccess) { OpenErrorconnection(); return; }
            User?.AddBall(-ball);
            User?.addGold(-gold);
        });

    /// <summary>The unlock's body: the price negated, and the video's ticket when a video paid for it.</summary>
    public static JsonObject UnlockBody(int id, int ball, int gold, string? ticket)
    {
        var body = new JsonObject { ["ball"] = -ball, ["gold"] = -gold, ["obstacle"] = id };
        if (ticket is not null) body["ticket"] = ticket;
        return body;
    }

    // ---- shared helpers of the stadium and season calls ----

    private StadiumsInfo Slots => SI ??= GetComponent<StadiumsInfo>() ?? throw new InvalidOperationException("Gamemanager has no StadiumsInfo");

    private static JsonArray Array(JsonNode? node) => node as JsonArray ?? throw new FormatException("expected an array");

    // Reads every obstacle row of an array and hands over the texts of its five elements.
    private static void AddRows(JsonNode? rows, Action<string, string, string, string?, string> add)
    {
        foreach (var row in Array(rows))
        {
            var (id, x, z, rotation, color) = ObstacleRow.Read(row);
            add(id, x, z, rotation, color);
        }
    }
}
