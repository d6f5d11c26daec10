using Motra.Text;

namespace Motra.Tests.Text;

[Collection(TextCollection.Name)]
public sealed class SdfTests(FontFixture fonts)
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
}
