/*
 * Draws textures far below their own size and reads the pixels back to see that they were averaged
 * cleanly. WithRenderer gives a test a fresh GlRenderer on the fixture's window, and DrawWith
 * fills a list, draws it and captures the frame. The tests then look at the pixels and ask the
 * renderer's atlas which page a texture went to and whether that page has mipmaps.
 */
using Motra.Desktop;
using Motra.Graphics;
using Motra.Render;

namespace KalomaPomzy.Window.Tests;

/// <summary>Pictures drawn much smaller than their pixels are averaged by a mip chain, not aliased.</summary>
[Collection(WindowCollection.Name)]
public sealed class MipmapTests
{
    readonly WindowFixture fx;

    public MipmapTests(WindowFixture fx) => this.fx = fx;

    // Quads are centred on the window's middle row, so the capture's row order does not matter.
    const int MidY = WindowFixture.Height / 2;

    /// <summary>
    /// Neighbouring texels are pure white and black, the hardest case for shrinking: a good average
    /// is an even grey near 127, while picking single texels gives strong patterns.
    /// </summary>
    static Texture Checker(int size)
    {
        var t = new Texture(size, size, FilterMode.Bilinear, "checker");
        var px = new Color[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                px[y * size + x] = (x + y) % 2 == 0 ? Color.White : Color.Black;
        t.SetPixels(px);
        // SetPixels fills the texture's pixels; Apply makes the change take effect, so it has to
        // come last.
        t.Apply();
        return t;
    }

    // A renderer of its own, so the pages seen are this test's alone.
    void WithRenderer(Action<GlRenderer> body) => fx.Sdl.Run(() =>
    {
        // OpenGL calls act on the current context, so this window's must be current before the
        // renderer creates anything.
        fx.Window.MakeCurrent();
        using var renderer = new GlRenderer(fx.Window.Gl);
        body(renderer);
    });

    FrameCapture DrawWith(GlRenderer renderer, Action<DrawList> fill)
    {
        var list = new DrawList { Width = WindowFixture.Width, Height = WindowFixture.Height, ClearColor = Color.Black };
        fill(list);
        renderer.Draw(list, fx.Window.PixelWidth, fx.Window.PixelHeight);
        // Read before Swap, because OpenGL leaves the back buffer's content undefined after a
        // swap.
        var frame = renderer.ReadPixels();
        Assert.Equal(Silk.NET.OpenGL.GLEnum.NoError, fx.Window.Gl.GetError());
        fx.Window.Swap();
        return frame;
    }

    /// <summary>
    /// The end columns and rows are not included, and only the green channel is read, which is
    /// enough for grey pictures. The area must not be empty, or the mean is not a number.
    /// </summary>
    static (int Min, int Max, double Mean) Greys(FrameCapture f, int x0, int x1, int y0, int y1)
    {
        int min = 255, max = 0;
        long sum = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                int g = f.At(x, y).G;
                min = Math.Min(min, g);
                max = Math.Max(max, g);
                sum += g;
            }
        return (min, max, (double)sum / ((x1 - x0) * (y1 - y0)));
    }

    [Theory]
    [InlineData(72)]  // about a fruit's share of a 256-texel picture in the chute
    [InlineData(90)]
    [InlineData(24)]  // past the last level, which is already an even grey
    public void A_one_texel_checker_drawn_small_is_an_even_mid_grey(int side)
    {
        WithRenderer(renderer =>
        {
            // The odd start at 100.37 keeps texels and pixels from lining up, which could hide
            // aliasing. At side 72 one pixel covers about 3.6 texels, at side 24 about 10.7.
            var checker = Checker(256);
            var frame = DrawWith(renderer, l => Quads.Rect(l, checker, new RectF(100.37f, MidY - side / 2f, side, side), Color.White));

            // The inside only: the outermost pixels blend with the black around the quad.
            var (min, max, mean) = Greys(frame, 103, 100 + side - 3, MidY - side / 2 + 3, MidY + side / 2 - 3);
            Assert.InRange(mean, 118, 138);
            // The mean alone would also pass for a mix of black and white pixels, so the spread is
            // limited as well.
            Assert.True(max - min <= 12, $"greys range over {min}..{max}: the checker aliases");
            Assert.True(renderer.Atlas.Resolve(checker)!.Page.Mipmapped);
        });
    }

