using System.Text.Json;

namespace Kickvar.Game;

/// <summary>
/// The texts the player reads, from content/texts.&lt;language&gt;.json (inside the assembly), keyed by scene, panel or
/// object and part: "game.UI_NoBalls.1" is the first text of the game scene's no-balls panel. Persian ("fa") is the
/// game's own language and the default; English ("en") has the same keys. Each file is loaded once; a key the file
/// does not have fails at once, naming the key, instead of showing an empty label.
/// </summary>
public static class Texts
{
    /// <summary>The languages there are texts for, the default first.</summary>
    public static readonly IReadOnlyList<string> Languages = ["fa", "en"];

    public static string ResourceOf(string language) => $"Kickvar.Game.content.texts.{language}.json";

    public const string ResourceName = "Kickvar.Game.content.texts.fa.json";

    private static readonly Dictionary<string, Lazy<IReadOnlyDictionary<string, string>>> Files =
        Languages.ToDictionary(l => l, l => new Lazy<IReadOnlyDictionary<string, string>>(() => Load(l)));

    private static volatile string _language = "fa";

    /// <summary>The language texts are read in (one of <see cref="Languages"/>); scenes built after a change use it.</summary>
    public static string Language
    {
        get => _language;
        set => _language = Languages.Contains(value) ? value : throw new ArgumentException($"There are no texts in '{value}'.");
    }

    /// <summary>Whether the current language reads left to right.</summary>
    public static bool LeftToRight => _language == "en";

    /// <summary>The text under <paramref name="key"/>.</summary>
    public static string Get(string key) => Get(_language, key);

    /// <summary>The text under <paramref name="key"/> in <paramref name="language"/>.</summary>
    public static string Get(string language, string key) =>
        Of(language).TryGetValue(key, out var text) ? text : throw new KeyNotFoundException($"texts.{language}.json has no text \"{key}\".");

    /// <summary>Every entry of the current language's file, in its order.</summary>
    public static IReadOnlyDictionary<string, string> Entries => Of(_language);

    /// <summary>Every entry of <paramref name="language"/>'s file.</summary>
    public static IReadOnlyDictionary<string, string> Of(string language) =>
        Files.TryGetValue(language, out var file) ? file.Value : throw new ArgumentException($"There are no texts in '{language}'.");

    private static IReadOnlyDictionary<string, string> Load(string language)
    {
        var name = ResourceOf(language);
        using var stream = typeof(Texts).Assembly.GetManifestResourceStream(name)
            ?? throw new InvalidOperationException(name + " is not in the assembly.");
        var entries = JsonSerializer.Deserialize<Dictionary<string, string>>(stream)
            ?? throw new InvalidOperationException($"texts.{language}.json is empty.");
        return entries;
    }
}
