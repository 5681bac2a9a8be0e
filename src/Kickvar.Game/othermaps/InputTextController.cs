using Kickvar.Engine;
using Kickvar.Engine.UI;
using Kickvar.Rules;

namespace Kickvar.Game;

/// <summary>
/// Keeps a name field to what a stored name may hold (the shared name rule): Latin letters, digits, the hyphen, the
/// space and the Persian letters U+0622 to U+06CC; Persian and Arabic-Indic digits become Latin digits, the
/// zero-width non-joiner a space, and everything else typed or pasted is removed as it is typed, so the player
/// sees what will be stored.
/// </summary>
public sealed class InputTextController : Behaviour
{
    public InputField? input;

    public override void Awake() => input ??= GetComponent<InputField>();

    public override void Update()
    {
        if (input is null) return;
        var kept = Filter(input.text);
        if (kept != input.text) input.text = kept;
    }

    /// <summary>The text as the field keeps it.</summary>
    public static string Filter(string text) => NameRule.Filter(text);
}
