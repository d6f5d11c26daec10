/*
 * Builds a fixed test picture as a draw list, and holds the places, colours and texture makers
 * that DemoScene and SceneChecks use for the same picture. Build sets the scale for the requested
 * screen, then adds quads from back to front through Image, Turned, NineSlice and Text, which take
 * reference units and convert them to list pixels. The scale and the text layout are fields reused
 * by each call, so one instance should build one list at a time.
 */
using System.Numerics;
using Motra.Graphics;
using Motra.Render;
using Motra.Text;

namespace KalomaPomzy.Window.Tests.Scenes;

/// <summary>
/// A hand-built frame that exercises every path of the renderer: a tinted nine-sliced panel, a child
/// clipped to the panel's inside, outlined distance-field text at 170 and 30 units, a button, and
/// optionally many extra images and labels (for measuring). Laid out on a 1080 x 1920 reference canvas
/// scaled to the list's size. Used to look at the backend, in window tests and in benchmarks.
/// </summary>
public sealed class TestCard
{
    public const float ReferenceWidth = 1080, ReferenceHeight = 1920;
    public const float PanelBorder = 60;

    public static readonly Color Sky = new(0.37f, 0.78f, 0.95f);
    public static readonly Color Sand = new(0.96f, 0.87f, 0.6f);
    public static readonly Color PanelTint = new(1f, 0.55f, 0.4f);
    public static readonly Color ChildTint = new(0.1f, 0.6f, 0.55f);
    public static readonly Color ButtonTint = new(0.3f, 0.75f, 0.35f);
    public static readonly Color TextFace = new(1f, 0.9f, 0.3f);
    public static readonly Color TextOutline = new(0.3f, 0.15f, 0.08f);

    /// <summary>
    /// Extra images and labels pick their colour by index modulo the length, so entries may be
    /// added or removed as long as one remains.
    /// </summary>
    internal static readonly Color[] fruit =
    [
        new(0.9f, 0.2f, 0.2f), new(1f, 0.6f, 0.1f), new(1f, 0.85f, 0.2f), new(0.5f, 0.8f, 0.2f),
        new(0.2f, 0.6f, 0.3f), new(0.5f, 0.3f, 0.7f), new(0.9f, 0.4f, 0.6f), new(0.6f, 0.4f, 0.2f),
        new(0.95f, 0.95f, 0.8f), new(0.3f, 0.5f, 0.9f), new(0.8f, 0.1f, 0.4f), new(0.4f, 0.9f, 0.7f),
    ];

    readonly Texture white, disc, rounded;
    readonly Font font;
    /// <summary>
    /// Reused for each text: Text lays out into it and draws from it before the next text is laid
    /// out.
    /// </summary>
    readonly TextLayoutResult layout = new();

    public TestCard(Font font)
    {
        this.font = font;
        white = Solid(4);
        disc = Rounded(64, 32, "card-disc");
        rounded = Rounded(64, 24, "card-rounded");
    }

    /// <summary>Where things are, in reference units (y up); <see cref="ToList"/> gives list pixels.</summary>
    public static RectF SandRect => new(0, 0, 1080, 300);
    public static RectF PanelRect => new(120, 520, 840, 900);
    /// <summary>
    /// PanelRect drawn in by PanelBorder on each side: 120 + 60 = 180 and 840 - 2 * 60 = 720. The
    /// numbers are written out, so change them together.
    /// </summary>
    public static RectF ClipRect => new(180, 580, 720, 780);
    /// <summary>
    /// Starts 180 units below the clip's lower edge (400 against 580), so that part has to be cut
    /// away.
    /// </summary>
    public static RectF ChildRect => new(240, 400, 600, 700);
    public static RectF TitleRect => new(0, 1480, 1080, 400);
    public static RectF HintRect => new(180, 1290, 720, 60);
    public static RectF ButtonRect => new(340, 330, 400, 150);
    public const float TitleSize = 170, HintSize = 30;

    /// <summary>
    /// Set by Build and 1 before it, so ToList answers for the latest screen built.
    /// </summary>
    float scale = 1;

    public RectF ToList(RectF r) => new(r.x * scale, r.y * scale, r.width * scale, r.height * scale);

