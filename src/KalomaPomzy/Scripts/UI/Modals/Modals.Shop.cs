namespace KalomaPomzy.UI;

public static partial class Modals
{
    /// <summary>
    /// The shop (<see cref="ShopDialog"/>): <see cref="ShopOpened"/> once it is up, <see cref="ShopClosed"/> on
    /// every close, <paramref name="changed"/> after the player closes it.
    /// </summary>
    public static void Shop(Action? changed) => ShopDialog.Open(changed);
}
