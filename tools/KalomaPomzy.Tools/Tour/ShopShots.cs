using System.Text.RegularExpressions;
using KalomaPomzy.Store;
using KalomaPomzy.UI;
using Motra.Loop;
using Motra.Scene;
using Motra.UI;

namespace KalomaPomzy.Tools.Tour;

/// <summary>
/// The tour's pictures of the shop: with the coin packs the services sell, with none on sale, while a purchase
/// runs (the pack buttons faded and off), and with the platform side's payment sheet over it.
/// </summary>
public static class ShopShots
{
    static bool ShopOpen => Modal.Top is { } m && m.Node.Name == "Modal Island Shop";

    static Node? Sheet => Runtime.Current.Scene.Roots.FirstOrDefault(n => n.Name == "PeloriPaymentSheet" && !n.IsDestroying);

    // Home with the services' catalogue in force, then the shop once its own fetch is back.
    static bool Shop(TourStage s) =>
        s.AtHome && StoreCatalogService.Source == "remote" && s.Once("shop", () => Modals.Shop(null)) && ShopOpen && !StoreRemote.InFlight;

    static bool Paying(TourStage s) =>
        Shop(s) && s.Once("buy", () => Click("BuyPack1")) && PurchaseService.Busy && Sheet != null;

    public static readonly IReadOnlyList<TourShot> All =
    [
        new("shop", "packs", Shop) { SettleSeconds = 0.8f },
        new("shop", "nooffers", s => Shop(s) && StoreCatalogService.Current.iap.Count == 0)
        {
            Prepare = s => s.EditConfig(c => Regex.Replace(c, "\"iap\":\\s*\\[[^\\]]*\\]", "\"iap\": []")),
            SettleSeconds = 0.8f,
        },
        // The payment sheet set aside for the picture: the shop as it stands behind it.
        new("shop", "buying", s => Paying(s) && s.Once("aside", () => Sheet!.SetActive(false))) { SettleSeconds = 0.8f },
        new("shop", "payment", Paying) { SettleSeconds = 0.8f },
        // The pack with the most contents, every one named.
        new("shop", "payment-chest", s => Shop(s) && s.Once("buy", () => Click("BuyPack3")) && PurchaseService.Busy && Sheet != null) { SettleSeconds = 0.8f },
    ];

    static void Click(string name)
    {
        var all = new List<Button>();
        Modal.Top!.Node.GetAllInChildren(all, includeInactive: false);
        all.First(b => b.Node.Name == name).Click();
    }
}
