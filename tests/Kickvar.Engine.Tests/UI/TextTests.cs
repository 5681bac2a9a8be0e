/*
 * Checks text layout, digit conversion and the sharing of text textures, with Persian and Latin
 * mixed. Layout tests call TextRasterizer directly and compare positions rather than exact pixels,
 * since glyph widths depend on the font in use. Tests about labels build a canvas in a headless
 * host and paint it before they read currentTexture. The painted texture is then compared with
 * what TextCache holds, or with that of other labels, to see which labels share one.
 */
using System.Numerics;
using Kickvar.Engine.UI;

namespace Kickvar.Engine.Tests.UI;

public class TextTests
{
    /// <summary>
    /// No maximum width is given, so text stays on one line; tests that wrap derive a copy with
    /// MaxWidth set.
    /// </summary>
    private static readonly TextStyle Style = new(32f);

    /// <summary>
    /// Indices refer to the string in memory, not to the visual order. Single throws if a character
    /// has no position or more than one.
    /// </summary>
    private static float X(IReadOnlyList<(int index, float x, bool rtl)> pos, int index) => pos.Single(p => p.index == index).x;

    [Fact]
    public void Persian_text_reads_right_to_left_while_digit_runs_keep_left_to_right_order()
    {
        const string s = "امتیاز ۱۲۵ از 300";
        var pos = TextRasterizer.CharacterPositions(s, Style);
        int p1 = s.IndexOf('۱'), l3 = s.IndexOf('3');
        // Each number reads left to right...
        Assert.True(X(pos, p1) < X(pos, p1 + 1) && X(pos, p1 + 1) < X(pos, p1 + 2));
        Assert.True(X(pos, l3) < X(pos, l3 + 1) && X(pos, l3 + 1) < X(pos, l3 + 2));
        Assert.False(pos.Single(p => p.index == p1).rtl);
        // ...while the words and the numbers follow each other right to left.
        Assert.True(X(pos, 0) > X(pos, 1));
        Assert.True(X(pos, 0) > X(pos, p1));
        // Along the line from the right come the word, then ۱۲۵, then 300, although the digits
        // inside a number run the other way.
        Assert.True(X(pos, p1) > X(pos, l3));
    }

    [Theory]
    [InlineData(null)]      // a one-line field, laid out without a width
    [InlineData(400f)]      // a wrapping field
    public void The_caret_stands_after_the_last_character_typed_whichever_way_it_reads(float? width)
    {
        var field = Style with { MaxWidth = width };
        // The x counts from the left edge of the text itself, not of the field, so the same limits
        // of 0 and the measured width hold with and without MaxWidth.
        float Caret(string t, int i) => TextRasterizer.CaretPosition(t, field, i).x;

        // Latin in a right-to-left field (a code, a login): the caret moves right with every letter.
        const string code = "reviewer";
        float w = TextRasterizer.Measure(code, field).X;
        Assert.True(Math.Abs(Caret(code, 0)) < 2f, $"before the first letter: {Caret(code, 0)}");
        for (int i = 1; i <= code.Length; i++) Assert.True(Caret(code, i) > Caret(code, i - 1), $"caret at {i}: {Caret(code, i)}");
        // Index 8, one past the last letter, is valid and stands at the right end of the Latin
        // word; a caret placed by the field's direction would be at 0.
        Assert.True(Math.Abs(Caret(code, code.Length) - w) < 2f, $"after the last letter: {Caret(code, code.Length)} of {w}");

        // Persian: from the right edge leftwards (two joined letters may share one place).
        const string word = "سلام";
        float ww = TextRasterizer.Measure(word, field).X;
        Assert.True(Math.Abs(Caret(word, 0) - ww) < 2f, $"before the first letter: {Caret(word, 0)} of {ww}");
        for (int i = 1; i <= word.Length; i++) Assert.True(Caret(word, i) <= Caret(word, i - 1), $"caret at {i}: {Caret(word, i)}");
        Assert.True(Math.Abs(Caret(word, word.Length)) < 2f, $"after the last letter: {Caret(word, word.Length)}");
    }

