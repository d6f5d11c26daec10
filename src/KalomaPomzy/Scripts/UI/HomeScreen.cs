using System.Globalization;
using System.Numerics;
using KalomaPomzy.Core;
using KalomaPomzy.Meta;
using Motra.Graphics;
using Motra.Loop;
using Motra.Scene;
using Motra.Text;
using Motra.Tweening;
using Motra.UI;
using Random = KalomaPomzy.Core.Random;

namespace KalomaPomzy.UI;

/// <summary>The main menu: title, wallet, next level, the play button and the album, shop, gift code and settings buttons.</summary>
public sealed class HomeScreen : Component
{
    static readonly (string label, string icon, Func<Color> colour)[] Menu =
    {
        ("ALBUM", "Book", () => Ui.Orchid),
        ("SHOP", "Cart", () => Ui.Mango),
        ("GIFT CODE", "Gift", () => Ui.Hibiscus),
        ("SETTINGS", "Gear", () => Ui.Sea),
    };

    TextElement? coins;

    /// <summary>The screen's elements exist (its start has run).</summary>
    public bool IsBuilt => coins.IsAlive();

    TextElement? levelText;
    UiRect? safe;

    protected override void OnStart()
    {
        var root = UiRect.Of(Node);
        Scenery.Build(root, true);
        if (!Ui.HasArt("bg_home")) Scenery.SideFruit(root);
        safe = Ui.Stretch(Ui.Rect("Safe", root));
        Ui.FitSafeArea(safe);

        if (!Ui.HasArt("bg_home")) Floaters(safe);

        if (Ui.Art("logo") is { } logo)
        {
            var img = Ui.Img(safe, "Logo", logo, Color.White);
            img.PreserveAspect = true;
            Ui.Place(img, new Vector2(0.5f, 1), new Vector2(0, -560), new Vector2(980, 620));
        }
        else BootScreen.Titles(safe, new Vector2(0.5f, 1), -470, -640);

        var wallet = Ui.Plate(safe, "Wallet", Ui.Gold);
        Ui.Place(wallet, new Vector2(1, 1), new Vector2(-180, -90), new Vector2(300, 96));
        Ui.Place(Ui.Icon(wallet, "Coin", 60, Ui.Gold), new Vector2(0, 0.5f), new Vector2(56, 5), new Vector2(60, 60));
        coins = Ui.Text(wallet, "", 48, Ui.Ink, TextAlignment.Right);
        coins.Rect.Stretch();
        coins.Margins = new Vector4(100, 10, 28, 0);

        var pill = Ui.Plate(safe, "LevelPill", Ui.Sea);
        Ui.Place(pill, new Vector2(0.5f, 0), new Vector2(0, 760), new Vector2(520, 130));
        levelText = Ui.Text(pill, "", 64, Ui.Dark(Ui.Sea, 0.35f), TextAlignment.Center);
        levelText.Rect.Stretch();
        levelText.Margins = new Vector4(0, 10, 0, 0);

        var play = Ui.Button(safe, "PLAY", Ui.Palm, () => App.I?.StartLevel(App.Level), 110, true);
        play.Node.Name = "Play";
        play.Node.Add<DefaultFocus>();
        Ui.Place(play, new Vector2(0.5f, 0), new Vector2(0, 540), new Vector2(620, 200))
            .TweenScale(1.05f, 0.7f).Eased(Ease.InOutSine).Looped(-1, LoopMode.YoYo).Unscaled();

        for (int i = 0; i < Menu.Length; i++)
        {
            var (label, icon, colourOf) = Menu[i];
            Color colour = colourOf();
            var b = Ui.Button(safe, "", colour, MenuAction(i), 52, true);
            b.Node.Name = label;
            Ui.Place(b, new Vector2(0.5f, 0), new Vector2((i - 1.5f) * 250, 270), new Vector2(226, 220));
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
        Ui.Place(version, new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(600, 34));

        Refresh();
    }

    Action MenuAction(int i) => i switch
    {
        0 => Modals.Album,
        1 => () => Modals.Shop(Refresh),
        2 => Modals.GiftCode,
        _ => Modals.Settings,
    };

    // Eight fruit on a 3 x 3 grid around the centre, bobbing and swaying.
    static void Floaters(UiRect safe)
    {
        var rng = new Random(3);
        for (int i = 0; i < 9; i++)
        {
            double r1 = rng.NextDouble(), r2 = rng.NextDouble();
            if (i == 4) continue;
            float x = (float)((i % 3) * 380 - 380 - 60 + r1 * 120);
            float y = (float)(-(i / 3) * 280 - 330 - r2 * 60);
            var img = Ui.Img(safe, "Float" + i, Ui.FruitSprite(i * 5 % Balance.Kinds), Color.White);
            img.PreserveAspect = true;
            var rt = Ui.Place(img, new Vector2(0.5f, 1), new Vector2(x, y), new Vector2(150, 150));
            rt.TweenOffsetY(y + 26, 1.6f + 0.13f * i).Eased(Ease.InOutSine).Looped(-1, LoopMode.YoYo);
            rt.TweenRotation(i % 2 == 0 ? 10 : -10, 2.1f + 0.1f * i).Eased(Ease.InOutSine).Looped(-1, LoopMode.YoYo);
        }
    }

    /// <summary>The wallet and the level pill from the current save.</summary>
    public void Refresh()
    {
        if (!coins.IsAlive()) return;
        coins!.Text = Ui.Num(SaveManager.Data.coins);
        levelText!.Text = "Level " + App.Level.ToString(CultureInfo.InvariantCulture);
    }

    void OnItemChanged(ItemChange change) => Refresh();

    // A window of a new size may have a new safe area.
    void OnResized()
    {
        if (safe.IsAlive()) Ui.FitSafeArea(safe!);
    }

    protected override void OnEnabled()
    {
        Inventory.Changed -= OnItemChanged;
        Inventory.Changed += OnItemChanged;
        SaveManager.Replaced -= Refresh;
        SaveManager.Replaced += Refresh;
        App.Resized -= OnResized;
        App.Resized += OnResized;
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
        OnDisabled();
        Tween.KillUnder(Node);
    }
}
