using System.Numerics;
using Motra.Graphics;
using Motra.Resources;
using Motra.Scene;
using Motra.Text;
using Motra.Tweening;
using Motra.UI;

namespace PeloriSDK;

/// <summary>
/// The gift-code panel template the SDK ships, "UI/PeloriSdkGiftCode", built in code: an overlay of its own with
/// a dim, and under "OpenAnim" the panel "RedeemCodePanel" whose "Bg" carries the text field, the claim button
/// "ClaimBtn" and the close button "CloseBtn". The game attaches its own component to a copy and wires it by
/// those paths; nothing here knows what a code does. Registered whenever the dispatcher's driver wakes, which
/// happens once on every host that starts the SDK.
/// </summary>
public static class GiftCodeTemplate
{
    public const string Path = "UI/PeloriSdkGiftCode";
    public const string FontPath = "Fonts/Poetsen One SDF";

    /// <summary>Over every screen and dialog, under the game's toasts, so a result shows over the panel.</summary>
    public const int SortOrder = 30000;

    // The island look: warm panel, ink text, hibiscus frame, palm claim button.
    static readonly Color Panel = Rgb(0xFFF6E5);
    static readonly Color Ink = Rgb(0x5A3A22);
    static readonly Color Muted = Rgb(0xB08A6A);
    static readonly Color Accent = Rgb(0xF2456B);
    static readonly Color Claim = Rgb(0x4CAF50);
    static readonly Color Shadow = new(0.35f, 0.18f, 0.08f, 0.22f);

    static readonly Vector4 RoundBorder = new(42, 42, 42, 42);

    // The template's pictures, made once in each scope (a test's textures go with its scope).
    sealed class Sprites { public Sprite? round, rim, cross, plain; }

    static Sprites S => Motra.Platform.AppScope.Current.Get<Sprites>();

    /// <summary>Registers the template with the resources of the running host.</summary>
    public static void Register() => Resource.RegisterTemplate(Path, Build);

    static Node Build(Node? parent)
    {
        var root = new Node("PeloriSdkGiftCode", parent);
        var canvas = root.Add<Canvas>();
        canvas.Overlay = true;
        canvas.SortOrder = SortOrder;
        canvas.ReferenceSize = new Vector2(1080, 1920);
        canvas.Match = 0;
        var rootRect = canvas.Rect;

        var dim = Img(rootRect, "Dim", Plain(), new Color(0.18f, 0.08f, 0.02f, 0.62f), false);
        dim.Rect.Stretch();
        dim.ReceivesTouches = true;

        var open = UiRect.Of(new Node("OpenAnim", root)).Stretch();
        var group = open.Node.Add<AlphaGroup>();

        var panel = Img(open, "RedeemCodePanel", Round(), Shadow, true);
        panel.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(900, 660));
        panel.ReceivesTouches = true;
        var fill = Img(panel.Rect, "Fill", Round(), Panel, true);
        fill.Rect.Stretch().OffsetMin = new Vector2(0, 10);
        Img(fill.Rect, "Rim", Rim(), Accent, true).Rect.Stretch();

