using System.Numerics;
using Kickvar.Engine;
using Kickvar.Engine.UI;

namespace Kickvar.Game;

/// <summary>
/// A screen label that follows the selected map object ("SelectedMap"): beside it, to the left when the object
/// stands right of x = 8, else to the right. Without a selected object the label stays where it is.
/// </summary>
public sealed class SetPos : Behaviour
{
    /// <summary>The followed object.</summary>
    public GameObject? worldObject;
    /// <summary>Its position on the screen (canvas units, y down) and depth.</summary>
    public Vector3 objScreenPos;

    public override void Update()
    {
        worldObject = World.Find(Names.Objects.SelectedMap);
        if (worldObject is null || Camera.MainOf(World) is not { } cam) return;
        objScreenPos = cam.WorldToScreenPoint(worldObject.transform.position);
        var point = new Vector2(objScreenPos.X + (worldObject.transform.position.X > 8f ? -120f : 70f), objScreenPos.Y);
        if (transform is not RectTransform rt) return;
        rt.followsReadingDirection = false;     // placed from the screen, so the same in either reading direction
        if (rt.parent is RectTransform parent && parent.ScreenPointToLocalPoint(point, out var local)) rt.anchoredPosition = local;
        else rt.anchoredPosition = new Vector2(point.X - RectTransform.CanvasSize.X / 2f, RectTransform.CanvasSize.Y / 2f - point.Y);
    }
}
