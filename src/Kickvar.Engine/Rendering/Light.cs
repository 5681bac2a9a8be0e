using System.Numerics;

namespace Kickvar.Engine;

/// <summary>
/// A directional light: shines along the object's forward (+Z) axis. The first enabled light of the world lights
/// every mesh together with its <see cref="ambient"/> term; without one, a soft default from above is used.
/// </summary>
public sealed class Light : Behaviour
{
    public Color color { get; set; } = new(1f, 0.97f, 0.92f);
    public float intensity { get; set; } = 1f;
    /// <summary>Light reaching every face regardless of direction.</summary>
    public Color ambient { get; set; } = new(0.42f, 0.44f, 0.5f);

    /// <summary>The direction the light travels, in world space.</summary>
    public Vector3 direction => Vector3.Normalize(transform.forward);

    /// <summary>Direction, colour and ambient used for drawing this world.</summary>
    public static (Vector3 direction, Color color, Color ambient) For(World world)
    {
        var l = world.FindObjectOfType<Light>();
        if (l is not null && l.isActiveAndEnabled) return (l.direction, l.color * l.intensity, l.ambient);
        return (Vector3.Normalize(new Vector3(0.3f, -1f, 0.45f)), new Color(0.75f, 0.75f, 0.72f), new Color(0.45f, 0.45f, 0.5f));
    }
}
