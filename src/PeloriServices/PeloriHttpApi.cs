namespace PeloriServices;

/// <summary>
/// The services over HTTP + JSON, talking to a PeloriServices.Server. Same behaviour and error codes as
/// <see cref="PeloriEmbeddedApi"/>; a server that cannot be reached gives "NETWORK_ERROR" with status 0.
/// </summary>
public sealed class PeloriHttpApi : IPeloriApi, IDisposable
{
    /// <param name="baseUrl">the server's address, e.g. "http://127.0.0.1:5080/"</param>
    /// <param name="timeout">per request; 15 seconds when not given</param>
    public PeloriHttpApi(string baseUrl, TimeSpan? timeout = null) => throw new NotImplementedException();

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
    public void Dispose() { }
}
