/*
 * Sells one item from a dialog, with the slot as the shared index for price, colour, name, icon
 * and description. The buy handler checks the balance, then grants the item and takes the coins in
 * one step, and only after that closes the dialog and calls back.
 */
using System.Globalization;
using System.Numerics;
using KalomaPomzy.Core;
using KalomaPomzy.Meta;
using KalomaPomzy.View;
using KalomaPomzy.View.Draw;
using Motra.Graphics;
using Motra.UI;

namespace KalomaPomzy.UI;

public static partial class Modals
{
    /// <summary>Offers one item of <paramref name="slot"/> for its price in coins; <paramref name="got"/> runs after a purchase.</summary>
    public static void GetItem(int slot, Action? got)
    {
        // The slot must index each item table; ItemText has four entries, so 0 to 3.
        int cost = Balance.ItemCost[slot];
        Color accent = GameScreen.ItemColors[slot];
        var m = Modal.Open(ItemIds.OfSlot(slot).name, accent, new Vector2(860, 860), true);
        var body = m.Body;

        var bg = Ui.Img(body, "IconBg", TexGen.Disc, accent);
        Ui.Place(bg, new Vector2(0.5f, 1), new Vector2(0, -270), new Vector2(200, 200));
        Ui.Place(Ui.Icon(bg, ItemIds.OfSlot(slot).icon, 120, Color.White), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 120));

        Body(body, ItemText[slot], -440).Node.Name = "Description";

        var buy = Named(Ui.Button(body, "Buy  " + cost.ToString(CultureInfo.InvariantCulture), Ui.Palm, () =>
        {
            // The balance is read at the click, not when the dialog opened; having exactly the
            // price is enough.
            if (Inventory.Get(ItemIds.Coin) < cost)
            {
                NotEnoughCoins();
                return;
            }
            // The item and the coins it cost go into one save.
            var one = new[] { new Reward(ItemIds.FromSlot(slot), 1) };
            // A refused grant leaves the dialog open, with no sound and no callback.
            if (!Inventory.Grant(one, "shop_item", d => d.coins -= cost)) return;
            Sfx.Play("coin", 1, 1, 0);
            m.Close();
            got?.Invoke();
        }, 54), "BuyItem");
        CoinOnFace(buy);
        Ui.Place(buy, new Vector2(0.5f, 0), new Vector2(0, 230), new Vector2(560, 130));

        // Written once, since a successful purchase closes the dialog.
        var wallet = Ui.Text(body, "You have " + Ui.Num(Inventory.Get(ItemIds.Coin)) + " coins", 36, Ui.Muted);
        wallet.Node.Name = "Wallet";
        Ui.Place(wallet, new Vector2(0.5f, 0), new Vector2(0, 130), new Vector2(600, 44));
    }
}
