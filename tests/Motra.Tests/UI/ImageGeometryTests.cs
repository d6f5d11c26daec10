/*
 * Checks the arithmetic behind sliced, filled and fitted images by calling ImageGeometry directly,
 * with no scene or drawing. Slices fills spans owned by the caller, and FillFromBottom changes its
 * rectangle and texture coordinates in place.
 */
using System.Numerics;
using Motra.Graphics;
using Motra.UI;

namespace Motra.Tests.UI;

public class ImageGeometryTests : ScopedTest
{
    static Sprite Panel() => Sprite.Create(new Texture(128, 128), 100, new Vector4(42));

    [Fact]
    public void NineSliceKeepsTheBorderAndStretchesTheMiddle()
    {
        // Three slices per axis have four cut lines, so each span holds four values, for position
        // and for texture.
        Span<float> xs = stackalloc float[4], ys = stackalloc float[4], us = stackalloc float[4], vs = stackalloc float[4];
        ImageGeometry.Slices(new RectF(0, 0, 620, 200), Panel(), 100, xs, ys, us, vs);
        // The far cut is 620 - 42 = 578. In the texture it is (128 - 42) / 128, so the border is
        // not stretched.
        Assert.Equal([0f, 42f, 578f, 620f], xs.ToArray());
        Assert.Equal([0f, 42f, 158f, 200f], ys.ToArray());
        Assert.Equal([0f, 42f / 128f, 86f / 128f, 1f], us.ToArray());
        Assert.Equal(us.ToArray(), vs.ToArray());
    }

    [Theory]
    // Sprite pixels per unit 100 on a canvas of 100 reference pixels: border 42 units.
    [InlineData(100f, 300f, 42f)]
    // A denser sprite has a thinner border.
    [InlineData(200f, 300f, 21f)]
    // Smaller than both borders: they shrink in proportion and meet in the middle.
    [InlineData(100f, 60f, 30f)]
    public void BordersScaleByPixelsPerUnitAndShrinkToFit(float ppu, float size, float expected)
    {
        // The border is 42 * 100 / ppu, so 200 gives 21. At size 60 the two borders need 84 and
        // are scaled by 60 / 84 to 30 each.
        Vector4 b = ImageGeometry.SliceBorder(new Vector4(42), ppu, 100, new Vector2(size, size));
        Assert.Equal(new Vector4(expected), b);
    }

    [Fact]
    public void UnevenBordersShrinkInProportion()
    {
        // The horizontal borders, X and Z, add up to 40 in a width of 20, so both are halved to 15
        // and 5.
        Vector4 b = ImageGeometry.SliceBorder(new Vector4(30, 0, 10, 0), 100, 100, new Vector2(20, 100));
        Assert.Equal(new Vector4(15, 0, 5, 0), b);
    }

    [Theory]
    [InlineData(0.5f, 50f, 0.25f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1.5f, 100f, 0.5f)]
    public void FillFromTheBottomCutsRectangleAndTexture(float amount, float height, float v1)
    {
        RectF r = new(0, 0, 80, 100);
        Vector4 uv = new(0, 0, 1, 0.5f);
        // The amount is limited to 1, so 1.5 leaves everything whole. Half of a v range ending at
        // 0.5 ends at 0.25, not at 0.5.
        ImageGeometry.FillFromBottom(ref r, ref uv, amount);
        Assert.Equal(new RectF(0, 0, 80, height), r);
        Assert.Equal(new Vector4(0, 0, 1, v1), uv);
    }

    [Theory]
    // A 2:1 sprite in a square, fitted (centred) and covering (overhanging left and right).
    [InlineData(false, 0f, 25f, 100f, 50f)]
    [InlineData(true, -50f, 0f, 200f, 100f)]
    public void FitAndCoverKeepTheSpriteRatio(bool cover, float x, float y, float w, float h)
    {
        RectF rect = new(0, 0, 100, 100);
        // Fit takes the full width and height 50, leaving 25 below; Cover takes the full height
        // and width 200, overhanging by 50 on each side.
        RectF r = cover ? ImageGeometry.Cover(rect, new(2, 1), new(0.5f, 0.5f)) : ImageGeometry.Fit(rect, new(2, 1), new(0.5f, 0.5f));
        Assert.Equal(new RectF(x, y, w, h), r);
    }
}
