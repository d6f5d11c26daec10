using System.Numerics;
using Motra.Graphics;
using Motra.UI;

namespace Motra.Tests.UI;

public class LayoutMathTests : ScopedTest
{
    static readonly RectF Parent = new(-500, -1000, 1000, 2000);

    [Theory]
    // Point anchors: the pivot sits at anchor + offset and the size is the size.
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 10, 20, 100, 50, -40, -5, 100, 50)]
    [InlineData(1f, 1f, 1f, 1f, 0.5f, 0.5f, -180, -90, 300, 96, 170, 862, 300, 96)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 0, 0, 40, 40, -500, -1000, 40, 40)]
    // Stretch both axes with offsets: edges are the anchor lines plus offset min / max.
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0, 5, 0, -10, -500, -990, 1000, 1990)]
    // Stretch in x only, pivot at the bottom (a field: bottom at 806, height 864).
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0, 806, 0, 864, -500, -194, 1000, 864)]
    public void PlacesTheRectangleInTheParent(float aMinX, float aMinY, float aMaxX, float aMaxY, float pX, float pY,
        float offX, float offY, float sX, float sY, float xMin, float yMin, float w, float h)
    {
        RectF local = LayoutMath.Place(Parent, new(aMinX, aMinY), new(aMaxX, aMaxY), new(pX, pY), new(offX, offY), new(sX, sY), out Vector2 pivot);
        RectF inParent = new(local.x + pivot.X, local.y + pivot.Y, local.width, local.height);
        Assert.Equal(new RectF(xMin, yMin, w, h), inParent);
    }

    [Theory]
    // Stretched in both axes, anchors and pivot different in x and y.
    [InlineData(0.1f, 0.25f, 0.9f, 0.75f, 0.2f, 0.9f, 10, -20, 40, -100, -230, 380, -398, -430, 840, 900)]
    // Stretched in y only, pivot at the right and a quarter up.
    [InlineData(0.75f, 0f, 0.75f, 1f, 1f, 0.25f, -30, 40, 200, -400, 220, -460, 20, -860, 200, 1600)]
    // Stretched in x only, pivot low in x and high in y.
    [InlineData(0f, 0.5f, 1f, 0.5f, 0.1f, 0.8f, 0, 0, 0, 50, -400, 0, -500, -40, 1000, 50)]
    public void PivotAndAnchorsActPerAxis(float aMinX, float aMinY, float aMaxX, float aMaxY, float pX, float pY,
        float offX, float offY, float sX, float sY, float pivotX, float pivotY, float xMin, float yMin, float w, float h)
    {
        RectF local = LayoutMath.Place(Parent, new(aMinX, aMinY), new(aMaxX, aMaxY), new(pX, pY), new(offX, offY), new(sX, sY), out Vector2 pivot);
        AssertNear(new Vector2(pivotX, pivotY), pivot);
        Assert.Equal(new RectF(-pX * w, -pY * h, w, h), local);
        Assert.Equal(new RectF(xMin, yMin, w, h), new RectF(local.x + pivot.X, local.y + pivot.Y, local.width, local.height));
    }

    [Fact]
    public void EdgesAndOffsetSizeConvertBothWays()
    {
        Vector2 pivot = new(0.25f, 1f);
        LayoutMath.ToEdges(new(10, -20), new(200, 80), pivot, out var min, out var max);
        Assert.Equal(new Vector2(-40, -100), min);
        Assert.Equal(new Vector2(160, -20), max);
        LayoutMath.FromEdges(min, max, pivot, out var offset, out var size);
        Assert.Equal(new Vector2(10, -20), offset);
        Assert.Equal(new Vector2(200, 80), size);
    }

    [Theory]
    // A 1080 x 1920 reference on screens of other shapes.
    [InlineData(1080, 1920, 0f, 1f)]
    [InlineData(540, 960, 0.5f, 0.5f)]
    [InlineData(1080, 2400, 0f, 1f)]
    [InlineData(1080, 2400, 1f, 1.25f)]
    [InlineData(1536, 2048, 1f, 2048f / 1920f)]
    [InlineData(1536, 2048, 0f, 1536f / 1080f)]
    // Halfway is the geometric mean of the two matches.
    [InlineData(2160, 1920, 0.5f, 1.4142135f)]
    public void CanvasScaleBlendsWidthAndHeightInLogSpace(float sw, float sh, float match, float expected)
    {
        Assert.Equal(expected, LayoutMath.CanvasScale(new(sw, sh), new(1080, 1920), match), 4);
    }

    [Fact]
    public void RotationAndScaleActAboutThePivot()
    {
        Matrix3x2 m = LayoutMath.LocalMatrix(new(100, 50), new(2, 3), 90);
        // The pivot (local origin) stays put; local +x becomes parent +y, scaled by 2.
        AssertNear(new(100, 50), Vector2.Transform(Vector2.Zero, m));
        AssertNear(new(100, 52), Vector2.Transform(new(1, 0), m));
        AssertNear(new(97, 50), Vector2.Transform(new(0, 1), m));
    }

    internal static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 1e-3f)
    {
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
