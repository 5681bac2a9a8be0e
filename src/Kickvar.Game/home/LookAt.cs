using System.Numerics;
using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>
/// The camera pivot of the home map (the object the home camera follows): one-finger drag moves it over the map
/// inside fixed bounds, selecting a stadium moves it above that stadium, and its position survives leaving the scene.
/// </summary>
public sealed class LookAt : Behaviour
{
    public float MovementSpeed = 0.3f;
    public float CameraY;
    /// <summary>The home interface object.</summary>
    public GameObject? canvasManager;
    public bool dragMode;
    public bool stadiumzoom;
    public bool move;
    /// <summary>Start and target position of a glide.</summary>
    public Vector3 StartPos, TargetPos;
    /// <summary>Template of the surviving holder of the position.</summary>
    public Template? DoNotDestroy;
    public float tempx, tempy, touchTimeStart, touchTimeFinish, TimeInterval;
    public float _speed = 1f;
    public float _radius = 30f;
    public GameObject? _target;
    /// <summary>The finger movement gathered since the last physics step (canvas units, y up).</summary>
    public Vector2 _touch;
    public Vector3 _targetPos;

    public const float MinX = -20f, MaxX = 20f, MinZ = -30f, MaxZ = 17f;

    private bool _pressOverInterface;

    public override void Start()
    {
        dragMode = true;
        if (World.FindIncludingInactive(Game.DoNotDestroy.ObjectName)?.GetComponent<DoNotDestroy>() is { } holder)
            CameraFirstPos(holder.CameraPOsition);
        else
        {
            var go = DoNotDestroy?.Instantiate(World) ?? new GameObject(Game.DoNotDestroy.ObjectName, World);
            go.name = Game.DoNotDestroy.ObjectName;
            var h = go.GetComponent<DoNotDestroy>() ?? go.AddComponent<DoNotDestroy>();
            GameObject.DontDestroyOnLoad(go);
            h.CameraPOsition = transform.position;
        }
        CameraY = transform.position.Y;
        _target ??= gameObject;
        _targetPos = _target.transform.position;
    }

    /// <summary>Glides toward a stored position.</summary>
    public void CameraFirstPos(Vector3 stored)
    {
        TargetPos = stored;
        MovementSpeed = 0.3f;
        stadiumzoom = true;
    }

    /// <summary>Glides above a selected object.</summary>
    public void ChangePosWhenSelectObject(Vector3 pos)
    {
        StartPos = transform.position;
        TargetPos = new Vector3(pos.X, transform.position.Y, pos.Z);
        MovementSpeed = 0.3f;
        stadiumzoom = true;
    }

    private bool PanelOpen => canvasManager?.GetComponent<HomeSecneMenuManager>() is { OpenPanelStack.Count: > 0 };

    public override void Update()
    {
        var input = World.Input;
        if (input.PointerDown) _pressOverInterface = input.PointerConsumedByInterface || input.IsPointerOverInterface();
        // Canvas y grows downward; the drag works in finger terms, y up.
        // The press itself is no movement: its delta is the jump from where the pointer was last seen.
        if (input.PointerHeld && !input.PointerDown && !_pressOverInterface) _touch += new Vector2(input.PointerDelta.X, -input.PointerDelta.Y);
    }

    public override void FixedUpdate()
    {
        var input = World.Input;
        var p = transform.position;
        if (dragMode && !PanelOpen && input.PointerHeld && !_pressOverInterface)
        {
            stadiumzoom = false;
            move = true;
            if (_touch != Vector2.Zero && Inside(p)) Drag(_touch, Time.fixedDeltaTime);
            setcampos();
        }
        _touch = Vector2.Zero;
        p = transform.position;
        if (stadiumzoom && Inside(p))
        {
            transform.position = new Vector3(TargetPos.X, CameraY, TargetPos.Z);
            setcampos();
        }
        if (World.FindIncludingInactive(Game.DoNotDestroy.ObjectName)?.GetComponent<DoNotDestroy>() is { } holder)
            holder.CameraPOsition = transform.position;
    }

    /// <summary>Moves against the finger's movement, unless that leaves the circle of <see cref="_radius"/> round the start.</summary>
    public void Drag(Vector2 fingerDelta, float step)
    {
        var p = transform.position;
        var candidate = new Vector3(p.X - fingerDelta.X * _speed * step, p.Y, p.Z - fingerDelta.Y * _speed * step);
        if (Vector3.Distance(candidate, _targetPos) < _radius) transform.position = candidate;
    }

    private static bool Inside(Vector3 p) => p.X > MinX && p.X < MaxX && p.Z > MinZ && p.Z < MaxZ;

    /// <summary>Keeps the pivot just inside the map's bounds.</summary>
    public void setcampos()
    {
        // A pivot exactly on a bound is outside the drag box, so it is pulled in too; otherwise it would stick there.
        var p = transform.position;
        if (p.X >= MaxX) p.X = 19.9f;
        if (p.X <= MinX) p.X = -19.9f;
        if (p.Z <= MinZ) p.Z = -29.9f;
        if (p.Z >= MaxZ) p.Z = 16.9f;
        transform.position = p;
    }
}
