using System.Globalization;
using System.Numerics;
using KalomaPomzy.Core;
using KalomaPomzy.Meta;
using KalomaPomzy.Store;
using KalomaPomzy.View;
using KalomaPomzy.View.Draw;
using Motra.Graphics;
using Motra.Scene;
using Motra.Text;
using Motra.UI;

namespace KalomaPomzy.UI;

/// <summary>
/// The shop's body: the four items for coins in the upper half, up to nine coin packs from the catalogue in
/// force below. While open it follows the wallet, the catalogue and whether a purchase runs.
/// </summary>
public sealed class ShopDialog : Component
{
    public const int MaxPacks = 9;
    public const string NoOffersText = "No offers right now";

    /// <summary>Pack buttons while a purchase runs: faded as well as switched off, so the player sees why.</summary>
    const float BusyAlpha = 0.55f;

    TextElement wallet = null!;
    readonly TextElement[] owned = new TextElement[Balance.ItemCount];
    UiRect packs = null!;
    bool subscribed;

    /// <summary>Opens the shop; <paramref name="changed"/> runs when the player closes it (not on a screen change).</summary>
    public static void Open(Action? changed)
    {
        var m = Modal.Open("Island Shop", Ui.Mango, new Vector2(1000, 1640), true);
        var shop = m.Node.Add<ShopDialog>();
        shop.Build(m.Body);

        Inventory.Changed += shop.OnInventoryChanged;
        StoreCatalogService.Changed += shop.Rebuild;
        PurchaseService.BusyChanged += shop.OnBusyChanged;
        shop.subscribed = true;

        Modals.RaiseShopOpened();
        m.OnDispose = shop.CleanUp;
        m.OnClose = changed;
        shop.Rebuild();
        shop.Refresh();
    }

    void Build(UiRect body)
    {
        wallet = Ui.Text(body, "", 48, Ui.Ink);
        wallet.Node.Name = "Wallet";
        Ui.Place(wallet, new Vector2(0.5f, 1), new Vector2(0, -175), new Vector2(600, 56));

        for (int k = 0; k < Balance.ItemCount; k++)
        {
            int slot = k;
            Color accent = GameScreen.ItemColors[k];
            var card = Ui.Plate(body, "Item" + k, accent, 0.96f);
            Ui.Place(card, new Vector2(0.5f, 1), new Vector2((k - 1.5f) * 230, -420), new Vector2(214, 330));

            var bg = Ui.Img(card, "IconBg", TexGen.Disc, accent);
            Ui.Place(bg, new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(110, 110));
            Ui.Place(Ui.Icon(bg, ItemIds.OfSlot(k).icon, 70, Color.White), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(70, 70));

            var name = Ui.Text(card, ItemIds.OfSlot(k).name, 32, Ui.Ink);
            name.Node.Name = "Name";
            Ui.Place(name, new Vector2(0.5f, 1), new Vector2(0, -164), new Vector2(200, 40));

            var count = Ui.Text(card, "", 26, Ui.Muted);
            count.Node.Name = "Owned" + k;
            Ui.Place(count, new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(200, 32));
            owned[k] = count;

            var buy = Ui.Button(card, Ui.Num(Balance.ItemCost[k]), Ui.Palm, () => BuyItem(slot), 40);
            buy.Node.Name = "BuyItem" + k;
            Ui.Place(buy, new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(180, 84));
        }

        packs = Ui.Rect("Packs", body);
        Ui.Place(packs, new Vector2(0.5f, 1), new Vector2(0, -1050), new Vector2(940, 880));
        var heading = Ui.Text(body, "Coin Bags", 40, Ui.Wood);
        heading.Node.Name = "PacksHeading";
        Ui.Place(heading, new Vector2(0.5f, 1), new Vector2(0, -614), new Vector2(600, 46));
    }

    void OnInventoryChanged(ItemChange change) => Refresh();

