using System.Numerics;

namespace Kickvar.Engine.UI;

public enum FontStyle { Normal, Bold }

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum HorizontalWrapMode { Wrap, Overflow }

/// <summary>Which digits a label draws: the world's default, or always Latin or Persian.</summary>
public enum DigitShape { Default, Latin, Persian }

/// <summary>Text options that hold for every label of a world unless a label says otherwise.</summary>
public sealed class TextOptions
{
    /// <summary>The digits labels draw when their own <see cref="Text.digitShape"/> is <see cref="DigitShape.Default"/>.</summary>
    public DigitShape Digits { get; set; } = DigitShape.Latin;

    /// <summary>
    /// Whether the interface reads left to right. The layouts are drawn for right-to-left reading; with this set every
    /// element sits mirrored in its parent (left and right swap, unless <see cref="RectTransform.followsReadingDirection"/>
    /// is off), labels laid out right to left lay out left to right, and left and right alignments swap.
    /// </summary>
    public bool LeftToRight { get; set; }

    /// <summary>
    /// Whether a label too long for its rectangle shrinks (down to <see cref="ShrinkLimit"/> of its size) until it fits,
    /// as if it asked for best fit: for a language whose texts run longer than the ones the layouts were drawn for.
    /// </summary>
    public bool ShrinkToFit { get; set; }

    /// <summary>The smallest share of its font size a label shrinks to under <see cref="ShrinkToFit"/>.</summary>
    public float ShrinkLimit { get; set; } = 0.6f;

    public static TextOptions Of(World world)
    {
        var o = world.GetService<TextOptions>();
        if (o is null) world.SetService(o = new TextOptions());
        return o;
    }

    /// <summary>
    /// <paramref name="text"/> as a label of <paramref name="world"/> with its own <paramref name="shape"/> draws it;
    /// <paramref name="memo"/> keeps the last conversion, so an unchanged text is converted once.
    /// </summary>
    internal static string Shown(World world, string text, DigitShape shape, ref (string text, string shown)? memo)
    {
        if (shape == DigitShape.Default) shape = Of(world).Digits;
        if (shape != DigitShape.Persian) return text;
        if (memo is { } m && ReferenceEquals(m.text, text)) return m.shown;
        var shown = RtlText.ToPersianNumerals(text);
        memo = (text, shown);
        return shown;
    }
}

public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>
/// A label. Laid out right to left by default (<see cref="baseDirection"/>), wrapped to its rectangle's width, placed
/// by <see cref="alignment"/>. The glyphs are rasterised once per distinct text and style through the world's
/// <see cref="TextCache"/> and drawn as a texture tinted by <see cref="Graphic.color"/>, so changing the colour or
/// fading costs nothing; changing the text or size rasterises again (about half a millisecond).
/// </summary>
public class Text : Graphic
{
    private string _text = "";
    private TextCache.Entry? _entry;
    private TextCache? _cache;
    private (string text, TextStyle style, float w, float h)? _fitMemo;
    private (string text, string shown)? _shownMemo;
    private int _fitSize;

    public Text() { raycastTarget = false; color = Color.black; }

    public string text { get => _text; set => _text = value ?? ""; }

    /// <summary>
    /// The digits drawn. The value in <see cref="text"/> is never changed, so code that reads or compares it sees
    /// what it wrote; only the picture shows Persian digits (and separators between digits) when asked.
    /// </summary>
    public DigitShape digitShape { get; set; } = DigitShape.Default;

    /// <summary>The text as it is drawn and measured.</summary>
    private string Shown => ArrowsFollowReading(TextOptions.Shown(World, _text, digitShape, ref _shownMemo));

    private static readonly char[] Arrows = ['\u2190', '\u2192'];

    // An arrow of a label that mirrors points the other way with it (from one value to the next, say). Brackets such as
    // '\u2039' are mirrored by the shaper in right-to-left runs already; these arrows are not.
    private string ArrowsFollowReading(string shown)
    {
        if (baseDirection != TextDirection.RightToLeft || !Mirrored || shown.IndexOfAny(Arrows) < 0) return shown;
        return string.Create(shown.Length, shown, static (span, s) =>
        {
            for (int i = 0; i < s.Length; i++) span[i] = s[i] switch { '\u2190' => '\u2192', '\u2192' => '\u2190', var c => c };
        });
    }
    public int fontSize { get; set; } = 32;
    public FontStyle fontStyle { get; set; } = FontStyle.Normal;
    public TextAnchor alignment { get; set; } = TextAnchor.MiddleCenter;
    public TextDirection baseDirection { get; set; } = TextDirection.RightToLeft;
    public HorizontalWrapMode horizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow { get; set; } = VerticalWrapMode.Overflow;
    /// <summary>Line spacing as a multiple of the font's line height.</summary>
    public float lineSpacing { get; set; } = 1f;
    /// <summary>Shrinks (or grows) the font between the min and max sizes so the text fits the rectangle.</summary>
    public bool resizeTextForBestFit { get; set; }
    /// <summary>Wraps a paragraph that would end on a single word narrower, so its lines even out (off for typed text).</summary>
    public bool balanceLines { get; set; } = true;
    public int resizeTextMinSize { get; set; } = 10;
    public int resizeTextMaxSize { get; set; } = 40;

