using System.Numerics;
using Motra.Desktop;
using Motra.Graphics;
using Motra.Render;
using Motra.Text;

namespace KalomaPomzy.Window.Tests;

/// <summary>
/// A renderer that lets textures' CPU copies go once they are on the GPU (as the game's host does): the pictures still
/// draw exactly as with a renderer that keeps them, whatever happens to them afterwards.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ReleasedPixelsTests
{
    readonly WindowFixture fx;

    public ReleasedPixelsTests(WindowFixture fx) => this.fx = fx;

    static readonly Color[] Colours = [new(1, 0, 0), new(0, 1, 0, 0.5f), new(0, 0, 1), new(1, 1, 0, 0.25f), new(1, 0, 1), new(0, 1, 1, 0.75f)];

    FrameCapture Draw(GlRenderer renderer, DrawList list)
    {
        renderer.Draw(list, fx.Window.PixelWidth, fx.Window.PixelHeight);
        var f = renderer.ReadPixels();
        Assert.Equal(Silk.NET.OpenGL.GLEnum.NoError, fx.Window.Gl.GetError());
        fx.Window.Swap();
        return f;
    }

    static DrawList Pictures(Texture[] tex, IEnumerable<int> which)
    {
        var list = new DrawList { Width = 540, Height = 960, ClearColor = new Color(0.2f, 0.3f, 0.4f) };
        foreach (int i in which) Quads.Rect(list, tex[i], new RectF(i * 80 + 10, 10, 60, 60), Color.White);
        return list;
    }

    /// <summary>Draws, destroys two pictures so the page is repacked, then turns one picture to point filtering (another page).</summary>
    List<FrameCapture> Story(bool release, out Texture[] pictures)
    {
        // 96-texel pages hold four 28-texel pictures with their mip gutters.
        using var renderer = new GlRenderer(fx.Window.Gl, atlasPageSize: 96);
        renderer.Atlas.ReleasePixels = release;
        var tex = pictures = Colours.Select(c => Quads.Solid(c, 28)).ToArray();
        var frames = new List<FrameCapture> { Draw(renderer, Pictures(tex, [0, 1, 2, 3])) };
        tex[1].Destroy();
        tex[2].Destroy();
        frames.Add(Draw(renderer, Pictures(tex, [0, 3, 4, 5])));
        Assert.Single(renderer.Atlas.Pages);
        tex[3].Filter = FilterMode.Point;
        frames.Add(Draw(renderer, Pictures(tex, [0, 3, 4, 5])));
        Assert.Equal(2, renderer.Atlas.Pages.Count);
        Assert.Equal(!release, tex[0].HasPixels);
        if (release)
        {
            // On screen in its colour, and its pixels gone from the process.
            var refused = Assert.Throws<InvalidOperationException>(() => tex[0].GetPixel(0, 0));
            Assert.Contains("KeepPixels", refused.Message);
            Assert.Throws<InvalidOperationException>(() => tex[4].Pixels);
        }
        return frames;
    }

    [Fact]
    public void Released_pictures_draw_as_kept_ones_through_a_repack_and_a_filter_change_and_refuse_to_be_read()
    {
        fx.Sdl.Run(() =>
        {
            fx.Window.MakeCurrent();
            var kept = Story(release: false, out _);
            var released = Story(release: true, out var tex);
            for (int i = 0; i < kept.Count; i++) Assert.Equal(kept[i].Rgba, released[i].Rgba);
            var p = released[^1].At(4 * 80 + 40, 40);
            Assert.Equal((255, 0, 255), (p.R, p.G, p.B));
            Assert.Equal(new Color(1, 0, 1), tex[4].GetPixel(0, 0)); // given back when the renderer went
            // Pictures that moved on the GPU look as the same pictures made and uploaded afresh.
            using var fresh = new GlRenderer(fx.Window.Gl, atlasPageSize: 96);
            var again = Colours.Select(c => Quads.Solid(c, 28)).ToArray();
            again[3].Filter = FilterMode.Point;
            Assert.Equal(Draw(fresh, Pictures(again, [0, 3, 4, 5])).Rgba, released[^1].Rgba);
        });
    }

    [Fact]
    public void A_picture_that_keeps_its_pixels_or_is_set_afresh_after_the_release_is_read_and_drawn_anew()
    {
        fx.Sdl.Run(() =>
        {
            fx.Window.MakeCurrent();
            using var renderer = new GlRenderer(fx.Window.Gl);
            renderer.Atlas.ReleasePixels = true;
            var keep = Quads.Solid(new Color(0, 1, 0), 8);
            keep.KeepPixels = true;
            var fresh = Quads.Solid(new Color(1, 0, 0), 8);
            var tex = new[] { keep, fresh };
            Draw(renderer, Pictures(tex, [0, 1]));
            Assert.True(keep.HasPixels);
            Assert.Equal(1f, keep.GetPixel(3, 3).g);
            Assert.False(fresh.HasPixels);

            var blue = new Color[64];
            Array.Fill(blue, new Color(0, 0, 1));
            fresh.SetPixels(blue);
            fresh.Apply();
            Assert.Equal(1f, fresh.GetPixel(3, 3).b); // a fresh copy until its next upload
            var f = Draw(renderer, Pictures(tex, [0, 1]));
            var p = f.At(80 + 40, 40);
            Assert.Equal((0, 0, 255), (p.R, p.G, p.B));
            Assert.False(fresh.HasPixels);
        });
    }

    [Fact]
    public void A_renderer_going_away_gives_the_pixels_back_so_the_next_one_draws_the_same_frame()
    {
        fx.Sdl.Run(() =>
        {
            fx.Window.MakeCurrent();
            var tex = Colours.Select(c => Quads.Solid(c, 16)).ToArray();
            var list = Pictures(tex, [0, 1, 2, 3, 4, 5]);
            FrameCapture first;
            using (var renderer = new GlRenderer(fx.Window.Gl))
            {
                renderer.Atlas.ReleasePixels = true;
                first = Draw(renderer, list);
                Assert.All(tex, t => Assert.False(t.HasPixels));
            }
            Assert.All(tex, t => Assert.True(t.HasPixels));
            // Opaque pixels come back as they were; translucent ones as near as premultiplied bytes allow.
            Assert.Equal(Colours[2], tex[2].GetPixel(5, 5));
            using (var renderer = new GlRenderer(fx.Window.Gl))
                Assert.Equal(first.Rgba, Draw(renderer, list).Rgba);
        });
    }

    [Fact]
    public void Glyphs_first_used_after_their_page_was_released_reach_it_and_draw_as_on_a_kept_page()
    {
        FrameCapture Run(bool release)
        {
            var font = TestCardTests.LoadFont();
            using var renderer = new GlRenderer(fx.Window.Gl);
            renderer.Atlas.ReleasePixels = release;
            var list = new DrawList { Width = 540, Height = 960, ClearColor = new Color(0.2f, 0.3f, 0.4f) };
            // A picture first, as on the game's screens: the glyph page then shares its page, and batches with it.
            Quads.Rect(list, Quads.Solid(new Color(1, 0.5f, 0), 16), new RectF(10, 10, 100, 60), Color.White);
            void Label(string text, float y)
            {
                var layout = TextLayout.Layout(text, new TextSettings { Font = font, FontSize = 90 }, new Vector2(540, 200));
                TextDraw.Draw(list, layout, Matrix3x2.CreateTranslation(20, y), TextStyle.Outlined(Color.White, new Color(0.4f, 0.1f, 0.2f), 0.2f));
            }
            Label("Ab", 100);
            Draw(renderer, list);
            Assert.Single(renderer.Atlas.Pages);
            Assert.Equal(1, renderer.DrawCalls);
            Assert.Equal(!release, font.Atlas.Pages[0].HasPixels);
            // New letters after the page went up: with the page released they go as rectangles of their own.
            Label("Kqz 42", 400);
            var f = Draw(renderer, list);
            Assert.Equal(!release, font.Atlas.Pages[0].HasPixels);
            return f;
        }

        fx.Sdl.Run(() =>
        {
            fx.Window.MakeCurrent();
            var kept = Run(release: false);
            var released = Run(release: true);
            Assert.Equal(kept.Rgba, released.Rgba);
            Assert.Contains(Enumerable.Range(0, 400), x => released.At(40 + x, 450).R == 255);
        });
    }
}
