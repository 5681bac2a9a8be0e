using System.Globalization;
using System.Numerics;
using Kickvar.Engine;
using Kickvar.Engine.UI;

namespace Kickvar.Game;

/// <summary>
/// The catalogue panel ("UI-Inventory"): works out once per visit which kinds the player may place, shows the kinds
/// of one tab as buttons with their pictures, and runs the lock dialog and the unlocks (gold, balls, rewarded video).
/// </summary>
public sealed class InventoryManager : Behaviour
{
    public const string ObjectName = "UI-Inventory";

    public MBMapBuildingManager? MBM;
    public RectTransform? List;
    public Template? ButtonItem;
    public Template? ButtonItemGroupPrefab;
    public RectTransform? ListParent;
    public string ActiveNameForUnlock = "";
    public int ActiveIndexForUnlock = -1;
    public int CurrentGroupIndex;
    public List<InventoryGroupList> inventoryGroups;
    public List<InventoryItems> inventoryItems;
    public Vector2 FirstPos;
    public bool FirstposFlag = true;
    public BuildSceneMenuManager? bsmm;

    /// <summary>The tab buttons made by <see cref="GroupListCreate"/>.</summary>
    public readonly List<ButtonItemGroup> Tabs = new();
    /// <summary>The item buttons of the tab shown.</summary>
    public readonly List<DefenceItemManager> Buttons = new();

    private bool _started;

    public InventoryManager()
    {
        var catalogue = InventoryCatalogue.LoadShipped();
        inventoryItems = catalogue.inventoryItems;
        inventoryGroups = catalogue.inventoryGroups;
    }

    public override void Start() => Open();

    /// <summary>The first opening: availability, the first tab, the tab bar.</summary>
    public void Open()
    {
        if (_started) return;
        _started = true;
        checkInventoriObjectsLock();
        MakeInvetoryMenu(0);
        GroupListCreate();
        if (List is not null) FirstPos = List.anchoredPosition;
        FirstposFlag = false;
    }

    /// <summary>Marks every kind the player may use: unlocked on the server, or reached by his or the stadium's level.</summary>
    public void checkInventoriObjectsLock()
    {
        var unlocked = Gamemanager.Get<InventoriObjectsStatus>(World);
        int playerLevel = Gamemanager.Get<userInfo>(World)?.level ?? 0;
        int stadiumLevel = MBM?.Record.Level ?? 0;
        foreach (var e in inventoryItems)
        {
            if ((unlocked?.Contains(e.Name) ?? false)
                || (e.StadiumLevel && e.value <= stadiumLevel)
                || (e.Level && e.value <= playerLevel))
                e.Unlock = true;
        }
    }

    /// <summary>Makes the tab buttons; the first tab is selected.</summary>
    public void GroupListCreate()
    {
        foreach (var t in Tabs) GameObject.Destroy(t.gameObject);
        Tabs.Clear();
        if (ListParent is null || ButtonItemGroupPrefab is null) return;
        ListParent.sizeDelta = new Vector2(200f * inventoryGroups.Count, ListParent.sizeDelta.Y);
        for (int i = 0; i < inventoryGroups.Count; i++)
        {
            var go = ButtonItemGroupPrefab.Instantiate(World, ListParent.transform);
            go.Rect().anchoredPosition = new Vector2((inventoryGroups.Count - 1) * 100f - i * 200f, 0f);
            var tab = go.GetComponent<ButtonItemGroup>()!;
            tab.Inventory = this;
            tab.SetItem(Palette.Grey, Palette.Accent, i);
            if (go.GetComponentsInChildren<Text>().FirstOrDefault() is { } label) label.text = TabTitle(i);
            Tabs.Add(tab);
        }
        if (Tabs.Count > 0) Tabs[0].SelectObject();
    }

