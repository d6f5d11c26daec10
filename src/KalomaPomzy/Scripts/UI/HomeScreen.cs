/*
 * Builds the main menu in code and keeps its coin count and level in step with the save. OnStart
 * runs Build, which takes positions from HomeLayout and scenery from Floaters and Isle, then has
 * Refresh fill the texts. While enabled, the component listens for inventory changes, a replaced
 * save and window resizes. A resize within the same shape only refits the safe area; one that
 * switches between portrait and landscape destroys all children and runs Build again. Endless
 * tweens run on the nodes, so they are killed before a rebuild and on destruction.
 */
using System.Globalization;
using System.Numerics;
using KalomaPomzy.Core;
using KalomaPomzy.Meta;
using KalomaPomzy.View.Draw;
using Motra.Graphics;
using Motra.Loop;
using Motra.Platform;
using Motra.Scene;
using Motra.Text;
using Motra.Tweening;
using Motra.UI;
using Random = KalomaPomzy.Core.Random;

namespace KalomaPomzy.UI;

/// <summary>The main menu: title, wallet, next level, the play button and the album, shop, gift code and settings buttons.</summary>
public sealed class HomeScreen : Component
{
    /// <summary>
    /// The row order is a contract with MenuAction, which picks the action by index. Colours are
    /// functions so that each Build reads the palette afresh instead of fixing it when the class is
    /// initialised.
    /// </summary>
    static readonly (string label, string icon, Func<Color> colour)[] Menu =
    {
        ("ALBUM", "Book", () => Ui.Orchid),
        ("SHOP", "Cart", () => Ui.Mango),
        ("GIFT CODE", "Gift", () => Ui.Hibiscus),
        ("SETTINGS", "Gear", () => Ui.Sea),
    };

    /// <summary>
    /// Doubles as the sign that the screen is built: null before the first Build, no longer alive
    /// once its node is destroyed.
    /// </summary>
    TextElement? coins;

    /// <summary>The screen's elements exist (its start has run).</summary>
    public bool IsBuilt => coins.IsAlive();

    TextElement? levelText;
    UiRect? safe;

    /// <summary>
    /// The shape Build last laid out for; OnResized compares it with the current one to choose
    /// between refitting and rebuilding.
    /// </summary>
    bool builtLandscape;

    protected override void OnStart() => Build();

    void Build()
    {
        var l = HomeLayout.Current;
        builtLandscape = ScreenShape.IsLandscape;
        var root = UiRect.Of(Node);
        Scenery.Build(root, true);
        if (!Ui.HasArt("bg_home") && l.SideRoom) Scenery.SideFruit(root);
        safe = Ui.Stretch(Ui.Rect("Safe", root));
        Ui.FitSafeArea(safe);

        if (Ui.Art("logo") is { } logo)
        {
            var img = Ui.Img(safe, "Logo", logo, Color.White);
            img.PreserveAspect = true;
            Ui.Place(img, new Vector2(0.5f, 1), new Vector2(0, l.LogoY), l.LogoSize);
        }
        else BootScreen.Titles(safe, new Vector2(0.5f, 1), l.TitleY1, l.TitleY2);
        // After the title, so a fruit at its edge stands in front of it rather than behind.
        if (!Ui.HasArt("bg_home"))
        {
            Floaters(safe, l.FloatSpots);
            if (l.SideRoom) Isle(safe, App.I?.CanvasHeight ?? 1920);
        }

        var wallet = Ui.Plate(safe, "Wallet", Ui.Gold);
        Ui.Place(wallet, new Vector2(1, 1), new Vector2(-180, -90), new Vector2(300, 96));
        Ui.Place(Ui.Icon(wallet, "Coin", 60, Ui.Gold), new Vector2(0, 0.5f), new Vector2(56, 5), new Vector2(60, 60));
        coins = Ui.Text(wallet, "", 48, Ui.Ink, TextAlignment.Right);
        coins.Rect.Stretch();
        coins.Margins = new Vector4(100, 10, 28, 0);
        ToastKeepClear.Add(wallet);

        var pill = Ui.Plate(safe, "LevelPill", Ui.Sea);
        Ui.Place(pill, new Vector2(0.5f, 0), new Vector2(0, l.PillY), new Vector2(520, 130));
        levelText = Ui.Text(pill, "", 64, Ui.Dark(Ui.Sea, 0.35f), TextAlignment.Center);
        levelText.Rect.Stretch();
        levelText.Margins = new Vector4(0, 10, 0, 0);
        ToastKeepClear.Add(pill);

        // The level is read at the press, not at the build, so progress made since then counts.
        var play = Ui.Button(safe, "PLAY", Ui.Palm, () => App.I?.StartLevel(App.Level), 110, true);
        play.Node.Name = "Play";
        play.Node.Add<DefaultFocus>();
        Ui.Place(play, new Vector2(0.5f, 0), new Vector2(0, l.PlayY), new Vector2(620, 200))
            .TweenScale(1.05f, 0.7f).Eased(Ease.InOutSine).Looped(-1, LoopMode.YoYo).Unscaled();

        for (int i = 0; i < Menu.Length; i++)
        {
            var (label, icon, colourOf) = Menu[i];
            Color colour = colourOf();
            var b = Ui.Button(safe, "", colour, MenuAction(i), 52, true);
            b.Node.Name = label;
            // The offsets are -375, -125, 125 and 375: a row centred on the screen, with 24 units
            // between buttons 226 wide. The 1.5 is half of the last index, so another menu entry
            // needs it changed.
            Ui.Place(b, new Vector2(0.5f, 0), new Vector2((i - 1.5f) * 250, l.MenuY), new Vector2(226, 220));
            var face = Ui.Face(b);
            Ui.Place(Ui.Icon(face, icon, 100, Color.White), new Vector2(0.5f, 0.5f), new Vector2(0, 26), new Vector2(100, 100));
            var t = Ui.Outlined(face, label, 32, Color.White, Ui.Dark(colour, 0.45f), 0.22f);
            Ui.Place(t, new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(216, 44));
            t.AutoSize = true;
            t.FontSizeMin = 20;
            t.FontSizeMax = 32;
        }

        var version = Ui.Text(safe, "v" + AppInfo.Version, 26, Ui.A(Ui.Ink, 0.55f), TextAlignment.Center);
        version.Node.Name = "Version";
        // An anchor of 0.5 marks the centred portrait line, which has room for 600 units; the
        // landscape corner gets 200.
        Ui.Place(version, l.VersionAnchor, l.VersionPos, new Vector2(l.VersionAnchor.X == 0.5f ? 600 : 200, 34));

        Refresh();
    }

