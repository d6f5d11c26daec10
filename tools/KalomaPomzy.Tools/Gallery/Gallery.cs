/*
 * Builds a demonstration scene in the constructor: a camera, a canvas, and four columns that are
 * filled from left to right with hand-placed widgets. Each helper takes a column's rectangle and
 * places its pieces through At, so the coordinates in the code are distances from that column's
 * top-left corner, with y growing downwards. Most presses run through Clicked, which records the
 * label in LastClick and shows it in the status text. The last column is handed to
 * GalleryToasts.Build, which also raises two toasts, so merely constructing a gallery has that
 * effect.
 */
using System.Numerics;
using KalomaPomzy.Core;
using KalomaPomzy.UI;
using KalomaPomzy.View.Draw;
using Motra.Graphics;
using Motra.Scene;
using Motra.Text;
using Motra.UI;

namespace KalomaPomzy.Tools.Gallery;

/// <summary>
/// Every piece of the interface kit on one landscape canvas, for developers to look at and press: the palette,
/// plates, solid and non-solid buttons, every icon, outlined titles at the sizes the screens use, the fruit
/// placeholders, the basic sprites, and a column for toasts (<see cref="GalleryToasts"/>).
/// </summary>
public sealed class Gallery
{
    /// <summary>The canvas is four columns of phone width side by side.</summary>
    public static readonly Vector2 CanvasSize = new(2400, 1350);

    /// <summary>
    /// Anchors count y upwards, so 1 is the top edge; At negates its y to let callers count
    /// downwards.
    /// </summary>
    static readonly Vector2 TopLeft = new(0, 1);

    public Gallery(Node? parent = null)
    {
        var app = new Node("[Gallery]", parent);
        var camera = new Node("Camera", app).Add<Camera>();
        camera.Background = Ui.Bg;
        var canvas = new Node("Canvas", app).Add<Canvas>();
        canvas.Camera = camera;
        canvas.ReferenceSize = CanvasSize;
        canvas.Match = 0.5f;
        // Has to be set before the first call to Column, which parents every column to Root.
        Root = canvas.Rect;

        Palette(Column("Kit", 0, 800));
        var b = Column("Controls", 820, 1600);
        Buttons(b);
        Icons(b);
        var c = Column("Pictures", 1620, 2000);
        Fruit(c);
        Sprites(c);
        var d = Column("Toasts", 2020, 2400);
        Header(d, "Toasts", 50);
        var area = Ui.Plate(d, "ToastArea", Ui.Muted, 0.5f);
        // Stretches the plate over the column. The top inset of 100 clears the header, which is
        // centred at 50 with height 56 and so ends at 78.
        area.AnchorMin = new Vector2(0, 0);
        area.AnchorMax = new Vector2(1, 1);
        area.OffsetMin = new Vector2(10, 30);
        area.OffsetMax = new Vector2(-30, -100);
        // The buttons go inside the plate's own child, looked up by the name "Fill"; renaming that
        // child in Ui.Plate would break this lookup. Status and Root are already set by now, so
        // the gallery passed along is complete.
        GalleryToasts.Build(this, Ui.Stretch(Ui.Rect("Toast buttons", area.Node.FindChild("Fill")!), 20));
    }

    /// <summary>The canvas rectangle.</summary>
    public UiRect Root { get; }

    /// <summary>Label of the last button pressed.</summary>
    public string LastClick { get; private set; } = "";

    /// <summary>
    /// Null until Buttons creates the label; Clicked checks for that.
    /// </summary>
    TextElement? status;

    /// <summary>
    /// Makes a full-height column from x0 to x1 in canvas units, turned into fractions of the width
    /// so that it scales with the canvas. The left 20 units are a gutter: Controls, 820 to 1600,
    /// gets anchors of about 0.342 and 0.667 and is 760 wide at the reference size.
    /// </summary>
    UiRect Column(string name, float x0, float x1)
    {
        var col = Ui.Rect(name, Root);
        col.AnchorMin = new Vector2(x0 / CanvasSize.X, 0);
        col.AnchorMax = new Vector2(x1 / CanvasSize.X, 1);
        col.OffsetMin = new Vector2(20, 0);
        col.OffsetMax = Vector2.Zero;
        return col;
    }

