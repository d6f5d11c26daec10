/*
 * Checks UiRect and Canvas layout in a live scene, where anchors, pivots, offsets, rotation and
 * scale pass through the chain of parents. Rect is in the element's own units with its pivot at
 * the origin, while ScreenBounds and LocalToScreen give pixels, so tests read both to tell a wrong
 * size from a wrong place. Values are read right after a change, without a step in between, so
 * layout has to be up to date on every read.
 */
using System.Numerics;
using Motra.Graphics;
using Motra.UI;
using static Motra.Tests.UI.LayoutMathTests;

namespace Motra.Tests.UI;

public class LayoutTests : ScopedTest
{
    [Fact]
    public void PivotRotationAndScaleComposeThroughParents()
    {
        using var ui = new UiScene(540, 960); // half the reference: 0.5 pixels per unit
        var outer = UiScene.Rect("Outer", ui.Root).Place(new(0.5f, 0.5f), new(100, 0), new(400, 200));
        outer.Rotation = 90;
        outer.Scale = new(2, 2);
        var inner = UiScene.Rect("Inner", outer);
        inner.AnchorMin = inner.AnchorMax = new(1, 1); // top-right corner of the outer rectangle
        inner.Pivot = new(0, 0);
        inner.Size = new(10, 20);
        inner.Offset = new(5, 0);

        // Outer pivot: canvas centre (540, 960) + (100, 0) = (640, 960) units = (320, 480) pixels.
        // Inner pivot in outer space: (200 + 5, 100); rotated 90 and doubled: (-200, 410) units from the outer pivot.
        AssertNear(new(320 - 100, 480 + 205), inner.LocalToScreen(Vector2.Zero));
        // Inner's local +x runs up the screen, twice as long in pixels as in units at scale 2 * 0.5.
        AssertNear(new(220, 695), inner.LocalToScreen(new(10, 0)));
        // The way back must undo scale, rotation and pivot together, so it returns the point that
        // was put in above.
        Assert.True(inner.ScreenToLocal(new(220, 695), out Vector2 back));
        AssertNear(new(10, 0), back);
        // Its own rectangle is untouched by the rotation and scale of the parents. With the pivot
        // at (0, 0) it starts at the origin.
        Assert.Equal(new RectF(0, 0, 10, 20), inner.Rect);
    }

    [Theory]
    [InlineData(0f, 1080f, 1920f)]
    [InlineData(1f, 1440f, 1920f)]
    public void CanvasSizeFollowsTheMatch(float match, float w, float h)
    {
        using var ui = new UiScene(1536, 2048);
        ui.Canvas.Match = match;
        // At match 0 the width is held at 1080 and the height follows the screen: 2048 * 1080 /
        // 1536 = 1440. At match 1 the height is held at 1920 and the width is 1536 * 1920 / 2048 =
        // 1440.
        if (match == 0) { w = 1080; h = 2048f * 1080f / 1536f; }
        Assert.Equal(w, ui.Canvas.Size.X, 2);
        Assert.Equal(h, ui.Canvas.Size.Y, 2);
        // The root rectangle fills the canvas, so it must take on the new size as well.
        AssertNear(new Vector2(w, h), ui.Root.RectSize, 0.01f);
    }

    [Fact]
    public void A_stretched_rectangle_uses_each_axis_of_its_pivot()
    {
        using var ui = new UiScene();
        var panel = UiScene.Rect("Panel", ui.Root);
        panel.AnchorMin = new(0.1f, 0.25f);
        panel.AnchorMax = new(0.9f, 0.75f);
        panel.Pivot = new(0.2f, 0.9f);
        panel.OffsetMin = new(2, 70);
        panel.OffsetMax = new(-30, -50);
        // Edges: x 108 + 2 .. 972 - 30, y 480 + 70 .. 1440 - 50; the pivot a fifth across and nine tenths up.
        AssertRect(new RectF(110, 550, 832, 840), panel.ScreenBounds);
        // The pivot is at 110 + 0.2 * 832 = 276.4 across and 550 + 0.9 * 840 = 1306 up.
        AssertNear(new(276.4f, 1306), panel.LocalToScreen(Vector2.Zero));
        AssertRect(new RectF(-166.4f, -756, 832, 840), panel.Rect);
        AssertNear(new Vector2(2, 70), panel.OffsetMin);
        AssertNear(new Vector2(-30, -50), panel.OffsetMax);

        // Scaling acts about that pivot: the top edge moves less than the bottom one.
        panel.Scale = new(1, 0.5f);
        RectF scaled = panel.ScreenBounds;
        // The bottom edge was 756 below the pivot and is now 378 below; the top edge was 84 above
        // and is now 42 above.
        Assert.Equal(1306 - 0.5f * 756, scaled.yMin, 2);
        Assert.Equal(1306 + 0.5f * 84, scaled.yMax, 2);
    }

    /// <summary>
    /// Compares two opposite corners within the tolerance of AssertNear, because exact equality
    /// would fail on float rounding.
    /// </summary>
    static void AssertRect(RectF expected, RectF actual)
    {
        AssertNear(new(expected.xMin, expected.yMin), new(actual.xMin, actual.yMin));
        AssertNear(new(expected.xMax, expected.yMax), new(actual.xMax, actual.yMax));
    }

    [Fact]
    public void StretchFollowsTheParentWithOffsets()
    {
        using var ui = new UiScene();
        var panel = UiScene.Rect("Panel", ui.Root).Place(new(0.5f, 0.5f), Vector2.Zero, new(600, 400));
        var fill = UiScene.Rect("Fill", panel).Stretch();
        fill.OffsetMin = new(0, 10);
        // Raising the bottom edge by 10 leaves a height of 390. The pivot is central, so the
        // rectangle runs from -195 to 195.
        Assert.Equal(new RectF(-300, -195, 600, 390), fill.Rect);
        panel.Size = new(800, 500);
        // The offsets stay as they were and the size is derived from the parent again: 500 - 10 =
        // 490.
        Assert.Equal(new RectF(-400, -245, 800, 490), fill.Rect);
        Assert.Equal(new Vector2(0, 10), fill.OffsetMin);
        Assert.Equal(Vector2.Zero, fill.OffsetMax);
    }

    [Fact]
    public void SafeAreaFitAnchorsToTheSafeRectangle()
    {
        using var ui = new UiScene(1080, 2400);
        ui.Host.SafeArea = new RectF(0, 60, 1080, 2220);
        // The inset of 12 is there to be cleared: fitting must set both offsets to zero, or the
        // rectangle would not match the safe area.
        var safe = UiScene.Rect("Safe", ui.Root).Stretch(12);
        UiScreen.FitSafeArea(safe);
        // The anchors are shares of the screen height: 60 / 2400 = 0.025 at the bottom and (60 +
        // 2220) / 2400 = 0.95 at the top.
        Assert.Equal(new Vector2(0, 0.025f), safe.AnchorMin);
        Assert.Equal(new Vector2(1, 0.95f), safe.AnchorMax);
        Assert.Equal(Vector2.Zero, safe.OffsetMin);
        Assert.Equal(Vector2.Zero, safe.OffsetMax);
        RectF b = safe.ScreenBounds;
        Assert.Equal(60f, b.yMin, 3);
        Assert.Equal(2280f, b.yMax, 3);
    }
}
