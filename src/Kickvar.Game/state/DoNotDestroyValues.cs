using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>Values the home scene hands to the builder, on the persistent game manager.</summary>
public sealed class DoNotDestroyValues : Behaviour
{
    /// <summary>The builder opens only to look at a stadium (shows its return-home panel instead of editing).</summary>
    public bool JustShowMap;
    /// <summary>The builder opens to modify an existing stadium.</summary>
    public bool Modify;
    /// <summary>Gold price of the modification, charged locally when it is saved.</summary>
    public int StadiumupdateCost;
}
