/*
 * Builds a complete scene from its constructor: save and sound first, then camera and canvas, then
 * the backdrop, the titles and the fruit on top. Layer, Band and Title place the still parts,
 * which ignore touches, and Floaters adds the fruit, each with a button. A tap runs Pop, which
 * counts it, hides the fruit and brings the same one back, so nothing is created after
 * construction but tweens and sounds.
 */
using System.Numerics;
using KalomaPomzy.Core;
using KalomaPomzy.Meta;
using KalomaPomzy.View;
using KalomaPomzy.View.Draw;
using Motra.Graphics;
using Motra.Loop;
using Motra.Resources;
using Motra.Scene;
using Motra.Text;
using Motra.Tweening;
using Motra.UI;
using Random = KalomaPomzy.Core.Random;

namespace KalomaPomzy.UI;

/// <summary>
/// What the window shows until the game's screens exist: the generated island (sky, sun, sea, sand),
/// the title, and floating fruit that pop when tapped, with the music playing. Everything on it is
/// generated while the game runs.
/// </summary>
public sealed class IslandPreview
{
    /// <summary>
    /// If no font loads from here, the titles use the default font.
    /// </summary>
    public const string FontPath = "Fonts/Poetsen One SDF";

    /// <summary>
    /// Creating an instance has lasting effects: it loads the save, starts the sound and adds a
    /// node that survives scene changes.
    /// </summary>
    public IslandPreview()
    {
        SaveManager.Load();
        var app = new Node("[App]") { KeepAcrossScenes = true };
        Sfx.Init(app);

        var camera = new Node("Camera", app).Add<Camera>();
        camera.Background = Hex("FFB38A");
        var canvas = new Node("Canvas", app).Add<Canvas>();
        canvas.Camera = camera;
        canvas.Match = 0.5f;
        Root = canvas.Rect;

        Layer("Sky", TexGen.Gradient("sky", Hex("FF8F7A"), Hex("FFE0A3")), Color.White).Stretch();
        Layer("Sun", TexGen.SpriteOf(TexGen.Dot, 0, Vector4.Zero), Hex("FFF3B0")).Place(new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(900, 900));
        Layer("SunDisc", TexGen.Disc, Hex("FFE57A")).Place(new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(300, 300));
        Band(Layer("Sea", TexGen.Gradient("sea", Hex("2BC4D6"), Hex("158FA8")), Color.White), 0.18f, 0.56f);
        // The sand reaches up to 0.2 while the sea begins at 0.18, so the overlap leaves no strip
        // of sky between them.
        Band(Layer("Sand", TexGen.Gradient("sand", Hex("FFE2A8"), Hex("F2C27B")), Color.White), 0f, 0.2f);

        var font = Resource.Load<Font>(FontPath) ?? Font.Default;
        Title(font, "Kaloma", 170, Hex("FFD447"), Dark(Hex("F2456B"), 0.25f), new Vector2(0, -470), new Vector2(1000, 200));
        Title(font, "Pomzy", 150, Light(Hex("7DE3E0"), 0.3f), Dark(Hex("1EB6C9"), 0.45f), new Vector2(0, -640), new Vector2(1000, 180));
        Floaters();
    }

    /// <summary>The canvas rectangle everything hangs under.</summary>
    public UiRect Root { get; }

    /// <summary>Fruit popped by taps so far.</summary>
    public int Pops { get; private set; }

    UiRect Layer(string name, Sprite sprite, Color tint)
    {
        var img = new Node(name, Root.Node).Add<Image>();
        img.Sprite = sprite;
        img.Color = tint;
        img.ReceivesTouches = false;
        return UiRect.Of(img.Node);
    }

    /// <summary>
    /// Bottom and top are fractions of the parent's height. With zero offsets the edges sit right
    /// on the anchors, so 0.18 to 0.56 fills the full width and 38 percent of the height at any
    /// window size.
    /// </summary>
    static void Band(UiRect rt, float bottom, float top)
    {
        rt.AnchorMin = new Vector2(0, bottom);
        rt.AnchorMax = new Vector2(1, top);
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = Vector2.Zero;
    }

