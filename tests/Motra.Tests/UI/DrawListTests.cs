/*
 * Builds small UI scenes with UiScene, draws them, and checks the resulting list of quads: their
 * number, corners, texture coordinates, colours, clips and order. Draw is called again after a
 * change, so several tests compare two states of one scene. Positions are in pixels with the
 * origin at the lower left, and the default scene has one pixel per canvas unit, so expected
 * corners can be read straight off the offsets and sizes. Corner and clip values come from the
 * element's anchor, offset and size, with the offset placing its pivot.
 */
using System.Numerics;
using Motra.Graphics;
using Motra.Render;
using Motra.UI;
using static Motra.Tests.UI.LayoutMathTests;

namespace Motra.Tests.UI;

public class DrawListTests : ScopedTest
{
    /// <summary>
    /// The border is 42 on all four sides of a 128 x 128 texture. At 100 pixels per unit this comes
    /// out as 42 canvas units, so the slice corners below fall on whole numbers.
    /// </summary>
    static readonly Sprite Panel = Sprite.Create(new Texture(128, 128), 100, new Vector4(42));

    [Fact]
    public void NineSlicedImageEmitsNineQuadsOnTheGrid()
    {
        using var ui = new UiScene();
        var img = UiScene.Img("Btn", ui.Root, new(0, 0), new(310, 100), new(620, 200));
        img.Sprite = Panel;
        img.Sliced = true;
        var quads = ui.Draw().Items;
        // Three columns by three rows, listed from the lower left: 0 is the lower left corner, 4
        // the middle, 8 the upper right corner.
        Assert.Equal(9, quads.Length);
        // Corner slices keep 42 units; the middle spans the rest.
        AssertNear(new(0, 0), quads[0].P0);
        AssertNear(new(42, 42), quads[0].P2);
        AssertNear(new(42, 42), quads[4].P0);
        AssertNear(new(578, 158), quads[4].P2);
        AssertNear(new(620, 200), quads[8].P2);
        // The last slice starts where the far border begins, 128 - 42 = 86 texels in, and runs to
        // 1. The vector holds the minimum u and v, then the maximum.
        Assert.Equal(new Vector4(86 / 128f, 86 / 128f, 1, 1), quads[8].Uv);
    }

    [Fact]
    public void SmallSlicedImageShrinksItsBorderAndDropsEmptySlices()
    {
        using var ui = new UiScene();
        var img = UiScene.Img("Dot", ui.Root, new(0, 0), new(30, 30), new(60, 60));
        img.Sprite = Panel;
        img.Sliced = true;
        var quads = ui.Draw().Items;
        // Two borders of 42 need 84 units but only 60 are there, so each shrinks to 30. The middle
        // row and column then have no size, which leaves just the four corners.
        Assert.Equal(4, quads.Length);
        AssertNear(new(30, 30), quads[0].P2);
    }

    [Fact]
    public void FillFromTheBottomShowsTheLowerShare()
    {
        using var ui = new UiScene();
        var img = UiScene.Img("Shell", ui.Root, new(0, 0), new(140, 140), new(280, 280));
        img.Sprite = Sprite.Create(new Texture(128, 128), 128);
        img.Mode = ImageMode.FillFromBottom;
        img.FillAmount = 0.5f;
        var q = ui.Draw().Items[0];
        AssertNear(new(0, 0), q.P0);
        AssertNear(new(280, 140), q.P2);
        // The texture is cut by the same share as the rectangle, so the picture is cropped at half
        // height and not squashed.
        Assert.Equal(new Vector4(0, 0, 1, 0.5f), q.Uv);
        img.FillAmount = 0;
        // A fill of zero adds no quad at all, not even one of zero height.
        Assert.Equal(0, ui.Draw().Count);
    }

    [Fact]
    public void RotatedImageDrawsItsExactCorners()
    {
        using var ui = new UiScene();
        var img = UiScene.Img("Arrow", ui.Root, new(0, 0), new(100, 100), new(40, 20));
        img.Rect.Rotation = -90;
        var q = ui.Draw().Items[0];
        // Lower-left corner (-20, -10) turned clockwise by 90 degrees is (-10, 20).
        AssertNear(new(90, 120), q.P0);
        AssertNear(new(90, 80), q.P1);
        // Corners run round the rectangle: P1 was the lower right (20, -10) and P2 the upper right
        // (20, 10) before the turn.
        AssertNear(new(110, 80), q.P2);
    }

