using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>One obstacle kind of the catalogue: its template, picture, colour and how it becomes available.</summary>
public sealed class InventoryItems
{
    public bool ShowInfo;
    /// <summary>The kind's id: the decimal text of the entry's index in the catalogue.</summary>
    public string Name = "";
    /// <summary>The template; its root carries <see cref="object_controller"/> and the kind's tag.</summary>
    public Template? Object;
    /// <summary>The catalogue button's picture; rendered from <see cref="Object"/> when the catalogue panel needs it.</summary>
    public Texture2D? Sprite;
    /// <summary>Always available.</summary>
    public bool Free;
    /// <summary>Unlocked by one rewarded video.</summary>
    public bool Video;
    /// <summary>Unlocked by paying <see cref="value"/> balls.</summary>
    public bool Ball;
    /// <summary>Unlocked by paying <see cref="value"/> coins.</summary>
    public bool coin;
    /// <summary>Unlocked when the player's level reaches <see cref="value"/>.</summary>
    public bool Level;
    /// <summary>Unlocked when the active stadium's level reaches <see cref="value"/>.</summary>
    public bool StadiumLevel;
    /// <summary>The cost or required level, per the flag that is set.</summary>
    public float value;
    /// <summary>A locked button shows the picture without the kind's tint.</summary>
    public bool DisableColor;
    /// <summary>The colour a newly placed copy gets.</summary>
    public Color color = Color.white;
    /// <summary>1 when the kind may be turned.</summary>
    public int Rotat;
    /// <summary>Availability computed by the catalogue panel.</summary>
    public bool Unlock;

    /// <summary>The builder family of the kind ("block", "wall", … "goalkeeper"), from the catalogue file.</summary>
    public string kind = "";
    /// <summary>The template's tag: "Defence", "DefAI", "GoalKeeper" or "Logo".</summary>
    public string tag = "";

    public override string ToString() => $"{Name} {kind}";
}
