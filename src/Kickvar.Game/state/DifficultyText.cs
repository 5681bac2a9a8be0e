using System.Globalization;

namespace Kickvar.Game;

/// <summary>
/// A stadium's difficulty (losses per play, in percent) as players read it: a whole percentage with the language's sign, "74٪" or "74%",
/// instead of the bare number with two decimals the records carry.
/// </summary>
public static class DifficultyText
{
    /// <summary>The difficulty <paramref name="value"/> (a number of the records, "74.26") as shown; other text as it is.</summary>
    public static string Shown(string value) =>
        float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? Shown(d) : value;

    public static string Shown(float percent) =>
        MathF.Round(Math.Clamp(percent, 0f, 100f), MidpointRounding.AwayFromZero).ToString("0", CultureInfo.InvariantCulture) + (Texts.LeftToRight ? "%" : "٪");
}
