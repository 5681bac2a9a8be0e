namespace Kickvar.Engine.UI;

/// <summary>
/// Helpers for mixed right-to-left and left-to-right text. Interface text is laid out with a right-to-left base
/// direction and the Unicode bidirectional algorithm: Persian runs read right to left, digit runs and Latin words
/// left to right. Next to Persian letters, some neutral characters move: "5 - 3" shows with the 5 on the right and
/// "50%" as "%50". Wrapping such a piece in <see cref="Isolate"/> keeps it in the order it is written.
/// </summary>
public static class RtlText
{
    /// <summary>Left-to-right isolate (U+2066).</summary>
    public const char LRI = '\u2066';
    /// <summary>Right-to-left isolate (U+2067).</summary>
    public const char RLI = '\u2067';
    /// <summary>Pop directional isolate (U+2069).</summary>
    public const char PDI = '\u2069';
    /// <summary>Left-to-right mark (U+200E).</summary>
    public const char LRM = '\u200E';

    /// <summary>The text as a left-to-right island inside right-to-left text ("5 - 3", "50%", a code).</summary>
    public static string Isolate(string text) => LRI + text + PDI;

    /// <summary>A number (or any value) as a left-to-right island.</summary>
    public static string Isolate<T>(T value) where T : IFormattable =>
        Isolate(value.ToString(null, System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Latin digits 0-9 as Persian digits ۰-۹.</summary>
    public static string ToPersianDigits(string text)
    {
        var a = text.ToCharArray();
        for (int i = 0; i < a.Length; i++)
            if (a[i] is >= '0' and <= '9') a[i] = (char)('\u06F0' + (a[i] - '0'));
        return new string(a);
    }

    /// <summary>
    /// Digits as Persian digits, and a comma or full stop between two digits as the Persian thousands (٬) or decimal
    /// (٫) separator: "1,000" becomes "۱٬۰۰۰". Every character stays one character, so indices into the text hold.
    /// </summary>
    public static string ToPersianNumerals(string text)
    {
        int i0 = text.AsSpan().IndexOfAnyInRange('0', '9');
        if (i0 < 0) return text;
        var a = text.ToCharArray();
        static bool Digit(char c) => c is >= '0' and <= '9' or >= '\u06F0' and <= '\u06F9';
        for (int i = i0; i < a.Length; i++)
        {
            char c = a[i];
            if (c is >= '0' and <= '9') a[i] = (char)('\u06F0' + (c - '0'));
            else if ((c == ',' || c == '.') && i > 0 && i + 1 < a.Length && Digit(a[i - 1]) && Digit(text[i + 1]))
                a[i] = c == ',' ? '\u066C' : '\u066B';
        }
        return new string(a);
    }

    /// <summary>Persian (۰-۹) and Arabic-Indic (٠-٩) digits as Latin digits, so the text parses as a number.</summary>
    public static string ToLatinDigits(string text)
    {
        var a = text.ToCharArray();
        for (int i = 0; i < a.Length; i++)
        {
            if (a[i] is >= '\u06F0' and <= '\u06F9') a[i] = (char)('0' + (a[i] - '\u06F0'));
            else if (a[i] is >= '\u0660' and <= '\u0669') a[i] = (char)('0' + (a[i] - '\u0660'));
        }
        return new string(a);
    }
}