        var ribbon = Img(panel.Rect, "Ribbon", Round(), Accent, true);
        ribbon.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, 0), new Vector2(760, 130));
        Img(ribbon.Rect, "Shine", Round(), new Color(1, 1, 1, 0.2f), true)
            .Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(720, 44));
        var title = Label(ribbon.Rect, "Title", "GIFT CODE", 66, Color.White);
        title.Rect.Stretch();
        title.Margins = new Vector4(30, 0, 30, 6);
        title.OutlineColor = Darker(Accent, 0.45f);
        title.OutlineWidth = 0.28f;
        title.Dilation = 0.12f;

        var hint = Label(panel.Rect, "Hint", "Type or paste your code", 44, Ink);
        hint.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 110), new Vector2(800, 60));

        var bg = Img(panel.Rect, "Bg", Round(), Color.White, true);
        bg.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(760, 130));
        bg.ReceivesTouches = true;
        Img(bg.Rect, "Frame", Rim(), Lighter(Muted, 0.35f), true).Rect.Stretch();
        bg.Node.Add<ClipRect>();
        var text = Label(bg.Rect, "Text", "", 56, Ink);
        text.Rect.Stretch();
        text.Margins = new Vector4(36, 0, 36, 0);
        var placeholder = Label(bg.Rect, "Placeholder", "Gift code", 56, new Color(Muted.r, Muted.g, Muted.b, 0.7f));
        placeholder.Rect.Stretch();
        placeholder.Margins = text.Margins;
        var field = bg.Node.Add<TextField>();
        field.TextComponent = text;
        field.Placeholder = placeholder;

        var claim = Button(open, "ClaimBtn", "CLAIM", Claim);
        UiRect.Of(claim.Node).Place(new Vector2(0.5f, 0.5f), new Vector2(0, -190), new Vector2(460, 140));

        var close = Img(open, "CloseBtn", Round(), Darker(Accent, 0.32f), true);
        close.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(410, 300), new Vector2(110, 110));
        close.ReceivesTouches = true;
        var closeFace = Img(close.Rect, "Face", Round(), Accent, true);
        closeFace.Rect.Stretch().OffsetMin = new Vector2(0, 8);
        Img(closeFace.Rect, "Cross", Cross(), Color.White, false).Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(56, 56));
        var closeButton = close.Node.Add<Button>();
        closeButton.Target = close;
        close.Node.Add<Looks>();

        // Opening: the panel grows in and the whole overlay fades in, on real time.
        open.Scale = new Vector2(0.86f, 0.86f);
        group.Alpha = 0;
        open.TweenScale(1f, 0.22f).Eased(Ease.OutBack).Unscaled();
        Tween.Value(() => group.Alpha, a => group.Alpha = a, 1f, 0.16f, target: open.Node).Unscaled();
        return root;
    }

    static Button Button(UiRect parent, string name, string label, Color accent)
    {
        var baseImg = Img(parent, name, Round(), Darker(accent, 0.32f), true);
        baseImg.ReceivesTouches = true;
        var face = Img(baseImg.Rect, "Face", Round(), accent, true);
        face.Rect.Stretch().OffsetMin = new Vector2(0, 12);
        var shine = Img(face.Rect, "Shine", Round(), new Color(1, 1, 1, 0.22f), true);
        shine.Rect.AnchorMin = new Vector2(0, 0.55f);
        shine.Rect.AnchorMax = new Vector2(1, 1);
        shine.Rect.OffsetMin = new Vector2(14, 0);
        shine.Rect.OffsetMax = new Vector2(-14, -8);
        var t = Label(face.Rect, "Label", label, 64, Color.White);
        t.Rect.Stretch();
        t.Margins = new Vector4(18, 4, 18, 4);
        t.OutlineColor = Darker(accent, 0.45f);
        t.OutlineWidth = 0.25f;
        t.Dilation = 0.12f;
        var button = baseImg.Node.Add<Button>();
        button.Target = baseImg;
        baseImg.Node.Add<Looks>();
        return button;
    }

    static Image Img(UiRect parent, string name, Sprite sprite, Color color, bool sliced)
    {
        var img = new Node(name, parent.Node).Add<Image>();
        img.Sprite = sprite;
        img.Color = color;
        img.Sliced = sliced;
        img.ReceivesTouches = false;
        return img;
    }

    static TextElement Label(UiRect parent, string name, string value, float size, Color color)
    {
        var t = new Node(name, parent.Node).Add<TextElement>();
        t.Font = Resource.Load<Font>(FontPath) ?? Font.Default;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = TextAlignment.Center;
        t.AutoSize = true;
        t.FontSizeMin = 24;
        t.FontSizeMax = size;
        t.CharacterSpacing = 1;
        t.ReceivesTouches = false;
        t.Text = value;
        return t;
    }

    // ---- pictures, made once per scope ----

    static Sprite Round()
    {
        var s = S;
        return s.round is { IsDestroyed: false } r ? r : s.round = Shape("pelori.round", 128, d => Clamp01(0.5f - d), RoundBorder);
    }

    static Sprite Rim()
    {
        var s = S;
        return s.rim is { IsDestroyed: false } r ? r : s.rim = Shape("pelori.rim", 128, d => Clamp01(0.5f - d) * Clamp01(d + 7.5f), RoundBorder);
    }

    static Sprite Plain()
    {
        var s = S;
        return s.plain is { IsDestroyed: false } p ? p : s.plain = Shape("pelori.white", 4, _ => 1, Vector4.Zero);
    }

    static Sprite Cross()
    {
        var s = S;
        if (s.cross is { IsDestroyed: false } c) return c;
        const int n = 64;
        var px = new Color[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float u = x + 0.5f - n / 2f, v = y + 0.5f - n / 2f;
                // Distance to the nearer diagonal, bars 10 pixels thick with rounded ends.
                float a = MathF.Abs(u - v) / MathF.Sqrt(2), b = MathF.Abs(u + v) / MathF.Sqrt(2);
                float along = MathF.Max(MathF.Abs(u), MathF.Abs(v));
                float d = MathF.Min(a, b) - 5f;
                float end = along - 26f;
                px[y * n + x] = new Color(1, 1, 1, Clamp01(0.5f - MathF.Max(d, end)));
            }
        var tex = new Texture(n, n, FilterMode.Bilinear, "pelori.cross");
        tex.SetPixels(px);
        tex.Apply();
        return s.cross = Sprite.Create(tex, 100);
    }

    // A white square of side n whose alpha follows the distance to a rounded rectangle with corner radius 40.
    static Sprite Shape(string name, int n, Func<float, float> alpha, Vector4 border)
    {
        var px = new Color[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float qx = MathF.Abs(x + 0.5f - n / 2f) - n / 2f + 40f;
                float qy = MathF.Abs(y + 0.5f - n / 2f) - n / 2f + 40f;
                float d = MathF.Min(MathF.Max(qx, qy), 0f) + MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0)) - 40f;
                px[y * n + x] = new Color(1, 1, 1, alpha(d));
            }
        var tex = new Texture(n, n, FilterMode.Bilinear, name);
        tex.SetPixels(px);
        tex.Apply();
        return Sprite.Create(tex, 100, border);
    }

    static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);

    static Color Rgb(int hex) => new(((hex >> 16) & 255) / 255f, ((hex >> 8) & 255) / 255f, (hex & 255) / 255f, 1);

    static Color Darker(Color c, float k) => new(c.r * (1 - k), c.g * (1 - k), c.b * (1 - k), c.a);

    static Color Lighter(Color c, float k) => new(c.r + (1 - c.r) * k, c.g + (1 - c.g) * k, c.b + (1 - c.b) * k, c.a);

    /// <summary>A button of the template: veiled while it cannot be used, and dipping a little while pressed.</summary>
    sealed class Looks : Component, IPointerDown, IPointerUp
    {
        Button? button;
        Node? veil;

        protected override void OnAwake()
        {
            button = Node.Get<Button>();
            // One layer over the whole button, so its lip and face do not show through each other as a fade would.
            var v = Img(UiRect.Of(Node), "Veil", Round(), new Color(Panel.r, Panel.g, Panel.b, 0.55f), true);
            v.Rect.Stretch();
            veil = v.Node;
            veil.SetActive(false);
        }

        protected override void OnLateUpdate()
        {
            button ??= Node.Get<Button>();
            if (button != null && veil != null && veil.ActiveSelf == button.Interactable) veil.SetActive(!button.Interactable);
        }

        public void OnPointerDown(PointerEvent e)
        {
            if (button is not { IsInteractable: true }) return;
            Tween.Kill(Node);
            UiRect.Of(Node).TweenScale(0.94f, 0.06f).Unscaled();
        }

        public void OnPointerUp(PointerEvent e)
        {
            Tween.Kill(Node);
            UiRect.Of(Node).TweenScale(1f, 0.1f).Unscaled();
        }
    }
}
