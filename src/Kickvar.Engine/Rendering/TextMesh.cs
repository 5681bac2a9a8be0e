using System.Numerics;
using Kickvar.Engine.UI;

namespace Kickvar.Engine;

/// <summary>
/// A text label in the 3D world, always facing the camera (names over players, scores over goals). The text is
/// shaped like interface text (right-to-left by default) and rasterised through the world's <see cref="TextCache"/>
/// when first drawn, so identical labels share one texture. Its size in the world is the rasterised size times
/// <see cref="characterSize"/> and the object's scale; it is centred on the object's position plus <see cref="offset"/>.
/// </summary>
public sealed class TextMesh : Behaviour, IBillboard, IFadable
{
    private string _text = "";
    private TextCache.Entry? _entry;
    private TextStyle _entryStyle;
    private string? _entryText;

    public string text { get => _text; set => _text = value ?? ""; }
    /// <summary>Rasterisation size in pixels; larger is sharper, not bigger (see <see cref="characterSize"/>).</summary>
    public float fontSize { get; set; } = 48f;
    /// <summary>World units per rasterised pixel.</summary>
    public float characterSize { get; set; } = 0.01f;
    public bool bold { get; set; }
    public Color color { get; set; } = Color.white;
    public TextDirection direction { get; set; } = TextDirection.RightToLeft;
    /// <summary>World-space offset from the object's position.</summary>
    public Vector3 offset { get; set; }
    /// <summary>Whether the label draws (the object keeps running when hidden).</summary>
    public bool visible { get; set; } = true;

    public float alpha { get => color.a; set => color = color.WithAlpha(value); }

    public bool isVisible => visible && _text.Length > 0 && isActiveAndEnabled;

    public override void Awake() => RenderRegistry.Of(World).Add(this);
    internal override void OnRemoved()
    {
        RenderRegistry.Of(World).Remove(this);
        Release();
    }
    public override void OnDestroy() => Release();

    private TextStyle Style => new(fontSize, bold, null, HorizontalAlignment.Center, direction);

    /// <summary>Digits of labels that draw their own; <see cref="DigitShape.Default"/> follows the world's style, as interface labels do.</summary>
    public DigitShape digitShape { get; set; } = DigitShape.Default;

    private (string text, string shown)? _shownMemo;

    /// <summary>The text as drawn: in the digit style of the world unless the label has its own.</summary>
    private string Shown => TextOptions.Shown(World, _text, digitShape, ref _shownMemo);

    /// <summary>The label's texture, rasterised on first use and again when text or style change.</summary>
    public Texture2D? BillboardTexture
    {
        get
        {
            if (_text.Length == 0) { Release(); return null; }
            var style = Style;
            var shown = Shown;
            if (_entry is null || _entryText != shown || _entryStyle != style)
            {
                var cache = TextCache.For(World);
                var next = cache.Acquire(shown, style);
                Release();
                _entry = next; _entryText = shown; _entryStyle = style;
            }
            return _entry.Raster.Texture;
        }
    }

    public Vector2 BillboardSize
    {
        get
        {
            var t = BillboardTexture;
            if (t is null) return Vector2.Zero;
            var s = transform.lossyScale;
            return new Vector2(t.width * characterSize * Math.Abs(s.X), t.height * characterSize * Math.Abs(s.Y));
        }
    }

    public Vector3 BillboardPosition => transform.position + offset;
    public Color BillboardTint => color;

    private void Release()
    {
        if (_entry is null) return;
        TextCache.For(World).Release(_entry);
        _entry = null;
        _entryText = null;
    }
}
