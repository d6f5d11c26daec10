using System.Numerics;
using KalomaPomzy.View.Draw;
using Motra.Graphics;
using Motra.Scene;
using Motra.Text;
using Motra.UI;

namespace KalomaPomzy.UI;

// The element factories. Each returns what it made; the made element is a child of the given parent and
// goes with it when the parent is destroyed.
public static partial class Ui
{
    /// <summary>How dark a button's base is next to its face (the lip under it).</summary>
    public const float ButtonBaseDark = 0.32f;

    /// <summary>Outline width of button labels, status and tip lines.</summary>
    public const float OutlineButton = 0.25f;

    /// <summary>Face thickening of every outlined text.</summary>
    public const float OutlineDilation = 0.12f;

    static readonly Color PlateShadow = new(0.35f, 0.18f, 0.08f, 0.22f);

    // ---- layout ----

    /// <summary>An empty interface element named <paramref name="name"/> under <paramref name="parent"/>
    /// (anchors at the parent's centre, 100 x 100); it keeps its local layout values when attached.</summary>
    public static UiRect Rect(string name, UiElement parent) => UiRect.Of(new Node(name, parent.Node));

    /// <summary>Point anchors at <paramref name="anchor"/>, centred pivot, the pivot at <paramref name="pos"/> from it, size <paramref name="size"/>.</summary>
    public static UiRect Place(UiElement c, Vector2 anchor, Vector2 pos, Vector2 size) => c.Rect.Place(anchor, pos, size);

    /// <summary>Fills the parent less <paramref name="inset"/> on every side.</summary>
    public static UiRect Stretch(UiElement c, float inset = 0) => c.Rect.Stretch(inset);

    /// <summary>Fits <paramref name="rt"/> to the device's safe area (nothing changes while the screen has no size).</summary>
    public static void FitSafeArea(UiElement rt) => UiScreen.FitSafeArea(rt.Rect);

    // ---- images ----

    /// <summary>An element <paramref name="name"/> showing <paramref name="sprite"/> tinted by <paramref name="color"/>; it takes no touches.</summary>
    public static Image Img(UiElement parent, string name, Sprite? sprite, Color color, bool sliced = false)
    {
        var img = Rect(name, parent).Node.Add<Image>();
        img.Sprite = sprite;
        img.Color = color;
        img.Sliced = sliced;
        img.ReceivesTouches = false;
        return img;
    }

    /// <summary>The icon <paramref name="icon"/> at <paramref name="size"/> x <paramref name="size"/>, aspect kept; the coin
    /// takes the packaged "coin" picture untinted when there is one.</summary>
    public static Image Icon(UiElement parent, string icon, float size, Color color)
    {
        Sprite sprite;
        Color tint;
        if (icon == "Coin" && Art("coin") is { } coin)
        {
            // A painted coin brings its own colours.
            sprite = coin;
            tint = Color.White;
        }
        else
        {
            sprite = TexGen.Icon(icon);
            tint = color;
        }
        var img = Img(parent, icon, sprite, tint, false);
        img.PreserveAspect = true;
        img.Rect.Size = new Vector2(size, size);
        return img;
    }

    // ---- texts ----

    /// <summary>A one-line text named "Text": no wrapping, drawn past its rectangle rather than cut, no touches.</summary>
    public static TextElement Text(UiElement parent, string value, float size, Color color, TextAlignment align = TextAlignment.Center)
    {
        var t = Rect("Text", parent).Node.Add<TextElement>();
        t.Font = Font;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        t.Bold = false;
        t.WordWrap = false;
        t.Overflow = TextOverflow.Overflow;
        t.ReceivesTouches = false;
        t.CharacterSpacing = 1;
        t.Text = value;
        return t;
    }

    /// <summary>A centred text with an outline <paramref name="width"/> wide (a fraction of the distance range).</summary>
    public static TextElement Outlined(UiElement parent, string value, float size, Color color, Color outline, float width = 0.22f)
    {
        var t = Text(parent, value, size, color, TextAlignment.Center);
        t.OutlineColor = outline;
        t.OutlineWidth = width;
        t.Dilation = OutlineDilation;
        return t;
    }

    // ---- plates and buttons ----

    /// <summary>A framed panel: the returned shadow <paramref name="name"/>, its "Fill" lifted 10 units off the bottom
    /// (so the shadow shows as a band there) and the "Rim" in <paramref name="accent"/> over the fill.</summary>
    public static UiRect Plate(UiElement parent, string name, Color accent, float fillAlpha = 0.96f)
    {
        var shadow = Img(parent, name, Fill, PlateShadow, true);
        var fill = Img(shadow, "Fill", Fill, A(Panel, fillAlpha), true);
        var fr = fill.Rect.Stretch();
        fr.OffsetMin = new Vector2(0, 10);
        fr.OffsetMax = Vector2.Zero;
        Img(fill, "Rim", Frame, accent, true).Rect.Stretch();
        return shadow.Rect;
    }

    /// <summary>
    /// A raised button: the darker base "Btn " + <paramref name="label"/> (returned with the button on it), its "Face"
    /// lifted 12 units to show a lip, a "Shine" over the upper face, and the label when there is one. A non-solid
    /// button has a panel face, an unoutlined label and no shine.
    /// </summary>
    public static Button Button(UiElement parent, string label, Color accent, Action? onClick = null, float fontSize = 52, bool solid = true)
    {
        label ??= "";
        var baseImg = Img(parent, "Btn " + label, Fill, Dark(accent, ButtonBaseDark), true);
        baseImg.ReceivesTouches = true;

        var face = Img(baseImg, "Face", Fill, solid ? accent : Panel, true);
        var faceRect = face.Rect.Stretch();
        faceRect.OffsetMin = new Vector2(0, 12);

        var shine = Img(face, "Shine", Fill, A(Color.White, solid ? 0.22f : 0f), true);
        var sr = shine.Rect;
        sr.AnchorMin = new Vector2(0, 0.55f);
        sr.AnchorMax = new Vector2(1, 1);
        sr.OffsetMin = new Vector2(14, 0);
        sr.OffsetMax = new Vector2(-14, -8);

        var button = baseImg.Node.Add<Button>();
        button.Target = baseImg;

        if (label.Length > 0)
        {
            var t = solid
                ? Outlined(face, label, fontSize, Color.White, Dark(accent, 0.45f), OutlineButton)
                : Text(face, label, fontSize, Dark(accent, 0.3f), TextAlignment.Center);
            t.Rect.Stretch();
            t.AutoSize = true;
            t.FontSizeMin = 20;
            t.FontSizeMax = fontSize;
            t.Margins = new Vector4(18, 4, 18, 4);
        }

        baseImg.Node.Add<PressFeedback>();
        if (onClick != null) button.AddClickListener(onClick);
        return button;
    }

    /// <summary>The part of a kit button that carries its label and icons.</summary>
    public static UiRect Face(UiElement b) => UiRect.Of(b.Node.FindChild("Face")
        ?? throw new ArgumentException($"{b.Node.Name} is not a kit button (no Face)", nameof(b)));

    /// <summary>The first text under <paramref name="b"/>, inactive ones included; none for an icon button.</summary>
    public static TextElement? Label(UiElement b) => b.Node.GetInChildren<TextElement>();
}