    [Fact]
    public void Isolate_keeps_an_expression_in_written_order_inside_persian_text()
    {
        const string plain = "نتیجه: 5 - 3";
        var raw = TextRasterizer.CharacterPositions(plain, Style);
        Assert.True(X(raw, plain.IndexOf('5')) > X(raw, plain.IndexOf('3'))); // the bidi algorithm puts the 5 on the right

        // The search below has to use the isolated string, because positions are reported for the
        // string that was laid out.
        string isolated = "نتیجه: " + RtlText.Isolate("5 - 3");
        var iso = TextRasterizer.CharacterPositions(isolated, Style);
        Assert.True(X(iso, isolated.IndexOf('5')) < X(iso, isolated.IndexOf('3')));
    }

    [Theory]
    [InlineData("123", "۱۲۳")]
    [InlineData("a9 b0", "a۹ b۰")]
    public void Digits_convert_both_ways(string latin, string persian)
    {
        // Letters and spaces pass through unchanged in both directions; a digit changes its shape,
        // not its place.
        Assert.Equal(persian, RtlText.ToPersianDigits(latin));
        Assert.Equal(latin, RtlText.ToLatinDigits(persian));
    }

    /// <summary>
    /// A comma or dot is converted when digits stand on both sides of it, as in 1,000 and 2.5. In
    /// "a, b. 7" a space follows the dot, so it stays sentence punctuation and just the 7 changes.
    /// </summary>
    [Theory]
    [InlineData("1,000", "۱٬۰۰۰")]
    [InlineData("2.5 از 10", "۲٫۵ از ۱۰")]
    [InlineData("a, b. 7", "a, b. ۷")]
    [InlineData("بدون عدد", "بدون عدد")]
    public void Numerals_take_persian_digits_and_separators_between_digits(string written, string shown) =>
        Assert.Equal(shown, RtlText.ToPersianNumerals(written));

    [Fact]
    public void Labels_draw_the_worlds_digit_style_but_keep_their_value_and_typed_text_stays_latin()
    {
        using var host = new HeadlessHost();
        // The digit style belongs to the world, so labels follow it unless they set their own
        // digitShape.
        TextOptions.Of(host.World).Digits = DigitShape.Persian;
        var canvas = UIObject.CreateCanvas("Canvas");
        var persian = UIObject.CreateText("P", canvas.transform, "توپ: 1,500", 32, Color.black, TextAnchor.MiddleCenter, new Vector2(0, 100), new Vector2(400, 80));
        var latin = UIObject.CreateText("L", canvas.transform, "1,500", 32, Color.black, TextAnchor.MiddleCenter, new Vector2(0, 0), new Vector2(400, 80));
        latin.digitShape = DigitShape.Latin;
        var field = UIObject.CreateInputField("F", canvas.transform, new Vector2(0, -200), new Vector2(400, 80), "کد");
        host.Step();
        field.text = "A1B2";
        host.Step();
        canvas.Paint(new RecordingPainter());

        // Digits are replaced for drawing only; code that reads the label back still gets what was
        // assigned.
        Assert.Equal("توپ: 1,500", persian.text);
        // The cache is asked for the already converted string in the label's resolved style.
        // Getting the label's own texture back proves that it drew Persian digits and separators,
        // with no need to inspect pixels.
        var drawn = TextCache.For(host.World).Acquire("توپ: ۱٬۵۰۰", persian.ResolveStyle(persian.rectTransform.size));
        Assert.Same(persian.currentTexture, drawn.Raster.Texture);
        Assert.NotSame(latin.currentTexture, persian.currentTexture);
        // The field's text component stays Latin although the world asks for Persian, so codes
        // appear as they were typed.
        Assert.Equal(DigitShape.Latin, field.textComponent!.digitShape);
    }

    [Fact]
    public void Wrapping_follows_the_rect_width()
    {
        const string s = "این یک متن نسبتا طولانی است که باید در چند خط شکسته شود تا در کادر جا بگیرد";
        var one = TextRasterizer.Measure(s, Style);
        var wrapped = TextRasterizer.Measure(s, Style with { MaxWidth = 300 });
        Assert.True(wrapped.X <= 300.5f);
        // A height of 2.5 single lines rules out a mere two-line result.
        Assert.True(wrapped.Y >= one.Y * 2.5f);
    }