    // Places c with its centre (x, y) measured from the column's top-left corner, y downwards.
    static UiRect At(UiElement c, float x, float y, float w, float h) => Ui.Place(c, TopLeft, new Vector2(x, -y), new Vector2(w, h));

    /// <summary>
    /// The centre at 300 with a width of 600 puts the left edge at 0, so the text starts flush with
    /// the column.
    /// </summary>
    static void Header(UiRect col, string text, float y)
    {
        var t = Ui.Text(col, text, 44, Ui.Ink, TextAlignment.Left);
        At(t, 300, y, 600, 56);
    }

    /// <summary>
    /// The default width of 104 stays just under the 108 spacing of the swatch and icon grids, so
    /// neighbouring boxes don't overlap. Grids with another spacing pass their own width.
    /// </summary>
    static void Caption(UiRect col, string text, float x, float y, float w = 104)
    {
        var t = Ui.Text(col, text, 20, Ui.Ink);
        At(t, x, y, w, 26);
    }

    void Clicked(string what)
    {
        LastClick = what;
        if (status != null) status.Text = "Last pressed: " + what;
    }

    // ---- column one: palette, plates, titles ----

    void Palette(UiRect col)
    {
        Header(col, "Palette", 50);
        (string, Color)[] colours =
        [
            ("Bg", Ui.Bg), ("Panel", Ui.Panel), ("Ink", Ui.Ink), ("Sea", Ui.Sea), ("Lagoon", Ui.Lagoon),
            ("Hibiscus", Ui.Hibiscus), ("Mango", Ui.Mango), ("Sun", Ui.Sun), ("Palm", Ui.Palm), ("Wood", Ui.Wood),
            ("Orchid", Ui.Orchid), ("Muted", Ui.Muted), ("Gold", Ui.Gold), ("Red", Ui.Red),
        ];
        for (int i = 0; i < colours.Length; i++)
        {
            var (name, colour) = colours[i];
            // Seven to a row, by integer division: index 9 is column 2 of row 1, at x = 54 + 216 =
            // 270 and y = 130 + 150 = 280.
            float x = 54 + 108 * (i % 7), y = 130 + 150 * (i / 7);
            var swatch = Ui.Img(col, "Swatch " + name, Ui.Fill, colour, true);
            At(swatch, x, y, 92, 92);
            // A faint rim, so the background's own colour shows too.
            Ui.Stretch(Ui.Img(swatch, "Rim", Ui.Frame, Ui.A(Ui.Ink, 0.25f), true));
            Caption(col, name, x, y + 62);
        }

        Header(col, "Plates", 420);
        var wallet = At(Ui.Plate(col, "Wallet", Ui.Gold), 170, 510, 300, 96);
        Ui.Place(Ui.Icon(wallet, "Coin", 60, Ui.Gold), new Vector2(0, 0.5f), new Vector2(50, 3), new Vector2(60, 60));
        // Measured from the right edge: the number covers 100 to 280 of the 300 wide plate, clear
        // of the coin, which covers 20 to 80.
        Ui.Place(Ui.Text(wallet, Ui.Num(12345), 48, Ui.Ink, TextAlignment.Right), new Vector2(1, 0.5f), new Vector2(-110, 3), new Vector2(180, 60));
        var pill = At(Ui.Plate(col, "LevelPill", Ui.Sea), 500, 510, 300, 96);
        Ui.Stretch(Ui.Text(pill, "Level 7", 64, Ui.Dark(Ui.Sea, 0.35f)));
        var progress = At(Ui.Plate(col, "Progress", Ui.Palm), 170, 630, 300, 80);
        var track = Ui.Img(progress, "Track", Ui.Fill, Ui.A(Ui.Palm, 0.18f), true);
        // The inset is 12 on all sides, then the lower-left offset is replaced so that only the
        // bottom grows to 22.
        Ui.Stretch(track, 12).OffsetMin = new Vector2(12, 22);
        var bar = Ui.Img(track, "Bar", Ui.Fill, Ui.Palm, true);
        var br = Ui.Stretch(bar);
        // The right anchor is the progress value: the bar covers 0.6 of the track, whatever the
        // track's size.
        br.AnchorMax = new Vector2(0.6f, 1);
        var album = At(Ui.Plate(col, "Album", Ui.Orchid, 0.6f), 500, 630, 300, 80);
        Ui.Stretch(Ui.Text(album, "fill 0.6", 40, Ui.Dark(Ui.Orchid, 0.3f)));

        Header(col, "Titles", 720);
        At(Ui.Outlined(col, "Kaloma", 170, Ui.Sun, Ui.Dark(Ui.Hibiscus, 0.25f), 0.3f), 380, 840, 760, 200);
        At(Ui.Outlined(col, "Pomzy", 150, Ui.Light(Ui.Lagoon, 0.3f), Ui.Dark(Ui.Sea, 0.45f), 0.3f), 380, 1000, 760, 180);
        At(Ui.Outlined(col, "Level complete!", 66, Color.White, Ui.Dark(Ui.Palm, 0.45f), 0.28f), 380, 1115, 760, 80);
        At(Ui.Outlined(col, "Tap a bottom fruit to drop it in!", 40, Color.White, Ui.Ink, 0.25f), 380, 1190, 760, 50);
        // Shares its row with the body text: this one spans 0 to 380, the next 380 to 760.
        At(Ui.Outlined(col, "Small label 30", 30, Color.White, Ui.Dark(Ui.Orchid, 0.45f)), 190, 1250, 380, 40);
        At(Ui.Text(col, "Body text " + Ui.SizeBody, Ui.SizeBody, Ui.Ink), 570, 1250, 380, 60);
        At(Ui.Text(col, "Secondary text", 36, Ui.Muted), 380, 1310, 760, 44);
    }

