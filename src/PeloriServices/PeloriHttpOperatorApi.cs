namespace PeloriServices;

/// <summary>The operator side over HTTP; every call carries the operator key in "X-Pelori-Operator-Key".</summary>
public sealed class PeloriHttpOperatorApi : IPeloriOperatorApi, IDisposable
{
    public PeloriHttpOperatorApi(string baseUrl, string operatorKey, TimeSpan? timeout = null)
        => throw new NotImplementedException();

    public GiftCodeInfo AddGiftCode(GiftCodeSpec spec) => throw new NotImplementedException();
    public IReadOnlyList<GiftCodeInfo> ListGiftCodes() => throw new NotImplementedException();
    public GiftCodeInfo CloseGiftCode(string code) => throw new NotImplementedException();
    public CatalogInfo SetCatalog(string json) => throw new NotImplementedException();
    public IReadOnlyList<OrderInfo> ListOrders() => throw new NotImplementedException();
    public void Dispose() { }
}
