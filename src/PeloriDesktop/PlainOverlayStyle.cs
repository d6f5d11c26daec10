/*
 * Builds the overlay screens from plain nodes. Each builder hangs a named child node under the
 * rectangle it is given, adds a flat image or a text, and returns the new element for the caller
 * to fill or wire up. All texts pass through Style, which sets font, size limits and colour in one
 * place. The loaded font is the only state kept between calls.
 */
using System.Numerics;
using Motra.Graphics;
using Motra.Resources;
using Motra.Scene;
using Motra.Text;
using Motra.UI;

namespace PeloriDesktop;

/// <summary>
/// The platform side's own look, for a host that brings none: flat boxes and centred texts in the interface font
/// (or the text system's default).
/// </summary>
public sealed class PlainOverlayStyle : IOverlayStyle
{
    public const string FontPath = "Fonts/Poetsen One SDF";

    static readonly Color Dark = new(0.2f, 0.16f, 0.12f), Mid = new(0.3f, 0.25f, 0.2f), Light = new(0.45f, 0.42f, 0.38f);
    static readonly Color Money = new(0.1f, 0.45f, 0.25f), Wrong = new(0.7f, 0.25f, 0.2f);

    Font? font;

    /// <summary>
    /// Loads on first use and again once the cached font has been destroyed. The default font is
    /// cached in the same way when the resource is missing.
    /// </summary>
    Font Font => font is { IsDestroyed: false } f ? f : font = Resource.Load<Font>(FontPath) ?? Font.Default;

    public void Dim(UiRect root)
    {
        var dim = UiRect.Of(new Node("Dim", root.Node)).Stretch().Node.Add<Image>();
        dim.Color = new Color(0.02f, 0.05f, 0.08f, 0.6f);
    }

    /// <summary>
    /// The accent is ignored here and in Title, so panels look alike whatever their role.
    /// </summary>
    public UiRect Panel(UiRect root, Vector2 size, OverlayRole accent)
    {
        var panel = UiRect.Of(new Node("Panel", root.Node)).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        panel.Node.Add<Image>().Color = new Color(0.98f, 0.96f, 0.9f);
        return panel;
    }

    /// <summary>
    /// The position is an offset from the panel's centre: a panel of 1000 by 800 gives y = 400 -
    /// 100 = 300 and a width of 920.
    /// </summary>
    public UiRect Title(UiRect panel, string text, OverlayRole accent) =>
        UiRect.Of(Text(panel, "Title", text, 72, new Vector2(0, panel.Size.Y / 2 - 100), panel.Size.X - 80, OverlayText.Body).Node);

    public TextElement Text(UiRect parent, string name, string text, float size, Vector2 at, float width, OverlayText kind)
    {
        // The box is 1.6 times the font size high, so size 50 gets a height of 80.
        var r = UiRect.Of(new Node(name, parent.Node)).Place(new Vector2(0.5f, 0.5f), at, new Vector2(width, size * 1.6f));
        var t = r.Node.Add<TextElement>();
        Style(t, size, kind switch
        {
            OverlayText.Note => Light,
            OverlayText.Emphasis => Money,
            OverlayText.Status => Wrong,
            _ => Mid,
        });
        t.Text = text;
        return t;
    }

    public Button Button(UiRect parent, string name, string label, Vector2 at, Vector2 size, OverlayRole role, float labelSize)
    {
        var r = UiRect.Of(new Node(name, parent.Node)).Place(new Vector2(0.5f, 0.5f), at, size);
        // Roles without a case of their own get the grey.
        r.Node.Add<Image>().Color = role switch
        {
            OverlayRole.Confirm => new Color(0.2f, 0.68f, 0.36f),
            OverlayRole.Choice => new Color(0.16f, 0.58f, 0.72f),
            OverlayRole.Danger => new Color(0.78f, 0.3f, 0.24f),
            _ => new Color(0.62f, 0.6f, 0.56f),
        };
        var button = r.Node.Add<Button>();
        // The label stretches over the whole button, which is why Style must keep texts from
        // receiving touches.
        var t = UiRect.Of(new Node("Label", r.Node)).Stretch().Node.Add<TextElement>();
        Style(t, labelSize, Color.White);
        t.Text = label;
        return button;
    }

    public UiRect Box(UiRect parent, string name, Vector2 at, Vector2 size)
    {
        var box = UiRect.Of(new Node(name, parent.Node)).Place(new Vector2(0.5f, 0.5f), at, size);
        box.Node.Add<Image>().Color = new Color(0.93f, 0.9f, 0.82f);
        return box;
    }

    /// <summary>
    /// Text and placeholder cover the same box and are returned without content; filling them and
    /// choosing which one shows is left to the caller.
    /// </summary>
    public UiRect Field(UiRect parent, string name, Vector2 at, Vector2 size, float textSize, out TextElement text, out TextElement placeholder)
    {
        var box = UiRect.Of(new Node(name, parent.Node)).Place(new Vector2(0.5f, 0.5f), at, size);
        box.Node.Add<Image>().Color = Color.White;
        text = UiRect.Of(new Node("Text", box.Node)).Stretch().Node.Add<TextElement>();
        Style(text, textSize, Dark);
        placeholder = UiRect.Of(new Node("Placeholder", box.Node)).Stretch().Node.Add<TextElement>();
        // The placeholder is three quarters of the text size: 40 gives 30.
        Style(placeholder, textSize * 0.75f, new Color(0.7f, 0.68f, 0.64f));
        return box;
    }

    void Style(TextElement t, float size, Color color)
    {
        t.Font = Font;
        t.FontSize = size;
        t.AutoSize = true;
        // Long texts may shrink to half the requested size and never grow past it: 72 ranges from
        // 36 to 72.
        t.FontSizeMin = size * 0.5f;
        t.FontSizeMax = size;
        t.Color = color;
        t.Alignment = TextAlignment.Center;
        t.ReceivesTouches = false;
    }
}
