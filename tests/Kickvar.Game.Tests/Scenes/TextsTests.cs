using System.Text.RegularExpressions;

namespace Kickvar.Game.Tests.Scenes;

/// <summary>
/// The content files keyed by name — the player's texts and the effect presets: every key the code asks for is in
/// its file, and every entry of the file is asked for.
/// </summary>
public sealed partial class TextsTests
{
    [GeneratedRegex("""Texts\.Get\("([^"]+)"\)""")]
    private static partial Regex Asked();

    // An effect preset is named as the third argument of Emitter or as the name of a one-shot Effect.
    [GeneratedRegex("""(?:Emitter\("[^"]+", [^,]+, "(\w+)"|Effect\("(\w+)")""")]
    private static partial Regex AskedEffect();

    private static string GameSource()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Kickvar.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir!.FullName, "src", "Kickvar.Game");
    }

    private static HashSet<string> KeysAskedFor(Regex asked) =>
        Directory.EnumerateFiles(GameSource(), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar))
            .SelectMany(f => asked.Matches(File.ReadAllText(f)).Select(m => m.Groups.Values.Skip(1).First(g => g.Success).Value))
            .ToHashSet();

    [Fact]
    public void EveryKeyAskedFor_IsInTheFile_AndEveryEntryIsAskedFor()
    {
        var asked = KeysAskedFor(Asked());
        var entries = Texts.Entries.Keys.ToHashSet();
        Assert.NotEmpty(asked);
        Assert.Empty(asked.Except(entries));
        Assert.Empty(entries.Except(asked));
        Assert.All(Texts.Entries, e => Assert.False(string.IsNullOrWhiteSpace(e.Value), e.Key + " is empty"));
    }

    [Fact]
    public void EveryEffectNamed_IsAPreset_AndEveryPresetIsNamed()
    {
        var asked = KeysAskedFor(AskedEffect());
        var entries = EffectPresets.Entries.Keys.ToHashSet();
        Assert.NotEmpty(asked);
        Assert.Empty(asked.Except(entries));
        Assert.Empty(entries.Except(asked));
    }

    [Fact]
    public void AMissingKey_FailsNamingIt()
    {
        var e = Assert.Throws<KeyNotFoundException>(() => Texts.Get("game.NoSuchPanel.title"));
        Assert.Contains("game.NoSuchPanel.title", e.Message);
        Assert.Contains("NoSuchEffect", Assert.Throws<KeyNotFoundException>(() => EffectPresets.Get("NoSuchEffect")).Message);
    }
}