    void Refresh()
    {
        if (!this.IsAlive()) return;
        wallet.Text = "Coins  " + Ui.Num(Inventory.Get(ItemIds.Coin));
        for (int k = 0; k < owned.Length; k++)
            owned[k].Text = "Owned " + Inventory.Get(ItemIds.FromSlot(k)).ToString(CultureInfo.InvariantCulture);
    }

    void Rebuild()
    {
        if (!this.IsAlive()) return;
        foreach (var child in packs.Node.Children.ToArray())
        {
            // Out of sight and out of lookups at once; destroyed at the end of the frame.
            child.SetActive(false);
            child.Destroy();
        }

        var list = StoreCatalogService.Current.iap;
        int shown = Math.Min(list.Count, MaxPacks);
        for (int i = 0; i < shown; i++)
        {
            var product = list[i];
            var plate = Ui.Plate(packs, "Pack" + i, Ui.Gold, 0.96f);
            Ui.Place(plate, new Vector2(0.5f, 1), new Vector2((i % 3) * 300 - 300, (i / 3) * -280 - 170), new Vector2(280, 260));

            float c = 70 + 4 * i;
            Ui.Place(Ui.Icon(plate, "Coin", c, Ui.Gold), new Vector2(0.5f, 1), new Vector2(0, -64), new Vector2(c, c));

            var label = Ui.Text(plate, Modals.RewardLabel(product.rewards), 40, Ui.Ink);
            label.Node.Name = "Reward";
            label.AutoSize = true;
            label.FontSizeMin = 22;
            label.FontSizeMax = 40;
            // A pack of many rewards takes a second line, and an ellipsis past that, rather than spilling over
            // its neighbours.
            label.WordWrap = true;
            label.MaxVisibleLines = 2;
            label.Overflow = TextOverflow.Ellipsis;
            Ui.Place(label, new Vector2(0.5f, 1), new Vector2(0, -136), new Vector2(260, 52));

            var buy = Ui.Button(plate, product.PriceLabel, Ui.Sea, () => PurchaseService.Buy(product), 38);
            buy.Node.Name = "BuyPack" + i;
            Ui.Place(buy, new Vector2(0.5f, 0), new Vector2(0, 56), new Vector2(230, 80));
        }
        if (list.Count == 0)
        {
            var none = Ui.Text(packs, NoOffersText, 40, Ui.Muted);
            none.Node.Name = "NoOffers";
            Ui.Place(none, new Vector2(0.5f, 1), new Vector2(0, -140), new Vector2(800, 60));
        }
        // Packs that arrive while a purchase runs are not for sale until it ends.
        if (PurchaseService.Busy) OnBusyChanged();
    }

    void OnBusyChanged()
    {
        if (!this.IsAlive()) return;
        bool enabled = !PurchaseService.Busy;
        var buttons = new List<Button>();
        packs.Node.GetAllInChildren(buttons);
        foreach (var b in buttons)
        {
            b.Interactable = enabled;
            b.Node.GetOrAdd<AlphaGroup>().Alpha = enabled ? 1f : BusyAlpha;
        }
    }

    void BuyItem(int slot)
    {
        int cost = Balance.ItemCost[slot];
        if (Inventory.Get(ItemIds.Coin) < cost)
        {
            Modals.NotEnoughCoins();
            return;
        }
        // The item and the coins it cost go into one save.
        var one = new[] { new Reward(ItemIds.FromSlot(slot), 1) };
        if (!Inventory.Grant(one, "shop_item", d => d.coins -= cost)) return;
        Sfx.Play("coin", 1, 1, 0);
    }

    void Unsubscribe()
    {
        if (!subscribed) return;
        subscribed = false;
        Inventory.Changed -= OnInventoryChanged;
        StoreCatalogService.Changed -= Rebuild;
        PurchaseService.BusyChanged -= OnBusyChanged;
    }

    void CleanUp()
    {
        Unsubscribe();
        Modals.RaiseShopClosed();
    }

    // A dialog that goes with its host (never closed) must not leave listeners on the static services.
    protected override void OnDestroyed() => Unsubscribe();
}
