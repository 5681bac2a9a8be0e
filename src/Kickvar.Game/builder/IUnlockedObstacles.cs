namespace Kickvar.Game;

/// <summary>The list of obstacle kinds the player may place, on the game manager (<c>InventoriObjectsStatus</c>), as the request client fills it.</summary>
public interface IUnlockedObstacles
{
    void AddObjectsInventori(string id);
}
