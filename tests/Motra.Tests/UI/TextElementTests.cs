/*
 * Checks text elements by their layout sizes and by the quads they hand to the renderer, and text
 * fields by the caret they add to those quads. Make puts a centred element with the fixture's main
 * font into a scene. The field tests attach a TextField to such an element, connect it through
 * TextComponent and activate it before typing, since typed text goes to the active field. The
 * blink test watches the runtime's idle time instead of the quads.
 */
using Motra.Loop;
using System.Numerics;
using Motra.Graphics;
using Motra.Render;
using Motra.Tests.Text;
using Motra.Text;
using Motra.UI;

namespace Motra.Tests.UI;

// Shares the packaged fonts (and the default font) with the text tests.
[Collection(TextCollection.Name)]
public class TextElementTests(FontFixture fixture) : FontTest(fixture)
{
    TextElement Make(UiScene ui, string value, Vector2 size)
    {
        var r = UiScene.Rect("Text", ui.Root).Place(new(0.5f, 0.5f), Vector2.Zero, size);
        var t = r.Node.Add<TextElement>();
        t.Font = fonts.Main;
        t.FontSize = 54;
        t.Text = value;
        return t;
    }

    [Fact]
    public void DrawsAnOutlineAndAFaceQuadPerGlyphWithTheGroupsAlpha()
    {
        using var ui = new UiScene();
        var t = Make(ui, "PLAY", new(600, 200));
        t.Color = new Color(1, 1, 1, 0.5f);
        t.OutlineColor = new Color(0.3f, 0.1f, 0, 1);
        // 0.3 * 255 is 76.5, which is stored as 77.
        Assert.Equal(77 / 255f, t.OutlineColor.r); // kept at 8 bits per channel
        t.OutlineWidth = 0.25f;
        t.Dilation = 0.12f;
        t.Node.Add<AlphaGroup>().Alpha = 0.5f;
        var quads = ui.Draw().Items;
        // Four outlines, then four faces.
        Assert.Equal(8, quads.Length);
        // Outlines come first as a block, so the outline of one glyph cannot cover the face of its
        // neighbour.
        for (int i = 0; i < quads.Length; i++)
        {
            var q = quads[i];
            Assert.Equal(i < 4 ? QuadKind.TextOutline : QuadKind.Text, q.Kind);
            // The face's own 0.5 times the group's 0.5. The outline starts from an alpha of 1 and
            // so ends at 0.5: it takes the group's alpha but not the face's.
            Assert.Equal(0.25f, q.Color.a, 5);
            Assert.Equal(0.5f, q.OutlineColor.a, 5);
            Assert.Equal(i < 4, q.OutlineWidth > 0);
            // Centred in the rectangle around the screen centre.
            Assert.InRange(q.P0.X, 540 - 300, 540 + 300);
            Assert.InRange(q.P0.Y, 960 - 100, 960 + 100);
        }
    }

    [Fact]
    public void LayoutIsKeptUntilTextSettingOrSizeChanges()
    {
        using var ui = new UiScene();
        var t = Make(ui, "Hello", new(600, 100));
        TextLayoutResult first = t.Layout;
        float width = first.ContentSize.X;
        ui.Draw();
        Assert.Equal(width, t.Layout.ContentSize.X);
        t.Text = "Hello there";
        Assert.True(t.Layout.ContentSize.X > width);
        float longer = t.Layout.ContentSize.X;
        t.CharacterSpacing = 10;
        Assert.True(t.Layout.ContentSize.X > longer);
        // Automatic sizing picks a smaller size when the rectangle narrows.
        t.AutoSize = true;
        t.FontSizeMin = 20;
        t.FontSizeMax = 54;
        // Read before the rectangle narrows, because the size in use follows the rectangle,
        // between 20 and 54.
        float at600 = t.FontSizeUsed;
        t.Rect.Size = new(150, 100);
        Assert.True(t.FontSizeUsed < at600);
    }

    [Fact]
    public void PreferredSizeAndGlyphCheck()
    {
        using var ui = new UiScene();
        var t = Make(ui, "Coins", new(10, 10));
        Vector2 p = t.PreferredSize;
        // The rectangle is 10 by 10, so these sizes show that the preferred size comes from the
        // text and not from the space it has.
        Assert.True(p.X > 54 && p.Y > 40);
        t.Margins = new Vector4(18, 4, 18, 4);
        // The left and right margins of 18 add up to 36.
        Assert.Equal(p.X + 36, t.PreferredSize.X, 2);
        Assert.True(t.HasCharacters("Player"));
        // A code point from the private use area, for which the font has no glyph.
        Assert.False(t.HasCharacters("\uE000"));
    }

