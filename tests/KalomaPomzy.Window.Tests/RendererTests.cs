/*
 * Draws small hand-made lists with the renderer into a live window and checks single pixels of the
 * frame read back, plus the renderer's draw call, quad and atlas page records. A test builds its
 * list with NewList and Quads, hands it to Draw, then compares the returned capture through
 * AssertPixel. Window and renderer come from the collection's shared fixture, so renderer state
 * such as the atlas can outlive one test. The counters describe the latest draw, so a test must
 * read them before it draws again. Coordinates are literal and assume a 540 x 960 window with y
 * up.
 */
using System.Numerics;
using Motra.Desktop;
using Motra.Graphics;
using Motra.Render;

namespace KalomaPomzy.Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class RendererTests
{
    static readonly Color Sky = new(0.2f, 0.6f, 0.9f);
    readonly WindowFixture fx;
    /// <summary>
    /// Static because xUnit makes a new instance of the class for each test: the frame numbers go
    /// on counting across tests, so one test's dump does not take another's name.
    /// </summary>
    static int dumped;

    public RendererTests(WindowFixture fx) => this.fx = fx;

    /// <summary>
    /// The whole frame runs as one delegate on the fixture's Sdl.Run, so making the context
    /// current, drawing, reading back and swapping stay together. The capture it returns is
    /// examined afterwards by the calling test.
    /// </summary>
    FrameCapture Draw(DrawList list) => fx.Sdl.Run(() =>
    {
        fx.Window.MakeCurrent();
        fx.Renderer.Draw(list, fx.Window.PixelWidth, fx.Window.PixelHeight);
        // Read before Swap, since the content of a window's back buffer is undefined once it has
        // been swapped.
        var frame = fx.Renderer.ReadPixels();
        // Checked after the read-back, so an OpenGL error raised by either the drawing or the
        // reading fails the test at the frame that caused it.
        Assert.Equal(Silk.NET.OpenGL.GLEnum.NoError, fx.Window.Gl.GetError());
        if (Environment.GetEnvironmentVariable("WINDOW_TESTS_DUMP") is { } dir) frame.SavePng(Path.Combine(dir, $"frame{++dumped}.png"));
        fx.Window.Swap();
        return frame;
    });

    static DrawList NewList(int w = WindowFixture.Width, int h = WindowFixture.Height) => new() { Width = w, Height = h, ClearColor = Sky };

    /// <summary>
    /// The tolerance applies to each channel on its own and absorbs rounding: a tint of 0.5 is
    /// 127.5 in bytes and may land on 127 or 128. Alpha is not compared.
    /// </summary>
    static void AssertPixel(FrameCapture f, int x, int y, int r, int g, int b, int tol = 3)
    {
        var p = f.At(x, y);
        bool ok = Math.Abs(p.R - r) <= tol && Math.Abs(p.G - g) <= tol && Math.Abs(p.B - b) <= tol;
        Assert.True(ok, $"pixel ({x}, {y}) is ({p.R}, {p.G}, {p.B}), expected ({r}, {g}, {b})");
    }

    static (int, int, int) Bytes(Color c) => (Color.ToByte(c.r), Color.ToByte(c.g), Color.ToByte(c.b));

    [Fact]
    public void Window_matches_the_asked_size_and_clears_to_the_list_colour()
    {
        var f = Draw(NewList());
        Assert.Equal((WindowFixture.Width, WindowFixture.Height), (f.Width, f.Height));
        var (r, g, b) = Bytes(Sky);
        AssertPixel(f, 0, 0, r, g, b);
        // The last column and row of the 540 x 960 frame; with (0, 0) this shows that the clear
        // reaches opposite corners.
        AssertPixel(f, 539, 959, r, g, b);
    }

