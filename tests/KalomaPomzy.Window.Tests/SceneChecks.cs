using System.Numerics;
using KalomaPomzy.Window.Tests.Scenes;
using Motra.Desktop;
using Motra.Graphics;

namespace KalomaPomzy.Window.Tests;

/// <summary>Pixel checks at the known places of the test card and the demo scene (same layout, reference units).</summary>
static class SceneChecks
{
    public static bool Near((byte R, byte G, byte B, byte A) p, Color c, int tol = 6) =>
        Math.Abs(p.R - Color.ToByte(c.r)) <= tol && Math.Abs(p.G - Color.ToByte(c.g)) <= tol && Math.Abs(p.B - Color.ToByte(c.b)) <= tol;

    static RectF Scaled(RectF r, float s) => new(r.x * s, r.y * s, r.width * s, r.height * s);

    static void AssertColour(FrameCapture f, float scale, Vector2 reference, Color expected)
    {
        int x = (int)(reference.X * scale), y = (int)(reference.Y * scale);
        var p = f.At(x, y);
        Assert.True(Near(p, expected), $"at reference {reference} (pixel {x}, {y}) found ({p.R}, {p.G}, {p.B}), expected {expected}");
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

    /// <summary>
    /// The tinted nine-sliced panel, the child clipped to the panel's inside, the button, and both
    /// outlined texts (170 and 30 units) with face and outline pixels where they stand and nowhere else.
    /// </summary>
    public static void AssertScene(FrameCapture f, float scale)
    {
        AssertColour(f, scale, new Vector2(540, 100), TestCard.Sand);
        AssertColour(f, scale, new Vector2(150, 1000), TestCard.PanelTint);  // panel, beside the child
        AssertColour(f, scale, new Vector2(540, 526), TestCard.PanelTint);   // the bottom edge slice, stretched
        AssertColour(f, scale, new Vector2(122, 522), TestCard.Sky);         // the rounded corner slice leaves the corner out
        AssertColour(f, scale, new Vector2(540, 800), TestCard.ChildTint);   // child inside the clip
        AssertColour(f, scale, new Vector2(540, 560), TestCard.PanelTint);   // child below the clip: panel shows
        AssertColour(f, scale, new Vector2(280, 450), TestCard.Sky);         // child outside the panel: cut away
        AssertColour(f, scale, new Vector2(360, 405), TestCard.ButtonTint);
        AssertColour(f, scale, new Vector2(30, 1700), TestCard.Sky);

        var title = CountText(f, Scaled(TestCard.TitleRect, scale));
        var hint = CountText(f, Scaled(TestCard.HintRect, scale));
        Assert.True(title.Face > 3000 && title.Outline > 1500, $"title: {title}");
        Assert.True(hint.Face > 100 && hint.Outline > 100, $"hint: {hint}");
        Assert.Equal((0, 0), CountText(f, Scaled(new RectF(200, 1150, 680, 120), scale)));
    }
}
