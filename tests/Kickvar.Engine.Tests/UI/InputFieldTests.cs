/*
 * Drives a text input field through a headless host as a user would, with taps, typed characters
 * and keys, and checks its text, events, focus and caret. Setup builds the canvas and the field
 * and taps it, so a test starts with the field focused. After typed text or an injected key the
 * tests run a Step before they read the result, while focus is read straight after a tap. The
 * caret test paints into a RecordingPainter and finds the caret by its colour.
 */
using System.Numerics;
using Kickvar.Engine.UI;

namespace Kickvar.Engine.Tests.UI;

public class InputFieldTests
{
    /// <summary>
    /// Configure runs before the first step and the focusing tap, so limits and filters are in
    /// force before input arrives. The field is 500 × 90 around the canvas centre, so the tap at
    /// (360, 640) lands on it. The caller takes over the host and has to dispose it.
    /// </summary>
    private static (HeadlessHost host, InputField field) Setup(Action<InputField>? configure = null)
    {
        var host = new HeadlessHost();
        var canvas = UIObject.CreateCanvas("Canvas");
        var field = UIObject.CreateInputField("Field", canvas.transform, Vector2.Zero, new Vector2(500, 90), "کد دوست");
        configure?.Invoke(field);
        host.Step();
        host.Tap(360, 640); // focus
        return (host, field);
    }

    [Theory]
    [InlineData(InputField.ContentType.Standard, 0, "سلام 12!", "سلام 12!")]
    [InlineData(InputField.ContentType.Standard, 4, "سلام دنیا", "سلام")]
    [InlineData(InputField.ContentType.IntegerNumber, 0, "-12a۳4.5", "-12345")]       // Persian digit becomes Latin
    [InlineData(InputField.ContentType.IntegerNumber, 3, "98765", "987")]
    [InlineData(InputField.ContentType.DecimalNumber, 0, "1.2.3x", "1.23")]
    [InlineData(InputField.ContentType.Alphanumeric, 0, "ab c_۱d!", "abc۱d")]
    [InlineData(InputField.ContentType.Name, 0, "علی\u200Cرضا 7", "علی\u200Cرضا ")]
    public void Typed_text_passes_the_content_rule_and_the_limit(InputField.ContentType type, int limit, string typed, string expected)
    {
        // A limit of 0 means no limit: the first row keeps its 8 characters, while a limit of 4
        // cuts the second row to one word.
        var (host, field) = Setup(f => { f.contentType = type; f.characterLimit = limit; });
        using var _ = host;
        var changes = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        Assert.True(field.isFocused);
        host.Type(typed);
        host.Step();
        Assert.Equal(expected, field.text);
        Assert.Equal(expected, field.textComponent!.text);
        // The whole typed string arrives in one step and raises one change event, not one per
        // character.
        Assert.Equal(expected.Length > 0 ? 1 : 0, changes.Count);
    }

    [Fact]
    public void Custom_filter_backspace_caret_keys_and_end_edit()
    {
        var (host, field) = Setup(f => f.characterFilter = c => c != 'x');
        using var _ = host;
        var ended = new List<string>();
        field.onEndEdit.AddListener(ended.Add);
        var placeholder = field.placeholder!;
        Assert.True(placeholder.enabled);

        host.Type("axbc");
        host.Step();
        Assert.Equal("abc", field.text);
        Assert.False(placeholder.enabled);

        // From "abc" with the caret at the end, Left puts it between b and c, Backspace removes
        // the b, and the next letter goes in at index 1.
        host.World.Input.InjectKey(Key.Left);
        host.Step();
        host.World.Input.InjectKey(Key.Backspace);
        host.Step();
        Assert.Equal("ac", field.text); // the b before the caret went
        host.Type("د");
        host.Step();
        Assert.Equal("aدc", field.text);

        host.World.Input.InjectKey(Key.Enter);
        host.Step();
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "aدc" }, ended);

        host.Type("zzz"); // not focused: ignored
        host.Step();
        Assert.Equal("aدc", field.text);

        host.Tap(360, 640);
        Assert.True(field.isFocused);
        host.Tap(20, 20); // tap elsewhere ends the edit
        Assert.False(field.isFocused);
        // The second edit changed no text, yet losing focus still raised onEndEdit.
        Assert.Equal(2, ended.Count);
    }

    [Fact]
    public void Focused_field_draws_a_caret_at_the_text_edge_and_a_hidden_field_loses_focus()
    {
        // A blink rate of 0 lets both paints count on a visible caret, whatever time has passed.
        var (host, field) = Setup(f => f.caretBlinkRate = 0f);
        using var _ = host;
        var canvas = host.World.FindObjectOfType<Canvas>()!;
        var painter = new RecordingPainter();
        canvas.Paint(painter);
        var caret = painter.Calls.Last(c => c.Kind == "rect" && c.Color == field.caretColor);
        var textRect = field.textComponent!.rectTransform.canvasRect;
        Assert.InRange(caret.Rect.center.X, textRect.xMax - 4, textRect.xMax + 4); // empty right-aligned text: caret at the right

        host.Type("سلام");
        host.Step();
        painter = new RecordingPainter();
        canvas.Paint(painter);
        var caret2 = painter.Calls.Last(c => c.Kind == "rect" && c.Color == field.caretColor);
        // Single also proves that the placeholder is gone, since its text would be a second
        // texture.
        var glyphs = painter.Calls.Single(c => c.Kind == "texture");
        Assert.True(caret2.Rect.center.X < textRect.xMax - 20); // after Persian text the caret sits at its left end
        Assert.InRange(caret2.Rect.center.X, glyphs.Rect.x - 6, glyphs.Rect.x + 12);

        field.gameObject.SetActive(false);
        host.Step();
        Assert.False(field.isFocused);
    }
}
