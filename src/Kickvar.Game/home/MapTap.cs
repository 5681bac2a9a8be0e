using System.Numerics;
using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>
/// A tap on a model of the home map: a press that lands on the model's collider with no interface over it, not
/// dragged further than <see cref="DragThreshold"/> (a longer drag moves the map and the press is given up a moment
/// later), then released. The model's component asks it once a frame.
/// </summary>
public sealed class MapTap
{
    /// <summary>Canvas units a pressed pointer travels before the press counts as a drag of the map.</summary>
    public const float DragThreshold = 12f;

    private readonly Behaviour _owner;
    private Vector2 _pressAt;
    private bool _cancelPending;

    public MapTap(Behaviour owner) => _owner = owner;

    /// <summary>A press on the model is in progress.</summary>
    public bool Down { get; set; }

    /// <summary>Follows this frame's pointer; true on the frame a tap on the model ends. A press starts only while
    /// <paramref name="mayPress"/> holds.</summary>
    public bool Released(bool mayPress)
    {
        var input = _owner.World.Input;
        if (input.PointerDown && mayPress && !input.PointerConsumedByInterface && !input.IsPointerOverInterface()
            && Hits(_owner.gameObject, input.PointerPosition))
        {
            Down = true;
            _pressAt = input.PointerPosition;
        }
        if (Down && input.PointerHeld && !_cancelPending && Vector2.Distance(input.PointerPosition, _pressAt) > DragThreshold)
        {
            _cancelPending = true;
            _owner.Invoke(() => { Down = false; _cancelPending = false; }, 0.1f);
        }
        if (!input.PointerUp || !Down) return false;
        Down = false;
        return true;
    }

    /// <summary>True when the ray through the canvas point meets <paramref name="model"/>'s collider first.</summary>
    public static bool Hits(GameObject model, Vector2 at)
    {
        var cam = Camera.MainOf(model.World);
        return cam is not null && Physics.Raycast(model.World, cam.ScreenPointToRay(at), out var hit) && hit.collider.gameObject == model;
    }
}
