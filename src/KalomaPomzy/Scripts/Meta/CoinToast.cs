using KalomaPomzy.UI;

namespace KalomaPomzy.Meta;

/// <summary>
/// Shows coin gains as one growing toast ("coin +50"): gains that come close together fold into it.
/// Losses and other items show nothing.
/// </summary>
public static class CoinToast
{
    public const string MergeKey = "coin";

    static bool installed;
    static readonly Func<int, string> text = total => "coin +" + Ui.Num(total);

    /// <summary>Listens to <see cref="Inventory.Changed"/>; only the first call does anything.</summary>
    public static void Install()
    {
        if (installed) return;
        installed = true;
        Inventory.Changed -= OnChanged;
        Inventory.Changed += OnChanged;
    }

    public static void ResetForTests()
    {
        Inventory.Changed -= OnChanged;
        installed = false;
    }

    static void OnChanged(ItemChange c)
    {
        if (c.itemId != ItemIds.Coin || c.newValue <= c.oldValue) return;
        ShowGain(c.Delta);
    }

    /// <summary>The toast of a gain of <paramref name="coins"/>, folded into the one on screen if there is one.</summary>
    internal static ToastHandle ShowGain(int coins) =>
        Toast.Show(null, new ToastOptions { mergeKey = MergeKey, mergeValue = coins, mergeText = text });
}
