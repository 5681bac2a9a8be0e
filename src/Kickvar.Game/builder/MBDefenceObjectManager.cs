using System.Numerics;
using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>
/// The simpler drag behaviour an obstacle template may carry in place of <see cref="object_controller"/>: it may spin
/// on its own, is picked up and dragged at its height with the touch (at the screen depth it was picked at), shows its
/// outline while held, and on release stays where it was put unless it stands in conflict with another object; then it
/// goes back to its last valid place, or, never having had one, is removed. Its name tells the two apart: "InstObjX"
/// once placed validly, "InstObj" before.
/// </summary>
public sealed class MBDefenceObjectManager : Behaviour
{
    public const string Unplaced = "InstObj", Placed = "InstObjX";

    public Vector3 mOffset;
    /// <summary>The last position it was validly released at.</summary>
    public Vector3 lastPos;
    /// <summary>Its depth on the screen when picked up.</summary>
    public float mZCoord;
    /// <summary>Degrees per second of the spin while <see cref="autoRotVal"/> is above 0.</summary>
    public float rotateSpeed = 50f;
    public float autoRotVal;
    /// <summary>The height it keeps while dragged.</summary>
    public float y;
    public string objName = "";
    /// <summary>Set (by whoever judges placement) while it stands in conflict with another object.</summary>
    public bool objectConflict;
    /// <summary>It has stood validly somewhere at least once.</summary>
    public bool validPos;
    public Material? _mat, _outlineMat;
    public string ID = "";

    private bool _held;

    public override void Awake()
    {
        gameObject.name = Unplaced;
        objName = Unplaced;
        validPos = !objectConflict;
        lastPos = transform.position;
        y = transform.position.Y;
        if (_mat is null && GetComponent<MeshRenderer>() is { } r) _mat = r.sharedMaterial;
    }

    public override void FixedUpdate()
    {
        if (autoRotVal > 0f && !_held)
            transform.rotation = Mathf.Euler(0f, rotateSpeed * Time.fixedDeltaTime, 0f) * transform.rotation;
    }

    public override void Update()
    {
        var input = World.Input;
        if (input.PointerDown && HitsMe(input.PointerPosition)) TouchDown(input.PointerPosition);
        if (_held && input.PointerHeld && !input.PointerDown && input.PointerDelta != Vector2.Zero) Drag(input.PointerPosition);
        if (_held && input.PointerUp) TouchUp();
    }

    private Camera? Cam => Camera.MainOf(World);

    private bool HitsMe(Vector2 at) =>
        Cam is { } cam && Physics.Raycast(World, cam.ScreenPointToRay(at), out var hit, float.PositiveInfinity, Physics.AllLayers, QueryTriggerInteraction.Ignore)
        && IsMine(hit.collider.gameObject);

    private bool IsMine(GameObject part)
    {
        for (var t = part.transform; t is not null; t = t.parent)
            if (t.gameObject == gameObject) return true;
        return false;
    }

    /// <summary>Picks it up: the spin stops, the depth and the offset to the touch are kept, the outline shows.</summary>
    public void TouchDown(Vector2 at)
    {
        if (Cam is not { } cam) return;
        _held = true;
        autoRotVal = 0f;
        if (GetComponent<Rigidbody>() is { } body) body.constraints = RigidbodyConstraints.FreezeRotation;
        mZCoord = cam.WorldToScreenPoint(transform.position).Z;
        mOffset = transform.position - cam.ScreenToWorldPoint(new Vector3(at, mZCoord));
        if (_outlineMat is not null && GetComponent<MeshRenderer>() is { } r) r.material = _outlineMat;
    }

    /// <summary>Follows the touch at the depth it was picked at, at its own height.</summary>
    public void Drag(Vector2 at)
    {
        if (!_held || Cam is not { } cam) return;
        var p = cam.ScreenToWorldPoint(new Vector3(at, mZCoord)) + mOffset;
        transform.position = new Vector3(p.X, y, p.Z);
    }

    /// <summary>Lets it go: kept where it is when clear, else back to its last valid place or removed.</summary>
    public void TouchUp()
    {
        _held = false;
        if (_mat is not null && GetComponent<MeshRenderer>() is { } r) r.material = _mat;
        if (objectConflict)
        {
            gameObject.name = objName = Unplaced;
            if (validPos) transform.position = lastPos;
            else { Destroy(gameObject); return; }
        }
        else
        {
            validPos = true;
            lastPos = transform.position;
            gameObject.name = objName = Placed;
        }
        if (GetComponent<Rigidbody>() is { } body) body.constraints = RigidbodyConstraints.FreezeAll;
    }
}