    [Fact]
    public void Tinted_quads_are_placed_with_y_up_and_blend_premultiplied()
    {
        var white = Quads.Solid(Color.White);
        var list = NewList();
        Quads.Rect(list, white, new RectF(100, 100, 100, 50), new Color(1f, 0.5f, 0f));
        // Half-transparent black over the sky: half the sky's brightness.
        Quads.Rect(list, white, new RectF(300, 700, 100, 100), new Color(0, 0, 0, 0.5f));
        var f = Draw(list);

        // The quad covers x 100 to 200 and y 100 to 150. The checks at y 155 and y 95 lie just
        // above and below it, so a flipped y axis would fail here.
        AssertPixel(f, 150, 125, 255, 128, 0);
        AssertPixel(f, 101, 101, 255, 128, 0);
        AssertPixel(f, 150, 155, 51, 153, 230); // above the quad: sky
        AssertPixel(f, 150, 95, 51, 153, 230);
        // Black adds nothing and alpha 0.5 keeps half the sky: (51, 153, 230) becomes about (26,
        // 77, 115).
        AssertPixel(f, 350, 750, 26, 77, 115);
        // Both quads use the same texture and neither is clipped, so they must share one batch.
        Assert.Equal(1, fx.Renderer.DrawCalls);
    }

    [Fact]
    public void A_rotated_quad_covers_its_diamond_and_not_the_corners_of_its_box()
    {
        var white = Quads.Solid(Color.White);
        var list = NewList();
        Quads.Rotated(list, white, new Vector2(270, 480), 200, 45, new Color(1, 0, 0));
        var f = Draw(list);
        float half = 100 * MathF.Sqrt(2); // centre to tip
        AssertPixel(f, 270, 480, 255, 0, 0);
        AssertPixel(f, 270, (int)(480 + half - 6), 255, 0, 0); // near the top tip
        AssertPixel(f, (int)(270 + half - 6), 480, 255, 0, 0); // near the right tip
        // An offset of (90, 90) is inside the unturned square, which reaches 100 each way, but
        // outside the diamond, where the two offsets may add up to only about 141. A renderer that
        // ignored the rotation would paint it red.
        AssertPixel(f, 270 + 90, 480 + 90, 51, 153, 230); // corner of the unrotated square: outside
    }

    [Fact]
    public void Clipped_quads_draw_only_inside_the_clip_and_start_their_own_batch()
    {
        var white = Quads.Solid(Color.White);
        var list = NewList();
        Quads.Rect(list, white, new RectF(0, 0, 540, 100), new Color(0, 1, 0));
        // The ref is written through before the next quad is added, so nothing depends on it
        // staying valid while the list grows.
        ref var q = ref Quads.Rect(list, white, new RectF(100, 300, 300, 300), new Color(1, 0, 0));
        q.Clipped = true;
        q.Clip = new RectF(150, 350, 100, 50);
        ref var hidden = ref Quads.Rect(list, white, new RectF(0, 800, 100, 100), new Color(0, 0, 0));
        hidden.Clipped = true;
        // A clip without area must hide the quad completely; the sky expected at (50, 850) lies
        // inside this quad's own rectangle.
        hidden.Clip = new RectF(400, 400, 0, 0);
        var f = Draw(list);

        // The clip spans x 150 to 250 and y 350 to 400. The first two points are inside it, the
        // next three are in or beside the cut-away part of the red quad, up to two pixels from the
        // clip's edge.
        AssertPixel(f, 200, 375, 255, 0, 0);
        AssertPixel(f, 151, 351, 255, 0, 0);
        AssertPixel(f, 148, 375, 51, 153, 230);
        AssertPixel(f, 200, 402, 51, 153, 230);
        AssertPixel(f, 300, 500, 51, 153, 230);
        AssertPixel(f, 50, 850, 51, 153, 230);
        AssertPixel(f, 270, 50, 0, 255, 0);
        Assert.Equal(2, fx.Renderer.DrawCalls);
        // Three quads were added, but the one with the empty clip is not counted. The remaining
        // two need separate draw calls because only one of them is clipped.
        Assert.Equal(2, fx.Renderer.QuadsDrawn);
    }

