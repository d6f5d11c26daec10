/*
 * Pins down TextLayout with worked cases: line breaking, automatic sizing, overflow, alignment,
 * spacing, and missing glyphs or fonts. Tests take fresh settings from Settings, change what they
 * need and call Layout or PreferredSize, with Width and LineTexts turning results into plain
 * numbers and strings. Font metrics are in em, so expected lengths are a metric times the size of
 * 50. Y grows upwards, so later lines have smaller baselines.
 */
using System.Numerics;
using Motra.Text;

namespace Motra.Tests.Text;

[Collection(TextCollection.Name)]
public sealed class LayoutTests(FontFixture fixture) : FontTest(fixture)
{
    const string Paragraph = "The tide brings twelve kinds of fruit to the island, and every one of them wants a twin before the chute fills up.";

    TextSettings Settings(float size = 50, bool wrap = false) => new() { Font = fonts.Main, FontSize = size, WordWrap = wrap };

    /// <summary>
    /// Measured without wrapping or margins, so the result is the bare width of the text on one
    /// line.
    /// </summary>
    float Width(string text, float size = 50) => TextLayout.PreferredSize(text, Settings(size)).X;

    /// <summary>
    /// A line's range may take in the white space at its break, hence the trim.
    /// </summary>
    static string[] LineTexts(string text, TextLayoutResult r) =>
        r.Lines.Select(l => text.Substring(l.Start, l.Length).TrimEnd()).ToArray();

