/*
 * Checks two things about the window's drawing: the start size DesktopWindow.FitSize picks, and
 * how GlRenderer packs pictures into atlas pages. The size test is a plain table. The two atlas
 * tests each build a renderer with tiny 96-texel pages, so that a handful of solid pictures fills
 * one, then read the page list and the drawn pixels. A wrong packing shows as a wrong colour,
 * since each picture has a colour of its own.
 */
using Motra.Desktop;
using Motra.Graphics;
using Motra.Render;

namespace KalomaPomzy.Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class AtlasTests
{
    readonly WindowFixture fx;

    public AtlasTests(WindowFixture fx) => this.fx = fx;

    /// <summary>
    /// Each expected pair is exactly 9 by 16, as 405 = 720 * 9 / 16. Both 1032 and 0 give 540 by
    /// 960, while 100 still gives a height of 160.
    /// </summary>
    [Theory]
    [InlineData(1032, 540, 960)] // a 1080-pixel screen less its task bar
    [InlineData(768, 405, 720)]
    [InlineData(0, 540, 960)]    // unknown display
    [InlineData(100, 90, 160)]
    public void The_start_size_is_9_by_16_and_fits_the_usable_height(int usable, int w, int h) =>
        Assert.Equal((w, h), DesktopWindow.FitSize(usable));

    [Fact]
    public void A_full_page_is_repacked_around_destroyed_pictures_and_every_live_one_still_draws_right()
    {
        fx.Sdl.Run(() =>
        {
            // GL calls act on the calling thread's current context, so this comes before the
            // renderer is made.
            fx.Window.MakeCurrent();
            // 96-texel pages hold four 28-texel pictures with their mip gutters (48 texels a side each).
            using var renderer = new GlRenderer(fx.Window.Gl, atlasPageSize: 96);
            Color[] colours = [new(1, 0, 0), new(0, 1, 0), new(0, 0, 1), new(1, 1, 0), new(1, 0, 1), new(0, 1, 1)];
            var tex = colours.Select(c => Quads.Solid(c, 28)).ToArray();

            FrameCapture DrawAll(IEnumerable<int> which)
            {
                var list = new DrawList { Width = 540, Height = 960, ClearColor = Color.Black };
                // Picture i covers x from i * 80 + 10 to i * 80 + 70, so its centre is i * 80 +
                // 40, where the checks below sample. Number 5 ends at 470, inside the 540 width.
                foreach (int i in which) Quads.Rect(list, tex[i], new RectF(i * 80 + 10, 10, 60, 60), Color.White);
                renderer.Draw(list, fx.Window.PixelWidth, fx.Window.PixelHeight);
                // Read before the swap: the back buffer's content is undefined after it.
                var f = renderer.ReadPixels();
                fx.Window.Swap();
                return f;
            }

            DrawAll([0, 1, 2, 3]);
            Assert.Single(renderer.Atlas.Pages);
            // Two of the four places are freed, just what pictures 4 and 5 need.
            tex[1].Destroy();
            tex[2].Destroy();
            var frame = DrawAll([0, 3, 4, 5]);
            Assert.Single(renderer.Atlas.Pages); // room came back by repacking, not by a new page
            Assert.Equal(4, renderer.Atlas.EntryCount);
            // Pictures 0 and 3 were packed before the repacking, so they also show that moved
            // content and its coordinates still agree.
            foreach (int i in new[] { 0, 3, 4, 5 })
            {
                var p = frame.At(i * 80 + 40, 40);
                Assert.Equal((Color.ToByte(colours[i].r), Color.ToByte(colours[i].g), Color.ToByte(colours[i].b)), (p.R, p.G, p.B));
            }
        });
    }

    [Fact]
    public void An_overflow_page_is_half_as_wide_and_a_picture_over_half_a_page_gets_a_texture_of_its_own_all_drawn_right()
    {
        fx.Sdl.Run(() =>
        {
            fx.Window.MakeCurrent();
            using var renderer = new GlRenderer(fx.Window.Gl, atlasPageSize: 96);
            Color[] colours = [new(1, 0, 0), new(0, 1, 0), new(0, 0, 1), new(1, 1, 0), new(1, 0, 1), new(0, 1, 1)];
            // Four 28-texel pictures fill the first page; a fifth fits a 48-texel page; a 60-texel one (76 with its
            // gutters, over half a page) gets its own 60-texel texture rather than a fresh page.
            var tex = colours.Select((c, i) => Quads.Solid(c, i < 5 ? 28 : 60)).ToArray();
            var list = new DrawList { Width = 540, Height = 960, ClearColor = Color.Black };
            for (int i = 0; i < tex.Length; i++) Quads.Rect(list, tex[i], new RectF(i * 80 + 10, 10, 60, 60), Color.White);
            renderer.Draw(list, fx.Window.PixelWidth, fx.Window.PixelHeight);
            var frame = renderer.ReadPixels();
            fx.Window.Swap();

            // The overflow page is 96 / 2 = 48 texels; the dedicated one is the picture's bare 60,
            // without gutters.
            Assert.Equal([96, 48, 60], renderer.Atlas.Pages.Select(p => p.Width).ToArray());
            Assert.Equal([false, false, true], renderer.Atlas.Pages.Select(p => p.Dedicated).ToArray());
            Assert.All(renderer.Atlas.Pages, p => Assert.Equal(p.Width, p.Height));
            for (int i = 0; i < tex.Length; i++)
            {
                var p = frame.At(i * 80 + 40, 40);
                Assert.Equal((Color.ToByte(colours[i].r), Color.ToByte(colours[i].g), Color.ToByte(colours[i].b)), (p.R, p.G, p.B));
            }
        });
    }
}
