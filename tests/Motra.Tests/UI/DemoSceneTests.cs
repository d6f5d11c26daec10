using System.Numerics;
using Motra.Graphics;
using Motra.Headless;
using Motra.Render;
using Motra.Scene;
using Motra.Tests.Text;
using Motra.Text;
using Motra.UI;

namespace Motra.Tests.UI;

/// <summary>The small scene the report's tour describes, built and run through a headless frame.</summary>
[Collection(TextCollection.Name)]
public class DemoSceneTests(FontFixture fixture) : FontTest(fixture)
{
    [Fact]
    public void CanvasWithSlicedPanelClippedChildButtonAndOutlinedText()
    {
        using var host = new HeadlessHost(540, 960);

        // Camera and canvas.
        var camera = new Node("Main Camera").Add<Camera>();
        camera.Background = new Color(1f, 0.70f, 0.54f);
        var canvas = new Node("Canvas").Add<Canvas>();
        canvas.Camera = camera;
        canvas.ReferenceSize = new Vector2(1080, 1920);
        canvas.Match = 0;
        canvas.SortOrder = 100;

        // A nine-sliced panel in the middle, clipping its children.
        var panelTex = new Texture(128, 128);
        var panelSprite = Sprite.Create(panelTex, 100, new Vector4(42));
        var panel = UiRect.Of(new Node("Panel", canvas.Node)).Place(new(0.5f, 0.5f), Vector2.Zero, new(800, 600));
        var panelImg = panel.Node.Add<Image>();
        panelImg.Sprite = panelSprite;
        panelImg.Sliced = true;
        panelImg.ReceivesTouches = false;
        panel.Node.Add<ClipRect>();

        // A child hanging over the panel's right edge: drawn cut at the edge.
        var child = UiRect.Of(new Node("Spill", panel.Node)).Place(new(1, 0.5f), Vector2.Zero, new(300, 100));
        child.Node.Add<Image>().Color = new Color(0.3f, 0.7f, 0.9f);

        // A button with a click listener and an outlined label.
        var btnRect = UiRect.Of(new Node("Btn PLAY", canvas.Node)).Place(new(0.5f, 0), new(0, 300), new(620, 200));
        var btnImg = btnRect.Node.Add<Image>();
        btnImg.Sprite = panelSprite;
        btnImg.Sliced = true;
        btnImg.Color = new Color(0.3f, 0.69f, 0.31f);
        var button = btnRect.Node.Add<Button>();
        int clicks = 0;
        button.AddClickListener(() => clicks++);
        var label = UiRect.Of(new Node("Text", btnRect.Node)).Stretch().Node.Add<TextElement>();
        label.Font = fonts.Main;
        label.Text = "PLAY";
        label.FontSize = 110;
        label.AutoSize = true;
        label.FontSizeMin = 20;
        label.FontSizeMax = 110;
        label.Margins = new Vector4(18, 4, 18, 4);
        label.OutlineColor = new Color(0.2f, 0.3f, 0.1f);
        label.OutlineWidth = 0.25f;
        label.Dilation = 0.12f;
        label.ReceivesTouches = false;

        host.Step();
        DrawList d = host.Draw;
        Assert.Equal(camera.Background, d.ClearColor);
        // 9 panel slices + the clipped child + 9 button slices + 4 glyph outlines + 4 glyph faces.
        Assert.Equal(27, d.Count);
        DrawQuad spill = d.Items[9];
        Assert.True(spill.Clipped);
        Assert.Equal(panel.ScreenBounds, spill.Clip);
        Assert.All(d.Items[19..23].ToArray(), q => Assert.Equal(QuadKind.TextOutline, q.Kind));
        Assert.All(d.Items[23..].ToArray(), q => Assert.Equal(QuadKind.Text, q.Kind));

        host.Tap(btnRect.LocalToScreen(Vector2.Zero));
        host.Step();
        Assert.Equal(1, clicks);
    }
}