    [Fact]
    public void Distance_field_quads_draw_face_outline_ring_and_dilation()
    {
        // 64-texel disc field, radius 16, 8 texels of falloff: drawn 4x, the edge is at 64 px.
        var field = Quads.DiscField(64, 16, 8);
        const float scale = 4f;
        // The field changes by 0.5 over 8 texels, so 1/16 per texel; at 4 screen pixels per texel
        // that is 1/64, or 0.015625, per pixel. It has to be recomputed if the field's falloff or
        // the drawn size changes.
        float sharp = 1f / (2 * 8) / scale; // alpha per screen pixel
        var list = NewList();

        // Both quads are 256 px wide, which puts the disc centres at (270, 728) and (270, 228).
        // Their edges are 128 px from the centre, so the sky checks at 70 and 94 px fall inside
        // the quad and test the field rather than the geometry.
        ref var plain = ref Quads.Rect(list, field, new RectF(142, 600, 256, 256), new Color(1, 1, 0));
        plain.Kind = QuadKind.Text;
        plain.Sharpness = sharp;

        ref var ringed = ref Quads.Rect(list, field, new RectF(142, 100, 256, 256), new Color(1, 1, 1));
        ringed.Kind = QuadKind.Text;
        ringed.Sharpness = sharp;
        ringed.OutlineColor = new Color(0, 0, 0);
        ringed.OutlineWidth = 0.25f; // alpha units: 4 texels, 16 px outside the face
        ringed.Dilation = 0.125f;    // 2 texels, 8 px larger face
        var f = Draw(list);

        // Plain: face inside radius 64 px, sky outside.
        AssertPixel(f, 270, 728, 255, 255, 0);
        AssertPixel(f, 270 + 58, 728, 255, 255, 0);
        AssertPixel(f, 270 + 70, 728, 51, 153, 230);

        // Ringed: face to 72 px, black ring to 88 px, sky beyond.
        AssertPixel(f, 270, 228, 255, 255, 255);
        AssertPixel(f, 270 + 68, 228, 255, 255, 255);
        AssertPixel(f, 270 + 80, 228, 0, 0, 0);
        AssertPixel(f, 270, 228 - 80, 0, 0, 0);
        AssertPixel(f, 270 + 94, 228, 51, 153, 230);
    }

    [Fact]
    public void Nine_slices_of_one_picture_sample_their_own_regions_without_bleeding()
    {
        // 12x12 picture: 4-texel red corners, green edges, blue centre.
        var tex = new Texture(12, 12, FilterMode.Bilinear, "nine");
        var px = new Color[144];
        for (int y = 0; y < 12; y++)
            for (int x = 0; x < 12; x++)
            {
                bool ex = x < 4 || x >= 8, ey = y < 4 || y >= 8;
                px[y * 12 + x] = ex && ey ? new Color(1, 0, 0) : ex || ey ? new Color(0, 1, 0) : new Color(0, 0, 1);
            }
        tex.SetPixels(px);
        tex.Apply();
        // A neighbour in the same page, bright white, to catch bleeding across the gutter.
        var white = Quads.Solid(Color.White, 8);

        var list = NewList();
        // Drawn first so that the white texture is in use in the same frame as the picture; the
        // single draw call asserted at the end shows that the two can be drawn from one page.
        Quads.Rect(list, white, new RectF(0, 0, 10, 10), Color.White);
        float x0 = 100, y0 = 300, w = 340, h = 240, b = 40;
        // The grid lines fall at x 100, 140, 400, 440 and y 300, 340, 500, 540, while the matching
        // texture lines stay at thirds. Corners therefore scale 10 px per texel and the middle
        // strips stretch more.
        float[] xs = [x0, x0 + b, x0 + w - b, x0 + w], ys = [y0, y0 + b, y0 + h - b, y0 + h];
        float[] us = [0, 4 / 12f, 8 / 12f, 1];
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
                Quads.Rect(list, tex, RectF.FromMinMax(xs[i], ys[j], xs[i + 1], ys[j + 1]), Color.White,
                    new Vector4(us[i], us[j], us[i + 1], us[j + 1]));
        var f = Draw(list);

        AssertPixel(f, 110, 310, 255, 0, 0);
        AssertPixel(f, 430, 530, 255, 0, 0);
        AssertPixel(f, 270, 310, 0, 255, 0);
        AssertPixel(f, 110, 420, 0, 255, 0);
        AssertPixel(f, 270, 420, 0, 0, 255);
        // The very outer border row samples the picture's own edge, never the page around it.
        AssertPixel(f, 100, 300, 255, 0, 0, tol: 6);
        AssertPixel(f, 439, 539, 255, 0, 0, tol: 6);
        Assert.Equal(1, fx.Renderer.DrawCalls);
    }

