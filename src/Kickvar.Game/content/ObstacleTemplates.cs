using System.Text.Json.Nodes;
using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>Builds the template object of each obstacle kind from primitives.</summary>
public static class ObstacleTemplates
{
    /// <summary>The template of a catalogue entry.</summary>
    public static Template For(InventoryItems item, JsonObject data) => new(item.kind + item.Name, () =>
    {
        var root = new GameObject(item.kind + item.Name) { tag = item.tag };
        new GameObject("Indicator").transform.SetParent(root.transform, false);
        return root;
    });
}
