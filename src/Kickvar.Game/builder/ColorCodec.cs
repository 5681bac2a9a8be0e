using System.Globalization;
using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>
/// The colour number: the decimal text of R × 65536 + G × 256 + B, the form in which every stadium colour
/// (ground, stand, obstacle) is stored and sent. Alpha is not kept. The scene controllers offer these two
/// operations under the same names and forward here.
/// </summary>
public static class ColorCodec
{
    /// <summary>The colour number of a colour (channels clamped, rounded to the nearest byte, ties to even).</summary>
    public static string ColorToHex(Color color)
    {
        // Written as six hexadecimal digits R, G, B and read back as one number, as the stored data always was.
        var hex = Color.ToByte(color.r).ToString("X2") + Color.ToByte(color.g).ToString("X2") + Color.ToByte(color.b).ToString("X2");
        return int.Parse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The colour of a colour number (alpha 1). The number is written in hexadecimal, padded to six digits, and
    /// read from its first six, so a value above 16777215 reads from its leading digits.
    /// </summary>
    /// <exception cref="FormatException">The text is not a decimal 64-bit integer.</exception>
    public static Color HexToColor(string text)
    {
        var value = long.Parse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
            CultureInfo.InvariantCulture);
        var hex = value.ToString("X", CultureInfo.InvariantCulture).PadLeft(6, '0');
        float Channel(int at) => int.Parse(hex.AsSpan(at, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture) / 255f;
        return new Color(Channel(0), Channel(2), Channel(4), 1f);
    }

    /// <summary>As <see cref="HexToColor"/>, false for a text that is not a number.</summary>
    public static bool TryHexToColor(string? text, out Color color)
    {
        color = Color.black;
        if (string.IsNullOrWhiteSpace(text) || !long.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
            return false;
        color = HexToColor(text);
        return true;
    }
}
