using System.Text.Json;

namespace Kickvar.Game;

/// <summary>
/// The texts the player reads, from content/texts.fa.json (inside the assembly), keyed by scene, panel or object and
/// part: "game.UI_NoBalls.1" is the first text of the game scene's no-balls panel. Loaded once; a key the file does
/// not have fails at once, naming the key, instead of showing an empty label.
/// </summary>
public static class Texts
{
    public const string ResourceName = "Kickvar.Game.content.texts.fa.json";

    private static readonly Lazy<IReadOnlyDictionary<string, string>> All = new(Load);

    /// <summary>The text under <paramref name="key"/>.</summary>
    public static string Get(string key) =>
        All.Value.TryGetValue(key, out var text) ? text : throw new KeyNotFoundException($"texts.fa.json has no text \"{key}\".");

    /// <summary>Every entry of the file, in its order.</summary>
    public static IReadOnlyDictionary<string, string> Entries => All.Value;

    private static IReadOnlyDictionary<string, string> Load()
    {
        using var stream = typeof(Texts).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException(ResourceName + " is not in the assembly.");
        var entries = JsonSerializer.Deserialize<Dictionary<string, string>>(stream)
            ?? throw new InvalidOperationException("texts.fa.json is empty.");
        return entries;
    }
}
