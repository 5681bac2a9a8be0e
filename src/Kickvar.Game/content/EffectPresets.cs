using System.Text.Json;
using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>
/// The particle effects' settings, by name, from content/effects.json (inside the assembly): colours as
/// [r, g, b, a], the rest as the particle system's own property names. A preset sets only what it names; the
/// particle system's defaults stand for the rest. Loaded once; an unknown name fails naming it.
/// </summary>
public static class EffectPresets
{
    public const string ResourceName = "Kickvar.Game.content.effects.json";

    /// <summary>One preset; null members are left as the particle system has them.</summary>
    public sealed class Preset
    {
        public float[]? startColor { get; set; }
        public float[]? startColor2 { get; set; }
        public float? startSpeed { get; set; }
        public float? startLifetime { get; set; }
        public float? startSize { get; set; }
        public float? gravityModifier { get; set; }
        public float? emissionRate { get; set; }
        public int? burstCount { get; set; }
        public int? maxParticles { get; set; }
        public float? duration { get; set; }
        public bool? loop { get; set; }
        public bool? playOnAwake { get; set; }
        public float? spreadAngle { get; set; }
    }

    private static readonly Lazy<IReadOnlyDictionary<string, Preset>> All = new(Load);

    /// <summary>Every preset of the file.</summary>
    public static IReadOnlyDictionary<string, Preset> Entries => All.Value;

    public static Preset Get(string name) =>
        All.Value.TryGetValue(name, out var p) ? p : throw new KeyNotFoundException($"effects.json has no effect \"{name}\".");

    /// <summary>Sets <paramref name="ps"/> up as the preset <paramref name="name"/>.</summary>
    public static ParticleSystem Apply(ParticleSystem ps, string name)
    {
        var p = Get(name);
        if (p.startColor is { } c) ps.startColor = ColourOf(c);
        if (p.startColor2 is { } c2) ps.startColor2 = ColourOf(c2);
        if (p.startSpeed is { } speed) ps.startSpeed = speed;
        if (p.startLifetime is { } life) ps.startLifetime = life;
        if (p.startSize is { } size) ps.startSize = size;
        if (p.gravityModifier is { } gravity) ps.gravityModifier = gravity;
        if (p.emissionRate is { } rate) ps.emissionRate = rate;
        if (p.burstCount is { } burst) ps.burstCount = burst;
        if (p.maxParticles is { } max) ps.maxParticles = max;
        if (p.duration is { } duration) ps.duration = duration;
        if (p.loop is { } loop) ps.loop = loop;
        if (p.playOnAwake is { } awake) ps.playOnAwake = awake;
        if (p.spreadAngle is { } spread) ps.spreadAngle = spread;
        return ps;
    }

    private static Color ColourOf(float[] c) => c.Length == 4
        ? new Color(c[0], c[1], c[2], c[3])
        : throw new FormatException("an effect colour is [r, g, b, a]");

    private static IReadOnlyDictionary<string, Preset> Load()
    {
        using var stream = typeof(EffectPresets).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException(ResourceName + " is not in the assembly.");
        return JsonSerializer.Deserialize<Dictionary<string, Preset>>(stream) ?? throw new InvalidOperationException("effects.json is empty.");
    }
}
