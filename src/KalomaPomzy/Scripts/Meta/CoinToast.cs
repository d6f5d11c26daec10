using KalomaPomzy.UI;
using Motra.Platform;

namespace KalomaPomzy.Meta;

/// <summary>
/// Shows coin gains as one growing toast ("coin +50"): gains that come close together fold into it.
/// Losses and other items show nothing.
/// </summary>
public static class CoinToast
{
    public const string MergeKey = "coin";

    sealed class State
    {
        public bool installed;
    }
    static readonly Func<int, string> text = total => "coin +" + Ui.Num(total);

    /// <summary>Listens to <see cref="Inventory.Changed"/>; only the first call does anything.</summary>
    public static void Install()
    {
        var s = AppScope.Current.Get<State>();
        if (s.installed) return;
        s.installed = true;
        Inventory.Changed -= OnChanged;
        Inventory.Changed += OnChanged;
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
