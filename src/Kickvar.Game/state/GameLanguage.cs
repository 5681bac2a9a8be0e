using Kickvar.Engine;
using Kickvar.Engine.UI;

namespace Kickvar.Game;

/// <summary>
/// The interface's language: Persian (the default, right to left, Persian digits) or English (left to right, Latin
/// digits, the layouts mirrored). Read from the preferences at start; changed in settings, which rebuilds the scene
/// on screen in the new language.
/// </summary>
public static class GameLanguage
{
    /// <summary>The language the preferences name, or Persian.</summary>
    public static string Saved(World world) =>
        world.Preferences.GetString(PrefKeys.Language, Texts.Languages[0]) is var l && Texts.Languages.Contains(l) ? l : Texts.Languages[0];

    /// <summary>Makes <paramref name="language"/> the one texts, digits, reading direction and layouts follow.</summary>
    public static void Apply(World world, string language)
    {
        Texts.Language = language;
        bool leftToRight = Texts.LeftToRight;
        var options = TextOptions.Of(world);
        // Persian labels draw Persian digits (their values stay as written; typed codes stay Latin).
        options.Digits = leftToRight ? DigitShape.Latin : DigitShape.Persian;
        options.LeftToRight = leftToRight;
        // The layouts were drawn for the Persian texts; longer translations shrink into the same boxes.
        options.ShrinkToFit = leftToRight;
        UIEventSystem.For(world).rightToLeft = !leftToRight;
    }

    /// <summary>Keeps <paramref name="language"/> in the preferences, applies it and reloads the scene on screen.</summary>
    public static void Switch(World world, string language)
    {
        if (language == Texts.Language || !Texts.Languages.Contains(language)) return;
        world.Preferences.SetString(PrefKeys.Language, language);
        world.Preferences.Save();
        Apply(world, language);
        world.Scenes.LoadSceneAsync(world.Scenes.ActiveScene.name);
    }
}
