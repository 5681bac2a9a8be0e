using System.Text;

namespace Kickvar.Rules;

/// <summary>Why a name cannot be stored.</summary>
public enum NameFault { None, TooShort, TooLong, BadCharacters, NoLetter }

/// <summary>
/// What a player's or a stadium's name may hold: Latin letters, digits, the hyphen, the space and the Persian
/// and Arabic letters U+0622–U+06CC, 3 to 24 of them, with at least one letter or digit. What a Persian typist
/// types is taken as he means it: Persian and Arabic-Indic digits become the Latin digits, the zero-width
/// non-joiner (the "half space" between the parts of a word) and the no-break space become a space, the
/// invisible direction and joiner marks go, and so does anything else outside the set. The input field shows
/// <see cref="Filter"/> while the player types; the server stores <see cref="Canonical"/> once <see cref="Check"/>
/// passes, so what the player sees is what is stored.
/// </summary>
public static class NameRule
{
    public const int MinLength = 3, MaxLength = 24;
    public const char FirstLetter = '\u0622', LastLetter = '\u06CC';

    /// <summary>Is the character one a stored name may hold?</summary>
    public static bool Allowed(char c)
        => c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '-' or ' '
           || c is >= FirstLetter and <= LastLetter && !IsOtherDigit(c);

    /// <summary>What a typed character stands for in a name: a Persian or Arabic-Indic digit the Latin digit, the
    /// zero-width non-joiner and the no-break spaces a space, an invisible direction or joiner mark nothing ('\0');
    /// any other character itself.</summary>
    public static char Canonical(char c)
    {
        if (c is >= '\u06F0' and <= '\u06F9') return (char)('0' + (c - '\u06F0'));
        if (c is >= '\u0660' and <= '\u0669') return (char)('0' + (c - '\u0660'));
        if (c is '\u200C' or '\u00A0' or '\u202F' or '\t') return ' ';
        if (c is '\u200B' or '\u200D' or '\u200E' or '\u200F' or '\uFEFF' or >= '\u202A' and <= '\u202E' or >= '\u2066' and <= '\u2069') return '\0';
        return c;
    }

    /// <summary>The text as an input field keeps it while the player types: every character made canonical, the
    /// ones outside the set dropped, no space at the start or twice in a row, at most <see cref="MaxLength"/>
    /// characters. A space at the end stays (the next word follows).</summary>
    public static string Filter(string? text) => Build(text, dropOthers: true);

    /// <summary>The name as it is stored: the filtered text without the space at its end.</summary>
    public static string Clean(string? text) => Filter(text).TrimEnd(' ');

    /// <summary>The name a server is sent, made canonical (digits, spaces, invisible marks) but with every other
    /// character kept, so that <see cref="Check"/> refuses what the field would have dropped.</summary>
    public static string Canonical(string? text) => Build(text, dropOthers: false).Trim(' ');

    private static string Build(string? text, bool dropOthers)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(Math.Min(text.Length, MaxLength + 1));
        foreach (var raw in text)
        {
            var c = Canonical(raw);
            if (c == '\0' || (dropOthers && !Allowed(c))) continue;
            if (c == ' ' && (sb.Length == 0 || sb[^1] == ' ')) continue;
            // The stored name is never longer; a text sent longer than that is kept one longer, to be refused.
            if (sb.Length == (dropOthers ? MaxLength : MaxLength + 1)) break;
            sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>Checks a name as it stands (the server checks the cleaned text, so nothing is changed silently
    /// beyond what <see cref="Clean"/> does).</summary>
    public static NameFault Check(string? name)
    {
        name ??= "";
        foreach (var c in name)
            if (!Allowed(c)) return NameFault.BadCharacters;
        var trimmed = name.Trim(' ');
        if (trimmed.Length < MinLength) return NameFault.TooShort;
        if (trimmed.Length > MaxLength) return NameFault.TooLong;
        foreach (var c in trimmed)
            if (char.IsLetterOrDigit(c)) return NameFault.None;
        return NameFault.NoLetter;
    }

    // The Arabic-Indic digits lie inside the letters' range; a stored name holds Latin digits instead.
    private static bool IsOtherDigit(char c) => c is >= '\u0660' and <= '\u0669';
}