    [Fact]
    public void FocusedFieldDrawsACaretAfterTheText()
    {
        using var ui = new UiScene();
        var t = Make(ui, "", new(600, 100));
        t.Alignment = TextAlignment.Left;
        var field = t.Node.Add<TextField>();
        field.TextComponent = t;
        field.ActivateInput();
        {
            ui.Input(Motra.Input.InputEvent.Typed("AB"));
            var quads = ui.Draw().Items;
            // Two glyph faces, with no outline set, and then the caret as a plain image quad.
            Assert.Equal(3, quads.Length);
            DrawQuad caret = quads[2];
            Assert.Equal(QuadKind.Image, caret.Kind);
            // After both glyphs.
            Assert.True(caret.P0.X > quads[1].P0.X);
            field.DeactivateInput();
            // Without focus the caret goes and the two typed glyphs stay.
            Assert.Equal(2, ui.Draw().Count);
        }
    }

    [Fact]
    public void ABlinkingCaretAsksForAFrameAtItsNextBlinkAndNoSooner()
    {
        using var ui = new UiScene();
        var rt = ui.Host.Runtime;
        rt.TrackChanges = true;
        var t = Make(ui, "", new(600, 100));
        var field = t.Node.Add<TextField>();
        field.TextComponent = t;
        field.ActivateInput();
        ui.Input(Motra.Input.InputEvent.Typed("AB"));
        ui.Host.Step(3);
        // The typing has been drawn by now and no blink is due, so a resting field must not ask
        // for a redraw.
        Assert.False(rt.FrameChanged);

        // As the next blink comes closer than the loop's poll, the loop is told to wake for it, and it changes the frame.
        int frames = 0;
        while (rt.IdleSeconds >= Runtime.IdlePollSeconds - 1e-3 && frames++ < 60) ui.Host.Step();
        double untilBlink = rt.IdleSeconds;
        // Also fails if the loop above gave up after its 60 steps without seeing a blink come
        // near.
        Assert.InRange(untilBlink, 1e-4, Runtime.IdlePollSeconds - 1e-3);
        // Whole frames needed to reach the blink. The small subtraction keeps rounding noise from
        // adding a frame: 3.0000001 frames give 3, not 4.
        int wait = (int)Math.Ceiling(untilBlink / ui.Host.FrameSeconds - 1e-6);
        ui.Host.Step(wait);
        Assert.True(rt.FrameChanged);
    }

    [Fact]
    public void ALongLineScrollsToKeepTheCaretInside()
    {
        using var ui = new UiScene();
        // With margins of 10 on both sides 280 units are left, far too few for 26 letters at size
        // 54.
        var t = Make(ui, "", new(300, 100));
        t.Alignment = TextAlignment.Left;
        t.Margins = new Vector4(10, 0, 10, 0);
        var field = t.Node.Add<TextField>();
        field.TextComponent = t;
        field.ActivateInput();
        ui.Input(Motra.Input.InputEvent.Typed("ABCDEFGHIJKLMNOPQRSTUVWXYZ"));
        var quads = ui.Draw().Items;
        RectF bounds = t.Rect.ScreenBounds;
        // The caret is drawn after the glyphs, so it is the last quad.
        DrawQuad caret = quads[^1];
        Assert.Equal(QuadKind.Image, caret.Kind);
        Assert.InRange(caret.P0.X, bounds.xMin, bounds.xMax);
        // The start of the line has scrolled out to the left and is cut at the field's edge.
        Assert.True(quads[0].P0.X < bounds.xMin);
        Assert.True(quads[0].Clipped);
        Assert.Equal(bounds.xMin, quads[0].Clip.xMin, 3);

        // Back at the start, the line shows from its beginning again.
        ui.Input(Motra.Input.InputEvent.KeyPress(Motra.Input.Key.Home));
        // Home moves the caret to the front, and the scroll has to follow it back.
        quads = ui.Draw().Items;
        // The 30 units leave room for the margin of 10 and the space before the first glyph.
        Assert.InRange(quads[0].P0.X, bounds.xMin, bounds.xMin + 30);
    }
}
