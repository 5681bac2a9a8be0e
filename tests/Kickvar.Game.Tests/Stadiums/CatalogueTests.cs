/*
 * Checks the inventory catalogue that ships with the game: its list of entries, the tabs that
 * slice this list, lookup by name, and the templates that the entries build. The tests share one
 * loaded catalogue and none of them changes its lists. Only the template test needs an engine
 * host, since it creates live objects and steps them once.
 */
using Kickvar.Engine;
using Kickvar.Game;

namespace Kickvar.Game.Tests.Stadiums;

public class CatalogueTests
{
    private static readonly InventoryCatalogue Catalogue = InventoryCatalogue.LoadShipped();

    [Fact]
    public void Entries_AreNamedByIndex_AndEndWithTheGoalkeeper()
    {
        var items = Catalogue.inventoryItems;
        // Index 384 has to exist, hence at least 385 entries. Names equal indexes, so entry 12 is
        // named "12", and reordering the list would change what a stored id means.
        Assert.True(items.Count >= 385);
        Assert.All(items.Select((item, i) => (item, i)), p => Assert.Equal(p.i.ToString(), p.item.Name));
        Assert.Equal("GoalKeeper", items[InventoryCatalogue.GoalKeeperIndex].tag);
        Assert.Single(items, i => i.tag == "GoalKeeper");
    }

    [Fact]
    public void Tabs_LieInsideTheList_AndCoverEveryKindOnce()
    {
        // One counter per entry: an overlap between tabs leaves a 2 and a gap leaves a 0, so the
        // check for 1 catches both.
        var covered = new int[Catalogue.inventoryItems.Count];
        foreach (var tab in Catalogue.inventoryGroups)
        {
            Assert.InRange(tab.StartIndex, 0, tab.EndIndex);
            Assert.InRange(tab.EndIndex, tab.StartIndex, Catalogue.inventoryItems.Count - 1);
            for (int i = tab.StartIndex; i <= tab.EndIndex; i++) covered[i]++;
        }
        Assert.All(covered, n => Assert.Equal(1, n));
    }

    /// <summary>
    /// Ids are compared as text, not as numbers: "012" finds nothing although "12" does, and an
    /// empty or unknown id gives an empty result.
    /// </summary>
    [Theory]
    [InlineData("12", 1)]
    [InlineData("384", 1)]
    [InlineData("9999", 0)]
    [InlineData("", 0)]
    [InlineData("012", 0)]
    public void Lookup_MatchesNamesExactly(string id, int count) =>
        Assert.Equal(count, Catalogue.Lookup(id).Count());

    [Fact]
    public void Lookup_YieldsEveryEntryWithTheName_InOrder()
    {
        var a = new InventoryItems { Name = "5", kind = "a" };
        var b = new InventoryItems { Name = "5", kind = "b" };
        var list = new List<InventoryItems> { new() { Name = "0" }, a, new() { Name = "6" }, b };
        Assert.Equal([a, b], InventoryCatalogue.Lookup(list, "5"));
    }

    [Fact]
    public void EveryTemplate_Builds_WithTagControllerAndHiddenIndicatorFirst()
    {
        using var host = new HeadlessHost();
        var holder = new GameObject("Holder");
        foreach (var item in Catalogue.inventoryItems)
        {
            var obj = item.Object!.Instantiate(holder.transform);
            Assert.Equal(item.tag, obj.tag);
            var oc = obj.GetComponent<object_controller>();
            Assert.NotNull(oc);
            Assert.True(obj.transform.childCount >= 2, $"{item}: indicator and at least one part");
            Assert.Equal(object_controller.IndicatorName, obj.transform.GetChild(0).name);
            Assert.All(oc!.ChangeColorObject, part => Assert.NotNull(part.GetComponent<MeshRenderer>()));
        }
        // The components get one step before the indicators are checked; passing true keeps
        // inactive objects in the search.
        host.Step();
        foreach (var oc in holder.GetComponentsInChildren<object_controller>(true))
            Assert.False(oc.transform.GetChild(0).gameObject.activeSelf, $"{oc.name}: indicator hidden outside the builder");
    }
}
