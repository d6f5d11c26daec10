namespace PeloriServices;

/// <summary>What the operator of the services does: gift codes, the catalogue, a look at the orders.</summary>
public interface IPeloriOperatorApi
{
    GiftCodeInfo AddGiftCode(GiftCodeTerms terms);

    IReadOnlyList<GiftCodeInfo> ListGiftCodes();

    /// <summary>Closes a code: later redemptions get "ACTIVITY_UNAVAILABLE". Unknown code: "NOT_FOUND".</summary>
    GiftCodeInfo CloseGiftCode(string code);

    /// <summary>
    /// Sets the catalogue from its JSON text ("revision" and "iap" with "productId", "priceUsd", "rewards").
    /// The text is kept exactly; each product's id, price and reward text are taken out for orders.
    /// </summary>
    CatalogInfo SetCatalog(string json);

    IReadOnlyList<OrderInfo> ListOrders();
}