    /// <summary>Width of the text on one line, unwrapped.</summary>
    public float preferredWidth => _text.Length == 0 ? 0 : TextRasterizer.Measure(Shown, StyleFor(null, null, fontSize)).X;

    /// <summary>Height of the text wrapped to the current width.</summary>
    public float preferredHeight
    {
        get
        {
            if (_text.Length == 0) return 0;
            float w = rectTransform.size.X;
            return TextRasterizer.Measure(Shown, StyleFor(horizontalOverflow == HorizontalWrapMode.Wrap ? w : null, null, fontSize)).Y;
        }
    }

    /// <summary>
    /// Whether the text, at the size it is drawn in its rectangle (after best fit or shrinking), runs out of it: a line
    /// wider than the rectangle, or wrapped into more lines than its height holds. A single line taller than a short
    /// rectangle does not count (it overflows evenly above and below, as the layouts intend).
    /// </summary>
    public bool overflowsRect
    {
        get
        {
            if (_text.Length == 0) return false;
            var size = rectTransform.Frame().size;
            var style = ResolveStyle(size) with { MaxHeight = null };
            var m = TextRasterizer.Measure(Shown, style);
            if (m.X > size.X + 0.5f) return true;
            return m.Y > size.Y + 0.5f && m.Y > TextRasterizer.Measure(Shown, style with { MaxWidth = null }).Y + 0.5f;
        }
    }

    /// <summary>The font size used last time the text was drawn (differs from <see cref="fontSize"/> with best fit).</summary>
    public int resolvedFontSize { get; private set; }

    private HorizontalAlignment HAlign => (alignment switch
    {
        TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => HorizontalAlignment.Left,
        TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => HorizontalAlignment.Center,
        _ => HorizontalAlignment.Right,
    }) switch
    {
        HorizontalAlignment.Left when Mirrored => HorizontalAlignment.Right,
        HorizontalAlignment.Right when Mirrored => HorizontalAlignment.Left,
        var a => a,
    };

    private bool Mirrored => rectTransform.followsReadingDirection && TextOptions.Of(World).LeftToRight;

    // A right-to-left label of a left-to-right interface lays out left to right, unless its text itself starts in a
    // right-to-left script (a Persian name a player typed, news written in Persian), as any paragraph would; one set
    // left to right stays so.
    private TextDirection Direction => baseDirection == TextDirection.RightToLeft && TextOptions.Of(World).LeftToRight && !StartsRightToLeft() ? TextDirection.LeftToRight : baseDirection;

    private (string text, bool rtl)? _startMemo;

    private bool StartsRightToLeft()
    {
        if (_startMemo is { } m && ReferenceEquals(m.text, _text)) return m.rtl;
        bool rtl = FirstStrongIsRightToLeft(_text);
        _startMemo = (_text, rtl);
        return rtl;
    }

