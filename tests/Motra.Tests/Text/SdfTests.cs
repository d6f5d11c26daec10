using Motra.Text;

namespace Motra.Tests.Text;

[Collection(TextCollection.Name)]
public sealed class SdfTests(FontFixture fixture) : FontTest(fixture)
{
    [Theory]
    [InlineData('A')]
    [InlineData('g')]
    [InlineData('W')] // a notch thinner than half a fine pixel at its inner apex: the only place the two differ by more
    [InlineData('o')]
    [InlineData('@')]
    [InlineData('%')]
    [InlineData(0x0416)] // Ж from the fallback
    [InlineData(0x00E9)] // é, an accent apart from its letter
    public void Fast_field_matches_the_exact_one_near_the_outline(int codepoint)
    {
        var g = fonts.Main.Resolve(codepoint);
        var fast = g.Face!.RenderSdf(g.Index, SdfParams.BaseSize, SdfParams.Padding, SdfParams.OnEdge, SdfParams.PixelDistanceScale);
        var exact = g.Face.RenderSdfExact(g.Index, SdfParams.BaseSize, SdfParams.Padding, SdfParams.OnEdge, SdfParams.PixelDistanceScale);
        Assert.Equal((exact.Width, exact.Height, exact.OffsetX, exact.OffsetY), (fast.Width, fast.Height, fast.OffsetX, fast.OffsetY));

        int near = 0, off = 0;
        double total = 0;
        for (int i = 0; i < exact.Pixels!.Length; i++)
        {
            int e = exact.Pixels[i], f = fast.Pixels![i];
            if (Math.Abs(e - SdfParams.OnEdge) > 3 * SdfParams.PixelDistanceScale) continue; // within 3 px of the outline
            near++;
            total += Math.Abs(e - f);
            if (Math.Abs(e - f) > 6) off++; // half a pixel
        }
        Assert.True(near > 500);
        Assert.True(total / near < 1.5, $"mean difference {total / near:0.00} byte steps");
        Assert.True(off <= near / 100, $"{off} of {near} pixels differ by more than half a pixel");
        // On the outline itself both agree which side a pixel is on, nearly everywhere.
        int flips = 0;
        for (int i = 0; i < exact.Pixels.Length; i++)
            if (exact.Pixels[i] >= SdfParams.OnEdge + 8 && fast.Pixels![i] < SdfParams.OnEdge
                || exact.Pixels[i] < SdfParams.OnEdge - 8 && fast.Pixels![i] >= SdfParams.OnEdge) flips++;
        Assert.Equal(0, flips);
    }

    [Theory]
    [InlineData('I', 0, false)]
    [InlineData('o', 1, false)]
    [InlineData('B', 2, false)]
    [InlineData('a', 2, false)] // the bowl, and the pocket under the hook whose mouth is all but shut
    [InlineData('y', 0, true)]  // the notch between bowl and tail: a dilated face pinches it shut
    public void Letter_holes_keep_their_depth_and_shut_pockets_their_fill(char ch, int holes, bool pocket)
    {
        var g = fonts.Main.Resolve(ch);
        var field = g.Face!.RenderSdf(g.Index, SdfParams.BaseSize, SdfParams.Padding, SdfParams.OnEdge, SdfParams.PixelDistanceScale);
        GlyphHoles.Find(field, SdfParams.OnEdge, out byte[]? depths, out byte[]? fills);

        Assert.Equal(pocket, fills != null && fills.Any(f => f > 0));
        if (holes == 0)
        {
            Assert.Null(depths);
            return;
        }
        Assert.NotNull(depths);
        var px = field.Pixels!;
        // Each hole's depth is its deepest pixel's distance from the outline; pixels far from any hole say "no hole".
        var found = new HashSet<byte>();
        for (int i = 0; i < px.Length; i++)
        {
            if (depths![i] == SdfParams.NoHole) continue;
            Assert.True(px[i] >= SdfParams.OnEdge - depths[i], $"pixel {i} is deeper than its hole");
            if (px[i] < SdfParams.OnEdge - GlyphHoles.Mouth) found.Add(depths[i]);
        }
        Assert.Equal(holes, found.Count);
        Assert.All(found, d => Assert.InRange(d, GlyphHoles.Mouth, SdfParams.OnEdge));
        Assert.Equal(SdfParams.NoHole, depths![0]); // the corner of the box is open space
    }
}
