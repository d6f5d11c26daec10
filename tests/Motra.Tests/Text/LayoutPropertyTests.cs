/*
 * Checks TextLayout on random text with CsCheck: wrapping and measuring at a given size, and
 * automatic sizing stopping at the largest step that fits. Both properties draw from the same text
 * generator and use the shared main font. White space is squeezed out before texts are compared,
 * because a break may swallow it.
 */
using System.Numerics;
using CsCheck;
using Motra.Text;

namespace Motra.Tests.Text;

[Collection(TextCollection.Name)]
public sealed class LayoutPropertyTests(FontFixture fixture) : FontTest(fixture)
{
    // Words of letters, digits and the odd hyphen, joined by one or two spaces and now and then a newline.
    static readonly Gen<string> word = Gen.Char["abcdefghijklmnopqrstuvwxyzKPWM0123456789-é"].Array[1, 14].Select(c => new string(c));
    /// <summary>
    /// Of the ten values, 0 adds a newline, 1 and 2 add two spaces and the rest add one. Only
    /// spaces are trimmed at the end, so a text may finish with a newline.
    /// </summary>
    static readonly Gen<string> text = Gen.Select(word, Gen.Int[0, 9]).Array[1, 30]
        .Select(parts => string.Concat(parts.Select(p => p.Item1 + (p.Item2 == 0 ? "\n" : p.Item2 < 3 ? "  " : " "))).TrimEnd(' '));

    [Fact]
    public void Wrapped_lines_keep_every_character_and_fit_unless_one_character_is_too_wide()
    {
        Gen.Select(text, Gen.Float[40f, 900f], Gen.Float[12f, 70f]).Sample((t, width, size) =>
        {
            var s = new TextSettings { Font = fonts.Main, FontSize = size, WordWrap = true, CharacterSpacing = 1 };
            var r = TextLayout.Layout(t, s, new Vector2(width, 100000));
            string shown = string.Concat(r.Lines.Select(l => t.Substring(l.Start, l.Length)));
            Assert.Equal(Squeeze(t), Squeeze(shown));
            foreach (var l in r.Lines)
            {
                string line = t.Substring(l.Start, l.Length).Trim();
                // A line of one character is exempt, since it cannot be broken further even when
                // wider than the limit; the 0.01 absorbs float rounding.
                if (line.Length > 1) Assert.True(l.Width <= width + 0.01f, $"'{line}' is {l.Width} wide in {width}");
            }
            // Lines never start with the spaces that broke them.
            for (int i = 1; i < r.Lines.Count; i++)
                if (t[r.Lines[i].Start - 1] != '\n') Assert.False(r.Lines[i].Length > 0 && t[r.Lines[i].Start] == ' ');
            // Measuring promises what laying out gives.
            var preferred = TextLayout.PreferredSize(t, s, width);
            Assert.Equal(r.ContentSize.Y, preferred.Y, 2);
            // A single character too wide for the limit may push the measure past it, so the
            // laid-out width counts as a bound too.
            Assert.True(preferred.X <= Math.Max(width, r.ContentSize.X) + 0.01f);
        }, iter: 300);
    }

    [Fact]
    public void Automatic_size_fits_and_one_step_more_does_not()
    {
        Gen.Select(text, Gen.Float[100f, 900f], Gen.Float[60f, 600f], Gen.Bool).Sample((t, w, h, wrap) =>
        {
            var s = new TextSettings { Font = fonts.Main, AutoSize = true, FontSizeMin = 10, FontSizeMax = 80, WordWrap = wrap };
            var rect = new Vector2(w, h);
            var r = TextLayout.Layout(t, s, rect);
            if (r.FontSize == s.FontSizeMin) return; // nothing fits, or only the smallest size
            Assert.False(r.Overflowed);
            // At the maximum there is no larger step to try.
            if (r.FontSize < s.FontSizeMax)
            {
                var fixedSize = s.Clone();
                fixedSize.AutoSize = false;
                fixedSize.FontSize = r.FontSize + TextLayout.AutoSizeStep;
                var bigger = TextLayout.Layout(t, fixedSize, rect);
                // Bigger either overflows or has to break a word between characters.
                bool brokeWord = bigger.Lines.Skip(1).Any(l => !char.IsWhiteSpace(t[l.Start - 1]) && t[l.Start - 1] != '-');
                Assert.True(bigger.Overflowed || brokeWord, $"{fixedSize.FontSize} would fit too");
            }
        }, iter: 200);
    }

    static string Squeeze(string s) => string.Concat(s.Where(c => !char.IsWhiteSpace(c)));
}