    [Fact]
    public void A_list_of_another_aspect_is_letterboxed_with_darker_bars()
    {
        var white = Quads.Solid(Color.White);
        // Half as wide as the window: scaled 1x, centred, bars left and right.
        var list = NewList(270, 960);
        Quads.Rect(list, white, new RectF(0, 0, 270, 10), new Color(1, 0, 0));
        var f = Draw(list);
        var vp = fx.Renderer.LastViewport;
        // The scale is the smaller of 540/270 and 960/960, so 1, and the spare 270 px are split
        // into bars of 135 px on each side.
        Assert.Equal(new Viewport(135, 0, 270, 960, 1f), vp);
        int br = Color.ToByte(Sky.r * GlRenderer.BarShade), bg = Color.ToByte(Sky.g * GlRenderer.BarShade), bb = Color.ToByte(Sky.b * GlRenderer.BarShade);
        AssertPixel(f, 60, 500, br, bg, bb);
        AssertPixel(f, 500, 500, br, bg, bb);
        AssertPixel(f, 270, 500, 51, 153, 230);
        AssertPixel(f, 136, 5, 255, 0, 0);
        AssertPixel(f, 132, 5, br, bg, bb);
        // The viewport's left edge in window pixels must map back to the list's origin, so
        // positions over the picture do not include the bar.
        Assert.Equal(new Vector2(0, 0), vp.ToList(new Vector2(135, 0)));
    }

    [Fact]
    public void Textures_are_packed_by_filter_reuploaded_after_Apply_and_dropped_when_destroyed()
    {
        var list = NewList();
        var a = Quads.Solid(new Color(1, 0, 0));
        var p = Quads.Solid(new Color(0, 1, 0), filter: FilterMode.Point);
        // Large enough to be given a page of its own, sized exactly to the texture, as the page
        // checks below require.
        var big = Quads.Solid(new Color(0, 0, 1), size: 2100);
        Quads.Rect(list, a, new RectF(0, 0, 100, 100), Color.White);
        Quads.Rect(list, p, new RectF(100, 0, 100, 100), Color.White);
        Quads.Rect(list, big, new RectF(200, 0, 100, 100), Color.White);
        var f = Draw(list);
        AssertPixel(f, 50, 50, 255, 0, 0);
        AssertPixel(f, 150, 50, 0, 255, 0);
        AssertPixel(f, 250, 50, 0, 0, 255);
        var atlas = fx.Renderer.Atlas;
        // Resolved before the texture is destroyed, so that the later check has the old page to
        // look for.
        var pa = atlas.Resolve(a)!.Page; var pp = atlas.Resolve(p)!.Page; var pb = atlas.Resolve(big)!.Page;
        Assert.NotSame(pa, pp);
        Assert.Equal(FilterMode.Point, pp.Filter);
        Assert.True(pb.Dedicated);
        Assert.Equal((2100, 2100), (pb.Width, pb.Height));

        // Sixteen colours, matching the 4 x 4 default size of Quads.Solid.
        var px = new Color[16];
        Array.Fill(px, new Color(1, 1, 0));
        a.SetPixels(px);
        a.Apply();
        big.Destroy();
        // The same list is drawn again untouched, so any change in the picture comes from the
        // textures. The quad of the destroyed texture is still listed but is skipped, which leaves
        // sky and two quads drawn out of three.
        f = Draw(list);
        AssertPixel(f, 50, 50, 255, 255, 0);
        AssertPixel(f, 250, 50, 51, 153, 230);
        Assert.DoesNotContain(pb, atlas.Pages);
        Assert.Equal(2, fx.Renderer.QuadsDrawn);
    }
}
