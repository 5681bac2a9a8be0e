using System.Numerics;
using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>
/// The builder camera: a fixed height looking down the pitch, zoomed by moving its depth in steps towards a target,
/// following the play camera during test play and gliding back to where it started.
/// </summary>
public sealed class MBCameraHandler : Behaviour
{
    /// <summary>Nearest and farthest target depth of the zoom.</summary>
    public const float MaxZ = 0.5f, MinZ = -19.5f;

    public bool zoom;
    public float y, z;
    public Vector3 StartPos;
    public GameObject? playCamera;
    public bool playmode;
    public bool ResetPosFlag;

    public override void Start()
    {
        StartPos = transform.position;
        y = StartPos.Y;
        z = StartPos.Z;
    }

    public override void FixedUpdate()
    {
        if (playmode && playCamera is not null) transform.position = playCamera.transform.position;
        if (ResetPosFlag)
        {
            var p = transform.position;
            p += (StartPos - p) * 0.1f;
            transform.position = p;
            if (Vector3.DistanceSquared(p, StartPos) < 1e-10f)
            {
                z = p.Z;
                ResetPosFlag = false;
            }
            return;
        }
        if (playmode) return;
        var at = transform.position;
        if (zoom && at.Z < z) at.Z = MathF.Min(at.Z + 0.3f, z);
        else if (!zoom && at.Z > z) at.Z = MathF.Max(at.Z - 0.3f, z);
        transform.position = new Vector3(at.X, y, at.Z);
    }

    /// <summary>Moves the zoom target by <paramref name="number"/>: in towards the goal, out towards the start, within bounds.</summary>
    public void ChangeCameraStatus(bool zoomin, float number)
    {
        zoom = zoomin;
        if (zoomin) { if (z + number <= MaxZ) z += number; }
        else if (z - number >= MinZ) z -= number;
    }

    /// <summary>Glides back to the start position.</summary>
    public void ResetPos()
    {
        ResetPosFlag = true;
        z = StartPos.Z;
    }
}