    /// <summary>
    /// Shop is handed Refresh so that it can bring the wallet up to date. Every index from 3 on
    /// opens the settings.
    /// </summary>
    Action MenuAction(int i) => i switch
    {
        0 => Modals.Album,
        1 => () => Modals.Shop(Refresh),
        2 => Modals.GiftCode,
        _ => Modals.Settings,
    };

    /// <summary>The eight floating fruit at <paramref name="spots"/>, from the top centre of the safe area (see <see cref="HomeLayout"/>).</summary>
    static void Floaters(UiRect safe, Vector2[] spots)
    {
        // The seed is fixed, so a rebuild scatters the fruit by the same amounts.
        var rng = new Random(3);
        for (int i = 0; i < spots.Length; i++)
        {
            // Up to 20 units either way. On a landscape canvas 1600 wide the limit below is 700,
            // so the spot at -770 moves in to -700.
            float x = spots[i].X + (float)(rng.NextDouble() * 40 - 20);
            // A landscape window narrower than 16:10 (4:3) brings the outer fruit in from its edges.
            if (ScreenShape.IsLandscape) x = Math.Clamp(x, -(App.I!.CanvasWidth / 2 - 100), App.I.CanvasWidth / 2 - 100);
            float y = spots[i].Y + (float)(rng.NextDouble() * 30 - 15);
            // In the portrait layout, 3 and 4 are the spots at the two ends of the title, hence
            // the smaller fruit. The order of FloatSpots matters here.
            float size = i is 3 or 4 ? 120 : 140;
            var img = Ui.Img(safe, "Float" + i, Ui.FruitSprite(i * 5 % Balance.Kinds), Color.White);
            img.PreserveAspect = true;
            var rt = Ui.Place(img, new Vector2(0.5f, 1), new Vector2(x, y), new Vector2(size, size));
            // Each fruit has its own period, 1.6 seconds for the first and 2.51 for the eighth, so
            // they drift out of step.
            rt.TweenOffsetY(y + 26, 1.6f + 0.13f * i).Eased(Ease.InOutSine).Looped(-1, LoopMode.YoYo);
            rt.TweenRotation(i % 2 == 0 ? 10 : -10, 2.1f + 0.1f * i).Eased(Ease.InOutSine).Looped(-1, LoopMode.YoYo);
        }
    }

    /// <summary>The room a tall window leaves between the fruit under the title and the level pill.</summary>
    public static float IsleRoom(float canvasHeight) => canvasHeight - 1010 - 840;

