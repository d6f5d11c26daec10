/*
 * Lays out the game screen, home and the dialogs in windows of many sizes and measures the result
 * in screen pixels, with y growing upwards. A test makes its own Window, opens a screen or dialog,
 * steps some frames so that layout and animation can finish, and hands names or nodes to the
 * shared checks: Inside, Overlap, Readable and Whole. Other tests walk the focus with the d-pad,
 * or change the window's size under an open dialog or a running level and check the new layout.
 * App.I and Modal.Top are global, so they speak for the Window made last.
 */
using System.Numerics;
using KalomaPomzy.UI;
using Motra.Graphics;
using Motra.Headless;
using Motra.Input;
using Motra.Scene;
using Motra.UI;

namespace KalomaPomzy.Game.Tests.UI;

/// <summary>
/// Desktop and handheld windows: a landscape canvas 1200 units high, the game screen's display and item buttons
/// beside its stage, and every screen and dialog on the screen whole, nothing over anything, text readable.
/// </summary>
public sealed class LandscapeLayoutTests
{
    /// <summary>
    /// Opens the fixture's host and Start to the static helpers here. As an object of its own it
    /// lets each data row choose the window's size, and the using in each test ends it.
    /// </summary>
    sealed class Window(int width, int height) : GameScreenFixture(width, height)
    {
        public Motra.Headless.HeadlessHost Host => host;
        public GameScreen Level(int level) => Start(level);
    }

    // The two the game is made for, and the ends of the landscape range: a 4:3 window and an ultrawide 21:9.
    public static readonly TheoryData<int, int> Screens = new() { { 1280, 800 }, { 1920, 1080 }, { 1024, 768 }, { 2560, 1080 } };

    // The smallest text a player must read at 1280x800 (and larger on a larger screen).
    const float SmallestPx = 16;

    static RectF Bounds(Window w, string name) => (w.Host.Element(name) ?? throw new InvalidOperationException("no " + name)).ScreenBounds;

