using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>One stadium slot of the home map.</summary>
public sealed class Stadiums
{
    /// <summary>Server id of the slot's stadium.</summary>
    public string id = "";
    /// <summary>The slot's block object (its <see cref="StadiumBlockHandler"/> handles taps).</summary>
    public GameObject? StadiumBlock;
    /// <summary>The stadium model placed, or null.</summary>
    public GameObject? Studiom;
    /// <summary>The decoration placed on an empty slot.</summary>
    public GameObject? BuildArea;
    public int Level;
}
