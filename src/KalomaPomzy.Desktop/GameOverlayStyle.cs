using System.Numerics;
using KalomaPomzy.Meta;
using KalomaPomzy.UI;
using Motra.Graphics;
using Motra.Text;
using Motra.UI;
using PeloriDesktop;

namespace KalomaPomzy.Desktop;

/// <summary>
/// The online services' own screens (payment, account, sign-in, conflict, terms) in the game's look: the kit's
/// dim, opaque plate, title ribbon, outlined font and raised buttons, as the game's dialogs are drawn.
/// </summary>
public sealed class GameOverlayStyle : IOverlayStyle
{
    static readonly Color DimColor = new(0.18f, 0.08f, 0.02f, 0.62f);

    public void Dim(UiRect root)
    {
        var dim = Ui.Img(root, "Dim", Ui.White, DimColor);
        dim.Rect.Stretch();
        dim.ReceivesTouches = true;
    }

    public UiRect Panel(UiRect root, Vector2 size, OverlayRole accent)
    {
        // Opaque, as the game's dialogs are: the dim alone separates it from what is under it.
        var panel = Ui.Plate(root, "Panel", Color(accent), 1f);
        Ui.Place(panel, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        panel.Node.Get<Image>()!.ReceivesTouches = true;
        return panel;
    }

    public UiRect Title(UiRect panel, string text, OverlayRole accent)
    {
        Color c = Color(accent);
        float width = panel.Size.X;
        var ribbon = Ui.Img(panel, "Title", Ui.Fill, c, true);
        Ui.Place(ribbon, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(MathF.Min(width - 60, 760), 130));
        var shine = Ui.Img(ribbon, "Shine", Ui.Fill, Ui.A(Motra.Graphics.Color.White, 0.2f), true);
        Ui.Place(shine, new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(MathF.Min(width - 100, 720), 44));
        var t = Ui.Outlined(ribbon, text, 66, Motra.Graphics.Color.White, Ui.Dark(c, 0.45f), 0.28f);
        t.Rect.Stretch();
        t.Margins = new Vector4(30, 0, 30, 6);
        t.AutoSize = true;
        t.FontSizeMin = 30;
        t.FontSizeMax = 66;
        return ribbon.Rect;
    }

    public TextElement Text(UiRect parent, string name, string text, float size, Vector2 at, float width, OverlayText kind)
    {
        var t = kind == OverlayText.Emphasis
            // A price or a code stands out as the game's counters do: sunny, outlined in wood.
            ? Ui.Outlined(parent, text, size, Ui.Sun, Ui.Dark(Ui.Wood, 0.35f), Ui.OutlineButton)
            : Ui.Text(parent, text, size, kind switch
            {
                OverlayText.Note => Ui.Dark(Ui.Muted, 0.2f),
                OverlayText.Status => Ui.Red,
                _ => Ui.Ink,
            });
        t.Node.Name = name;
        Ui.Place(t, new Vector2(0.5f, 0.5f), at, new Vector2(width, size * 1.6f));
        t.AutoSize = true;
        t.FontSizeMin = size * 0.5f;
        t.FontSizeMax = size;
        return t;
    }

    public Button Button(UiRect parent, string name, string label, Vector2 at, Vector2 size, OverlayRole role, float labelSize)
    {
        var b = Ui.Button(parent, label, Color(role), null, labelSize);
        b.Node.Name = name;
        Ui.Place(b, new Vector2(0.5f, 0.5f), at, size);
        return b;
    }

    public UiRect Box(UiRect parent, string name, Vector2 at, Vector2 size)
    {
        var box = Ui.Img(parent, name, Ui.Fill, Ui.Dark(Ui.Panel, 0.06f), true);
        Ui.Place(box, new Vector2(0.5f, 0.5f), at, size);
        Ui.Img(box, "Rim", Ui.Frame, Ui.A(Ui.Wood, 0.55f), true).Rect.Stretch();
        return box.Rect;
    }

    public UiRect Field(UiRect parent, string name, Vector2 at, Vector2 size, float textSize, out TextElement text, out TextElement placeholder)
    {
        var box = Ui.Img(parent, name, Ui.Fill, Motra.Graphics.Color.White, true);
        Ui.Place(box, new Vector2(0.5f, 0.5f), at, size);
        // The field takes its taps (to type in it) as the game's gift-code field does.
        box.ReceivesTouches = true;
        Ui.Img(box, "Rim", Ui.Frame, Ui.Sea, true).Rect.Stretch();
        text = Ui.Text(box, "", textSize, Ui.Ink);
        text.Rect.Stretch();
        text.Margins = new Vector4(24, 0, 24, 0);
        placeholder = Ui.Text(box, "", textSize * 0.75f, Ui.Muted);
        placeholder.Node.Name = "Placeholder";
        placeholder.Rect.Stretch();
        placeholder.Margins = new Vector4(24, 0, 24, 0);
        return box.Rect;
    }

    // The item table's names, as the shop writes a pack's contents.
    public string? ItemName(int itemId) => ItemIds.IsKnown(itemId) && itemId != ItemIds.Coin ? ItemIds.DisplayName(itemId) : null;

    static Color Color(OverlayRole role) => role switch
    {
        OverlayRole.Confirm => Ui.Palm,
        OverlayRole.Choice => Ui.Sea,
        OverlayRole.Danger => Ui.Red,
        _ => Ui.Muted,
    };
}