    /// <summary>
    /// The position counts from the top centre of the canvas, so a negative y moves the title down.
    /// The text also names the node.
    /// </summary>
    void Title(Font font, string text, float size, Color face, Color outline, Vector2 at, Vector2 box)
    {
        var t = new Node(text, Root.Node).Add<TextElement>();
        t.Font = font;
        t.Text = text;
        t.FontSize = size;
        t.Color = face;
        t.OutlineColor = outline;
        t.OutlineWidth = 0.3f;
        t.Dilation = 0.12f;
        t.CharacterSpacing = 1;
        t.ReceivesTouches = false;
        UiRect.Of(t.Node).Place(new Vector2(0.5f, 1), at, box);
    }

    // Eight fruit on a 3 x 3 grid around the centre, bobbing and swaying; a tap pops one and it comes back.
    void Floaters()
    {
        // A fixed seed, so the fruit lie in the same places on each run.
        var rng = new Random(3);
        for (int i = 0; i < 9; i++)
        {
            double r1 = rng.NextDouble(), r2 = rng.NextDouble();
            if (i == 4) continue;
            // Fruit 5, in the right column and middle row, lands at x between 320 and 440 and y
            // between -610 and -670.
            float x = (float)((i % 3) * 380 - 380 - 60 + r1 * 120);
            float y = (float)(-(i / 3) * 280 - 330 - r2 * 60);
            var img = new Node("Float" + i, Root.Node).Add<Image>();
            img.Sprite = TexGen.FruitPlaceholder(i * 5 % Balance.Kinds);
            img.PreserveAspect = true;
            var rt = UiRect.Of(img.Node).Place(new Vector2(0.5f, 1), new Vector2(x, y), new Vector2(150, 150));
            rt.TweenOffsetY(y + 26, 1.6f + 0.13f * i).Eased(Ease.InOutSine).Looped(-1, LoopMode.YoYo);
            rt.TweenRotation(i % 2 == 0 ? 10 : -10, 2.1f + 0.1f * i).Eased(Ease.InOutSine).Looped(-1, LoopMode.YoYo);
            // Both variables are declared inside the loop, so each listener keeps its own fruit.
            img.Node.Add<Button>().AddClickListener(() => Pop(img, rt));
        }
    }

    void Pop(Image img, UiRect rt)
    {
        // Alpha is below 1 from the fade until the fruit is fully back, so taps on a vanished or
        // returning fruit do nothing. It can be popped again about 1.4 s after the tap: 0.12
        // swell, 0.18 fade, 0.8 pause and 0.3 return.
        if (img.Color.a < 1) return;
        Pops++;
        Sfx.Play("pop", VisualRandom.Range(0.95f, 1.05f));
        Sfx.Play("splash", 1f, 0.6f, 0.08f);
        rt.TweenScale(1.35f, 0.12f).Unscaled().OnDone(() =>
        {
            rt.TweenScale(0f, 0.18f).Eased(Ease.InQuad);
            img.TweenAlpha(0f, 0.18f).OnDone(() =>
            {
                // Scale and alpha return separately: the fruit is opaque 0.2 s before it has
                // finished growing. The bobbing and swaying go on throughout, as they drive other
                // properties.
                rt.TweenScale(1f, 0.5f).Delayed(0.8f).Eased(Ease.OutBack);
                img.TweenAlpha(1f, 0.3f).Delayed(0.8f);
                Sfx.Play("reveal", 1f, 0.5f, 0.5f);
            });
        });
    }

    /// <summary>
    /// Takes the digits without the hash sign; text that can't be parsed gives a fully transparent
    /// colour.
    /// </summary>
    static Color Hex(string hex) => HtmlColor.Parse("#" + hex, Color.Clear);
    /// <summary>
    /// Moves each channel towards black by the share k and keeps the alpha: 0.8 with k 0.25 becomes
    /// 0.6.
    /// </summary>
    static Color Dark(Color c, float k) => new(c.r * (1 - k), c.g * (1 - k), c.b * (1 - k), c.a);
    /// <summary>
    /// The same towards white: 0.5 with k 0.3 becomes 0.65, and k 1 gives white.
    /// </summary>
    static Color Light(Color c, float k) => new(c.r + (1 - c.r) * k, c.g + (1 - c.g) * k, c.b + (1 - c.b) * k, c.a);
}
