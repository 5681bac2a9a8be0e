using System.Numerics;

namespace Kickvar.Engine;

/// <summary>Easing of a tween's progress.</summary>
public enum Ease { Linear, InQuad, OutQuad, InOutQuad, OutBack, InOutSine }

/// <summary>What a tween changes on its target.</summary>
public enum TweenProperty { Position, Scale, Rotation, Alpha, Custom }

/// <summary>Anything a fade tween can make translucent (renderers, interface images and texts).</summary>
public interface IFadable
{
    float alpha { get; set; }
}

/// <summary>
/// One change over time of one object of the animated hierarchy: <see cref="path"/> names a descendant of the
/// animator's object ("" = the object itself, "a/b" = a grandchild). <see cref="from"/> null starts from the value
/// the object had when the state was entered. Position and rotation (Euler degrees) are local.
/// </summary>
public sealed record Tween(string path, TweenProperty property, Vector3? from, Vector3 to, float start, float duration, Ease ease = Ease.InOutQuad)
{
    /// <summary>For <see cref="TweenProperty.Custom"/>: called with the target and the eased progress 0..1.</summary>
    public Action<Transform, float>? apply { get; init; }

    public float end => start + duration;

    public static Tween Move(string path, Vector3 to, float start, float duration, Vector3? from = null, Ease ease = Ease.InOutQuad) =>
        new(path, TweenProperty.Position, from, to, start, duration, ease);
    public static Tween Scale(string path, Vector3 to, float start, float duration, Vector3? from = null, Ease ease = Ease.InOutQuad) =>
        new(path, TweenProperty.Scale, from, to, start, duration, ease);
    public static Tween Rotate(string path, Vector3 toEuler, float start, float duration, Vector3? fromEuler = null, Ease ease = Ease.InOutQuad) =>
        new(path, TweenProperty.Rotation, fromEuler, toEuler, start, duration, ease);
    public static Tween Fade(string path, float to, float start, float duration, float? from = null, Ease ease = Ease.Linear) =>
        new(path, TweenProperty.Alpha, from is { } f ? new Vector3(f, 0, 0) : null, new Vector3(to, 0, 0), start, duration, ease);
    public static Tween Custom(string path, Action<Transform, float> apply, float start, float duration, Ease ease = Ease.Linear) =>
        new(path, TweenProperty.Custom, null, Vector3.Zero, start, duration, ease) { apply = apply };

    /// <summary>Eased progress of <paramref name="t"/> in 0..1.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return ease switch
        {
            Ease.InQuad => t * t,
            Ease.OutQuad => 1f - (1f - t) * (1f - t),
            Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f,
            Ease.OutBack => 1f + 2.70158f * MathF.Pow(t - 1f, 3f) + 1.70158f * MathF.Pow(t - 1f, 2f),
            Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1f) / 2f,
            _ => t,
        };
    }
}

/// <summary>A named set of tweens played together; <see cref="loop"/> repeats it.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, bool loop = false, params Tween[] tweens)
    {
        this.name = name;
        this.loop = loop;
        this.tweens = tweens;
    }

    public string name { get; }
    public bool loop { get; }
    public IReadOnlyList<Tween> tweens { get; }
    /// <summary>Seconds until the last tween ends (at least a frame, so empty clips still end).</summary>
    public float length => tweens.Count == 0 ? 0f : tweens.Max(t => t.end);
}
