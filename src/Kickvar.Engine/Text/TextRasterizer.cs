using System.Numerics;
using System.Runtime.InteropServices;
using SkiaSharp;
using Topten.RichTextKit;

namespace Kickvar.Engine.UI;

/// <summary>Base direction of a paragraph.</summary>
public enum TextDirection { RightToLeft, LeftToRight }

/// <summary>How the lines of a paragraph line up.</summary>
public enum HorizontalAlignment { Left, Center, Right }

/// <summary>
/// How a piece of text is laid out: size, weight, wrapping width (null: one line per paragraph), line alignment,
/// base direction, line spacing (1 = the font's), an optional height limit (lines beyond it are dropped, the last
/// shown line ends with an ellipsis) and line balancing: when a wrapped paragraph would end on a line of a single
/// word, the paragraph is wrapped narrower, as narrow as it goes without taking more lines, so the lines even out.
/// </summary>
public readonly record struct TextStyle(
    float FontSize,
    bool Bold = false,
    float? MaxWidth = null,
    HorizontalAlignment Alignment = HorizontalAlignment.Right,
    TextDirection Direction = TextDirection.RightToLeft,
    float LineSpacing = 1f,
    float? MaxHeight = null,
    bool Balance = true);

/// <summary>Text drawn into a texture: white glyphs on transparent, to be tinted by the text colour.</summary>
public sealed class RasterizedText
{
    internal RasterizedText(Texture2D texture, Vector2 layoutOrigin, Vector2 layoutSize)
    {
        Texture = texture; LayoutOrigin = layoutOrigin; LayoutSize = layoutSize;
    }

    public Texture2D Texture { get; }
    /// <summary>Where the layout box's top-left corner lies in the texture (glyphs may overhang it).</summary>
    public Vector2 LayoutOrigin { get; }
    /// <summary>Measured width and height of the laid-out text.</summary>
    public Vector2 LayoutSize { get; }
}

/// <summary>
/// Lays out and rasterises text with RichTextKit (HarfBuzz shaping, Unicode bidi, line breaking) and the fonts of
/// <see cref="FontLibrary"/>. Rasterising costs about half a millisecond per label: callers cache (see
/// <see cref="TextCache"/>); measuring alone is several times cheaper.
/// </summary>
public static class TextRasterizer
{
    private static readonly object Gate = new();
    private static readonly LibraryFontMapper Mapper = new();

    /// <summary>Width and height of the laid-out text in canvas units.</summary>
    public static Vector2 Measure(string text, TextStyle style)
    {
        lock (Gate)
        {
            try
            {
                var tb = Build(text, style);
                return new Vector2(tb.MeasuredWidth, tb.MeasuredHeight);
            }
            catch (Exception e) when (e is not OutOfMemoryException) { return Vector2.Zero; }
        }
    }

    /// <summary>The text as a white-on-transparent straight-alpha texture.</summary>
    public static RasterizedText Rasterize(string text, TextStyle style)
    {
        lock (Gate)
        {
            try { return RasterizeCore(text, style); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Debug.LogWarning("Text could not be drawn: " + e.Message);
                return new RasterizedText(new Texture2D(1, 1), Vector2.Zero, Vector2.Zero);
            }
        }
    }

