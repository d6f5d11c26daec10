using System.Numerics;
using Motra.Audio;
using Motra.Graphics;
using Motra.Scene;
using Motra.Text;
using Motra.UI;

namespace KalomaPomzy.Window.Tests.Scenes;

/// <summary>
/// The test card built from interface elements on a canvas in the current runtime: a tinted nine-sliced
/// panel, a child clipped to the panel's inside, outlined texts at 170 and 30 units and a button that
/// counts its clicks and plays a short tone through an audio source. Same places and colours as
/// <see cref="TestCard"/>, on a 1080 x 1920 frame centred in the canvas.
/// </summary>
public sealed class DemoScene
{
    public DemoScene(Font font, int extraImages = 0, int extraLabels = 0)
    {
        this.font = font;
        var camera = new Node("Demo Camera").Add<Camera>();
        camera.Background = TestCard.Sky;
        Root = new Node("Demo");
        Canvas = Root.Add<Canvas>();
        Canvas.Camera = camera;
        Canvas.Match = 0.5f;
        var frame = Rect("Frame", Canvas.Rect);
        frame.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(TestCard.ReferenceWidth, TestCard.ReferenceHeight));
        Frame = frame;

        var white = Sprite.Create(TestCard.Solid(4), 100);
        var disc = Sprite.Create(TestCard.Rounded(64, 32, "demo-disc"), 100);
        // 24 texels of border at 40 texels per unit and 100 canvas pixels per unit: 60 canvas units.
        var rounded = Sprite.Create(TestCard.Rounded(64, 24, "demo-rounded"), 40, new Vector4(24));

        Add("Sand", frame, TestCard.SandRect, white, TestCard.Sand);

        var rng = new Random(5);
        for (int i = 0; i < extraImages; i++)
        {
            float size = 60 + rng.NextSingle() * 80;
            var c = new Vector2(rng.NextSingle() * TestCard.ReferenceWidth, rng.NextSingle() * TestCard.ReferenceHeight);
            var img = Add($"Fruit{i}", frame, new RectF(c.X - size / 2, c.Y - size / 2, size, size), disc, TestCard.fruit[i % TestCard.fruit.Length]);
            img.Rect.Rotation = rng.NextSingle() * 90f;
            img.ReceivesTouches = false;
        }

        Panel = Add("Panel", frame, TestCard.PanelRect, rounded, TestCard.PanelTint);
        Panel.Sliced = true;
        var clip = Rect("Clip", Panel.Rect);
        Position(clip, Inside(TestCard.ClipRect, TestCard.PanelRect));
        clip.Node.Add<ClipRect>();
        Child = Add("Child", clip, Inside(TestCard.ChildRect, TestCard.ClipRect), rounded, TestCard.ChildTint);
        Child.Sliced = true;

        Title = Text("Title", frame, TestCard.TitleRect, "Kaloma Pomzy", TestCard.TitleSize, TestCard.TextFace, 0.2f, 0.08f);
        Title.WordWrap = true;
        Hint = Text("Hint", frame, TestCard.HintRect, "Tap a column to drop its fruit", TestCard.HintSize, Color.White, 0.25f, 0.1f);

        var face = Add("Button", frame, TestCard.ButtonRect, rounded, TestCard.ButtonTint);
        face.Sliced = true;
        Button = face.Node.Add<Button>();
        var label = Text("Label", face.Rect, new RectF(0, 0, TestCard.ButtonRect.width, TestCard.ButtonRect.height), "Play", 80, Color.White, 0.2f, 0.08f);
        label.ReceivesTouches = false;

        for (int i = 0; i < extraLabels; i++)
        {
            var at = new RectF(rng.NextSingle() * 800, rng.NextSingle() * 1800, 280, 60);
            var t = Text($"Label{i}", frame, at, $"Level {i + 1}", 44, Color.White, 0.2f, 0f);
            t.OutlineColor = TestCard.fruit[i % TestCard.fruit.Length] * 0.5f;
            t.ReceivesTouches = false;
        }

        ClickSound = face.Node.Add<AudioSource>();
        ClickSound.Clip = Tone();
        ClickSound.Volume = 0.8f;
        Button.AddClickListener(() =>
        {
            Clicks++;
            ClickSound.Play();
        });
    }

    readonly Font font;

    public Node Root { get; }
    public Canvas Canvas { get; }
    public UiRect Frame { get; }
    public Image Panel { get; }
    public Image Child { get; }
    public TextElement Title { get; }
    public TextElement Hint { get; }
    public Button Button { get; }

    /// <summary>Clicks the button has had.</summary>
    public int Clicks { get; private set; }

    /// <summary>Plays the button's tone on the runtime's audio output.</summary>
    public AudioSource ClickSound { get; }

    static UiRect Rect(string name, UiRect parent) => UiRect.Of(new Node(name, parent.Node));

    /// <summary>Places <paramref name="rt"/> at <paramref name="r"/>, given in its parent's units from the parent's lower-left corner.</summary>
    static void Position(UiRect rt, RectF r) => rt.Place(Vector2.Zero, r.Center, r.Size);

    static RectF Inside(RectF r, RectF parent) => new(r.x - parent.x, r.y - parent.y, r.width, r.height);

    static Image Add(string name, UiRect parent, RectF r, Sprite sprite, Color tint)
    {
        var rt = Rect(name, parent);
        Position(rt, r);
        var img = rt.Node.Add<Image>();
        img.Sprite = sprite;
        img.Color = tint;
        return img;
    }

    TextElement Text(string name, UiRect parent, RectF r, string text, float size, Color face, float outline, float dilation)
    {
        var rt = Rect(name, parent);
        Position(rt, r);
        var t = rt.Node.Add<TextElement>();
        t.Font = font;
        t.Text = text;
        t.FontSize = size;
        t.Color = face;
        t.OutlineColor = TestCard.TextOutline;
        t.OutlineWidth = outline;
        t.Dilation = dilation;
        t.ReceivesTouches = false;
        return t;
    }

    /// <summary>A short bright tone with a quick fade, for the button.</summary>
    static AudioClip Tone()
    {
        var s = new float[AudioClip.DefaultFrequency / 5];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)AudioClip.DefaultFrequency;
            s[i] = 0.6f * MathF.Sin(2 * MathF.PI * 660 * t) * MathF.Exp(-t * 12);
        }
        return new AudioClip("demo-tone", s);
    }
}
