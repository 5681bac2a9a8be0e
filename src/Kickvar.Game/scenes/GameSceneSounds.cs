using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>The season game's sounds, synthesised once: kicks, crash, goal, bar, save and two commentary stings.</summary>
public static class GameSceneSounds
{
    private static float Noise(Random r) => (float)r.NextDouble() * 2f - 1f;
    private static float Sine(float hz, float t) => MathF.Sin(2f * MathF.PI * hz * t);
    private static float Env(float t, float attack, float total) =>
        t < attack ? t / attack : MathF.Max(0f, 1f - (t - attack) / MathF.Max(1e-3f, total - attack));

    /// <summary>One of three kick thumps, a little different in pitch so repeated taps do not drone.</summary>
    public static AudioClip Tap(int variant)
    {
        float pitch = 1f + variant * 0.12f;
        return SoundSynth.Cached("gs-tap" + variant, 0.2f, (i, t, r) =>
        {
            float f = (170f * MathF.Exp(-t * 22f) + 55f) * pitch;
            return (Sine(f, t) * MathF.Exp(-t * 18f) + Noise(r) * MathF.Exp(-t * 110f) * 0.45f) * 0.85f;
        });
    }

    /// <summary>A crash: a dull knock with a short crackle.</summary>
    public static AudioClip Crash() => SoundSynth.Cached("gs-crash", 0.5f, (i, t, r) =>
        Noise(r) * MathF.Exp(-t * 9f) * 0.5f + Sine(85f, t) * MathF.Exp(-t * 10f) * 0.55f + Sine(140f, t) * MathF.Exp(-t * 25f) * 0.25f);

    /// <summary>The ball ringing off the frame of the goal.</summary>
    public static AudioClip Bar() => SoundSynth.BarClang();

    /// <summary>A goal: a rising fanfare over a cheering crowd (two variants).</summary>
    public static AudioClip Goal(int variant)
    {
        float[] notes = variant == 0 ? new[] { 523.25f, 659.25f, 783.99f, 1046.5f } : new[] { 587.33f, 739.99f, 880f, 1174.66f };
        float lp = 0f, lp2 = 0f;
        return SoundSynth.Cached("gs-goal" + variant, 2.2f, (i, t, r) =>
        {
            float n = Noise(r);
            lp += (n - lp) * 0.22f;
            lp2 += (lp - lp2) * 0.45f;
            float crowd = lp2 * 2f * Env(t, 0.3f, 2.2f) * 0.6f;
            int k = Math.Min(notes.Length - 1, (int)(t / 0.11f));
            float nt = t - k * 0.11f;
            float len = k == notes.Length - 1 ? 0.9f : 0.11f;
            float tone = (Sine(notes[k], t) * 0.6f + Sine(notes[k] * 2f, t) * 0.2f) * Env(nt, 0.01f, len) * 0.45f;
            return crowd + tone;
        });
    }

    /// <summary>A keeper's save: a soft glove thump and the crowd's groan.</summary>
    public static AudioClip Save()
    {
        float lp = 0f;
        return SoundSynth.Cached("gs-save", 1.1f, (i, t, r) =>
        {
            lp += (Noise(r) - lp) * 0.08f;
            float groan = lp * 3f * Env(t, 0.15f, 1.1f) * (0.8f + 0.2f * Sine(3f, t));
            float thump = Sine(110f, t) * MathF.Exp(-t * 20f) * 0.6f;
            return groan * 0.6f + thump;
        });
    }

    /// <summary>The top-corner sting: a quick bright arpeggio with a shimmer.</summary>
    public static AudioClip TopCornerSting() => SoundSynth.Cached("gs-topcorner", 1.0f, (i, t, r) =>
    {
        float[] notes = { 783.99f, 987.77f, 1174.66f, 1567.98f };
        int k = Math.Min(notes.Length - 1, (int)(t / 0.08f));
        float nt = t - k * 0.08f;
        float len = k == notes.Length - 1 ? 0.7f : 0.08f;
        float shimmer = Sine(notes[k] * 3f, t) * 0.08f * MathF.Exp(-nt * 4f);
        return (Sine(notes[k], t) * 0.5f + shimmer) * Env(nt, 0.005f, len);
    });

    /// <summary>The long-shot sting: a drum roll ending in a low hit.</summary>
    public static AudioClip LongShotSting() => SoundSynth.Cached("gs-longshot", 1.2f, (i, t, r) =>
    {
        if (t < 0.8f)
        {
            float beat = (t * 22f) % 1f;
            return Noise(r) * MathF.Exp(-beat * 8f) * (0.2f + t * 0.5f);
        }
        float h = t - 0.8f;
        return (Sine(70f, h) * 0.8f + Noise(r) * 0.3f) * MathF.Exp(-h * 7f);
    });
}
