using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>
/// The keyboard's kick key (Space unless the player chose another in the controls panel), kept in the preferences
/// and handed to the input, where it presses each screen's tap area.
/// </summary>
public sealed class ControlBindings : Behaviour
{
    public const string DefaultKickKey = "Space";

    /// <summary>Keys that keep their own meaning and cannot become the kick.</summary>
    public static readonly IReadOnlySet<string> Reserved = new HashSet<string> { "Escape", "Tab", "Enter", "Up", "Down", "Left", "Right", "F11", "Shift", "Ctrl", "Alt", "Backspace" };

    public override void Awake() => World.Input.ActionKey = KickKey;

    /// <summary>The current kick key's name.</summary>
    public string KickKey => World.Preferences.GetString(PrefKeys.KickKey, DefaultKickKey) is { Length: > 0 } k && !Reserved.Contains(k) ? k : DefaultKickKey;

    /// <summary>Makes <paramref name="key"/> the kick key; false (and nothing changed) for a key that keeps its own meaning.</summary>
    public bool SetKickKey(string key)
    {
        if (string.IsNullOrEmpty(key) || Reserved.Contains(key)) return false;
        World.Preferences.SetString(PrefKeys.KickKey, key);
        World.Input.ActionKey = key;
        return true;
    }
}
