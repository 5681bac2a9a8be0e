using System.Collections.Concurrent;

namespace Kickvar.Engine;

/// <summary>
/// Short sound effects synthesised in code, each made once and cached. Noise comes from a fixed seed, so every
/// run sounds (and tests read) the same.
/// </summary>
public static class SoundSynth
{
    public const int Rate = 44100;
    private static readonly ConcurrentDictionary<string, AudioClip> Cache = new();

    /// <summary>A clip from a generator called with (sample index, seconds, random), cached under <paramref name="name"/>.</summary>
    public static AudioClip Cached(string name, float seconds, Func<int, float, Random, float> generator) =>
        Cache.GetOrAdd(name, n =>
        {
            int count = Math.Max(1, (int)(seconds * Rate));
            var data = new float[count];
            var rnd = new Random(n.GetHashCode(StringComparison.Ordinal) & 0x7fffffff ^ 0x5eed);
            for (int i = 0; i < count; i++) data[i] = Math.Clamp(generator(i, i / (float)Rate, rnd), -1f, 1f);
            return new AudioClip(n, data, Rate);
        });

    /// <summary>A ball being kicked: a falling low thump with a short slap.</summary>
    public static AudioClip Kick() => Cached("kick", 0.22f, (i, t, r) =>
    {
        float f = 150f * MathF.Exp(-t * 18f) + 45f;
        float body = MathF.Sin(2 * MathF.PI * f * t) * MathF.Exp(-t * 16f);
        float slap = ((float)r.NextDouble() * 2 - 1) * MathF.Exp(-t * 90f) * 0.5f;
        return (body + slap) * 0.9f;
    });

    /// <summary>A referee's whistle: a warbling high tone with a breathy edge.</summary>
    public static AudioClip Whistle() => Cached("whistle", 0.7f, (i, t, r) =>
    {
        float phase = 2 * MathF.PI * 2900f * t + MathF.Sin(2 * MathF.PI * 28f * t) * 0.9f;
        float env = Envelope(t, 0.02f, 0.7f, 0.08f);
        float breath = ((float)r.NextDouble() * 2 - 1) * 0.08f;
        return (MathF.Sin(phase) * 0.45f + breath) * env;
    });

    /// <summary>A crowd cheering: band-limited noise swelling and fading.</summary>
    public static AudioClip Cheer() => Cached("cheer", 2.5f, Crowd(2.5f));

    /// <summary>A crash (the ball hitting an obstacle hard): noise burst with a dull body.</summary>
    public static AudioClip Crash() => Cached("crash", 0.6f, (i, t, r) =>
    {
        float noise = ((float)r.NextDouble() * 2 - 1) * MathF.Exp(-t * 7f);
        float body = MathF.Sin(2 * MathF.PI * 90f * t) * MathF.Exp(-t * 12f);
        return noise * 0.55f + body * 0.5f;
    });

    /// <summary>The ball hitting the metal bar: inharmonic ringing partials.</summary>
    public static AudioClip BarClang() => Cached("barclang", 1.2f, (i, t, r) =>
    {
        float s = MathF.Sin(2 * MathF.PI * 523f * t) * 0.5f + MathF.Sin(2 * MathF.PI * 1412f * t) * 0.3f + MathF.Sin(2 * MathF.PI * 2633f * t) * 0.2f;
        float hit = ((float)r.NextDouble() * 2 - 1) * MathF.Exp(-t * 200f) * 0.4f;
        return s * MathF.Exp(-t * 3.5f) * 0.7f + hit;
    });

    /// <summary>An interface click.</summary>
    public static AudioClip Click() => Cached("click", 0.05f, (i, t, r) =>
        MathF.Sin(2 * MathF.PI * 1800f * t) * MathF.Exp(-t * 120f) * 0.6f);

    /// <summary>A plain tone (tests, prompts).</summary>
    public static AudioClip Tone(float hz, float seconds) => Cached($"tone{hz}:{seconds}", seconds, (i, t, r) =>
        MathF.Sin(2 * MathF.PI * hz * t) * Envelope(t, 0.01f, seconds, 0.05f) * 0.5f);

    private static Func<int, float, Random, float> Crowd(float seconds)
    {
        float lp = 0, lp2 = 0;
        return (i, t, r) =>
        {
            float n = (float)r.NextDouble() * 2 - 1;
            lp += (n - lp) * 0.25f;     // crude low-pass: rumble of many voices
            lp2 += (lp - lp2) * 0.5f;
            float swell = MathF.Sin(2 * MathF.PI * 3.1f * t) * 0.15f + 0.85f;
            return (lp2 * 2.2f + (n - lp) * 0.15f) * swell * Envelope(t, 0.25f, seconds, 0.9f) * 0.8f;
        };
    }

    // Attack, hold until total, release over the last part.
    private static float Envelope(float t, float attack, float total, float release)
    {
        if (t < attack) return t / attack;
        if (t > total - release) return Math.Max(0f, (total - t) / release);
        return 1f;
    }
}
