using System.Numerics;
using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>Which axes of the followed object the camera follows.</summary>
public enum FollowMode { XAxisPosition, YAxisPosition, ZAxisPosition, XYPosition, XZPosition, XYZPosition }

/// <summary>
/// The follow camera of the shooting scenes: keeps the offset it had to the ball at start and follows it,
/// smoothly or rigidly, on the chosen axes; or orbits it. The ball controllers change <see cref="LerpSpeed"/>.
/// </summary>
public class GameSecneCameraHandler : Behaviour
{
    public GameObject? Player;
    /// <summary>Player position − camera position, taken at start.</summary>
    public Vector3 Offset;
    public bool FollowPosition = true;
    public bool Lerp = true;
    /// <summary>Fraction of the remaining distance covered per physics step (clamped to [0, 1]).</summary>
    public float LerpSpeed = 0.1f;
    public FollowMode FollowMode = FollowMode.XYZPosition;
    /// <summary>Factor on x in every mode that follows x.</summary>
    public float Xoffset = 1f;
    public bool FollowAndLook;
    public float FollowSpeed = 1f, LookSpeed = 1f;
    public bool _2d;
    public GameObject? JustLook;

    public override void Start()
    {
        Player ??= World.FindWithTag(Names.Tags.Player);
        if (Player is not null) Offset = Player.transform.position - transform.position;
    }

    public override void FixedUpdate() => Follow(Time.fixedDeltaTime);

    /// <summary>One physics step of following.</summary>
    public void Follow(float step)
    {
        if (FollowPosition && Player is not null && !Player.IsDestroyed) transform.position = NextPosition(transform.position, Player.transform.position);
        else if (FollowAndLook && Player is not null && !Player.IsDestroyed) Orbit(step);
        if (JustLook is not null && !JustLook.IsDestroyed) transform.LookAt(JustLook.transform.position);
    }

    /// <summary>The camera position after one step from <paramref name="c"/> towards <paramref name="player"/> − offset.</summary>
    public Vector3 NextPosition(Vector3 c, Vector3 player)
    {
        Vector3 p;
        if (Lerp)
        {
            float t = Math.Clamp(LerpSpeed, 0f, 1f);
            p = c + (player - Offset - c) * t;
        }
        else p = player - Offset;
        float px = p.X * Xoffset;
        return FollowMode switch
        {
            FollowMode.XAxisPosition => new Vector3(px, c.Y, c.Z),
            FollowMode.YAxisPosition => new Vector3(c.X, p.Y, c.Z),
            FollowMode.ZAxisPosition => new Vector3(c.X, c.Y, p.Z),
            FollowMode.XYPosition => new Vector3(px, p.Y, c.Z),
            FollowMode.XZPosition => new Vector3(px, c.Y, p.Z),
            _ => new Vector3(px, p.Y, p.Z),
        };
    }

    private void Orbit(float step)
    {
        var target = Player!.transform;
        var up = _2d ? -Vector3.UnitZ : -Vector3.UnitY;
        var dir = target.position - transform.position;
        if (dir.LengthSquared() > 1e-8f)
        {
            var wanted = Mathf.LookRotation(dir, up);
            transform.rotation = Quaternion.Lerp(transform.rotation, wanted, Math.Clamp(LookSpeed * step, 0f, 1f));
        }
        var goal = target.position - target.forward * Offset.Z - target.right * Offset.X - target.up * Offset.Y;
        transform.position = Vector3.Lerp(transform.position, goal, Math.Clamp(FollowSpeed * step, 0f, 1f));
    }
}
