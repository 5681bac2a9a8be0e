using System.Text.RegularExpressions;
using Kickvar.Engine;
using Kickvar.Engine.UI;

namespace Kickvar.Game;

/// <summary>
/// Keeps a text input to Latin letters, digits, the hyphen, the Persian letters (U+0622 to U+06CC) and the space;
/// everything else typed or pasted is removed.
/// </summary>
public sealed partial class InputTextController : Behaviour
{
    public InputField? input;

    public override void Awake() => input ??= GetComponent<InputField>();

    public override void Update()
    {
        if (input is null) return;
        var kept = Filter(input.text);
        if (kept != input.text) input.text = kept;
    }

    /// <summary>The text without the characters an input does not take.</summary>
    public static string Filter(string text) => Refused().Replace(text, "");

    [GeneratedRegex("[^a-zA-Z0-9-آ-ی ]")]
    private static partial Regex Refused();
}