    /// <summary>Whether the first letter of <paramref name="text"/> (digits and punctuation skipped) is of a right-to-left script.</summary>
    internal static bool FirstStrongIsRightToLeft(string text)
    {
        foreach (char c in text)
        {
            if (c is >= '\u0590' and <= '\u08FF' or >= '\uFB1D' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF')
            {
                if (char.IsLetter(c)) return true;
                continue;
            }
            if (char.IsLetter(c)) return false;
        }
        return false;
    }

    private int VAlign => alignment switch
    {
        TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => 0,
        TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => 1,
        _ => 2,
    };

    private TextStyle StyleFor(float? maxWidth, float? maxHeight, int size) => new(
        FontSize: size,
        Bold: fontStyle == FontStyle.Bold,
        MaxWidth: maxWidth is { } w ? MathF.Round(w) : null,
        Alignment: HAlign,
        Direction: Direction,
        LineSpacing: lineSpacing,
        MaxHeight: maxHeight is { } h ? MathF.Round(h) : null,
        Balance: balanceLines);

    /// <summary>The style the text is drawn with in a rectangle of <paramref name="size"/>.</summary>
    internal TextStyle ResolveStyle(Vector2 size)
    {
        float? maxW = horizontalOverflow == HorizontalWrapMode.Wrap ? MathF.Max(1f, size.X) : null;
        float? maxH = verticalOverflow == VerticalWrapMode.Truncate ? MathF.Max(1f, size.Y) : null;
        int fs = fontSize;
        var options = TextOptions.Of(World);
        bool shrink = !resizeTextForBestFit && options.ShrinkToFit;
        if (resizeTextForBestFit || shrink)
        {
            var probe = StyleFor(maxW, null, 0);
            if (_fitMemo is { } m && m.text == _text && m.style == probe && m.w == size.X && m.h == size.Y) fs = _fitSize;
            else
            {
                fs = shrink ? ShrinkFit(maxW, size, Math.Max(1, (int)(fontSize * options.ShrinkLimit)), fontSize) : BestFit(maxW, size, resizeTextMinSize, resizeTextMaxSize);
                _fitMemo = (_text, probe, size.X, size.Y);
                _fitSize = fs;
            }
            if (!shrink) maxH = null;
        }
        resolvedFontSize = fs;
        return StyleFor(maxW, maxH, fs);
    }

    private int BestFit(float? maxW, Vector2 size, int min, int max) => Largest(min, max, s =>
    {
        var m = TextRasterizer.Measure(Shown, StyleFor(maxW, null, s));
        return m.Y <= size.Y + 0.5f && (maxW is not null || m.X <= size.X + 0.5f);
    });

    /// <summary>
    /// The size a too-long label shrinks to: the largest at which no line is wider than the rectangle and the text
    /// takes no more height than the rectangle or than its own lines unwrapped. A line taller than a short rectangle is
    /// how the layouts were drawn (it overflows evenly, as in the language they were drawn for), so only a text that
    /// runs longer, wrapping into more lines or out of its width, shrinks.
    /// </summary>
    private int ShrinkFit(float? maxW, Vector2 size, int min, int max) => Largest(min, max, s =>
    {
        var m = TextRasterizer.Measure(Shown, StyleFor(maxW, null, s));
        if (m.X > size.X + 0.5f) return false;
        if (m.Y <= size.Y + 0.5f) return true;
        return m.Y <= TextRasterizer.Measure(Shown, StyleFor(null, null, s)).Y + 0.5f;
    });

    private static int Largest(int min, int max, Func<int, bool> fits)
    {
        int lo = Math.Max(1, min), hi = Math.Max(lo, max);
        bool Fits(int s) => fits(s);
        if (Fits(hi)) return hi;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (Fits(mid)) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    internal override void OnPaint(ICanvasPainter painter, Rect canvasRect, UIFrame frame, Color c)
    {
        if (_text.Length == 0) { ReleaseEntry(); return; }
        var size = frame.size;
        var style = ResolveStyle(size);
        var entry = EntryFor(style);
        var raster = entry.Raster;
        var box = raster.LayoutSize;
        float bx = HAlign switch
        {
            HorizontalAlignment.Left => 0f,
            HorizontalAlignment.Center => (size.X - box.X) / 2f,
            _ => size.X - box.X,
        };
        float by = VAlign switch { 0 => 0f, 1 => (size.Y - box.Y) / 2f, _ => size.Y - box.Y };
        var tex = raster.Texture;
        var local = new Rect(bx - raster.LayoutOrigin.X, by - raster.LayoutOrigin.Y, tex.width, tex.height);
        var dest = frame.map.Apply(local);
        if (frame.map.sx == 1f && frame.map.sy == 1f) dest = dest with { x = MathF.Round(dest.x), y = MathF.Round(dest.y) };
        painter.DrawTexture(tex, dest, null, c);
    }

    private (string text, TextStyle style, int index, Vector2 box, float x, float top, float h)? _caretMemo;

    /// <summary>The caret before UTF-16 index <paramref name="index"/> as a canvas rectangle of the given width.</summary>
    internal Rect CaretRect(int index, UIFrame frame, float width)
    {
        var size = frame.size;
        var style = ResolveStyle(size);
        if (_caretMemo is not { } m || m.text != _text || m.style != style || m.index != index)
        {
            Vector2 box;
            float x, top, h;
            if (_text.Length == 0)
            {
                h = TextRasterizer.Measure(" ", style).Y;
                if (h <= 0) h = style.FontSize * 1.3f;
                box = new Vector2(0, h);
                x = 0; top = 0;
            }
            else
            {
                box = TextRasterizer.Measure(Shown, style);
                (x, top, h) = TextRasterizer.CaretPosition(Shown, style, index);
            }
            m = (_text, style, index, box, x, top, h);
            _caretMemo = m;
        }
        float bx = HAlign switch
        {
            HorizontalAlignment.Left => 0f,
            HorizontalAlignment.Center => (size.X - m.box.X) / 2f,
            _ => size.X - m.box.X,
        };
        float by = VAlign switch { 0 => 0f, 1 => (size.Y - m.box.Y) / 2f, _ => size.Y - m.box.Y };
        return frame.map.Apply(new Rect(bx + m.x - width / 2f, by + m.top, width, m.h));
    }

    /// <summary>The cache entry for the current text in <paramref name="style"/>, taking a new reference when it changed.</summary>
    internal TextCache.Entry EntryFor(TextStyle style)
    {
        var shown = Shown;
        if (_entry is { } e && e.CacheKey.Text == shown && e.CacheKey.Style == style && !e.Raster.Texture.IsDisposed) return e;
        _cache ??= TextCache.For(World);
        var next = _cache.Acquire(shown, style);
        ReleaseEntry();
        _entry = next;
        return next;
    }

    /// <summary>The texture drawn last, if any (for tests and tools).</summary>
    public Texture2D? currentTexture => _entry?.Raster.Texture;

    private void ReleaseEntry()
    {
        if (_entry is null) return;
        _cache?.Release(_entry);
        _entry = null;
    }

    public override void OnDestroy() => ReleaseEntry();
    internal override void OnRemoved() => ReleaseEntry();
}
