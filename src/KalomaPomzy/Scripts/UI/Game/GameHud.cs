using System.Globalization;
using System.Numerics;
using KalomaPomzy.Core;
using KalomaPomzy.Meta;
using Motra.Graphics;
using Motra.Text;
using Motra.Tweening;
using Motra.UI;

namespace KalomaPomzy.UI;

/// <summary>
/// The heads-up display: the pause button, the level title, the coin wallet and the progress bar; across the top on
/// a portrait canvas, the title and the bar in the room left of the stage on a landscape one.
/// </summary>
public sealed class GameHud
{
    /// <summary>The progress bar's width on a landscape canvas, where it stands in the room beside the stage.</summary>
    public const float SideBarWidth = 440;

    readonly TextElement levelText, remainText, pctText, coinText;
    readonly Image progressFill;
    readonly UiRect pill, progress, track;

    public GameHud(UiRect root, Action pause)
    {
        Safe = Ui.Stretch(Ui.Rect("HudSafe", root));
        Ui.FitSafeArea(Safe);

        var button = Ui.Button(Safe, "", Ui.Sea, pause, 52, true);
        button.Node.Name = "Pause";
        Ui.Place(button, new Vector2(0, 1), new Vector2(90, -86), new Vector2(120, 120));
        Ui.Place(Ui.Icon(Ui.Face(button), "Pause", 64, Color.White), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64, 64));

        pill = Ui.Place(Ui.Plate(Safe, "LevelPill", Ui.Hibiscus), new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(380, 108));
        levelText = Ui.Text(pill, "", 54, Ui.Dark(Ui.Hibiscus, 0.3f), TextAlignment.Center);
        Ui.Stretch(levelText);
        levelText.Margins = new Vector4(0, 10, 0, 0);

        Wallet = Ui.Place(Ui.Plate(Safe, "Wallet", Ui.Gold), new Vector2(1, 1), new Vector2(-150, -80), new Vector2(250, 96));
        Ui.Place(Ui.Icon(Wallet, "Coin", 54, Ui.Gold), new Vector2(0, 0.5f), new Vector2(50, 5), new Vector2(54, 54));
        coinText = Ui.Text(Wallet, "", 42, Ui.Ink, TextAlignment.Right);
        Ui.Stretch(coinText);
        coinText.Margins = new Vector4(86, 10, 24, 0);

        progress = Ui.Place(Ui.Plate(Safe, "Progress", Ui.Palm), new Vector2(0.5f, 1), new Vector2(0, -186), new Vector2(760, 76));
        track = Ui.Img(progress, "Track", Ui.Fill, Ui.A(Ui.Palm, 0.18f), true).Rect;
        Ui.Place(track, new Vector2(0.5f, 0.5f), new Vector2(0, 5), new Vector2(740, 52));
        progressFill = Ui.Img(track, "Fill", Ui.Fill, Ui.Palm, true);
        var fr = progressFill.Rect;
        fr.AnchorMin = Vector2.Zero;
        fr.AnchorMax = new Vector2(0, 1);
        fr.Pivot = new Vector2(0, 0.5f);
        fr.OffsetMin = Vector2.Zero;
        fr.OffsetMax = Vector2.Zero;
        remainText = Ui.Text(track, "", 36, Ui.Ink, TextAlignment.Left);
        Ui.Stretch(remainText);
        remainText.Margins = new Vector4(26, 0, 0, 0);
        pctText = Ui.Text(track, "", 36, Ui.Ink, TextAlignment.Right);
        Ui.Stretch(pctText);
        pctText.Margins = new Vector4(0, 0, 26, 0);

        ToastKeepClear.Add(pill);
        ToastKeepClear.Add(Wallet);
        ToastKeepClear.Add(progress);
    }

    /// <summary>
    /// Across the top on a portrait canvas; on a landscape one the title and the bar stand under the pause button in
    /// the room left of the stage, <paramref name="sideCentre"/> units from the screen's left side.
    /// </summary>
    public void Arrange(bool landscape, float sideCentre)
    {
        if (!landscape)
        {
            Ui.Place(pill, new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(380, 108));
            Ui.Place(progress, new Vector2(0.5f, 1), new Vector2(0, -186), new Vector2(760, 76));
            Ui.Place(track, new Vector2(0.5f, 0.5f), new Vector2(0, 5), new Vector2(740, 52));
            return;
        }
        Ui.Place(pill, new Vector2(0, 1), new Vector2(sideCentre, -250), new Vector2(380, 108));
        // As wide as the room beside the stage allows (a 4:3 window has less of it).
        float bar = MathF.Min(SideBarWidth, 2 * sideCentre - 40);
        Ui.Place(progress, new Vector2(0, 1), new Vector2(sideCentre, -362), new Vector2(bar, 76));
        Ui.Place(track, new Vector2(0.5f, 0.5f), new Vector2(0, 5), new Vector2(bar - 20, 52));
    }

    /// <summary>The display's rectangle, fitted to the safe area.</summary>
    public UiRect Safe { get; }

    /// <summary>The coin wallet plate.</summary>
    public UiRect Wallet { get; }

    /// <summary>The one-line tip over the chute, which fades out after a few seconds.</summary>
    public static void Tip(UiRect stage, Round m)
    {
        string tipText = m.board.Height > 6 ? "Swipe the fruit up & down to peek" : "Tap a bottom fruit to drop it in!";
        var tip = Ui.Outlined(stage, tipText, 40, Color.White, Ui.Ink, 0.25f);
        tip.Node.Name = "Tip";
        Ui.Place(tip, new Vector2(0.5f, 0), new Vector2(0, 776), new Vector2(1000, 50));
        var fade = tip.Node.Add<AlphaGroup>();
        fade.TweenAlpha(0, 0.8f).Delayed(4).OnDone(() => tip.Node.Destroy());
    }

    /// <summary>The title, the fruit left and the share squeezed, the bar, the wallet.</summary>
    public void Refresh(Round m, int level)
    {
        levelText.Text = (Balance.IsWave(level) ? "Big Wave " : "Level ") + level.ToString(CultureInfo.InvariantCulture);
        remainText.Text = "Fruit left " + m.Remaining.ToString(CultureInfo.InvariantCulture);
        float pct = MathF.Round(m.Progress * 100f, MidpointRounding.ToEven);
        pctText.Text = ((int)pct).ToString(CultureInfo.InvariantCulture) + "%";
        Tween.Kill(progressFill.Node);
        progressFill.Rect.TweenAnchorMax(new Vector2(MathF.Max(m.Progress, 0.06f), 1), 0.25f);
        coinText.Text = Ui.Num(SaveManager.Data.coins);
    }
}
