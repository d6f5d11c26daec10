namespace PeloriServices;

/// <summary>
/// The services in-process, over a store (by default a SQLite file). Also the operator side, so the
/// platform side can seed the embedded catalogue and gift codes from its configuration.
/// </summary>
public sealed class PeloriEmbeddedApi : IPeloriApi, IPeloriOperatorApi, IDisposable
{
    /// <summary>Opens (and on first use creates) the SQLite database at <paramref name="databasePath"/>.</summary>
    public PeloriEmbeddedApi(string databasePath, TimeProvider? clock = null)
        => throw new NotImplementedException();

    public GuestAccount CreateGuest(string displayName) => throw new NotImplementedException();
    public AccountInfo GetAccount(string token) => throw new NotImplementedException();
    public AccountInfo AcceptLegal(string token) => throw new NotImplementedException();
    public SnapshotInfo GetSnapshot(string token) => throw new NotImplementedException();
    public long PutSnapshot(string token, long expectedVersion, string data) => throw new NotImplementedException();
    public CatalogInfo GetCatalog() => throw new NotImplementedException();
    public OrderInfo StartOrder(string token, string productId, string clientPurchaseId) => throw new NotImplementedException();
    public VerifiedOrder PayOrder(string token, string orderId) => throw new NotImplementedException();
    public OrderInfo CancelOrder(string token, string orderId) => throw new NotImplementedException();
    public IReadOnlyList<VerifiedOrder> GetUnfinishedOrders(string token) => throw new NotImplementedException();
    public void FinishOrder(string token, string transactionKey, bool handled) => throw new NotImplementedException();
    public Redemption Redeem(string token, string code) => throw new NotImplementedException();
    public void AppendTelemetry(string? token, string name, string payloadJson) => throw new NotImplementedException();
    public GiftCodeInfo AddGiftCode(GiftCodeSpec spec) => throw new NotImplementedException();
    public IReadOnlyList<GiftCodeInfo> ListGiftCodes() => throw new NotImplementedException();
    public GiftCodeInfo CloseGiftCode(string code) => throw new NotImplementedException();
    public CatalogInfo SetCatalog(string json) => throw new NotImplementedException();
    public IReadOnlyList<OrderInfo> ListOrders() => throw new NotImplementedException();
    public void Dispose() { }
}
