using System.Numerics;

namespace KalomaPomzy.UI;

public static partial class Modals
{
    /// <summary>
    /// The shop. Until the shop's own dialog is built this opens its frame with a line saying the packs are on
    /// their way, and keeps the contract others rely on: <see cref="ShopOpened"/> once it is up,
    /// <see cref="ShopClosed"/> on every close, <paramref name="changed"/> after the player closes it.
    /// </summary>
    public static void Shop(Action? changed)
    {
        var m = Modal.Open("Island Shop", Ui.Mango, new Vector2(860, 560), true);
        Body(m.Body, "Coin packs and items are on their way to the island.", -200);
        m.OnClose = changed;
        m.OnDispose = RaiseShopClosed;
        RaiseShopOpened();
    }
}
