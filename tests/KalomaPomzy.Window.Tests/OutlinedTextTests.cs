using System.Numerics;
using Motra.Desktop;
using Motra.Graphics;
using Motra.Render;
using Motra.Text;

namespace KalomaPomzy.Window.Tests;

/// <summary>Outlined glyphs drawn through the text draw and the real renderer: neighbours and letter holes.</summary>
[Collection(WindowCollection.Name)]
public sealed class OutlinedTextTests
{
    static readonly Color Sky = new(0.2f, 0.6f, 0.9f);
    static readonly Color Face = new(1f, 0.85f, 0.2f);
    static readonly Color Ring = new(0.45f, 0.1f, 0.2f);
    const float Size = 200;
    readonly WindowFixture fx;

    public OutlinedTextTests(WindowFixture fx) => this.fx = fx;

    FrameCapture Draw(DrawList list) => fx.Sdl.Run(() =>
    {
        fx.Window.MakeCurrent();
        fx.Renderer.Draw(list, fx.Window.PixelWidth, fx.Window.PixelHeight);
        var frame = fx.Renderer.ReadPixels();
        Assert.Equal(Silk.NET.OpenGL.GLEnum.NoError, fx.Window.Gl.GetError());
        fx.Window.Swap();
        return frame;
    });

    static void AssertColour(FrameCapture f, float x, float y, Color want, string what)
    {
        var p = f.At((int)x, (int)y);
        int r = Color.ToByte(want.r), g = Color.ToByte(want.g), b = Color.ToByte(want.b);
        bool ok = Math.Abs(p.R - r) <= 4 && Math.Abs(p.G - g) <= 4 && Math.Abs(p.B - b) <= 4;
        Assert.True(ok, $"{what} at ({x:0}, {y:0}) is ({p.R}, {p.G}, {p.B}), expected ({r}, {g}, {b})");
    }

    static TextLayoutResult LayoutO(string text)
    {
        var font = TestCardTests.LoadFont();
        return TextLayout.Layout(text, new TextSettings { Font = font, FontSize = Size }, new Vector2(WindowFixture.Width, 400));
    }

    // Where the letter's ink starts and ends along x, in list pixels: the quad less the field's padding.
    static float Pad => SdfParams.Padding / SdfParams.BaseSize * Size;

    [Fact]
    public void A_letters_outline_stays_under_its_overlapping_neighbours_face()
    {
        var layout = LayoutO("OO");
        var first = layout.Glyphs[0];
        // The second letter moved to touch the first: its outline ring now lies over the first one's face.
        float inkRight = first.Max.X - Pad;
        float shift = inkRight - (layout.Glyphs[1].Min.X + Pad);
        var second = layout.Glyphs[1] with { Min = layout.Glyphs[1].Min + new Vector2(shift, 0), Max = layout.Glyphs[1].Max + new Vector2(shift, 0) };
        layout.Glyphs[1] = second;
        var list = new DrawList { Width = WindowFixture.Width, Height = WindowFixture.Height, ClearColor = Sky };
        var toScreen = Matrix3x2.CreateTranslation(0, 300);
        TextDraw.Draw(list, layout, toScreen, new TextStyle(Face, Ring, 0.3f, 0.05f));
        var f = Draw(list);

        float y = 300 + (first.Min.Y + first.Max.Y) / 2;
        // 12 px inside the first letter's right edge: its face, and within the second's outline reach (25 px) but not its face (4 px).
        AssertColour(f, inkRight - 12, y, Face, "the first letter's face under the second's outline");
        // Checks that the picture is what it seems: the second letter's ring on its far side, and its face.
        float secondRight = second.Max.X - Pad;
        AssertColour(f, secondRight + 12, y, Ring, "the second letter's outline");
        AssertColour(f, secondRight - 12, y, Face, "the second letter's face");
    }

    [Fact]
    public void A_thick_outline_leaves_a_letters_hole_open()
    {
        var layout = LayoutO("O");
        var list = new DrawList { Width = WindowFixture.Width, Height = WindowFixture.Height, ClearColor = Sky };
        var toScreen = Matrix3x2.CreateTranslation(0, 300);
        // The boot title's look: dilation and outline together reach farther than the O's hole is wide.
        TextDraw.Draw(list, layout, toScreen, new TextStyle(Face, Ring, 0.3f, 0.12f));
        var f = Draw(list);

        var g = layout.Glyphs[0];
        var centre = new Vector2((g.Min.X + g.Max.X) / 2, 300 + (g.Min.Y + g.Max.Y) / 2);
        AssertColour(f, centre.X, centre.Y, Sky, "the middle of the O's hole");
        AssertColour(f, g.Max.X - Pad + 12, centre.Y, Ring, "the outline outside the O");
        AssertColour(f, g.Max.X - Pad - 12, centre.Y, Face, "the O's face");
    }
}
