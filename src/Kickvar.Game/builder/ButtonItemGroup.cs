using Kickvar.Engine;
using Kickvar.Engine.UI;

namespace Kickvar.Game;

/// <summary>A tab button of the catalogue panel: selecting it shows its range of kinds.</summary>
public sealed class ButtonItemGroup : Behaviour
{
    public Color ImageItemDeactive = Palette.Grey, ImageItemActive = Palette.Accent;
    public Image? ImageItem;
    public int Index;
    public InventoryManager? Inventory;

    public void SetItem(Color DeActive, Color ActiveImage, int index)
    {
        ImageItemDeactive = DeActive;
        ImageItemActive = ActiveImage;
        Index = index;
        DeActive_();
    }

    /// <summary>Shows this tab's kinds and marks it as the selected tab.</summary>
    public void SelectObject()
    {
        if (Inventory is null) return;
        Inventory.MakeInvetoryMenu(Index);
        foreach (var tab in Inventory.Tabs) tab.DeActive();
        if (ImageItem is not null) ImageItem.color = ImageItemActive;
    }

    public void DeActive() => DeActive_();

    private void DeActive_()
    {
        if (ImageItem is not null) ImageItem.color = ImageItemDeactive;
    }
}
