using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>A tab of the catalogue panel: an inclusive range of catalogue indices and its two pictures.</summary>
public sealed class InventoryGroupList
{
    /// <summary>Tab name in the catalogue file (not shown).</summary>
    public string name = "";
    public int StartIndex;
    public int EndIndex;
    /// <summary>Picture while selected.</summary>
    public Texture2D? ActiveItem;
    /// <summary>Picture while not selected.</summary>
    public Texture2D? DeActiveItem;
}
