using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>
/// The obstacle kinds the player may place (free and unlocked), on the persistent game manager: filled from the
/// obstacle-status reply each time the builder opens. Only appended to; membership is what counts.
/// </summary>
public sealed class InventoriObjectsStatus : Behaviour
{
    public List<string> InventoriObjectsId = new();

    public void AddObjectsInventori(string id) => InventoriObjectsId.Add(id);

    public bool Contains(string id) => InventoriObjectsId.Contains(id);
}