    [Theory]
    [InlineData("این ورزشگاه را تیم بازی ساخته است و هر کسی می‌تواند در آن بازی کند")]
    [InlineData("Every tap kicks the ball forward and alternately left and right")]
    public void A_paragraph_that_would_end_on_one_word_is_wrapped_narrower_into_even_lines(string text)
    {
        // Lines keep their trailing space, as the joined lines below show, so it is trimmed before
        // looking for a space between words.
        static bool OneWord(string line) => !line.Trim().Contains(' ');
        var plain = Style with { Balance = false };
        // The critical width depends on the font, so it is searched for: from the one-line width
        // down in steps of 2, taking the first that gives at least two lines and a lone last word.
        // First throws if no such width turns up.
        float full = TextRasterizer.Measure(text, plain).X;
        // A width at which the paragraph, wrapped greedily, leaves its last word alone on the last line.
        float width = Enumerable.Range(1, 400).Select(i => full - i * 2f)
            .First(w => TextRasterizer.LineTexts(text, plain with { MaxWidth = w }) is { Count: >= 2 } l && OneWord(l[^1]));
        var greedy = TextRasterizer.LineTexts(text, plain with { MaxWidth = width });

        var balanced = TextRasterizer.LineTexts(text, Style with { MaxWidth = width });
        // Balancing moves words between lines but must not add a line, or a label could outgrow
        // its height.
        Assert.Equal(greedy.Count, balanced.Count);
        Assert.False(OneWord(balanced[^1]), "last line: " + balanced[^1]);
        // Joining the lines gives back the exact text, so no character, including the spaces at
        // the breaks, is lost or repeated.
        Assert.Equal(text, string.Concat(balanced));
        Assert.True(TextRasterizer.Measure(text, Style with { MaxWidth = width }).X <= width + 0.5f);
        // One line stays as it is, and a single word too long for the width does not stop the layout.
        Assert.Single(TextRasterizer.LineTexts(text, Style with { MaxWidth = full + 10f }));
        // The 60 letters have no space to break at and are wider than 200. What is checked is that
        // layout finishes and keeps the text whole.
        string longWord = "کوتاه " + new string('ب', 60);
        Assert.Equal(longWord, string.Concat(TextRasterizer.LineTexts(longWord, Style with { MaxWidth = 200f })));
    }

    [Fact]
    public void Same_text_and_style_share_one_texture_and_unused_textures_are_freed()
    {
        using var host = new HeadlessHost();
        var canvas = UIObject.CreateCanvas("Canvas");
        // A and B differ in colour, C in its text and D in its font size, so four labels need
        // three rasters.
        var a = UIObject.CreateText("A", canvas.transform, "سلام ۱۲", 32, Color.black, TextAnchor.MiddleCenter, new Vector2(0, 100), new Vector2(300, 80));
        var b = UIObject.CreateText("B", canvas.transform, "سلام ۱۲", 32, Color.red, TextAnchor.MiddleCenter, new Vector2(0, -100), new Vector2(300, 80));
        var c = UIObject.CreateText("C", canvas.transform, "سلام ۱۳", 32, Color.black, TextAnchor.MiddleCenter, new Vector2(0, -300), new Vector2(300, 80));
        var d = UIObject.CreateText("D", canvas.transform, "سلام ۱۲", 40, Color.black, TextAnchor.MiddleCenter, new Vector2(0, 300), new Vector2(300, 80));
        host.Step();
        var painter = new RecordingPainter();
        canvas.Paint(painter);
        canvas.Paint(painter);
        var cache = TextCache.For(host.World);

        Assert.Same(a.currentTexture, b.currentTexture);       // colour is a tint, not a new raster
        Assert.NotSame(a.currentTexture, c.currentTexture);    // other text
        Assert.NotSame(a.currentTexture, d.currentTexture);    // other size
        Assert.Equal(3, cache.RasterizeCount);                 // second paint rasterised nothing
        var tints = painter.Calls.Where(k => k.Texture == a.currentTexture).Select(k => k.Color).Distinct().ToArray();
        Assert.Contains(Color.red, tints);

        // The old texture is kept in a variable because the label lets go of it at the next paint,
        // and it is needed to see whether it was disposed.
        var oldC = c.currentTexture!;
        c.text = "دیگر";
        canvas.Paint(painter);
        Assert.NotSame(oldC, c.currentTexture);
        // Trim frees textures that no label shows; the one shared by A and B has to survive it.
        cache.Trim();
        Assert.True(oldC.IsDisposed);                          // nobody shows it any more
        Assert.False(a.currentTexture!.IsDisposed);

        c.text = "سلام ۱۲";
        canvas.Paint(painter);
        Assert.Same(a.currentTexture, c.currentTexture);
        // Three rasters at first plus one for the changed text make 4. Going back to a text that A
        // still shows adds none.
        Assert.Equal(4, cache.RasterizeCount);

        GameObject.Destroy(d.gameObject);
        // Destroy has been called, but the texture can still be read before the next Step; after
        // that Step, Trim is free to dispose it.
        var oldD = d.currentTexture!;
        host.Step();
        cache.Trim();
        Assert.True(oldD.IsDisposed);
    }

