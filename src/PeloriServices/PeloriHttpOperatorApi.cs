/*
 * Sends the operator's gift code, catalogue and order calls through its own PeloriHttpTransport,
 * adding the key given at construction to each request. Errors surface as PeloriServiceException,
 * as they do for the player calls.
 */
namespace PeloriServices;

/// <summary>The operator side over HTTP; every call carries the operator key in "X-Pelori-Operator-Key".</summary>
public sealed class PeloriHttpOperatorApi : IPeloriOperatorApi, IDisposable
{
    private readonly PeloriHttpTransport transport;
    private readonly string operatorKey;

    public PeloriHttpOperatorApi(string baseUrl, string operatorKey, TimeSpan? timeout = null)
    {
        transport = new PeloriHttpTransport(baseUrl, timeout);
        // A null key is kept as an empty string, because the transport omits the header only for
        // null.
        this.operatorKey = operatorKey ?? "";
    }

    /// <summary>
    /// GiftCodeRequest.Of keeps "no limit" apart from "not given": a null PerAccountLimit travels
    /// with perAccountUnlimited true, since ToTerms reads a missing limit alone as 1.
    /// </summary>
    public GiftCodeInfo AddGiftCode(GiftCodeTerms terms) =>
        transport.Call<GiftCodeInfo>(HttpMethod.Post, "v1/operator/codes",
            GiftCodeRequest.Of(terms),
            operatorKey: operatorKey);

    public IReadOnlyList<GiftCodeInfo> ListGiftCodes() =>
        transport.Call<List<GiftCodeInfo>>(HttpMethod.Get, "v1/operator/codes", operatorKey: operatorKey);

    public GiftCodeInfo CloseGiftCode(string code) =>
        transport.Call<GiftCodeInfo>(HttpMethod.Post, "v1/operator/codes/close", new CodeRequest(code),
            operatorKey: operatorKey);

    public CatalogInfo SetCatalog(string json) =>
        transport.Call<CatalogInfo>(HttpMethod.Put, "v1/operator/catalog", new SetCatalogRequest(json),
            operatorKey: operatorKey);

    public IReadOnlyList<OrderInfo> ListOrders() =>
        transport.Call<List<OrderInfo>>(HttpMethod.Get, "v1/operator/orders", operatorKey: operatorKey);

    public void Dispose() => transport.Dispose();
}