    private string TabTitle(int i) => inventoryGroups[i].name switch
    {
        "blocks" => Texts.Get("build.blocks.text"),
        "moving" => Texts.Get("build.moving.text"),
        "people" => Texts.Get("build.people.text"),
        "special" => Texts.Get("build.special.text"),
        var other => other,
    };

    /// <summary>Shows the kinds of tab <paramref name="Index"/>, three buttons a row.</summary>
    public void MakeInvetoryMenu(int Index)
    {
        if (Index < 0 || Index >= inventoryGroups.Count) return;
        if (!FirstposFlag && List is not null) List.anchoredPosition = FirstPos;
        CurrentGroupIndex = Index;
        foreach (var b in Buttons) { b.gameObject.SetActive(false); GameObject.Destroy(b.gameObject); }
        Buttons.Clear();
        var tab = inventoryGroups[Index];
        if (List is not null) List.sizeDelta = new Vector2(List.sizeDelta.X, ContentHeight(tab.StartIndex, tab.EndIndex));
        if (ButtonItem is null || List is null) return;
        for (int i = tab.StartIndex; i <= tab.EndIndex && i < inventoryItems.Count; i++)
        {
            var entry = inventoryItems[i];
            entry.Sprite ??= ObstaclePictures.For(World, entry);
            var go = ButtonItem.Instantiate(World, List.transform);
            int k = i - tab.StartIndex;
            go.Rect().anchoredPosition = new Vector2(200f - (k % 3) * 200f, ContentHeight(tab.StartIndex, tab.EndIndex) / 2f - 160f - (k / 3) * 300f);
            var button = go.GetComponent<DefenceItemManager>()!;
            button.Inventory = this;
            button.bsmm = bsmm;
            button.GoalKeeperPos = World.Find(Names.Objects.GoalkeeperPosition);
            button.CopyFrom(entry);
            button.SetInfo();
            go.name = i.ToString(CultureInfo.InvariantCulture);
            Buttons.Add(button);
        }
    }

    /// <summary>Height of a tab's content: 300 a row of three, plus 500.</summary>
    public static float ContentHeight(int start, int end) => ((end - start) / 3 + 1) * 300f + 500f;

    /// <summary>Opens the way to unlock a placed locked kind: balls, coins, level, stadium level, then video.</summary>
    public void CheckLcokOption(string id)
    {
        ActiveNameForUnlock = id;
        for (int i = 0; i < inventoryItems.Count; i++)
        {
            var e = inventoryItems[i];
            if (e.Name != id) continue;
            ActiveIndexForUnlock = i;
            if (e.Ball) bsmm?.OpenUI_BuyItem_Ball(e.value);
            else if (e.coin) bsmm?.OpenUI_BuyItem_Coin(e.value);
            else if (e.Level) bsmm?.OpenUI_ItemLocked_Level(e.value);
            else if (e.StadiumLevel) bsmm?.OpenUI_ItemLocked_StadiumLevel(e.value);
            else if (e.Video) bsmm?.OpenUI_BuyItem_Video(e.value);
        }
    }

    /// <summary>Unlocks the kind being asked about: on the device at once, on the server by the paid request.</summary>
    public void UnlockObject(int gold, int ball) => UnlockObject(gold, ball, null);

    /// <summary>Unlocks the selected kind for the price (nothing, with a watched video's ticket).</summary>
    public void UnlockObject(int gold, int ball, string? ticket)
    {
        if (ActiveIndexForUnlock < 0 || ActiveIndexForUnlock >= inventoryItems.Count) return;
        inventoryItems[ActiveIndexForUnlock].Unlock = true;
        if (int.TryParse(ActiveNameForUnlock, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
            Gamemanager.Get<NetHandler>(World)?.unlockObsticle(id, ball, gold, ticket);
        if (MBM?.Parent is { } parent)
            foreach (var oc in parent.Placed())
                if (oc.ID == ActiveNameForUnlock) oc.Unlock = true;
        MBM?.SaveMap();
        MakeInvetoryMenu(CurrentGroupIndex);
    }
}
