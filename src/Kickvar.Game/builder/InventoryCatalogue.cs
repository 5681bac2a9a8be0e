using System.Globalization;
using System.Text.Json.Nodes;
using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>
/// The obstacle catalogue: every kind with its template, in catalogue order (entry i is named "i", entry 384
/// is the goalkeeper), and the tabs of the catalogue panel. Read from content/obstacles.json, the file the
/// server reads its prices from.
/// </summary>
public sealed class InventoryCatalogue
{
    /// <summary>Catalogue index of the goalkeeper.</summary>
    public const int GoalKeeperIndex = 384;

    private static readonly Lazy<InventoryCatalogue> _shared = new(() => Parse(ReadEmbeddedJson()));

    private InventoryCatalogue(List<InventoryItems> items, List<InventoryGroupList> tabs)
    {
        inventoryItems = items;
        inventoryGroups = tabs;
    }

    /// <summary>The catalogue as shipped with the game (read once).</summary>
    public static InventoryCatalogue Shared => _shared.Value;

    /// <summary>The catalogue list; a fresh list per catalogue, so a panel may set <see cref="InventoryItems.Unlock"/>.</summary>
    public List<InventoryItems> inventoryItems { get; }

    /// <summary>The tabs, each an index range inside <see cref="inventoryItems"/>.</summary>
    public List<InventoryGroupList> inventoryGroups { get; }

    /// <summary>A fresh copy of the shipped catalogue (its own entries and unlock flags).</summary>
    public static InventoryCatalogue LoadShipped() => Parse(ReadEmbeddedJson());

    /// <summary>Every entry whose name equals <paramref name="id"/>, in catalogue order; none for an unknown id.</summary>
    public static IEnumerable<InventoryItems> Lookup(IReadOnlyList<InventoryItems> items, string id)
    {
        foreach (var item in items)
            if (item.Name == id) yield return item;
    }

    /// <summary>Every entry whose name equals <paramref name="id"/>, in catalogue order.</summary>
    public IEnumerable<InventoryItems> Lookup(string id) => Lookup(inventoryItems, id);

    /// <summary>Reads a catalogue document (tabs and items).</summary>
    public static InventoryCatalogue Parse(string json)
    {
        var root = JsonNode.Parse(json) ?? throw new InvalidDataException("empty obstacle catalogue");
        var items = new List<InventoryItems>();
        foreach (var node in root["items"]!.AsArray())
        {
            var o = node!.AsObject();
            var item = new InventoryItems
            {
                ShowInfo = Flag(o, "ShowInfo"),
                Name = (string?)o["Name"] ?? "",
                Free = Flag(o, "Free"),
                Video = Flag(o, "Video"),
                Ball = Flag(o, "Ball"),
                coin = Flag(o, "coin"),
                Level = Flag(o, "Level"),
                StadiumLevel = Flag(o, "StadiumLevel"),
                value = o["value"] is { } v ? v.GetValue<float>() : 0f,
                DisableColor = Flag(o, "DisableColor"),
                color = ColorCodec.HexToColor(Text(o["color"]) ?? "16777215"),
                Rotat = o["Rotat"] is { } r ? r.GetValue<int>() : 0,
                kind = (string?)o["kind"] ?? "",
                tag = (string?)o["tag"] ?? "Defence",
            };
            item.Object = ObstacleTemplates.For(item, o);
            items.Add(item);
        }
        var tabs = new List<InventoryGroupList>();
        foreach (var node in root["tabs"]!.AsArray())
            tabs.Add(new InventoryGroupList
            {
                name = (string?)node!["name"] ?? "",
                StartIndex = node["StartIndex"]!.GetValue<int>(),
                EndIndex = node["EndIndex"]!.GetValue<int>(),
            });
        return new InventoryCatalogue(items, tabs);
    }

    private static bool Flag(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue(out bool b) && b;

    private static string? Text(JsonNode? n) => n switch
    {
        null => null,
        JsonValue v when v.TryGetValue(out string? s) => s,
        _ => n.ToJsonString(),
    };

    private static string ReadEmbeddedJson()
    {
        using var stream = typeof(InventoryCatalogue).Assembly.GetManifestResourceStream("Kickvar.Game.content.obstacles.json")
            ?? throw new InvalidDataException("the obstacle catalogue is not embedded in the game assembly");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