    // ---- column two: buttons and icons ----

    void Buttons(UiRect col)
    {
        Header(col, "Buttons", 50);
        At(Ui.Button(col, "PLAY", Ui.Palm, () => Clicked("PLAY"), 110), 230, 170, 420, 170);
        At(Ui.Button(col, "Retry", Ui.Palm, () => Clicked("Retry"), 60), 600, 160, 280, 120);

        At(Ui.Button(col, "Shop", Ui.Mango, () => Clicked("Shop")), 130, 320, 240, 110);
        At(Ui.Button(col, "Restart", Ui.Wood, () => Clicked("Restart")), 385, 320, 240, 110);
        At(Ui.Button(col, "Cancel", Ui.Muted, () => Clicked("Cancel"), 52, solid: false), 640, 320, 240, 110);

        At(Ui.Button(col, "Close", Ui.Sea, () => Clicked("Close"), 52, solid: false), 130, 460, 240, 110);
        At(Ui.Button(col, "Later", Ui.Hibiscus, () => Clicked("Later"), 52, solid: false), 385, 460, 240, 110);
        var pause = Ui.Button(col, "", Ui.Sea, () => Clicked("Pause"));
        // The button has no label text, so its node is named by hand after the icon it carries.
        pause.Node.Name = "Pause";
        At(pause, 600, 460, 120, 120);
        Ui.Place(Ui.Icon(Ui.Face(pause), "Pause", 64, Color.White), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64, 64));
        // No handler is given, so pressing this one leaves LastClick and the status text as they
        // are.
        var off = Ui.Button(col, "", Ui.Muted, null);
        off.Node.Name = "Lock";
        At(off, 710, 460, 90, 90);
        Ui.Place(Ui.Icon(Ui.Face(off), "Lock", 48, Ui.A(Color.White, 0.9f)), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(48, 48));

        // Home menu buttons and a booster button: icon and outlined label on the face.
        MenuButton(col, "Album", "Book", Ui.Orchid, 125, 640);
        MenuButton(col, "Shop", "Cart", Ui.Mango, 365, 640);
        var hint = Ui.Button(col, "", Ui.Dark(Ui.Sun, 0.08f), () => Clicked("Hint item"));
        hint.Node.Name = "Hint item";
        At(hint, 600, 640, 180, 180);
        var face = Ui.Face(hint);
        Ui.Place(Ui.Icon(face, "Hint", 84, Color.White), new Vector2(0.5f, 0.5f), new Vector2(0, 14), new Vector2(84, 84));
        Ui.Place(Ui.Outlined(face, "Hint", 30, Color.White, Ui.Dark(Ui.Sun, 0.5f)), new Vector2(0.5f, 0), new Vector2(0, 26), new Vector2(160, 36));

