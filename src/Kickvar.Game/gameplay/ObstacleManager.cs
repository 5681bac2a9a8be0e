using System.Numerics;
using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>Axis an animated obstacle turns about, moves along or grows on.</summary>
public enum ObstacleAxis { X, Y, Z }

/// <summary>
/// Turns, moves, grows and blinks an obstacle part. Each part starts after its own random delay; turning and
/// moving can ping-pong inside limits, growing can stop at or bounce off its maximum.
/// </summary>
public sealed class ObstacleManager : Behaviour
{
    // ---- settings (catalogue content) ----
    public ObstacleAxis SelectAxis = ObstacleAxis.Y;
    /// <summary>Initial tilt about the axis, degrees.</summary>
    public float BasicAngel;
    /// <summary>Upper bound of the random start delay, seconds.</summary>
    public float randomTimeToMove;
    public bool ActiveRotate;
    /// <summary>Degrees per physics step × 10.</summary>
    public float RotateSpeed;
    public bool WorldSpaceRotate;
    public bool ActiveLimitRotate;
    /// <summary>Swing either side of <see cref="BasicAngel"/>, degrees.</summary>
    public float LimitRotate;
    public bool ActiveMove;
    /// <summary>Units per physics step × 10.</summary>
    public float MoveSpeed;
    public bool WorldSpaceMove;
    public bool ActiveLimitMove;
    /// <summary>Travel either side of the start position.</summary>
    public float LimitMove;
    public bool ActiveScale;
    /// <summary>Scale per physics step × 10.</summary>
    public float ScaleSpeed;
    /// <summary>Largest scale as a multiple of the start scale (0 means 30).</summary>
    public float MaxScale;
    public bool ReverseAtMax;
    public bool ActiveHideSystem;
    /// <summary>Seconds shown, then seconds hidden.</summary>
    public float OnTime, OffTime;
    /// <summary>Keep colliding while hidden.</summary>
    public bool StayCollider;
    /// <summary>One of these is drawn for the part's colour when it starts (empty: keep the colour).</summary>
    public List<Color> ColorRange = new();

    // ---- run-time ----
    public float MoveTimer, HideTimer, InstancePos, DefaultScale, LimitAngel;
    public bool SwitchStateR = true, SwitchStateM = true, SwitchStateS = true, SwitchStateT = true;

    private bool _prepared;
    private bool _hidden;

    public override void OnEnable()
    {
        // The axis values and limits are taken once, so a part that is switched off and on again
        // does not tilt twice or grow its maximum again.
        if (!_prepared)
        {
            _prepared = true;
            if (MaxScale == 0f) MaxScale = 30f;
            InstancePos = Get(transform.localPosition);
            DefaultScale = Get(transform.localScale);
            MaxScale = DefaultScale * MaxScale;
            var e = transform.localEulerAngles;
            transform.localEulerAngles = Set(e, Get(e) + BasicAngel);
        }
        HideTimer = (float)World.Random.NextDouble() * randomTimeToMove;
        MoveTimer = (float)World.Random.NextDouble() * randomTimeToMove;
        if (ColorRange.Count > 0 && GetComponentInChildren<MeshRenderer>(true) is { } r)
            r.material.color = ColorRange[World.Random.Next(ColorRange.Count)];
    }

    public override void Update()
    {
        if (ActiveHideSystem)
        {
            HideTimer += Time.deltaTime;
            if (!_hidden && HideTimer >= OnTime) { SetHidden(true); HideTimer = 0f; }
            else if (_hidden && HideTimer >= OffTime) { SetHidden(false); HideTimer = 0f; }
        }
        if (MoveTimer > 0f) MoveTimer -= Time.deltaTime;
    }

    public override void FixedUpdate()
    {
        if (MoveTimer > 0.1f) return;
        var axis = Axis;
        if (ActiveRotate)
        {
            if (ActiveLimitRotate)
            {
                float a = Get(transform.localEulerAngles);
                if (a >= 180f) a -= 360f;
                LimitAngel = a;
                if (a >= BasicAngel + LimitRotate && SwitchStateR) { SwitchStateR = false; RotateSpeed = -RotateSpeed; }
                else if (a <= BasicAngel - LimitRotate && !SwitchStateR) { SwitchStateR = true; RotateSpeed = -RotateSpeed; }
            }
            transform.Rotate(axis * (RotateSpeed * 0.1f), WorldSpaceRotate ? Space.World : Space.Self);
        }
        if (ActiveMove)
        {
            if (ActiveLimitMove)
            {
                float p = Get(transform.localPosition);
                if (p >= InstancePos + LimitMove && SwitchStateM) { SwitchStateM = false; MoveSpeed = -MoveSpeed; }
                else if (p <= InstancePos - LimitMove && !SwitchStateM) { SwitchStateM = true; MoveSpeed = -MoveSpeed; }
            }
            transform.Translate(axis * (MoveSpeed * 0.1f), WorldSpaceMove ? Space.World : Space.Self);
        }
        if (ActiveScale)
        {
            float s = Get(transform.localScale);
            if (s >= MaxScale)
            {
                if (!ReverseAtMax) ScaleSpeed = 0f;
                else if (SwitchStateS) { SwitchStateS = false; ScaleSpeed = -ScaleSpeed; }
            }
            else if (s <= DefaultScale && ReverseAtMax && !SwitchStateS) { SwitchStateS = true; ScaleSpeed = -ScaleSpeed; }
            // The step follows the direction just decided, so growth stops exactly at the first scale past the maximum.
            var scale = transform.localScale;
            transform.localScale = Set(scale, Get(scale) + ScaleSpeed / 10f);
        }
    }

    /// <summary>Whether the part is in its hidden phase.</summary>
    public bool IsHidden => _hidden;

    // A part built of several meshes hides as a whole: every renderer and solid collider under it.
    private void SetHidden(bool hidden)
    {
        _hidden = hidden;
        foreach (var r in GetComponentsInChildren<Renderer>(true)) r.enabled = !hidden;
        if (!StayCollider)
            foreach (var c in GetComponentsInChildren<Collider>(true)) if (!c.isTrigger) c.enabled = !hidden;
    }

    private Vector3 Axis => SelectAxis switch { ObstacleAxis.X => Vector3.UnitX, ObstacleAxis.Z => Vector3.UnitZ, _ => Vector3.UnitY };

    private float Get(Vector3 v) => SelectAxis switch { ObstacleAxis.X => v.X, ObstacleAxis.Z => v.Z, _ => v.Y };

    private Vector3 Set(Vector3 v, float value) => SelectAxis switch
    {
        ObstacleAxis.X => v with { X = value },
        ObstacleAxis.Z => v with { Z = value },
        _ => v with { Y = value },
    };
}
