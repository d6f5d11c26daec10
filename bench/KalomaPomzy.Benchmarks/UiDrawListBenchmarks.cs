using System.Numerics;
using BenchmarkDotNet.Attributes;
using Motra.Graphics;
using Motra.Headless;
using Motra.Render;
using Motra.Scene;
using Motra.Text;
using Motra.UI;

namespace KalomaPomzy.Benchmarks;

/// <summary>
/// Building one frame's draw list for a busy screen: 600 images (a third nine-sliced, some under a clip and
/// alpha groups, some rotated) and 40 outlined texts whose layouts are cached. Target: under 1 ms, no allocation.
/// </summary>
[MemoryDiagnoser]
public class UiDrawListBenchmarks
{
    readonly DrawList list = new();
    readonly TextElement[] labels = new TextElement[40];
    static readonly string[] counts = ["1,234", "1,235"];
    HeadlessHost host = null!;
    int tick, clicks;
    Vector2 tapAt;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(1080, 1920);
        var font = Font.Load(Path.Combine(AppContext.BaseDirectory, "Resources", "Fonts", "Poetsen One SDF"));
        var panelSprite = Sprite.Create(new Texture(128, 128), 100, new Vector4(42));
        var fruitSprite = Sprite.Create(new Texture(160, 160), 160);

        var canvasNode = new Node("Canvas");
        var canvas = canvasNode.Add<Canvas>();
        var root = canvas.Rect;
        var field = Rect("Field", root).Stretch(40);
        field.Node.Add<ClipRect>();
        int images = 0, texts = 0;
        for (int p = 0; p < 60; p++)
        {
            var panel = Rect("Panel" + p, p < 30 ? field : root).Place(new(0.1f + (p % 6) * 0.16f, 0.05f + (p / 6) * 0.09f), Vector2.Zero, new(160, 160));
            if (p % 3 == 0) panel.Node.Add<AlphaGroup>().Alpha = 0.9f;
            if (p % 5 == 0) panel.Rotation = 8;
            var bg = panel.Node.Add<Image>();
            bg.Sprite = panelSprite;
            bg.Sliced = true;
            images++;
            for (int k = 0; k < 9; k++)
            {
                var img = Rect("Fruit", panel).Place(new((k % 3) * 0.5f, (k / 3) * 0.5f), Vector2.Zero, new(48, 48)).Node.Add<Image>();
                img.Sprite = k == 4 ? panelSprite : fruitSprite;
                img.Sliced = k == 4;
                img.PreserveAspect = true;
                images++;
            }
            if (texts < 40 && p % 3 != 2)
            {
                var t = Rect("Text", panel).Stretch().Node.Add<TextElement>();
                t.Font = font;
                t.FontSize = 36;
                t.Text = p % 2 == 0 ? "Level " + (p + 1) : "1,234";
                t.OutlineColor = Color.Black;
                t.OutlineWidth = 0.22f;
                t.Dilation = 0.12f;
                labels[texts++] = t;
            }
        }
        // The last panel's middle fruit is a button.
        var last = root.Node.GetChild(root.Node.ChildCount - 1);
        var target = UiRect.Of(last.GetChild(4));
        target.Node.Get<Image>()!.ReceivesTouches = true;
        target.Node.Add<Button>().AddClickListener(() => clicks++);
        tapAt = target.LocalToScreen(Vector2.Zero);
        if (images != 600 || texts != 40) throw new InvalidOperationException($"built {images} images and {texts} texts");
        Build(); // lays the texts out once
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    static UiRect Rect(string name, UiRect parent) => UiRect.Of(new Node(name, parent.Node));

    [Benchmark]
    public int Build()
    {
        list.Clear();
        UiRenderer.Build(list);
        return list.Count;
    }

    /// <summary>The same with four of the texts changing every frame (a counter ticking), so they are laid out again.</summary>
    [Benchmark]
    public int BuildWithChangingTexts()
    {
        tick++;
        for (int i = 0; i < 4; i++) labels[i * 10].Text = counts[tick & 1];
        return Build();
    }

    /// <summary>One hit test through the whole tree (a tap lands on the last drawn element).</summary>
    [Benchmark]
    public Drawable? HitTest() => UiHitTest.At(new Vector2(700, 1100));

    /// <summary>A frame with a tap on a button: hit tests, pointer notices and the click listener, then the draw list.</summary>
    [Benchmark]
    public int FrameWithTap()
    {
        host.Tap(tapAt);
        host.Step();
        return clicks;
    }

    /// <summary>A whole headless frame: input phase, updates, the render phase building the list, end of frame.</summary>
    [Benchmark]
    public int Frame()
    {
        host.Step();
        return host.Draw.Count;
    }
}
