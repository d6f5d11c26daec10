using PeloriServices;

namespace KalomaPomzy.Tools;

/// <summary>
/// A player's services behind several servers, as behind one address with a balancer: a call that cannot
/// reach a server (it was killed) goes to the next one. Only calls that are safe to send again are sent again:
/// the order and finish calls are idempotent, a redemption travels with a request id of its own, and a
/// snapshot write cut off is reported as a conflict (its compare-and-set tells whether it landed).
/// </summary>
public sealed class ServiceTrialFailover : IPeloriApi, IDisposable
{
    private readonly PeloriHttpApi[] servers;
    private int next;

    public ServiceTrialFailover(IEnumerable<string> urls)
    {
        servers = urls.Select(u => new PeloriHttpApi(u, TimeSpan.FromSeconds(10))).ToArray();
        next = Random.Shared.Next(servers.Length);
    }

    private T Call<T>(Func<IPeloriApi, T> call)
    {
        for (int attempt = 0; ; attempt++)
        {
            var api = servers[(uint)Interlocked.Increment(ref next) % servers.Length];
            try
            {
                return call(api);
            }
            catch (PeloriServiceException e) when (e.Code is PeloriErrorCodes.NetworkError or PeloriErrorCodes.ServiceUnavailable
                                                       && attempt < 50)
            {
                Thread.Sleep(20);
            }
        }
    }

    public GuestAccount CreateGuest(string displayName) => Call(a => a.CreateGuest(displayName));
    public AccountInfo GetAccount(string token) => Call(a => a.GetAccount(token));
    public AccountInfo AcceptLegal(string token) => Call(a => a.AcceptLegal(token));
    public SnapshotInfo GetSnapshot(string token) => Call(a => a.GetSnapshot(token));

    public long PutSnapshot(string token, long expectedVersion, string data)
    {
        try
        {
            return servers[(uint)Interlocked.Increment(ref next) % servers.Length].PutSnapshot(token, expectedVersion, data);
        }
        catch (PeloriServiceException e) when (e.Code == PeloriErrorCodes.NetworkError)
        {
            // Landed or not, the writer reads again and writes on the version it finds.
            throw new PeloriServiceException(PeloriErrorCodes.SnapshotConflict, "the write was cut off", currentVersion: null);
        }
    }

    public CatalogInfo GetCatalog() => Call(a => a.GetCatalog());
    public OrderInfo StartOrder(string token, string productId, string clientPurchaseId) => Call(a => a.StartOrder(token, productId, clientPurchaseId));
    public VerifiedOrder PayOrder(string token, string orderId) => Call(a => a.PayOrder(token, orderId));
    public OrderInfo CancelOrder(string token, string orderId) => Call(a => a.CancelOrder(token, orderId));
    public IReadOnlyList<VerifiedOrder> GetUnfinishedOrders(string token) => Call(a => a.GetUnfinishedOrders(token));
    public void FinishOrder(string token, string transactionKey, bool handled) => Call(a => { a.FinishOrder(token, transactionKey, handled); return 0; });

    public Redemption Redeem(string token, string code) => Redeem(token, code, Guid.NewGuid().ToString("N"));
    public Redemption Redeem(string token, string code, string? requestId) => Call(a => a.Redeem(token, code, requestId ?? Guid.NewGuid().ToString("N")));

    public void AppendTelemetry(string? token, string name, string payloadJson) => Call(a => { a.AppendTelemetry(token, name, payloadJson); return 0; });

    public void Dispose()
    {
        foreach (var s in servers) s.Dispose();
    }
}