    /// <summary>Fills <paramref name="list"/> (cleared first) for a <paramref name="width"/> x <paramref name="height"/> screen.</summary>
    public void Build(DrawList list, int width, int height, int extraImages = 0, int extraLabels = 0)
    {
        list.Clear();
        list.Width = width;
        list.Height = height;
        list.ClearColor = Sky;
        // The smaller ratio keeps the whole card on screen: 540 x 960 gives 0.5. With another
        // aspect the card stays at the lower left and the spare space shows the clear colour.
        scale = Math.Min(width / ReferenceWidth, height / ReferenceHeight);

        Image(list, white, SandRect, Sand);

        // The fixed seed makes the same counts give the same picture. Each image takes four
        // numbers (size, x, y, turn) and labels continue the sequence, so extraImages also moves
        // the labels. DemoScene draws its numbers in the same order; keep the two in step.
        var rng = new Random(5);
        for (int i = 0; i < extraImages; i++)
        {
            float size = 60 + rng.NextSingle() * 80;
            var c = new Vector2(rng.NextSingle() * ReferenceWidth, rng.NextSingle() * ReferenceHeight);
            Turned(list, disc, c, size, rng.NextSingle() * 90f, fruit[i % fruit.Length]);
        }

        // 24/64 is the corner radius over the texture size used for rounded in the constructor; if
        // one changes, the other must follow or the curve spills into the stretched slices.
        NineSlice(list, rounded, PanelRect, PanelBorder, 24f / 64f, PanelTint);
        int first = list.Count;
        NineSlice(list, rounded, ChildRect, 40, 24f / 64f, ChildTint);
        // Only the child's quads, from first on, are clipped. The clip is stored in list pixels,
        // hence ToList.
        for (int i = first; i < list.Count; i++)
        {
            list[i].Clipped = true;
            list[i].Clip = ToList(ClipRect);
        }

        var outlined = TextStyle.Outlined(TextFace, TextOutline, 0.2f, 0.08f);
        Text(list, "Kaloma Pomzy", TitleRect, TitleSize, outlined, wrap: true);
        Text(list, "Tap a column to drop its fruit", HintRect, HintSize, TextStyle.Outlined(Color.White, TextOutline, 0.25f, 0.1f));

        NineSlice(list, rounded, ButtonRect, 50, 24f / 64f, ButtonTint);
        Text(list, "Play", ButtonRect, 80, TextStyle.Outlined(Color.White, TextOutline, 0.2f, 0.08f));

        for (int i = 0; i < extraLabels; i++)
        {
            var at = new RectF(rng.NextSingle() * 800, rng.NextSingle() * 1800, 280, 60);
            Text(list, $"Level {i + 1}", at, 44, TextStyle.Outlined(Color.White, fruit[i % fruit.Length] * 0.5f, 0.2f));
        }
    }

    ref DrawQuad Image(DrawList list, Texture tex, RectF r, Color tint, Vector4? uv = null)
    {
        return ref list.AddImage(tex, ToList(r), tint, uv);
    }

    void Turned(DrawList list, Texture tex, Vector2 centre, float size, float degrees, Color tint)
    {
        // The empty rectangle is a placeholder; all four corners are overwritten below, while the
        // texture and tint stay.
        ref DrawQuad q = ref Image(list, tex, new RectF(0, 0, 0, 0), tint);
        // Applied left to right: turn about the origin, move to the centre, then scale to list
        // pixels. At scale 0.5, an unturned corner (-50, -50) around (540, 960) goes to (490, 910)
        // and ends at (245, 455).
        var m = Matrix3x2.CreateRotation(degrees * MathF.PI / 180f) * Matrix3x2.CreateTranslation(centre) * Matrix3x2.CreateScale(scale);
        float h = size / 2;
        q.P0 = Vector2.Transform(new Vector2(-h, -h), m);
        q.P1 = Vector2.Transform(new Vector2(h, -h), m);
        q.P2 = Vector2.Transform(new Vector2(h, h), m);
        q.P3 = Vector2.Transform(new Vector2(-h, h), m);
    }

    /// <summary>Nine quads: corners at their size, edges stretched one way, the centre both ways.</summary>
    void NineSlice(DrawList list, Texture tex, RectF r, float border, float uvBorder, Color tint)
    {
        // For the panel the lines are x 120, 180, 900, 960. The border must not exceed half of
        // either side, or the inner lines cross.
        float[] xs = [r.xMin, r.xMin + border, r.xMax - border, r.xMax];
        float[] ys = [r.yMin, r.yMin + border, r.yMax - border, r.yMax];
        float[] us = [0, uvBorder, 1 - uvBorder, 1];
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
                Image(list, tex, RectF.FromMinMax(xs[i], ys[j], xs[i + 1], ys[j + 1]), tint, new Vector4(us[i], us[j], us[i + 1], us[j + 1]));
    }

    void Text(DrawList list, string text, RectF r, float size, TextStyle style, bool wrap = false)
    {
        var settings = new TextSettings { Font = font, FontSize = size, Alignment = TextAlignment.Center, WordWrap = wrap };
        // Laid out in reference units and scaled only when drawn, so lines break at the same words
        // on every screen size.
        TextLayout.Layout(text, settings, r.Size, layout);
        // Moving before scaling scales the offset as well: at 0.5 the hint's corner (180, 1290)
        // lands on (90, 645).
        var m = Matrix3x2.CreateTranslation(r.x, r.y) * Matrix3x2.CreateScale(scale);
        TextDraw.Draw(list, layout, m, style);
    }

    internal static Texture Solid(int size)
    {
        var t = new Texture(size, size, FilterMode.Bilinear, "card-white");
        Array.Fill(t.Pixels, (byte)255);
        t.Apply();
        return t;
    }

    /// <summary>A white rounded square (a disc when the radius is half the size) with a one-texel soft edge.</summary>
    internal static Texture Rounded(int size, float radius, string name)
    {
        var t = new Texture(size, size, FilterMode.Bilinear, name);
        var px = new Color[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Distance beyond an inner square of half-side size/2 - radius, zero inside it.
                // For size 64 and radius 24 that half-side is 8.
                float qx = MathF.Max(MathF.Abs(x + 0.5f - size / 2f) - (size / 2f - radius), 0);
                float qy = MathF.Max(MathF.Abs(y + 0.5f - size / 2f) - (size / 2f - radius), 0);
                float d = MathF.Sqrt(qx * qx + qy * qy) - radius;
                // Alpha falls from 1 to 0 as d goes from -0.5 to 0.5. With size 64 and radius 24,
                // texel (0, 0) has d of about 9.2 and is clear, while (0, 32) on the straight side
                // has d = -0.5 and is solid.
                px[y * size + x] = new Color(1, 1, 1, Math.Clamp(0.5f - d, 0f, 1f));
            }
        t.SetPixels(px);
        t.Apply();
        return t;
    }
}
