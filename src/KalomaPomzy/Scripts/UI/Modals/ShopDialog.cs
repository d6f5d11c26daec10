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

    /// <summary>Height of a pack's card and the distance between two rows of packs.</summary>
    const float PackH = 330, PackRow = 350;

    /// <summary>From the panel's top to the packs' top, and below the last row to the panel's bottom.</summary>
    const float PacksTop = 662, PanelFoot = 40;

    /// <summary>Pack buttons while a purchase runs: faded as well as switched off, so the player sees why.</summary>
    const float BusyAlpha = 0.55f;

    /// <summary>
    /// On a landscape canvas the shop is wide and low: the wallet and the items (two by two) on the left, the coin
    /// packs on the right, from <see cref="WidePacksTop"/> under the panel's top; the panel at least
    /// <see cref="WideItemsFoot"/> high for the items.
    /// </summary>
    const float WideWidth = 1760, WideItemsX = -610, WidePacksX = 270, WidePacksTop = 240, WideItemsFoot = 960, WidePackStep = 330;

    /// <summary>
    /// A landscape canvas too narrow for <see cref="WideWidth"/> (4:3, 3:2) with up to four packs: the packs two a
    /// row on a narrower panel, so nothing is drawn smaller.
    /// </summary>
    const float NarrowWidth = 1300, NarrowItemsX = -380, NarrowPacksX = 282;

    const float PortraitWidth = 1000;

    bool wide;
    // Packs a row on the wide shop: three, or two on a narrow landscape canvas.
    int columns = 3;
    // The pack chosen by keys or a pad whose payment runs: the focus goes back to it when the payment ends.
    Button? returnTo;
    TextElement wallet = null!;
    readonly TextElement[] owned = new TextElement[Balance.ItemCount];
    readonly UiRect[] cards = new UiRect[Balance.ItemCount];
    TextElement heading = null!;
    UiRect packs = null!, body = null!;
    bool subscribed;

    /// <summary>Opens the shop; <paramref name="changed"/> runs when the player closes it (not on a screen change).</summary>
    public static void Open(Action? changed)
    {
        bool wide = ScreenShape.IsLandscape;
        var m = Modal.Open("Island Shop", Ui.Mango, new Vector2(wide ? WideWidth : PortraitWidth, PacksTop + 2 * PackRow + PackH + PanelFoot), true);
        var shop = m.Node.Add<ShopDialog>();
        shop.wide = wide;
        shop.Build(m.Body);

        Inventory.Changed += shop.OnInventoryChanged;
        StoreCatalogService.Changed += shop.Rebuild;
        PurchaseService.BusyChanged += shop.OnBusyChanged;
        App.Resized += shop.OnResized;
        shop.subscribed = true;

        Modals.RaiseShopOpened();
        m.OnDispose = shop.CleanUp;
        m.OnClose = changed;
        shop.Rebuild();
        shop.Refresh();
    }

    void Build(UiRect body)
    {
        this.body = body;
        wallet = Ui.Text(body, "", 48, Ui.Ink);
        wallet.Node.Name = "Wallet";

        for (int k = 0; k < Balance.ItemCount; k++)
        {
            int slot = k;
            Color accent = GameScreen.ItemColors[k];
            var card = Ui.Plate(body, "Item" + k, accent, 0.96f);
            cards[k] = card;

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
        heading = Ui.Text(body, "Coin Bags", 40, Ui.Wood);
        heading.Node.Name = "PacksHeading";
    }

    // A window resized while the shop is up: laid out again when the resize changed the shop's arrangement.
    void OnResized()
    {
        if (!this.IsAlive()) return;
        bool nowWide = ScreenShape.IsLandscape;
        if (nowWide == wide && ColumnsFor(nowWide, Shown) == columns) return;
        wide = nowWide;
        Rebuild();
    }

    static int Shown => Math.Min(StoreCatalogService.Current.iap.Count, MaxPacks);

    static int ColumnsFor(bool wide, int shown)
    {
        float room = (App.I?.CanvasWidth ?? App.RefWidth) - 2 * Modal.LandscapeMargin;
        return wide && room < WideWidth && shown <= 4 ? 2 : 3;
    }

    bool Narrow => wide && columns == 2;

    // The wallet, the items and the packs' place for the shape the shop is laid out for.
    void Arrange()
    {
        float itemsX = Narrow ? NarrowItemsX : WideItemsX, packsX = Narrow ? NarrowPacksX : WidePacksX;
        Ui.Place(wallet, new Vector2(0.5f, 1), new Vector2(wide ? itemsX : 0, -175), new Vector2(600, 56));
        for (int k = 0; k < cards.Length; k++)
        {
            Vector2 at = wide ? new Vector2(itemsX + (k % 2 - 0.5f) * 230, -400 - k / 2 * 350) : new Vector2((k - 1.5f) * 230, -420);
            Ui.Place(cards[k], new Vector2(0.5f, 1), at, new Vector2(214, 330));
        }
        Ui.Place(packs, new Vector2(0.5f, 1), wide ? new Vector2(packsX, -WidePacksTop) : new Vector2(0, -PacksTop), new Vector2(940, PackRow * 3));
        // The packs hang from their top edge, so the panel can end right under the last row.
        packs.Pivot = new Vector2(0.5f, 1);
        Ui.Place(heading, new Vector2(0.5f, 1), wide ? new Vector2(packsX, -175) : new Vector2(0, -624), new Vector2(600, 46));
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
        columns = ColumnsFor(wide, shown);
        Arrange();
        for (int i = 0; i < shown; i++)
        {
            var product = list[i];
            var plate = Ui.Plate(packs, "Pack" + i, Ui.Gold, 0.96f);
            // The wide shop has the room for wider cards, so what a pack holds reads larger.
            float step = wide ? WidePackStep : 300, grow = wide ? WidePackStep - 300 : 0;
            Ui.Place(plate, new Vector2(0.5f, 1), new Vector2((i % columns - (columns - 1) / 2f) * step, (i / columns) * -PackRow - PackH / 2), new Vector2(280 + grow, PackH));

            float c = 62 + 4 * i;
            Ui.Place(Ui.Icon(plate, "Coin", c, Ui.Gold), new Vector2(0.5f, 1), new Vector2(0, -56), new Vector2(c, c));

            // The coins on one line, what else the pack holds on up to two more, each readable in full.
            var (coins, extras) = SplitRewards(product.rewards);
            var label = Ui.Text(plate, coins, 42, Ui.Ink);
            label.Node.Name = "Reward";
            label.AutoSize = true;
            label.FontSizeMin = 26;
            label.FontSizeMax = 42;
            Ui.Place(label, new Vector2(0.5f, 1), new Vector2(0, -124), new Vector2(260 + grow, 50));
            if (extras.Length > 0)
            {
                var more = Ui.Text(plate, extras, 30, Ui.Dark(Ui.Wood, 0.1f));
                more.Node.Name = "Contents";
                more.WordWrap = true;
                more.AutoSize = true;
                more.FontSizeMin = 22;
                more.FontSizeMax = 30;
                Ui.Place(more, new Vector2(0.5f, 1), new Vector2(0, -180), new Vector2(264 + grow, 66));
            }

            Button buy = null!;
            buy = Ui.Button(plate, product.PriceLabel, Ui.Sea, () => BuyPack(product, buy), 38);
            buy.Node.Name = "BuyPack" + i;
            Ui.Place(buy, new Vector2(0.5f, 0), new Vector2(0, 56), new Vector2(230, 80));
        }
        int rows = Math.Max(1, (shown + columns - 1) / columns);
        float height = (wide ? WidePacksTop : PacksTop) + (rows - 1) * PackRow + PackH + PanelFoot;
        body.Size = new Vector2(!wide ? PortraitWidth : Narrow ? NarrowWidth : WideWidth, wide ? MathF.Max(height, WideItemsFoot) : height);
        Node.Get<Modal>()?.Refit();
        if (list.Count == 0)
        {
            var none = Ui.Text(packs, NoOffersText, 40, Ui.Muted);
            none.Node.Name = "NoOffers";
            Ui.Place(none, new Vector2(0.5f, 1), new Vector2(0, -140), new Vector2(Narrow ? 600 : 800, 60));
        }
        // Packs that arrive while a purchase runs are not for sale until it ends.
        if (PurchaseService.Busy) OnBusyChanged();
    }

    /// <summary>A pack's coins as one label, its items as another ("Hint x2 + Clear x1"); no coins: all in the first.</summary>
    internal static (string coins, string extras) SplitRewards(IReadOnlyList<Reward> rewards)
    {
        var coins = rewards.Where(r => r.itemId == ItemIds.Coin).ToList();
        var others = rewards.Where(r => r.itemId != ItemIds.Coin).ToList();
        if (coins.Count == 0) return (Modals.RewardLabel(others), "");
        return (Modals.RewardLabel(coins), others.Count == 0 ? "" : "+ " + Modals.RewardLabel(others));
    }

    void BuyPack(StoreCatalog.Product product, Button button)
    {
        returnTo = UiFocus.Wanted ? button : null;
        PurchaseService.Buy(product);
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
        // Back on the pack the player chose, which was still switched off when the payment sheet closed; were the
        // sheet still up, the focus comes to the pack once it has gone.
        if (enabled && returnTo.IsAlive() && UiFocus.Wanted) UiFocus.Set(returnTo!.Node);
        if (enabled) returnTo = null;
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
        App.Resized -= OnResized;
    }

    void CleanUp()
    {
        Unsubscribe();
        Modals.RaiseShopClosed();
    }

    // A dialog that goes with its host (never closed) must not leave listeners on the static services.
    protected override void OnDestroyed() => Unsubscribe();
}