    [Fact]
    public void SiblingOrderIsDrawingOrder()
    {
        using var ui = new UiScene();
        var a = UiScene.Img("A", ui.Root, new(0.5f, 0.5f), Vector2.Zero, new(10, 10));
        var b = UiScene.Img("B", ui.Root, new(0.5f, 0.5f), Vector2.Zero, new(20, 20));
        var child = UiScene.Img("AChild", a.Rect, new(0.5f, 0.5f), Vector2.Zero, new(5, 5));
        a.Color = new Color(1, 0, 0);
        b.Color = new Color(0, 1, 0);
        child.Color = new Color(0, 0, 1);
        // A parent is drawn before its children, and a whole subtree before the next sibling, so
        // the child of A lies under B.
        Assert.Equal([a.Color, child.Color, b.Color], Colors(ui.Draw()));
        b.Rect.SetAsFirstSibling();
        Assert.Equal([b.Color, a.Color, child.Color], Colors(ui.Draw()));
        b.Rect.SetAsLastSibling();
        a.Node.SetActive(false);
        // Switching A off takes its child out of the list too.
        Assert.Equal([b.Color], Colors(ui.Draw()));
    }

    [Fact]
    public void AlphaGroupsMultiplyAndClipsIntersect()
    {
        using var ui = new UiScene();
        var outer = UiScene.Rect("Outer", ui.Root).Place(new(0, 0), new(200, 200), new(400, 400));
        outer.Node.Add<AlphaGroup>().Alpha = 0.5f;
        outer.Node.Add<ClipRect>();
        var inner = UiScene.Rect("Inner", outer).Place(new(1, 1), Vector2.Zero, new(200, 200)); // 300..500
        inner.Node.Add<AlphaGroup>().Alpha = 0.5f;
        inner.Node.Add<ClipRect>();
        var img = UiScene.Img("Img", inner, new(0.5f, 0.5f), Vector2.Zero, new(1000, 1000));
        img.Color = new Color(1, 1, 1, 0.8f);
        var q = ui.Draw().Items[0];
        // The group alphas and the image's own multiply: 0.5 * 0.5 * 0.8 = 0.2.
        Assert.Equal(0.2f, q.Color.a, 5);
        Assert.True(q.Clipped);
        // Outer clips to 0..400 and Inner to 300..500, so the overlap is 300..400 on both axes.
        // The image itself is larger than that and stays one quad carrying the clip.
        Assert.Equal(RectF.FromMinMax(300, 300, 400, 400), q.Clip);
    }

    [Fact]
    public void FullyClippedAndFadedElementsEmitNothing()
    {
        using var ui = new UiScene();
        var view = UiScene.Rect("View", ui.Root).Place(new(0, 0), new(50, 50), new(100, 100));
        view.Node.Add<ClipRect>();
        UiScene.Img("Out", view, new(0, 0), new(500, 500), new(10, 10));
        UiScene.Img("In", view, new(0, 0), new(50, 50), new(10, 10));
        var faded = UiScene.Rect("Faded", ui.Root);
        faded.Node.Add<AlphaGroup>().Alpha = 0;
        UiScene.Img("Hidden", faded, new(0, 0), Vector2.Zero, new(10, 10));
        UiScene.Img("OffScreen", ui.Root, new(0, 0), new(-100, 500), new(50, 50));
        // Just "In" is left: "Out" lies beyond the 0..100 view, "Hidden" has a group alpha of
        // zero, and "OffScreen" ends at x = -75.
        Assert.Equal(1, ui.Draw().Count);
    }

    [Fact]
    public void CameraCanvasesByOrderThenOverlaysOnTop()
    {
        using var ui = new UiScene();
        var camNode = new Motra.Scene.Node("Main Camera");
        var cam = camNode.Add<Camera>();
        cam.Background = new Color(1, 0.7f, 0.54f);
        ui.Canvas.Camera = cam;
        ui.Canvas.SortOrder = 100;
        var toastNode = new Motra.Scene.Node("[ToastHost]");
        var toast = toastNode.Add<Canvas>();
        toast.Overlay = true;
        toast.SortOrder = -5; // overlays still draw over camera canvases
        var lowNode = new Motra.Scene.Node("Low");
        var low = lowNode.Add<Canvas>();
        low.Camera = cam;
        low.SortOrder = 10;
        UiScene.Img("Screen", ui.Root, new(0, 0), Vector2.Zero, new(1, 1)).Color = new Color(0, 0, 1);
        UiScene.Img("Toast", toast.Rect, new(0, 0), Vector2.Zero, new(1, 1)).Color = new Color(0, 1, 0);
        UiScene.Img("Back", low.Rect, new(0, 0), Vector2.Zero, new(1, 1)).Color = new Color(1, 0, 0);
        var list = ui.Draw();
        // Camera canvases come by rising sort order, 10 before 100. The overlay follows in spite
        // of its -5.
        Assert.Equal([new Color(1, 0, 0), new Color(0, 0, 1), new Color(0, 1, 0)], Colors(list));
        Assert.Equal(cam.Background, list.ClearColor);
    }

    /// <summary>
    /// Reads the colours in drawing order. Tests use the colour to tell elements apart, so each
    /// element needs its own.
    /// </summary>
    static Color[] Colors(DrawList list)
    {
        var result = new Color[list.Count];
        for (int i = 0; i < list.Count; i++) result[i] = list.Items[i].Color;
        return result;
    }
}