        // Created after the buttons, which is fine because their handlers read the field only when
        // pressed.
        status = Ui.Text(col, "Last pressed: none", 36, Ui.Ink);
        status.Node.Name = "Status";
        At(status, 380, 780, 760, 44);
    }

    /// <summary>
    /// Presses report the bare label, so the Shop menu button and the plain Shop button both leave
    /// "Shop" in LastClick; only the node name, "Shop menu", tells them apart.
    /// </summary>
    void MenuButton(UiRect col, string label, string icon, Color colour, float x, float y)
    {
        var b = Ui.Button(col, "", colour, () => Clicked(label));
        b.Node.Name = label + " menu";
        At(b, x, y, 226, 220);
        var face = Ui.Face(b);
        Ui.Place(Ui.Icon(face, icon, 100, Color.White), new Vector2(0.5f, 0.5f), new Vector2(0, 26), new Vector2(100, 100));
        var t = Ui.Outlined(face, label, 32, Color.White, Ui.Dark(colour, 0.45f));
        Ui.Place(t, new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(216, 44));
        // The size may drop from 32 to 20 so that a longer label fits the 216 wide box on the 226
        // wide button.
        t.AutoSize = true;
        t.FontSizeMin = 20;
        t.FontSizeMax = 32;
    }

    static void Icons(UiRect col)
    {
        Header(col, "Icons", 850);
        for (int i = 0; i < TexGen.IconNames.Count; i++)
        {
            string name = TexGen.IconNames[i];
            // Same seven-wide grid as the palette, with rows 130 apart. Rows are centred at 930,
            // 1060 and 1190; a fourth, at 1320, would run past the reference height of 1350, so 21
            // icons fit.
            float x = 54 + 108 * (i % 7), y = 930 + 130 * (i / 7);
            At(Ui.Icon(col, name, 72, name == "Coin" ? Ui.Gold : Ui.Ink), x, y, 72, 72);
            Caption(col, name, x, y + 52);
        }
    }

    // ---- column three: fruit and sprites ----

    static void Fruit(UiRect col)
    {
        Header(col, "Fruit", 50);
        for (int k = 0; k < Balance.Kinds; k++)
        {
            // Three to a row: k = 4 lands at x = 180, y = 300. Twelve kinds fit; a thirteenth, at
            // y = 750, would cover the Sprites header at 780.
            float x = 60 + 120 * (k % 3), y = 150 + 150 * (k / 3);
            var img = Ui.Img(col, "Fruit" + k, Ui.FruitSprite(k), Color.White);
            img.PreserveAspect = true;
            At(img, x, y, 100, 100);
            // Keys needs at least Balance.Kinds entries. The Core prefix is required because the
            // method's own name hides the Fruit type here.
            Caption(col, Core.Fruit.Keys[k], x, y + 64, 116);
        }
    }

    static void Sprites(UiRect col)
    {
        Header(col, "Sprites", 780);
        (string, Sprite, bool)[] sprites = [("Fill", Ui.Fill, true), ("Frame", Ui.Frame, true), ("Glow", Ui.Glow, false), ("White", Ui.White, false)];
        for (int i = 0; i < sprites.Length; i++)
        {
            var (name, sprite, sliced) = sprites[i];
            // The spacing of 92 leaves 12 between the 80 wide pictures and explains the caption
            // width of 90.
            float x = 50 + 92 * i, y = 870;
            At(Ui.Img(col, "Sprite " + name, sprite, Ui.Ink, sliced), x, y, 80, 80);
            Caption(col, name, x, y + 56, 90);
        }
        // Nine-slice at a stretch: the corners keep their size.
        At(Ui.Img(col, "Wide fill", Ui.Fill, Ui.Sea, true), 180, 1000, 340, 60);
        At(Ui.Img(col, "Wide frame", Ui.Frame, Ui.Hibiscus, true), 180, 1080, 340, 60);
        // The same sprite stretched upwards, then drawn small, to show the corners in those cases
        // too.
        At(Ui.Img(col, "Tall fill", Ui.Fill, Ui.Palm, true), 60, 1230, 60, 180);
        At(Ui.Img(col, "Small fill", Ui.Fill, Ui.Mango, true), 160, 1230, 40, 40);
    }
}
