/*
 * Pins down which texts HtmlColor.TryParse accepts, and that Parse returns the caller's fallback
 * for those it refuses.
 */
using KalomaPomzy.View.Draw;
using Motra.Graphics;

namespace KalomaPomzy.Game.Tests.View;

public class HtmlColorTests
{
    /// <summary>
    /// Short forms double each digit: F80 stands for FF, 88 and 00, which gives 255, 136 and 0.
    /// Without alpha digits the colour is opaque.
    /// </summary>
    [Theory]
    [InlineData("#FF7043", 255, 112, 67, 255)]
    [InlineData("#ff7043", 255, 112, 67, 255)]
    [InlineData("#FF704380", 255, 112, 67, 128)]
    [InlineData("#F80", 255, 136, 0, 255)]
    [InlineData("#F808", 255, 136, 0, 136)]
    [InlineData("#000000", 0, 0, 0, 255)]
    public void Hex_forms_parse_to_their_bytes(string text, int r, int g, int b, int a)
    {
        Assert.True(HtmlColor.TryParse(text, out var c));
        Assert.Equal((r, g, b, a), (Color.ToByte(c.r), Color.ToByte(c.g), Color.ToByte(c.b), Color.ToByte(c.a)));
    }

    /// <summary>
    /// Refused are 0, 5, 7 or 10 digits, a missing #, a digit that is not hexadecimal, and a
    /// leading space, which is not trimmed.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("FF7043")]
    [InlineData("#FF704")]
    [InlineData("#FF70433")]
    [InlineData("#GG7043")]
    [InlineData("#FF7043FF00")]
    [InlineData(" #FF7043")]
    public void Anything_else_is_refused_and_parse_falls_back(string? text)
    {
        Assert.False(HtmlColor.TryParse(text, out _));
        var fallback = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        Assert.Equal(fallback, HtmlColor.Parse(text, fallback));
    }
}