    private static RasterizedText RasterizeCore(string text, TextStyle style)
    {
        var tb = Build(text, style);
        var pad = tb.MeasuredPadding;
        var oh = tb.MeasuredOverhang;
        int w = Math.Max(1, (int)MathF.Ceiling(tb.MeasuredWidth + oh.Left + oh.Right));
        int h = Math.Max(1, (int)MathF.Ceiling(tb.MeasuredHeight + oh.Top + oh.Bottom));
        var pixels = new byte[w * h * 4];
        if (FontLibrary.HasFont && text.Length > 0)
        {
            using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
            using (var canvas = new SKCanvas(bmp))
            {
                canvas.Clear(SKColors.Transparent);
                tb.Paint(canvas, new SKPoint(oh.Left - pad.Left, oh.Top));
            }
            var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
            try
            {
                bmp.PeekPixels().ReadPixels(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul), handle.AddrOfPinnedObject(), w * 4, 0, 0);
            }
            finally { handle.Free(); }
        }
        var tex = new Texture2D(w, h, pixels);
        return new RasterizedText(tex, new Vector2(oh.Left, oh.Top), new Vector2(tb.MeasuredWidth, tb.MeasuredHeight));
    }

    /// <summary>
    /// Caret position before the character at UTF-16 index <paramref name="index"/>: x from the layout box's left edge,
    /// top and height of its line.
    /// </summary>
    public static (float x, float top, float height) CaretPosition(string text, TextStyle style, int index)
    {
        lock (Gate)
        {
            try
            {
                var tb = Build(text, style);
                // The block lays itself out when first measured; asked for a caret before that (a one-line field
                // is never measured on the way here) it answers x 0 for every position.
                _ = tb.MeasuredWidth;
                int cp = CodePointIndex(text, Math.Clamp(index, 0, text.Length));
                var ci = tb.GetCaretInfo(new CaretPosition(cp));
                var r = ci.CaretRectangle;
                return (ci.CaretXCoord - tb.MeasuredPadding.Left, r.Top, r.Height > 0 ? r.Height : style.FontSize * 1.2f);
            }
            catch (Exception e) when (e is not OutOfMemoryException) { return (0, 0, style.FontSize * 1.2f); }
        }
    }

    /// <summary>The text of each laid-out line, in logical order (used to check wrapping).</summary>
    internal static IReadOnlyList<string> LineTexts(string text, TextStyle style)
    {
        lock (Gate)
        {
            var tb = Build(text, style);
            return tb.Lines.Select(l => text[Utf16Index(text, l.Start)..Utf16Index(text, l.Start + l.Length)]).ToList();
        }
    }

    /// <summary>
    /// The visual position of each character: x of the caret before it and whether it sits in a right-to-left run.
    /// Used to check bidi ordering.
    /// </summary>
    internal static IReadOnlyList<(int index, float x, bool rtl)> CharacterPositions(string text, TextStyle style)
    {
        lock (Gate)
        {
            var tb = Build(text, style);
            var list = new List<(int, float, bool)>();
            foreach (var run in tb.FontRuns)
            {
                for (int i = 0; i < run.Length; i++)
                {
                    int cp = run.Start + i;
                    float x = run.XCoord + run.RelativeCodePointXCoords[i];
                    list.Add((Utf16Index(text, cp), x, run.Direction == Topten.RichTextKit.TextDirection.RTL));
                }
            }
            return list;
        }
    }

    private static TextBlock Build(string text, TextStyle s)
    {
        var tb = BuildAt(text, s, s.MaxWidth);
        if (!s.Balance || s.MaxWidth is not { } width || tb.Lines.Count < 2) return tb;
        int lone = LoneLastWords(text, tb);
        if (lone == 0) return tb;
        // The narrowest width that keeps the number of lines: the words spread evenly over them.
        int lines = tb.Lines.Count;
        float lo = MathF.Max(1f, tb.MeasuredWidth / 2f), hi = tb.MeasuredWidth;
        TextBlock? best = null;
        for (int i = 0; i < 7 && hi - lo > 2f; i++)
        {
            float mid = (lo + hi) / 2f;
            var probe = BuildAt(text, s, mid);
            if (probe.Lines.Count == lines) { hi = mid; best = probe; }
            else lo = mid;
        }
        return best is not null && LoneLastWords(text, best) < lone ? best : tb;
    }

    /// <summary>Paragraphs of more than one line whose last line holds a single word.</summary>
    private static int LoneLastWords(string text, TextBlock tb)
    {
        int count = 0, paragraphLines = 0;
        foreach (var line in tb.Lines)
        {
            paragraphLines++;
            int from = Utf16Index(text, line.Start), to = Utf16Index(text, line.Start + line.Length);
            var part = text.AsSpan(from, to - from);
            bool ends = line == tb.Lines[^1] || part.EndsWith("\n") || part.EndsWith("\u2029");
            if (!ends) continue;
            if (paragraphLines > 1 && IsOneWord(part.Trim())) count++;
            paragraphLines = 0;
        }
        return count;
    }

    private static bool IsOneWord(ReadOnlySpan<char> part)
    {
        if (part.Length == 0) return false;
        foreach (char c in part)
            if (char.IsWhiteSpace(c) && c != '\u00A0') return false;
        return true;
    }

    private static TextBlock BuildAt(string text, TextStyle s, float? maxWidth)
    {
        var tb = new TextBlock
        {
            FontMapper = Mapper,
            MaxWidth = maxWidth is { } mw ? MathF.Max(1f, mw) : null,
            MaxHeight = s.MaxHeight,
            EllipsisEnabled = s.MaxHeight is not null,
            Alignment = s.Alignment switch
            {
                HorizontalAlignment.Left => TextAlignment.Left,
                HorizontalAlignment.Center => TextAlignment.Center,
                _ => TextAlignment.Right,
            },
            BaseDirection = s.Direction == TextDirection.RightToLeft ? Topten.RichTextKit.TextDirection.RTL : Topten.RichTextKit.TextDirection.LTR,
        };
        var style = new Style
        {
            FontSize = MathF.Max(1f, s.FontSize),
            FontWeight = s.Bold ? 700 : 400,
            TextColor = SKColors.White,
            LineHeight = s.LineSpacing > 0 ? s.LineSpacing : 1f,
        };
        var primary = s.Bold ? FontLibrary.Bold : FontLibrary.Regular;
        var fallback = FontLibrary.Fallback;
        if (primary is null || fallback is null) { tb.AddText(text, style); return tb; }

        // Characters the main face lacks go in runs of the fallback face; spaces and format characters
        // (direction isolates, ZWNJ) stay in the run they are in. Direction is resolved over the whole paragraph.
        Style? fbStyle = null;
        int start = 0;
        bool inFallback = false;
        for (int i = 0; i < text.Length;)
        {
            int len = char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? 2 : 1;
            int cp = len == 2 ? char.ConvertToUtf32(text[i], text[i + 1]) : text[i];
            if (!IsNeutral(cp))
            {
                bool need = !Has(primary, cp) && Has(fallback, cp);
                if (need != inFallback)
                {
                    if (i > start) tb.AddText(text.AsSpan(start, i - start), inFallback ? fbStyle ??= FallbackStyle(style) : style);
                    start = i;
                    inFallback = need;
                }
            }
            i += len;
        }
        if (text.Length > start || text.Length == 0)
            tb.AddText(text.AsSpan(start, text.Length - start), inFallback ? fbStyle ??= FallbackStyle(style) : style);
        return tb;
    }

    private const string FallbackFamily = "kickvar-fallback";
    private static readonly Dictionary<(SKTypeface face, int cp), bool> GlyphCache = new();

    private static Style FallbackStyle(Style s) => new()
    {
        FontFamily = FallbackFamily, FontSize = s.FontSize, FontWeight = s.FontWeight, TextColor = s.TextColor, LineHeight = s.LineHeight,
    };

    private static bool Has(SKTypeface face, int cp)
    {
        if (!GlyphCache.TryGetValue((face, cp), out bool has))
        {
            has = face.ContainsGlyph(cp);
            if (GlyphCache.Count > 20000) GlyphCache.Clear();
            GlyphCache[(face, cp)] = has;
        }
        return has;
    }

    private static bool IsNeutral(int cp)
    {
        if (cp > 0xFFFF) return false;
        char c = (char)cp;
        if (char.IsWhiteSpace(c) || char.IsControl(c)) return true;
        var cat = char.GetUnicodeCategory(c);
        return cat == System.Globalization.UnicodeCategory.Format;
    }

    private static int CodePointIndex(string text, int utf16Index)
    {
        int cp = 0;
        for (int i = 0; i < utf16Index && i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            cp++;
        }
        return cp;
    }

    private static int Utf16Index(string text, int codePoint)
    {
        int i = 0;
        for (int cp = 0; cp < codePoint && i < text.Length; cp++)
            i += char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? 2 : 1;
        return i;
    }

    /// <summary>Maps every style to the library's regular or bold face.</summary>
    private sealed class LibraryFontMapper : FontMapper
    {
        public override SKTypeface TypefaceFromStyle(IStyle style, bool ignoreFontVariants)
        {
            if (style.FontFamily == FallbackFamily && FontLibrary.Fallback is { } fb) return fb;
            var face = style.FontWeight >= 600 ? FontLibrary.Bold : FontLibrary.Regular;
            return face ?? SKTypeface.Default;
        }
    }
}
