using System.Numerics;
using KalomaPomzy.Meta;
using KalomaPomzy.UI;
using Motra.Graphics;
using Motra.UI;

namespace KalomaPomzy.Tools.Gallery;

/// <summary>
/// The gallery's toast column: one button for every kind of toast, so their look, stacking, queueing and
/// merging can be tried by hand. Two toasts are up from the start, so a screenshot shows them too.
/// </summary>
public static class GalleryToasts
{
    const string Long = "Your purchase could not be completed because the store did not answer in time. " +
                        "Please check your connection and try again in a little while; your coins are safe.";

    static int plain, queued;

    /// <summary>Fills <paramref name="area"/>, the marked toast column of <paramref name="gallery"/>.</summary>
    public static void Build(Gallery gallery, UiRect area)
    {
        plain = queued = 0;
        (string label, Color colour, Action raise)[] buttons =
        [
            ("Plain", Ui.Sea, () => Toast.Show("Not enough coins" + Suffix(ref plain))),
            ("Coins +20 +30", Ui.Gold, () => { CoinToast.ShowGain(20); CoinToast.ShowGain(30); }),
            ("Coins +1,250", Ui.Gold, () => CoinToast.ShowGain(1250)),
            ("Full queue", Ui.Mango, FullQueue),
            ("Priorities", Ui.Orchid, Priorities),
            ("Top", Ui.Palm, () => Toast.Show("At the top" + Suffix(ref plain), new ToastOptions { anchor = ToastAnchor.Top })),
            ("Bottom", Ui.Palm, () => Toast.Show("At the bottom" + Suffix(ref plain), new ToastOptions { anchor = ToastAnchor.Bottom })),
            ("Immediate", Ui.Hibiscus, () => Toast.Show("Right now" + Suffix(ref plain), new ToastOptions { immediate = true })),
            ("Long text", Ui.Wood, () => Toast.Show(Long, new ToastOptions { mergeKey = "gallery long" })),
            ("Hide all", Ui.Muted, Toast.HideAll),
        ];
        float step = 1f / buttons.Length;
        for (int i = 0; i < buttons.Length; i++)
        {
            var (label, colour, raise) = buttons[i];
            var b = Ui.Button(area, label, colour, raise, 36, solid: label != "Hide all");
            var r = UiRect.Of(b.Node);
            r.AnchorMin = new Vector2(0, 1 - step * (i + 1));
            r.AnchorMax = new Vector2(1, 1 - step * i);
            r.OffsetMin = new Vector2(0, 8);
            r.OffsetMax = new Vector2(0, -8);
        }

        CoinToast.ShowGain(1250);
        Toast.Show("Not enough coins", new ToastOptions { anchor = ToastAnchor.Top, immediate = true });
    }

    // Plain texts repeated within the throttle window show once; a counter keeps every press visible.
    static string Suffix(ref int n) => " " + Ui.Num(++n);

    /// <summary>Twelve at once: three on screen, eight waiting, the last one dropped.</summary>
    static void FullQueue()
    {
        for (int i = 0; i < 12; i++) Toast.Show("Queued " + Ui.Num(++queued));
    }

    /// <summary>Three fill the screen, then 0, 5 and 9 wait: they come on in the order 9, 5, 0.</summary>
    static void Priorities()
    {
        for (int i = 1; i <= 3; i++) Toast.Show("Filler " + Ui.Num(++queued), new ToastOptions { holdSeconds = 0.8f });
        foreach (int p in new[] { 0, 5, 9 }) Toast.Show("Priority " + p + " #" + Ui.Num(++queued), new ToastOptions { priority = p });
    }
}