    [Theory]
    [InlineData(Paragraph, 400)]
    [InlineData(Paragraph, 900)]
    [InlineData("a b c", 1000)]
    [InlineData("two  spaces   here", 200)]
    public void Wrapping_breaks_only_at_spaces_greedily_and_every_line_fits(string text, float width)
    {
        var r = TextLayout.Layout(text, Settings(wrap: true), new Vector2(width, 2000));
        var lines = LineTexts(text, r);
        // Words are compared instead of whole strings, because runs of spaces at a break do not
        // survive the trimming.
        Assert.Equal(text.Split(' ', StringSplitOptions.RemoveEmptyEntries), lines.SelectMany(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)));
        foreach (var l in r.Lines) Assert.True(l.Width <= width + 0.01f, $"{l.Width} > {width}");
        // Greedy means that the first word of the next line would not have fitted here. It is
        // joined with one space even where the text has more, which makes the check stricter.
        for (int i = 0; i + 1 < lines.Length; i++)
            Assert.True(Width(lines[i] + " " + lines[i + 1].Split(' ')[0]) > width, $"'{lines[i + 1]}' could have joined line {i}");
        Assert.False(r.Overflowed);
    }

    [Fact]
    public void Word_longer_than_the_line_breaks_between_characters()
    {
        const string word = "Pomzypomzypomzypomzy";
        var r = TextLayout.Layout(word, Settings(wrap: true), new Vector2(200, 2000));
        Assert.True(r.Lines.Count >= 3);
        // Joining the pieces gives the word back, so breaking inside it neither loses a character
        // nor adds a hyphen.
        Assert.Equal(word, string.Concat(LineTexts(word, r)));
        foreach (var l in r.Lines) Assert.True(l.Width <= 200.01f);
        // Automatic sizing treats a broken word as not fitting and shrinks instead.
        var auto = Settings(wrap: true);
        auto.AutoSize = true;
        auto.FontSizeMin = 10;
        auto.FontSizeMax = 50;
        var a = TextLayout.Layout(word, auto, new Vector2(200, 2000));
        Assert.Single(a.Lines);
        Assert.True(a.FontSize < 50);
    }

    /// <summary>
    /// A carriage return and newline together make one break, and a newline at the very end still
    /// opens an empty last line.
    /// </summary>
    [Theory]
    [InlineData("a\nb", new[] { "a", "b" })]
    [InlineData("a\r\nb\n", new[] { "a", "b", "" })]
    [InlineData("\n\nc", new[] { "", "", "c" })]
    public void Newlines_always_break(string text, string[] expected)
    {
        var r = TextLayout.Layout(text, Settings(), new Vector2(1000, 1000));
        Assert.Equal(expected, LineTexts(text, r).Select(l => l.TrimEnd('\r', '\n')));
        // The first baseline is the higher one, so the difference is positive: one line height.
        // Each case has at least two lines, so the zero is not used.
        float step = r.Lines.Count > 1 ? r.Lines[0].Baseline - r.Lines[1].Baseline : 0;
        Assert.Equal(fonts.Main.LineHeight * 50, step, 3);
    }

    [Theory]
    [InlineData("Play", 600, 150, false)]
    [InlineData("Tap again to log out", 480, 110, false)]
    [InlineData(Paragraph, 700, 300, true)]
    [InlineData("Revive  200", 300, 60, false)]
    public void Automatic_size_is_the_largest_step_that_fits(string text, float w, float h, bool wrap)
    {
        var s = Settings(wrap: wrap);
        s.AutoSize = true;
        s.FontSizeMin = 20;
        s.FontSizeMax = 64;
        // Margins go left, top, right, bottom. In the first case they leave 564 by 142 of the 600
        // by 150 rectangle for the text.
        s.SetMargins(18, 4, 18, 4);
        var rect = new Vector2(w, h);
        var r = TextLayout.Layout(text, s, rect);
        float size = r.FontSize;
        Assert.InRange(size, 20, 64);
        Assert.False(r.Overflowed);
        // Steps are counted from the minimum, not from zero: a valid size is 20 plus a whole
        // number of steps.
        Assert.Equal(0, (size - 20) % TextLayout.AutoSizeStep, 3);
        // At 64 the range itself is the limit, so a larger size might still fit and is not tried.
        if (size < 64)
        {
            var bigger = s.Clone();
            bigger.AutoSize = false;
            // Automatic sizing is off in the clone, so this size is used as given, with the same
            // margins and wrapping.
            bigger.FontSize = size + TextLayout.AutoSizeStep;
            Assert.True(TextLayout.Layout(text, bigger, rect).Overflowed, $"{bigger.FontSize} would also fit");
        }
        Assert.Equal(size, TextLayout.FitSize(text, s, rect)); // and the same answer every time
    }

    [Theory]
    [InlineData("OK", 64f)] // short text takes the maximum
    [InlineData("A label far too long for a small button of this size", 20f)] // impossible text takes the minimum
    public void Automatic_size_clamps_to_its_range(string text, float expected)
    {
        // The fixed size of 50 stays in the settings but has no say once AutoSize is on; the
        // results are 64 and 20.
        var s = Settings();
        s.AutoSize = true;
        s.FontSizeMin = 20;
        s.FontSizeMax = 64;
        Assert.Equal(expected, TextLayout.Layout(text, s, new Vector2(300, 120)).FontSize);
    }

    [Theory]
    [InlineData(TextOverflow.Overflow)]
    [InlineData(TextOverflow.Ellipsis)]
    [InlineData(TextOverflow.Truncate)]
    public void One_line_overflow_modes(TextOverflow mode)
    {
        const string text = "Signed in as Someone With A Long Name";
        var s = Settings();
        s.Overflow = mode;
        s.Alignment = TextAlignment.Left;
        var r = TextLayout.Layout(text, s, new Vector2(400, 80));
        var line = Assert.Single(r.Lines);
        // Overflowed reports that the text did not fit, in all three modes. Truncated tells
        // whether characters were cut, so it stays false when the text runs over the edge.
        Assert.True(r.Overflowed);
        // An ellipsis stands for no character of the text, so its glyph carries the index -1.
        bool endsInEllipsis = r.Glyphs[^1].CharIndex == -1;
        switch (mode)
        {
            case TextOverflow.Overflow:
                Assert.True(line.Width > 400);
                Assert.False(r.Truncated);
                Assert.False(endsInEllipsis);
                break;
            case TextOverflow.Ellipsis:
                Assert.True(line.Width <= 400.01f);
                Assert.True(line.Ellipsis && endsInEllipsis && r.Truncated);
                Assert.True(line.Width > 400 - Width("…") - Width("W")); // nothing more would have fitted
                break;
            case TextOverflow.Truncate:
                Assert.True(line.Width <= 400.01f);
                Assert.False(endsInEllipsis);
                Assert.All(r.Glyphs, g => Assert.True(g.CharIndex >= 0));
                Assert.True(r.Truncated);
                break;
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Max_visible_lines_cut_the_text_and_end_it_in_an_ellipsis(int maxLines)
    {
        var s = Settings(wrap: true);
        s.MaxVisibleLines = maxLines;
        var r = TextLayout.Layout(Paragraph, s, new Vector2(500, 2000));
        Assert.Equal(maxLines, r.Lines.Count);
        // TotalLines counts the lines the text needed before the cut, so it stays above the limit
        // while Lines does not.
        Assert.True(r.TotalLines > maxLines);
        Assert.True(r.Overflowed && r.Truncated);
        Assert.True(r.Lines[^1].Ellipsis);
        Assert.Equal(-1, r.Glyphs[^1].CharIndex);
        // Glyphs of the dropped lines must be gone as well; a left-over one would point past the
        // last line.
        Assert.All(r.Glyphs, g => Assert.InRange(g.Line, 0, maxLines - 1));
        Assert.True(r.Lines[^1].Width <= 500.01f);

        // A text within the limit is left alone.
        var shortText = TextLayout.Layout("Not enough coins", s, new Vector2(500, 2000));
        Assert.False(shortText.Overflowed || shortText.Truncated || shortText.Lines.Any(l => l.Ellipsis));
    }

    [Fact]
    public void Ellipsis_mode_drops_lines_past_the_rectangle_height()
    {
        var s = Settings(wrap: true);
        s.Overflow = TextOverflow.Ellipsis;
        // Two lines take one ascent-to-descent span plus one line height. Descent is negative, so
        // subtracting it adds to the height.
        float twoLines = (fonts.Main.Ascent - fonts.Main.Descent + fonts.Main.LineHeight) * 50;
        // The extra unit keeps rounding from costing the second line and is far too little for a
        // third.
        var r = TextLayout.Layout(Paragraph, s, new Vector2(500, twoLines + 1));
        Assert.Equal(2, r.Lines.Count);
        Assert.True(r.Lines[1].Ellipsis);
        Assert.True(r.ContentSize.Y <= twoLines + 1);

        s.Overflow = TextOverflow.Overflow;
        Assert.True(TextLayout.Layout(Paragraph, s, new Vector2(500, twoLines + 1)).Lines.Count > 2);
    }

    [Fact]
    public void Preferred_size_grows_with_the_text_and_respects_the_width()
    {
        var s = Settings(wrap: true);
        // These margins add 10 + 20 = 30 to the width and 5 + 15 = 20 to the height.
        s.SetMargins(10, 5, 20, 15);
        float last = 0;
        foreach (var t in new[] { "a", "ab", "abc d", "abc def ghij" })
        {
            float w = TextLayout.PreferredSize(t, s).X;
            Assert.True(w > last);
            last = w;
        }
        // With no width passed there is nothing to wrap against, so the whole paragraph is
        // measured as one line.
        var unlimited = TextLayout.PreferredSize(Paragraph, s);
        Assert.Equal(fonts.Main.Ascent - fonts.Main.Descent, (unlimited.Y - 20) / 50, 3); // one line plus margins
        float prevHeight = unlimited.Y;
        foreach (float width in new[] { 1200f, 800f, 500f, 300f })
        {
            var p = TextLayout.PreferredSize(Paragraph, s, width);
            Assert.True(p.X <= width + 0.01f, $"{p.X} > {width}");
            // The height must grow strictly, so the widths in the list have to lie far enough
            // apart for each to add a line.
            Assert.True(p.Y > prevHeight);
            prevHeight = p.Y;
            // What the measure promises is what the layout gives at that size.
            var r = TextLayout.Layout(Paragraph, s, p);
            Assert.False(r.Overflowed);
        }
        // Without wrapping the width is ignored.
        s.WordWrap = false;
        Assert.Equal(unlimited, TextLayout.PreferredSize(Paragraph, s, 300));
        // Empty text measures as the margins alone, without the height of a line.
        Assert.Equal(new Vector2(30, 20), TextLayout.PreferredSize("", s));
    }

    [Theory]
    [InlineData(TextAlignment.Left)]
    [InlineData(TextAlignment.Center)]
    [InlineData(TextAlignment.Right)]
    public void Alignment_places_lines_inside_the_margins_and_centres_vertically(TextAlignment align)
    {
        var s = Settings();
        s.Alignment = align;
        s.SetMargins(30, 10, 50, 40);
        var rect = new Vector2(800, 300);
        var r = TextLayout.Layout("Kaloma\nPomzy island", s, rect);
        // The text area runs from 30 to 750, so centred lines sit around 390 and not around the
        // rectangle's middle at 400.
        float left = 30, right = 800 - 50;
        foreach (var l in r.Lines)
        {
            float expected = align switch
            {
                TextAlignment.Left => left,
                TextAlignment.Right => right - l.Width,
                _ => (left + right - l.Width) / 2,
            };
            Assert.Equal(expected, l.X, 3);
        }
        float top = r.Lines[0].Baseline + fonts.Main.Ascent * 50;
        float bottom = r.Lines[^1].Baseline + fonts.Main.Descent * 50;
        // Y counts from the bottom: the area reaches from 40 to 290 and its middle is 165. The
        // text block is taken from the first line's ascent to the last line's descent.
        Assert.Equal((40 + (300 - 10)) / 2f, (top + bottom) / 2, 3);
        // Quads sit where their line is.
        foreach (var g in r.Glyphs)
        {
            var l = r.Lines[g.Line];
            // A glyph's quad includes the padding of its distance field, so it may start a little
            // left of its line.
            Assert.InRange(g.Min.X, l.X - 15, l.X + l.Width);
            Assert.InRange(l.Baseline, g.Min.Y, g.Max.Y);
        }
    }

    [Fact]
    public void Character_and_line_spacing_are_hundredths_of_the_font_size()
    {
        var s = Settings();
        float plain = TextLayout.PreferredSize("abcde", s).X;
        s.CharacterSpacing = 10;
        // A spacing of 10 is 0.10 x 50 = 5 units, and five characters have four gaps, so the text
        // grows by 20.
        Assert.Equal(plain + 4 * 0.10f * 50, TextLayout.PreferredSize("abcde", s).X, 3); // between 5 characters
        s.CharacterSpacing = 0;

        float h1 = TextLayout.PreferredSize("a\nb\nc", s).Y;
        s.LineSpacing = 20;
        // Three lines have two gaps of 0.20 x 50 = 10 units each, so the height grows by 20.
        Assert.Equal(h1 + 2 * 0.20f * 50, TextLayout.PreferredSize("a\nb\nc", s).Y, 3);
    }

    [Fact]
    public void Bold_widens_every_character()
    {
        var s = Settings();
        float plain = TextLayout.PreferredSize("abcde", s).X;
        s.Bold = true;
        // The factor is 5, not 4: unlike character spacing, the bold advance is added after the
        // last character too.
        Assert.Equal(plain + 5 * SdfParams.BoldAdvance * 50, TextLayout.PreferredSize("abcde", s).X, 3);
    }

    [Fact]
    public void Fallback_glyphs_and_missing_ones_still_lay_out()
    {
        var r = TextLayout.Layout("Aж中", Settings(), new Vector2(600, 100));
        // CharIndex points into the text, so 1 is the ж between A and 中.
        var zh = r.Glyphs.Single(g => g.CharIndex == 1);
        Assert.True(zh.Max.X - zh.Min.X > 5); // drawn from the fallback, into the main font's atlas
        Assert.All(r.Glyphs, g => Assert.Contains(g.Page, fonts.Main.Atlas.Pages));
        Assert.True(r.Lines[0].Width > Width("Aж")); // the missing character keeps a place
    }

    [Fact]
    public void Missing_font_lays_out_with_the_default_font()
    {
        // The test loads its own copy, because destroying the shared main font would break the
        // tests that run after it.
        var gone = Font.Load(FontFixture.MainDir);
        gone.Destroy();
        var s = Settings();
        s.Font = gone;
        var r = TextLayout.Layout("Kaloma", s, new Vector2(600, 100));
        // The default here is the shared fallback set by the base constructor; the six glyphs are
        // the six letters of the word.
        Assert.Same(Font.Default, r.Font);
        Assert.Equal(6, r.Glyphs.Count);
    }

    [Fact]
    public void Layout_reuses_its_result_and_is_deterministic()
    {
        var s = Settings(wrap: true);
        var r = new TextLayoutResult();
        TextLayout.Layout(Paragraph, s, new Vector2(500, 600), r);
        // The glyphs must be copied out, since the next calls write into the same result.
        var first = r.Glyphs.ToArray();
        // A much shorter text in between shows that the old glyphs are cleared: anything left over
        // would make the count more than one.
        TextLayout.Layout("x", s, new Vector2(500, 600), r);
        Assert.Single(r.Glyphs);
        TextLayout.Layout(Paragraph, s, new Vector2(500, 600), r);
        Assert.Equal(first, r.Glyphs);
    }
}