    [Fact]
    public void Neighbours_on_a_mipmapped_page_keep_their_colour_at_an_eighth_of_their_size()
    {
        WithRenderer(renderer =>
        {
            Color[] colours = [new(1, 0, 0), new(0, 1, 0), new(0, 0, 1), new(1, 1, 1)];
            // Sizes that shrink to whole pixels, so even the edge pixels show only their own picture.
            var tex = colours.Select((c, i) => Quads.Solid(c, 64 + 16 * i)).ToArray();
            // The sides of 64, 80, 96 and 112 texels become 8, 10, 12 and 14 pixels, starting at x
            // 60, 160, 260 and 360.
            var frame = DrawWith(renderer, l =>
            {
                for (int i = 0; i < tex.Length; i++)
                    Quads.Rect(l, tex[i], new RectF(60 + 100 * i, MidY - 4, tex[i].Width / 8f, tex[i].Width / 8f), Color.White);
            });

            var page = renderer.Atlas.Resolve(tex[0])!.Page;
            Assert.True(page.Mipmapped);
            // Bleeding can only come from neighbours on the same page, so the colour check means
            // something only if the pictures share one.
            Assert.All(tex, t => Assert.Same(page, renderer.Atlas.Resolve(t)!.Page));
            for (int i = 0; i < tex.Length; i++)
            {
                var want = (Color.ToByte(colours[i].r), Color.ToByte(colours[i].g), Color.ToByte(colours[i].b));
                int x0 = 60 + 100 * i, w = tex[i].Width / 8;
                // Covers the full width with both edge columns, where a colour from a neighbouring
                // picture would show first.
                for (int x = x0; x < x0 + w; x++)
                {
                    var p = frame.At(x, MidY);
                    Assert.True(Math.Abs(p.R - want.Item1) <= 2 && Math.Abs(p.G - want.Item2) <= 2 && Math.Abs(p.B - want.Item3) <= 2,
                        $"picture {i} at x {x} is ({p.R}, {p.G}, {p.B}): texels from outside the picture bled in");
                }
            }
        });
    }

    [Fact]
    public void Glyph_pages_share_the_picture_pages_and_point_pictures_stay_plain()
    {
        WithRenderer(renderer =>
        {
            var field = Quads.DiscField(128, 32, 8);
            var picture = Checker(128);
            var tiny = Quads.Solid(Color.White, 4);
            var point = Quads.Solid(Color.White, 128, FilterMode.Point);
            DrawWith(renderer, l =>
            {
                // Taken by ref, so that setting Kind changes the quad in the list; a plain
                // variable would change a copy and leave it an ordinary picture.
                ref var text = ref Quads.Rect(l, field, new RectF(10, 10, 40, 40), Color.White);
                text.Kind = QuadKind.Text;
                Quads.Rect(l, picture, new RectF(60, 10, 40, 40), Color.White);
                Quads.Rect(l, tiny, new RectF(110, 10, 40, 40), Color.White);
            });
            // Text and pictures still batch as one.
            Assert.Equal(1, renderer.DrawCalls);
            var page = renderer.Atlas.Resolve(field)!.Page;
            Assert.True(page.Mipmapped);
            Assert.Same(page, renderer.Atlas.Resolve(picture)!.Page);
            // Even a 4-texel picture goes to the mipmapped page; its size does not send it to one
            // of its own.
            Assert.Same(page, renderer.Atlas.Resolve(tiny)!.Page);

            // Drawn in a second frame, so that it cannot add to the draw call count checked above.
            DrawWith(renderer, l => Quads.Rect(l, point, new RectF(80, 10, 40, 40), Color.White));
            // Point filtering is meant to keep hard texel edges, which averaged levels would blur.
            Assert.False(renderer.Atlas.Resolve(point)!.Page.Mipmapped);
        });
    }
}
