using System.Text;

namespace Kickvar.Engine.UI;

/// <summary>
/// A one-line text entry. A tap focuses it; while focused it takes the window's typed characters (Persian
/// included), Backspace, Delete, Left/Right/Home/End (in text order) and Enter, which ends the edit like a tap
/// elsewhere does. The typed text shows in <see cref="textComponent"/>, the <see cref="placeholder"/> only while
/// the text is empty. Characters pass the <see cref="contentType"/> rule, then <see cref="characterFilter"/>, then
/// <see cref="onValidateInput"/>; <see cref="characterLimit"/> caps the length (0: no cap).
/// Number fields turn Persian and Arabic-Indic digits into Latin digits, so their text always parses.
/// </summary>
public class InputField : Selectable, IPointerClickHandler
{
    public enum ContentType { Standard, Alphanumeric, IntegerNumber, DecimalNumber, Name, Password }

    /// <summary>Event type of value-changed and end-edit.</summary>
    public sealed class OnChangeEvent : UIEvent<string> { }

    private string _text = "";
    private int _caret;
    private float _blinkStart;
    private GameObject? _caretObject;

    /// <summary>The text; setting it from code truncates it to the limit but applies no filter and raises no event.</summary>
    public string text
    {
        get => _text;
        set
        {
            _text = Limit(value ?? "");
            _caret = Math.Clamp(_caret, 0, _text.Length);
            Refresh();
        }
    }

    public int characterLimit { get; set; }
    public ContentType contentType { get; set; } = ContentType.Standard;
    /// <summary>Extra rule every typed character must pass (null: none).</summary>
    public Func<char, bool>? characterFilter { get; set; }
    /// <summary>Last say on a typed character: (text, caret index, char) → the char to insert, or '\0' to drop it.</summary>
    public Func<string, int, char, char>? onValidateInput { get; set; }
    public Text? textComponent { get; set; }
    public Graphic? placeholder { get; set; }
    public Color caretColor { get; set; } = Color.black;
    public float caretWidth { get; set; } = 3f;
    /// <summary>Caret blinks per second (0: steady).</summary>
    public float caretBlinkRate { get; set; } = 0.85f;
    public bool readOnly { get; set; }

    public OnChangeEvent onValueChanged { get; } = new();
    public OnChangeEvent onEndEdit { get; } = new();

    public bool isFocused => UIEventSystem.For(World).focused == this;
    /// <summary>Caret index in the text (UTF-16 units).</summary>
    public int caretPosition { get => _caret; set => _caret = Math.Clamp(value, 0, _text.Length); }

