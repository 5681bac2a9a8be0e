using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>
/// The competitive scene's music, synthesised once: an eight-second loop of four chords over a bass line and a soft
/// drum, bright enough for a match and quiet under the crowd and the kicks (the scene turns it down during a run).
/// </summary>
public static class MatchMusic
{
    public const float Seconds = 8f;
    private const float Beat = 0.5f;

    // Roots of the four chords (two seconds each) and the chord tones above them (major and minor triads).
    private static readonly float[] Roots = [130.81f, 110.00f, 87.31f, 98.00f];
    private static readonly float[][] Chords =
    [
        [261.63f, 329.63f, 392.00f],
        [220.00f, 261.63f, 329.63f],
        [174.61f, 220.00f, 261.63f],
        [196.00f, 246.94f, 293.66f],
    ];

    private static float Sine(float hz, float t) => MathF.Sin(2f * MathF.PI * hz * t);

    public static AudioClip Loop() => SoundSynth.Cached("competitive-music", Seconds, (i, t, r) =>
    {
        int bar = Math.Min(Roots.Length - 1, (int)(t / 2f));
        float inBar = t - bar * 2f;
        // A pad that swells in and out with each chord, so that the loop joins without a click.
        float pad = 0f;
        foreach (var hz in Chords[bar]) pad += Sine(hz, t) * 0.5f + Sine(hz * 2f, t) * 0.12f;
        pad *= 0.11f * MathF.Min(1f, MathF.Min(inBar / 0.08f, (2f - inBar) / 0.08f));
        // The bass on every beat, falling away before the next one.
        float beatT = t % Beat;
        float bass = Sine(Roots[bar], t) * MathF.Exp(-beatT * 5f) * 0.35f;
        // A soft kick on the beat and a faint hat between the beats.
        float kick = Sine(60f + 90f * MathF.Exp(-beatT * 30f), beatT) * MathF.Exp(-beatT * 14f) * 0.4f;
        float offT = (t + Beat / 2f) % Beat;
        float hat = ((float)r.NextDouble() * 2f - 1f) * MathF.Exp(-offT * 60f) * 0.06f;
        return pad + bass + kick + hat;
    });
}
