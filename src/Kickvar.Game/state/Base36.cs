using System.Numerics;

namespace Kickvar.Game;

/// <summary>
/// Players' codes: the server's 64-bit numeric tag written in base 36 with the digits 0–9 and A–Z, most significant
/// first, without leading zeros, a leading "-" for a negative number.
/// </summary>
public static class Base36
{
    public const string Digits = "0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ";

    /// <summary>The code of a tag.</summary>
    public static string Encode(long value)
    {
        if (value == 0) return "0";
        // Work on the magnitude as an unsigned number so long.MinValue has one too.
        ulong magnitude = value < 0 ? (ulong)(-(value + 1)) + 1 : (ulong)value;
        Span<char> buffer = stackalloc char[14];
        int i = buffer.Length;
        while (magnitude > 0)
        {
            buffer[--i] = Digits[(int)(magnitude % 36)];
            magnitude /= 36;
        }
        if (value < 0) buffer[--i] = '-';
        return new string(buffer[i..]);
    }

    /// <summary>
    /// Reads a typed code: surrounding white space removed, letters taken in either case, a leading "-" as the sign.
    /// False for an empty or blank code, any other character, or a value outside the 64-bit range.
    /// </summary>
    public static bool TryDecode(string? text, out long value)
    {
        value = 0;
        var s = (text ?? "").Trim().ToUpperInvariant();
        bool negative = s.StartsWith('-');
        if (negative) s = s[1..];
        if (s.Length == 0) return false;
        BigInteger n = BigInteger.Zero;
        foreach (char c in s)
        {
            int d = Digits.IndexOf(c);
            if (d < 0) return false;
            n = n * 36 + d;
            if (n > (BigInteger)long.MaxValue + 1) return false;
        }
        if (negative) n = -n;
        if (n < long.MinValue || n > long.MaxValue) return false;
        value = (long)n;
        return true;
    }
}