    /// <summary>
    /// Strict comparisons, so rectangles that only share an edge do not overlap: spans 0 to 100 and
    /// 100 to 200 pass, because 100 &lt; 100 is false.
    /// </summary>
    static bool Overlap(RectF a, RectF b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    /// <summary>
    /// Half a pixel is forgiven on each side for rounding in the layout.
    /// </summary>
    static bool Inside(RectF r, int width, int height) => r.xMin >= -0.5f && r.yMin >= -0.5f && r.xMax <= width + 0.5f && r.yMax <= height + 0.5f;

    /// <summary>
    /// Names are looked up first, so a missing element throws before anything is compared. Each
    /// pair is then tested once: the ten names of the game screen make 45 pairs.
    /// </summary>
    static void NoneOverlapAndAllOnScreen(Window w, int width, int height, params string[] names)
    {
        var rects = names.Select(n => (n, r: Bounds(w, n))).ToList();
        foreach (var (n, r) in rects) Assert.True(Inside(r, width, height), $"{n} {r} leaves the {width}x{height} screen");
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
                Assert.False(Overlap(rects[i].r, rects[j].r), $"{rects[i].n} {rects[i].r} overlaps {rects[j].n} {rects[j].r}");
    }

    // Every text on screen now, in screen pixels of its glyphs' size, under the node given.
    static List<(string text, float px)> TextSizes(Node under)
    {
        var texts = new List<TextElement>();
        under.GetAllInChildren(texts);
        var sizes = new List<(string, float)>();
        foreach (var t in texts)
        {
            // Hidden and blank texts cannot be read anyway, and a rectangle without height would
            // make the division below fail.
            if (!t.IsActiveAndEnabled || string.IsNullOrWhiteSpace(t.Text) || t.Rect.RectSize.Y <= 0) continue;
            // Screen height over local height takes in the scale of the canvas and of each parent.
            // A 30-unit font on a 1200-unit canvas shown 800 px high comes to 30 * 800 / 1200 = 20
            // px.
            float scale = t.Rect.ScreenBounds.height / t.Rect.RectSize.Y;
            sizes.Add((t.Text, t.FontSizeUsed * scale));
        }
        return sizes;
    }

    static void Readable(Node under, int height, string what)
    {
        // The limit grows with the window: 16 px at a height of 800, 21.6 px at 1080. The 0.01
        // absorbs float rounding for text exactly at the limit.
        var small = TextSizes(under).Where(s => s.px < SmallestPx * height / 800f - 0.01f).ToList();
        Assert.True(small.Count == 0, $"{what}: text under {SmallestPx * height / 800f:0.#} px: " + string.Join(", ", small.Select(s => $"\"{s.text}\" {s.px:0.#}")));
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_game_screen_stands_its_display_and_items_beside_the_stage(int width, int height)
    {
        using var w = new Window(width, height);
        Assert.True(App.I!.Landscape);
        Assert.Equal(ScreenShape.LandscapeHeight, App.I.CanvasHeight);
        var game = w.Level(30);
        // Layout needs frames to run before the bounds can be measured.
        w.Host.Step(2);

        RectF field = Bounds(w, "Field"), bowl = Bounds(w, "Bowl");
        foreach (var left in new[] { "Pause", "LevelPill", "Progress", "Item0", "Item1" })
            Assert.True(Bounds(w, left).xMax < field.xMin, $"{left} is not left of the field");
        foreach (var right in new[] { "Wallet", "Item2", "Item3" })
            Assert.True(Bounds(w, right).xMin > field.xMax, $"{right} is not right of the field");
        // The field's fruit larger than on the portrait column of the old 1920-unit canvas.
        Assert.True(field.width > 1080 * height / 1920f * 1.1f, $"field {field.width} px wide");
        Assert.True(bowl.yMin >= 0 && field.yMax <= height, "the stage leaves the screen");
        NoneOverlapAndAllOnScreen(w, width, height, "Pause", "LevelPill", "Progress", "Wallet", "Item0", "Item1", "Item2", "Item3", "Field", "Bowl");
        Readable(game.Node, height, "game");
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Home_fits_with_nothing_over_anything_and_reads(int width, int height)
    {
        using var w = new Window(width, height);
        App.I!.ShowHome();
        w.Host.Step(3);
        NoneOverlapAndAllOnScreen(w, width, height, "Wallet", "LevelPill", "Play", "ALBUM", "SHOP", "GIFT CODE", "SETTINGS", "Version");
        // One pixel of overlap is allowed between the title's lower edge and the level pill's
        // upper edge.
        Assert.True(Bounds(w, "Pomzy").yMin > Bounds(w, "LevelPill").yMax - 1, "the title reaches into the level");
        Readable(App.I.Current!.Node, height, "home");
    }

    public static readonly TheoryData<string, int, int> Dialogs = new()
    {
        { "Settings", 1280, 800 }, { "Album", 1280, 800 }, { "Shop", 1280, 800 }, { "Quit", 1280, 800 },
        { "HowToPlay", 1280, 800 }, { "Pause", 1280, 800 }, { "Win", 1280, 800 },
        { "Shop", 1920, 1080 }, { "Album", 1920, 1080 }, { "HowToPlay", 1920, 1080 }, { "Settings", 1920, 1080 },
        { "Shop", 1024, 768 }, { "Album", 1024, 768 }, { "Settings", 1024, 768 }, { "HowToPlay", 1024, 768 },
    };

    /// <summary>
    /// Level 1 is started for every dialog, since Pause and Win need a game screen to act on. The
    /// 40 frames leave time for the opening animation, so the bounds are not measured halfway. A
    /// new name needs its own case here, or no dialog is opened for it.
    /// </summary>
    static Modal Open(Window w, string dialog)
    {
        var game = w.Level(1);
        switch (dialog)
        {
            case "Settings": Modals.Settings(); break;
            case "Album": Modals.Album(); break;
            case "Shop": Modals.Shop(null); break;
            case "Quit": Modals.Quit(); break;
            case "HowToPlay": Modals.HowToPlay(); break;
            case "Pause": Modals.Pause(game); break;
            case "Win": Modals.Win(game, 3, 60); break;
        }
        w.Host.Step(40);
        return Modal.Top!;
    }

    /// <summary>
    /// The ribbon is measured apart from the body, as it may stand out beyond the body's rectangle.
    /// Equal scales on both axes mean the dialog may be drawn smaller but not squeezed.
    /// </summary>
    static void Whole(Modal top, string dialog, int width, int height)
    {
        RectF body = top.Body.ScreenBounds, ribbon = top.Body.Node.Find("Ribbon")!.Get<Image>()!.Rect.ScreenBounds;
        Assert.True(Inside(body, width, height) && Inside(ribbon, width, height), $"{dialog} {body} / {ribbon} leaves the screen");
        Assert.Equal(top.Body.Scale.X, top.Body.Scale.Y);
        var buttons = new List<Button>();
        top.Node.GetAllInChildren(buttons);
        foreach (var b in buttons) Assert.True(Inside(UiRect.Of(b.Node).ScreenBounds, width, height), $"{b.Node.Name} leaves the screen");
    }

    [Theory]
    [MemberData(nameof(Dialogs))]
    public void Every_dialog_is_whole_on_the_screen_unsqueezed(string dialog, int width, int height)
    {
        using var w = new Window(width, height);
        var top = Open(w, dialog);
        Whole(top, dialog, width, height);
        Readable(top.Node, height, dialog);
    }

    // A 4:3 window has less room beside: the wide shop is drawn a little smaller there, whole.
    [Theory]
    [InlineData("Shop")]
    [InlineData("Album")]
    [InlineData("Settings")]
    public void The_wide_dialogs_fit_a_4_to_3_window_whole(string dialog)
    {
        using var w = new Window(1024, 768);
        Whole(Open(w, dialog), dialog, 1024, 768);
    }

    // Every element the d-pad reaches from the focus now, each tried in the four directions.
    static HashSet<string> Reachable(Window w)
    {
        var h = w.Host;
        var seen = new Dictionary<string, Node>();
        var todo = new Queue<Node>();
        // A breadth-first search from the element focused now, so something must hold the focus
        // before the call.
        todo.Enqueue(h.Focused()!.Node);
        seen[h.FocusedName()!] = h.Focused()!.Node;
        while (todo.Count > 0)
        {
            Node from = todo.Dequeue();
            foreach (var b in new[] { GamepadButton.DPadUp, GamepadButton.DPadDown, GamepadButton.DPadLeft, GamepadButton.DPadRight })
            {
                // The last press may have moved the focus, so it is put back before each direction
                // is tried.
                UiFocus.Set(from);
                h.Step();
                h.Button(b);
                // Elements are told apart by name alone. Two with the same name would count as
                // one, and the second would not be searched from.
                if (h.FocusedName() is { } name && !seen.ContainsKey(name))
                {
                    seen[name] = h.Focused()!.Node;
                    todo.Enqueue(h.Focused()!.Node);
                }
            }
        }
        return seen.Keys.ToHashSet();
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_d_pad_reaches_every_button_of_a_landscape_level_and_of_the_wide_shop(int width, int height)
    {
        using var w = new Window(width, height);
        w.Level(2);
        w.Host.ConnectGamepad();
        // The first press only brings the focus in, and it must land on the field.
        w.Host.Button(GamepadButton.DPadDown);
        Assert.Equal("Field", w.Host.FocusedName());
        var level = Reachable(w);
        // A superset, so other elements of the level may be reachable too. The shop is compared
        // for equality below, which also proves that the focus cannot leave the dialog.
        Assert.Superset(new HashSet<string> { "Field", "Pause", "Item0", "Item1", "Item2", "Item3" }, level);

        Modals.Shop(null);
        w.Host.Step(30);
        Assert.Equal("Close", w.Host.FocusedName());
        var shop = Reachable(w);
        // The number of packs on offer may vary, so the buttons present are counted, and at least
        // one is required to keep the check from being empty.
        int packs = Enumerable.Range(0, ShopDialog.MaxPacks).Count(i => w.Host.Element("BuyPack" + i) != null);
        Assert.True(packs > 0);
        var want = new HashSet<string> { "Close" };
        for (int k = 0; k < 4; k++) want.Add("BuyItem" + k);
        for (int i = 0; i < packs; i++) want.Add("BuyPack" + i);
        // All of the shop, and nothing of the level under it.
        Assert.Equal(want, shop);
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1080, 2400)]
    [InlineData(1536, 2048)]
    [InlineData(1200, 1000)]
    public void Portrait_and_near_square_windows_keep_the_display_over_the_stage(int width, int height)
    {
        using var w = new Window(width, height);
        // 1200x1000 is wider than high and still not landscape, at a ratio of 1.2, while 1024x768
        // at 1.33 is. A change to the switching point must stay between the two.
        Assert.False(App.I!.Landscape);
        w.Level(1);
        w.Host.Step(2);
        RectF field = Bounds(w, "Field");
        Assert.True(Bounds(w, "LevelPill").yMin >= field.yMax - 1, "the level is not over the field");
        Assert.True(Bounds(w, "Item0").yMax <= field.yMin, "the items are not under the field");
    }

    [Theory]
    [InlineData("Shop", 1920, 1080, 1080, 1920)]
    [InlineData("Settings", 1080, 1920, 1280, 800)]
    [InlineData("Album", 1080, 1920, 1920, 1080)]
    // Narrower than the wide shop: its packs two a row then, nothing drawn smaller.
    [InlineData("Shop", 1920, 1080, 1024, 768)]
    [InlineData("Shop", 1024, 768, 1280, 800)]
    public void An_open_dialog_stays_whole_when_the_window_changes_shape(string dialog, int width, int height, int toWidth, int toHeight)
    {
        using var w = new Window(width, height);
        w.Level(1);
        if (dialog == "Shop") Modals.Shop(null);
        else if (dialog == "Settings") Modals.Settings();
        else Modals.Album();
        w.Host.Step(30);
        // The size changes while the dialog is open, so this tests the new layout of a standing
        // dialog and not a fresh one.
        w.Host.SetScreen(toWidth, toHeight);
        w.Host.Step(2);
        var top = Modal.Top!;
        RectF body = top.Body.ScreenBounds, ribbon = top.Body.Node.Find("Ribbon")!.Get<Image>()!.Rect.ScreenBounds;
        Assert.True(Inside(body, toWidth, toHeight) && Inside(ribbon, toWidth, toHeight), $"{dialog} {body} / {ribbon} leaves the {toWidth}x{toHeight} screen");
        // Only windows of 4:3 or wider are held to the text limit. 1024x768 just qualifies, as
        // 1024 * 3 = 768 * 4 = 3072, and 1080x1920 does not.
        if (toWidth * 3 >= toHeight * 4) Readable(top.Node, toHeight, dialog + " after the change");
    }

    /// <summary>
    /// Any name but Shop and Album opens the gift code panel, which is reached through
    /// GiftCodePanel.Current and not through Modal.Top.
    /// </summary>
    static void OpenOnLevel(Window w, string dialog)
    {
        w.Level(1);
        if (dialog == "Shop") Modals.Shop(null);
        else if (dialog == "Album") Modals.Album();
        else GiftCodePanel.Open();
        w.Host.Step(30);
    }

    // A piece of the top dialog's panel by its path there (the level under it has its own "Item0").
    static RectF InTop(string path) => UiRect.Of(Modal.Top!.Body.Node.Find(path) ?? throw new InvalidOperationException("no " + path)).ScreenBounds;

    /// <summary>
    /// Compares upper edges to within a pixel, so pieces of different heights still count as one
    /// row when their tops line up.
    /// </summary>
    static bool SameRow(string a, string b) => MathF.Abs(InTop(a).yMax - InTop(b).yMax) < 1;

    // Every shown element of the gift code panel (a template on its own canvas) on the screen.
    static void GiftWhole(Window w, int width, int height)
    {
        // Stops at an inactive node, so everything under a hidden branch is left out of the check.
        static IEnumerable<Node> Shown(Node n) => n.ActiveInHierarchy ? n.Children.SelectMany(Shown).Prepend(n) : [];
        foreach (var n in Shown(w.Host.Element("OpenAnim")!.Node))
            Assert.True(Inside(UiRect.Of(n).ScreenBounds, width, height), $"gift panel: {n.Name} {UiRect.Of(n).ScreenBounds} leaves the {width}x{height} screen");
    }

    // A dialog opened on a portrait window and the window turned landscape: laid out again for the new shape,
    // as large as one opened there; and turned back, portrait again.
    [Theory]
    [InlineData("Shop")]
    [InlineData("Album")]
    [InlineData("Gift")]
    public void A_dialog_is_laid_out_again_when_the_window_turns_under_it(string dialog)
    {
        using var w = new Window(1080, 1920);
        OpenOnLevel(w, dialog);
        // Kept from before the turn, to be compared once the window is portrait again. Only the
        // gift panel needs it.
        var portraitSizes = dialog == "Gift" ? TextSizes(GiftCodePanel.Current!.Node) : null;

        w.Host.SetScreen(1280, 800);
        w.Host.Step(3);
        Assert.True(App.I!.Landscape);
        switch (dialog)
        {
            case "Shop":
                Whole(Modal.Top!, dialog, 1280, 800);
                Assert.True(InTop("Item1").xMax < InTop("Packs/Pack0").xMin, "the items are not beside the packs");
                // Item0 and Item1 side by side with Item2 on another row means two to a row.
                Assert.True(SameRow("Item0", "Item1") && !SameRow("Item0", "Item2"), "the items are not two by two");
                break;
            case "Album":
                Whole(Modal.Top!, dialog, 1280, 800);
                // The fourth fruit shares the first one's row here, and must drop to another row
                // once the window is portrait.
                Assert.True(SameRow("Fruit0", "Fruit3"), "the album is not four a row");
                break;
            default:
                GiftWhole(w, 1280, 800);
                break;
        }
        Readable(dialog == "Gift" ? GiftCodePanel.Current!.Node : Modal.Top!.Node, 800, dialog + " turned landscape");

        w.Host.SetScreen(1080, 1920);
        w.Host.Step(3);
        switch (dialog)
        {
            case "Shop":
                Whole(Modal.Top!, dialog, 1080, 1920);
                Assert.True(SameRow("Item0", "Item3"), "the items are not in one row");
                Assert.True(InTop("Packs/Pack0").yMax < InTop("Item0").yMin, "the packs are not under the items");
                break;
            case "Album":
                Whole(Modal.Top!, dialog, 1080, 1920);
                Assert.False(SameRow("Fruit0", "Fruit3"), "the album is not three a row");
                break;
            default:
                GiftWhole(w, 1080, 1920);
                // Compares texts and sizes in order and without tolerance, so turning there and
                // back must leave no drift in the panel's scale.
                Assert.Equal(portraitSizes, TextSizes(GiftCodePanel.Current!.Node));
                break;
        }
    }

    [Fact]
    public void A_window_turned_landscape_mid_level_moves_the_display_aside_and_back()
    {
        using var w = new Window(1080, 1920);
        w.Level(1);
        w.Host.SetScreen(1920, 1080);
        w.Host.Step(2);
        Assert.True(App.I!.Landscape);
        // Item3 tells the two layouts apart: right of the field in landscape, below it in
        // portrait. The level is not started again between the turns, so the running screen has to
        // move its own pieces.
        Assert.True(Bounds(w, "Item3").xMin > Bounds(w, "Field").xMax);
        w.Host.SetScreen(1080, 1920);
        w.Host.Step(2);
        Assert.False(App.I.Landscape);
        Assert.True(Bounds(w, "Item3").yMax <= Bounds(w, "Field").yMin);
        Assert.True(Bounds(w, "LevelPill").yMin >= Bounds(w, "Field").yMax - 1);
    }
}
