using System.Numerics;
using Motra.Desktop;
using Motra.Graphics;
using Motra.Render;

namespace KalomaPomzy.Window.Tests;

/// <summary>
/// The still bottom of an animated frame comes from a texture drawn once and only the changed places are drawn
/// afresh, and the pixels stay exactly as drawn directly.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class BackdropCacheTests
{
    readonly WindowFixture fx;

    public BackdropCacheTests(WindowFixture fx) => this.fx = fx;

    static Texture Gradient()
    {
        var t = new Texture(4, 64, FilterMode.Bilinear, "sky");
        var px = new Color[4 * 64];
        for (int i = 0; i < px.Length; i++) px[i] = new Color(1, (i / 4) / 63f, 0.3f, 1);
        t.SetPixels(px);
        t.Apply();
        return t;
    }

    // Two overlapping screen-sized layers with half-transparent parts, then a small square that moves.
    static void Fill(DrawList list, Texture sky, Texture white, float x)
    {
        float w = list.Width, h = list.Height;
        Quads.Rect(list, sky, new RectF(0, 0, w, h), Color.White);
        Quads.Rect(list, white, new RectF(w * 0.1f, h * 0.2f, w * 0.8f, h * 0.6f), new Color(0.2f, 0.6f, 0.9f, 0.5f));
        Quads.Rect(list, white, new RectF(0, 0, w, h * 0.3f), new Color(1, 0.9f, 0.6f, 0.7f));
        Quads.Rect(list, white, new RectF(x, 40, 30, 30), new Color(0.1f, 0.1f, 0.1f, 0.8f));
    }

    FrameCapture Frame(GlRenderer renderer, Texture sky, Texture white, float x)
    {
        var list = new DrawList { Width = WindowFixture.Width, Height = WindowFixture.Height, ClearColor = new Color(0.5f, 0.5f, 0.5f) };
        Fill(list, sky, white, x);
        renderer.Draw(list, fx.Window.PixelWidth, fx.Window.PixelHeight);
        var frame = renderer.ReadPixels();
        Assert.Equal(Silk.NET.OpenGL.GLEnum.NoError, fx.Window.Gl.GetError());
        fx.Window.Swap();
        return frame;
    }

    [Fact]
    public void An_animated_frame_over_a_still_backdrop_draws_the_backdrop_once_with_the_same_pixels()
    {
        fx.Sdl.Run(() =>
        {
            fx.Window.MakeCurrent();
            var sky = Gradient();
            var white = Quads.Solid(Color.White);
            using var cached = new GlRenderer(fx.Window.Gl);
            FrameCapture? last = null;
            for (int i = 0; i < 6; i++) last = Frame(cached, sky, white, 20 + i * 7);
            Assert.Equal(1, cached.BackdropBuilds);
            Assert.Equal(3, cached.BackdropQuads);
            Assert.Equal(1, cached.QuadsDrawn);
            // Only round the square, where it was and where it is, was drawn afresh.
            Assert.InRange(cached.DamagedPixels, 1, WindowFixture.Width * WindowFixture.Height / 10);

            using var direct = new GlRenderer(fx.Window.Gl);
            var expected = Frame(direct, sky, white, 20 + 5 * 7);
            Assert.Equal(0, direct.BackdropQuads);
            Assert.Equal(expected.Rgba, last!.Rgba);

            // A changed backdrop is drawn directly again, then cached anew.
            sky.Apply();
            Frame(cached, sky, white, 0);
            Assert.Equal(0, cached.BackdropQuads);
            for (int i = 0; i < 3; i++) Frame(cached, sky, white, i);
            Assert.Equal(2, cached.BackdropBuilds);
        });
    }
}