    [Fact]
    public void Rasterised_text_is_opaque_white_to_be_tinted_and_placed_by_alignment()
    {
        // Without a font the following checks could not mean anything, so this fails first and
        // names the font state.
        Assert.True(FontLibrary.HasFont, FontLibrary.Description);
        var r = TextRasterizer.Rasterize("سلام دنیا", Style);
        // Four bytes per pixel, with alpha as the fourth; hence the step of 4 and the offset of 3.
        var px = r.Texture.Pixels;
        int maxA = 0;
        // The first colour byte is checked where alpha reaches a new maximum, ending at the most
        // opaque pixel. White there lets the tint alone decide the drawn colour.
        for (int i = 0; i < px.Length; i += 4)
            if (px[i + 3] > maxA) { maxA = px[i + 3]; Assert.Equal(255, px[i]); }
        Assert.Equal(255, maxA);

        using var host = new HeadlessHost();
        var canvas = UIObject.CreateCanvas("Canvas");
        var right = UIObject.CreateText("R", canvas.transform, "سلام", 32, Color.black, TextAnchor.MiddleRight, Vector2.Zero, new Vector2(600, 100));
        var left = UIObject.CreateText("L", canvas.transform, "سلام", 32, Color.black, TextAnchor.UpperLeft, Vector2.Zero, new Vector2(600, 100));
        host.Step();
        var painter = new RecordingPainter();
        canvas.Paint(painter);
        // Drawing follows creation order, so entry 0 is the right-aligned label and entry 1 the
        // left-aligned one.
        var drawn = painter.Calls.Where(k => k.Kind == "texture").ToArray();
        Assert.Equal(2, drawn.Length);
        var rr = right.rectTransform.canvasRect;
        Assert.InRange(drawn[0].Rect.xMax, rr.xMax - 8, rr.xMax + 8);  // right aligned (overhang allowed)
        Assert.InRange(drawn[1].Rect.x, rr.x - 8, rr.x + 8);          // left aligned
        Assert.InRange(drawn[1].Rect.y, rr.y - 8, rr.y + 8);          // top
        // Both labels share one rectangle, 100 high, and y grows downwards, so the vertically
        // centred text has the larger y.
        Assert.True(drawn[0].Rect.y > drawn[1].Rect.y + 10);            // middle is lower than top
    }
}

/// <summary>
/// Covers characters that the main font lacks and a second font supplies.
/// </summary>
public class FontFallbackTests
{
    [Fact]
    public void Symbols_missing_from_the_main_font_are_drawn_from_the_fallback()
    {
        // On a machine without a fallback font the test ends here and counts as passed.
        if (FontLibrary.Fallback is null) return; // no system font to fall back on
        var r = TextRasterizer.Rasterize("★", new TextStyle(40f));
        // Picks out the alpha bytes and wants one above half opacity, so a blank texture would
        // fail.
        Assert.Contains(r.Texture.Pixels.Where((_, i) => i % 4 == 3), a => a > 128);
        // Mixed text keeps one paragraph: the Persian word still reads right to left around the symbol.
        const string s = "ستاره ★ 5";
        var pos = TextRasterizer.CharacterPositions(s, new TextStyle(40f));
        float X(int i) => pos.Single(p => p.index == i).x;
        // From right to left come the word, the star and the 5, so switching fonts in the middle
        // must not split the line into separately ordered pieces.
        Assert.True(X(0) > X(s.IndexOf('★')) && X(s.IndexOf('★')) > X(s.IndexOf('5')));
    }
}
