using System.Text.RegularExpressions;

namespace Kickvar.Game.Tests.Scenes;

/// <summary>The player's texts file: every key the code asks for is in it, and every entry in it is asked for.</summary>
public sealed partial class TextsTests
{
    [GeneratedRegex("""Texts\.Get\("([^"]+)"\)""")]
    private static partial Regex Asked();

    private static string GameSource()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Kickvar.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir!.FullName, "src", "Kickvar.Game");
    }

    private static HashSet<string> KeysAskedFor() =>
        Directory.EnumerateFiles(GameSource(), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar))
            .SelectMany(f => Asked().Matches(File.ReadAllText(f)).Select(m => m.Groups[1].Value))
            .ToHashSet();

    [Fact]
    public void EveryKeyAskedFor_IsInTheFile_AndEveryEntryIsAskedFor()
    {
        var asked = KeysAskedFor();
        var entries = Texts.Entries.Keys.ToHashSet();
        Assert.NotEmpty(asked);
        Assert.Empty(asked.Except(entries));
        Assert.Empty(entries.Except(asked));
        Assert.All(Texts.Entries, e => Assert.False(string.IsNullOrWhiteSpace(e.Value), e.Key + " is empty"));
    }

    [Fact]
    public void AMissingKey_FailsNamingIt()
    {
        var e = Assert.Throws<KeyNotFoundException>(() => Texts.Get("game.NoSuchPanel.title"));
        Assert.Contains("game.NoSuchPanel.title", e.Message);
    }
}
