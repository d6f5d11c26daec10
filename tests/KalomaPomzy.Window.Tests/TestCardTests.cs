using System.Numerics;
using Motra.Desktop;
using Motra.Graphics;
using Motra.Platform;
using Motra.Render;
using Motra.Text;

namespace KalomaPomzy.Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class TestCardTests
{
    static readonly Lazy<Font> font = new(() => Font.Load(Path.Combine(AppPaths.ResourcesFolder, "Fonts", "Poetsen One SDF")));
    readonly WindowFixture fx;

    public TestCardTests(WindowFixture fx) => this.fx = fx;

    static bool Near((byte R, byte G, byte B, byte A) p, Color c, int tol = 6) =>
        Math.Abs(p.R - Color.ToByte(c.r)) <= tol && Math.Abs(p.G - Color.ToByte(c.g)) <= tol && Math.Abs(p.B - Color.ToByte(c.b)) <= tol;

    static void AssertColour(FrameCapture f, TestCard card, Vector2 reference, Color expected)
    {
        var r = card.ToList(new RectF(reference.X, reference.Y, 0, 0));
        var p = f.At((int)r.x, (int)r.y);
        Assert.True(Near(p, expected), $"at reference {reference} (pixel {r.x}, {r.y}) found ({p.R}, {p.G}, {p.B}), expected {expected}");
    }

    static (int Face, int Outline) CountText(FrameCapture f, RectF area)
    {
        int face = 0, outline = 0;
        for (int y = (int)area.yMin; y < (int)area.yMax; y++)
            for (int x = (int)area.xMin; x < (int)area.xMax; x++)
            {
                var p = f.At(x, y);
                if (Near(p, TestCard.TextFace, 10) || Near(p, Color.White, 10)) face++;
                else if (Near(p, TestCard.TextOutline, 10)) outline++;
            }
        return (face, outline);
    }

    [Fact]
    public void The_test_card_draws_panel_clipped_child_and_outlined_text_at_170_and_30_units()
    {
        var card = new TestCard(font.Value);
        var list = new DrawList();
        var f = fx.Sdl.Run(() =>
        {
            fx.Window.MakeCurrent();
            card.Build(list, fx.Window.PixelWidth, fx.Window.PixelHeight);
            fx.Renderer.Draw(list, fx.Window.PixelWidth, fx.Window.PixelHeight);
            var frame = fx.Renderer.ReadPixels();
            fx.Window.Swap();
            return frame;
        });

        AssertColour(f, card, new Vector2(540, 100), TestCard.Sand);
        AssertColour(f, card, new Vector2(150, 1000), TestCard.PanelTint);      // panel, beside the child
        AssertColour(f, card, new Vector2(540, 800), TestCard.ChildTint);       // child inside the clip
        AssertColour(f, card, new Vector2(540, 560), TestCard.PanelTint);       // child below the clip: panel shows
        AssertColour(f, card, new Vector2(280, 450), TestCard.Sky);             // child outside the panel: cut away
        AssertColour(f, card, new Vector2(360, 405), TestCard.ButtonTint);
        AssertColour(f, card, new Vector2(30, 1700), TestCard.Sky);

        // Both texts show face and outline pixels in their rectangles; the panel between hint and child has none.
        var title = CountText(f, card.ToList(TestCard.TitleRect));
        var hint = CountText(f, card.ToList(TestCard.HintRect));
        Assert.True(title.Face > 3000 && title.Outline > 1500, $"title: {title}");
        Assert.True(hint.Face > 100 && hint.Outline > 100, $"hint: {hint}");
        var gap = card.ToList(new RectF(200, 1150, 680, 120));
        Assert.Equal((0, 0), CountText(f, gap));
        Assert.Equal(3, fx.Renderer.DrawCalls);
    }
}