    /// <summary>
    /// A taller window gains scenery: a small island with two palms and a few waves in the sea between the title
    /// and the level, as large as the room allows; none where there is no room.
    /// </summary>
    static void Isle(UiRect safe, float canvasHeight)
    {
        // A canvas 1920 high leaves 70 units, so no island; 2110 is the least that shows one, at a
        // scale of 0.46; from 2410 on it has full size.
        float room = IsleRoom(canvasHeight);
        if (room < 260) return;
        float k = MathF.Min(room / 560, 1f);
        var isle = Ui.Place(Ui.Rect("Isle", safe), new Vector2(0.5f, 0), new Vector2(0, 840 + room / 2), new Vector2(700, 400));
        isle.Scale = new Vector2(k, k);

        for (int w = 0; w < 4; w++)
            Ui.Place(Ui.Img(isle, "Wave", Ui.Fill, Ui.A(Color.White, 0.35f), true),
                new Vector2(0.5f, 0.5f), new Vector2(-300 + w * 190 + (w % 2) * 40, -150 + (w % 2) * 40), new Vector2(110, 12));
        Ui.Place(Ui.Img(isle, "Sand", TexGen.Disc, Ui.Hex("F2C27B")), new Vector2(0.5f, 0.5f), new Vector2(0, -90), new Vector2(560, 120));
        Ui.Place(Ui.Img(isle, "SandLight", TexGen.Disc, Ui.Hex("FFE2A8")), new Vector2(0.5f, 0.5f), new Vector2(-20, -80), new Vector2(440, 80));
        Palm(isle, new Vector2(-90, -90), 200, -8);
        Palm(isle, new Vector2(110, -95), 150, 12);
        // Only the first, taller palm sways, between its lean of -8 and -3. It is Palm0 on every
        // build because each island adds exactly two palms to the running count; an odd number
        // would shift the names.
        var sway = isle.Node.FindChild("Palm0");
        if (sway != null) UiRect.Of(sway).TweenRotation(-3, 2.4f).Eased(Ease.InOutSine).Looped(-1, LoopMode.YoYo);
    }

    sealed class IsleState
    {
        public int palms;
    }

    static void Palm(UiRect isle, Vector2 foot, float height, float lean)
    {
        var palm = Ui.Rect("Palm" + (AppScope.Current.Get<IsleState>().palms++ % 2), isle);
        palm.SetAnchor(new Vector2(0.5f, 0.5f));
        // The pivot at the foot makes lean and sway turn the palm about its base.
        palm.Pivot = new Vector2(0.5f, 0);
        palm.Offset = foot;
        palm.Size = new Vector2(40, height);
        palm.Rotation = lean;
        var trunk = Ui.Img(palm, "Trunk", Ui.Fill, Ui.Hex("A0663A"), true);
        Ui.Stretch(trunk);
        for (int r = 1; r < 5; r++)
            Ui.Place(Ui.Img(palm, "Ring", Ui.Fill, Ui.Hex("7A4A2A"), true), new Vector2(0.5f, 0), new Vector2(0, height * r / 5), new Vector2(46, 8));
        float[] angles = [-150, -105, -60, -20, 25, 200];
        foreach (float a in angles)
        {
            var frond = Ui.Img(palm, "Frond", TexGen.Disc, Ui.Hex(a is > -90 and < 0 ? "4CAF50" : "3E8E41"));
            frond.Rect.SetAnchor(new Vector2(0.5f, 1));
            // Pivoted at one end and anchored to the trunk's top, so the fronds fan out from a
            // single point.
            frond.Rect.Pivot = new Vector2(0, 0.5f);
            frond.Rect.Offset = Vector2.Zero;
            frond.Rect.Size = new Vector2(height * 0.62f, height * 0.16f);
            frond.Rect.Rotation = a + 180;
        }
        Ui.Place(Ui.Img(palm, "Nut", TexGen.Disc, Ui.Hex("6B3F22")), new Vector2(0.5f, 1), new Vector2(8, -10), new Vector2(34, 34));
    }

    /// <summary>The wallet and the level pill from the current save.</summary>
    public void Refresh()
    {
        // OnEnabled and the events can call this before Build has run. The level text is made in
        // the same Build, so this check covers both.
        if (!coins.IsAlive()) return;
        coins!.Text = Ui.Num(SaveManager.Data.coins);
        levelText!.Text = "Level " + App.Level.ToString(CultureInfo.InvariantCulture);
    }

    void OnItemChanged(ItemChange change) => Refresh();

    // A window of a new size may have a new safe area; one of the other shape is laid out anew.
    void OnResized()
    {
        if (!safe.IsAlive()) return;
        if (builtLandscape == ScreenShape.IsLandscape)
        {
            Ui.FitSafeArea(safe!);
            return;
        }
        Tween.KillUnder(Node);
        // Walks a copy, since destroying children changes the list. Each is hidden first, so one
        // still waiting for its destruction does not show beside the new layout.
        foreach (var child in Node.Children.ToArray())
        {
            child.SetActive(false);
            child.Destroy();
        }
        Build();
        Refresh();
    }

    protected override void OnEnabled()
    {
        // Removing before adding keeps a single subscription however often this runs; removing an
        // absent handler does nothing.
        Inventory.Changed -= OnItemChanged;
        Inventory.Changed += OnItemChanged;
        SaveManager.Replaced -= Refresh;
        SaveManager.Replaced += Refresh;
        App.Resized -= OnResized;
        App.Resized += OnResized;
        // Catches up on changes made while the screen was disabled and not listening.
        Refresh();
    }

    protected override void OnDisabled()
    {
        Inventory.Changed -= OnItemChanged;
        SaveManager.Replaced -= Refresh;
        App.Resized -= OnResized;
    }

    protected override void OnDestroyed()
    {
        // Harmless to repeat if the handlers are already gone; otherwise the static events would
        // keep calling a destroyed screen.
        OnDisabled();
        Tween.KillUnder(Node);
    }
}