    public override void Start() => Refresh();

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable() || !isActiveAndEnabled) return;
        ActivateInputField();
    }

    /// <summary>Focuses the field with the caret at the end.</summary>
    public void ActivateInputField()
    {
        _caret = _text.Length;
        UIEventSystem.For(World).SetFocus(this);
    }

    /// <summary>Ends editing (raises <see cref="onEndEdit"/> when it was focused).</summary>
    public void DeactivateInputField()
    {
        var es = UIEventSystem.For(World);
        if (es.focused == this) es.SetFocus(null);
    }

    internal void OnFocusGained()
    {
        _blinkStart = World.Time.unscaledTime;
        EnsureCaret();
        Refresh();
    }

    internal void OnFocusLost()
    {
        Refresh();
        onEndEdit.Invoke(_text);
    }

    public override void OnDisable()
    {
        base.OnDisable();
        if (!IsDestroyed && World.GetService<UIEventSystem>() is { } es && es.focused == this) es.SetFocus(null);
    }

    internal void ProcessKeyboard(InputState input)
    {
        if (!IsInteractable()) { DeactivateInputField(); return; }
        bool changed = false, end = false;
        if (!readOnly)
        {
            foreach (char ch in input.TypedText)
            {
                if (ch is '\n' or '\r') { end = true; break; }
                if (Insert(ch)) changed = true;
            }
            if (input.GetKeyDown(Key.Backspace) && _caret > 0)
            {
                int n = _caret >= 2 && char.IsLowSurrogate(_text[_caret - 1]) && char.IsHighSurrogate(_text[_caret - 2]) ? 2 : 1;
                _text = _text.Remove(_caret - n, n);
                _caret -= n;
                changed = true;
            }
            if (input.GetKeyDown(Key.Delete) && _caret < _text.Length)
            {
                int n = _caret + 1 < _text.Length && char.IsHighSurrogate(_text[_caret]) ? 2 : 1;
                _text = _text.Remove(_caret, n);
                changed = true;
            }
        }
        if (input.GetKeyDown(Key.Left)) _caret = Math.Max(0, _caret - 1);
        if (input.GetKeyDown(Key.Right)) _caret = Math.Min(_text.Length, _caret + 1);
        if (input.GetKeyDown(Key.Home)) _caret = 0;
        if (input.GetKeyDown(Key.End)) _caret = _text.Length;
        if (input.GetKeyDown(Key.Enter)) end = true;
        if (changed || input.TypedText.Length > 0) _blinkStart = World.Time.unscaledTime;
        if (changed)
        {
            Refresh();
            onValueChanged.Invoke(_text);
        }
        if (end) DeactivateInputField();
    }

    /// <summary>Inserts a typed character at the caret if the rules let it in.</summary>
    private bool Insert(char ch)
    {
        if (char.IsControl(ch)) return false;
        if (characterLimit > 0 && _text.Length >= characterLimit) return false;
        char c = Validate(ch);
        if (c == '\0') return false;
        if (characterFilter is { } f && !f(c)) return false;
        if (onValidateInput is { } v) { c = v(_text, _caret, c); if (c == '\0') return false; }
        _text = _text.Insert(_caret, c.ToString());
        _caret++;
        return true;
    }

    /// <summary>The content type's rule: the character to insert, or '\0'.</summary>
    private char Validate(char ch)
    {
        switch (contentType)
        {
            case ContentType.IntegerNumber:
            case ContentType.DecimalNumber:
                ch = RtlText.ToLatinDigits(ch.ToString())[0];
                if (ch is >= '0' and <= '9') return ch;
                if (ch == '-' && _caret == 0 && !_text.Contains('-')) return ch;
                if (contentType == ContentType.DecimalNumber && (ch == '.' || ch == '\u066B') && !_text.Contains('.')) return '.';
                return '\0';
            case ContentType.Alphanumeric:
                return char.IsLetterOrDigit(ch) ? ch : '\0';
            case ContentType.Name:
                return char.IsLetter(ch) || ch is ' ' or '\u200C' or '\'' ? ch : '\0';
            default:
                return ch;
        }
    }

    private string Limit(string s) => characterLimit > 0 && s.Length > characterLimit ? s[..characterLimit] : s;

    private string DisplayText => contentType == ContentType.Password ? new string('•', _text.Length) : _text;

    private void Refresh()
    {
        if (textComponent is { } t)
        {
            t.text = DisplayText;
            // What the player types shows as typed (codes stay Latin), whatever the interface's digit style.
            if (t.digitShape == DigitShape.Default) t.digitShape = DigitShape.Latin;
            // Typed text wraps where it reaches the edge; re-balancing would move words under the caret.
            t.balanceLines = false;
        }
        if (placeholder is { } p) p.enabled = _text.Length == 0;
    }

    private void EnsureCaret()
    {
        if (_caretObject is { IsDestroyed: false } || textComponent is null) return;
        _caretObject = UIObject.Create("Caret", textComponent.transform);
        _caretObject.Rect().Stretch();
        _caretObject.AddComponent<CaretGraphic>().Field = this;
    }

    internal bool CaretVisible()
    {
        if (!isFocused) return false;
        if (caretBlinkRate <= 0f) return true;
        float period = 1f / caretBlinkRate;
        return (World.Time.unscaledTime - _blinkStart) % period < period * 0.5f;
    }

    /// <summary>Draws the caret of a focused field over its text.</summary>
    internal sealed class CaretGraphic : Graphic
    {
        internal InputField? Field;

        public CaretGraphic() => raycastTarget = false;

        internal override void OnPaint(ICanvasPainter painter, Rect canvasRect, UIFrame frame, Color color)
        {
            if (Field is not { } f || f.textComponent is not { } t || !f.CaretVisible()) return;
            var r = t.CaretRect(f.contentType == ContentType.Password ? f._caret : f._caret, frame, f.caretWidth);
            painter.FillRect(r, f.caretColor with { a = f.caretColor.a * color.a });
        }
    }
}
