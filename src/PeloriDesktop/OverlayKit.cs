using System.Numerics;
using Motra.Graphics;
using Motra.Resources;
using Motra.Scene;
using Motra.Text;
using Motra.UI;

namespace PeloriDesktop;

/// <summary>
/// The few pieces the platform side's own screens are drawn with (the game's kit is the game's): an overlay
/// canvas with a dim and a panel, centred texts and flat buttons. Main thread only.
/// </summary>
internal static class OverlayKit
{
    public const string FontPath = "Fonts/Poetsen One SDF";

    public static readonly Color Dark = new(0.2f, 0.16f, 0.12f), Mid = new(0.3f, 0.25f, 0.2f), Light = new(0.45f, 0.42f, 0.38f);
    public static readonly Color Green = new(0.2f, 0.68f, 0.36f), Sea = new(0.16f, 0.58f, 0.72f), Grey = new(0.62f, 0.6f, 0.56f);

    public static Font LoadFont() => Resource.Load<Font>(FontPath) ?? Font.Default;

    /// <summary>A kept root with an overlay canvas at <paramref name="sortOrder"/>, a dim that takes every tap (so
    /// nothing of the game is pressed through it) and a centred panel of <paramref name="height"/>.</summary>
    public static UiRect Open(string rootName, int sortOrder, float height, out Node root)
    {
        root = new Node(rootName) { KeepAcrossScenes = true };
        var canvas = root.Add<Canvas>();
        canvas.Overlay = true;
        canvas.SortOrder = sortOrder;
        canvas.ReferenceSize = new Vector2(1080, 1920);
        canvas.Match = 0;
        UiRect.Of(new Node("Dim", root)).Stretch().Node.Add<Image>().Color = new Color(0.02f, 0.05f, 0.08f, 0.6f);
        var panel = UiRect.Of(new Node("Panel", root)).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860, height));
        panel.Node.Add<Image>().Color = new Color(0.98f, 0.96f, 0.9f);
        return panel;
    }

    /// <summary>A centred line that shrinks to half its size to fit <paramref name="width"/>.</summary>
    public static TextElement Text(UiRect parent, string name, string text, Font font, float size, Vector2 at, Color color, float width)
    {
        var r = UiRect.Of(new Node(name, parent.Node)).Place(new Vector2(0.5f, 0.5f), at, new Vector2(width, size * 1.6f));
        var t = r.Node.Add<TextElement>();
        Style(t, font, size, color);
        t.Text = text;
        return t;
    }

    public static void Style(TextElement t, Font font, float size, Color color)
    {
        t.Font = font;
        t.FontSize = size;
        t.AutoSize = true;
        t.FontSizeMin = size * 0.5f;
        t.FontSizeMax = size;
        t.Color = color;
        t.Alignment = TextAlignment.Center;
        t.ReceivesTouches = false;
    }

    /// <summary>A flat button with a white label that shrinks to fit like <see cref="Text"/>.</summary>
    public static Button Button(UiRect parent, string name, string label, Font font, Vector2 at, Vector2 size, Color color, float labelSize)
    {
        var r = UiRect.Of(new Node(name, parent.Node)).Place(new Vector2(0.5f, 0.5f), at, size);
        r.Node.Add<Image>().Color = color;
        var button = r.Node.Add<Button>();
        var t = UiRect.Of(new Node("Label", r.Node)).Stretch().Node.Add<TextElement>();
        Style(t, font, labelSize, Color.White);
        t.Text = label;
        return button;
    }
}
