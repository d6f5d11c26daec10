/*
 * Wraps another services object and makes its calls slow, fail or lose their answer according to
 * the fault switches. Each forwarded call goes through Gate first, so a fault raised there means
 * the inner services were not asked. Three calls also pass their result through Cut, where the
 * inner work is already done when the error is thrown. Callers see both as PeloriServiceException.
 */
using PeloriServices;

namespace PeloriDesktop;

/// <summary>The services as the platform side sees them: every call first passes the faults switched on.</summary>
internal sealed class FaultyApi : IPeloriApi, IPeloriTransferApi, IPeloriTokenApi
{
    readonly IPeloriApi inner;
    readonly PeloriDesktopFaults faults;

    public FaultyApi(IPeloriApi inner, PeloriDesktopFaults faults)
    {
        this.inner = inner;
        this.faults = faults;
    }

    /// <summary>
    /// Calls made through this reach the services without Gate or Cut.
    /// </summary>
    public IPeloriApi Inner => inner;

    /// <summary>
    /// Operation is a group name that several methods share, so a server error for "order" cannot
    /// tell PayOrder from CancelOrder.
    /// </summary>
    void Gate(string operation)
    {
        // The wait blocks the calling thread and comes before the other checks, so an offline
        // failure is delayed too.
        int latency = faults.LatencyMs;
        if (latency > 0) Thread.Sleep(latency);
        if (faults.Offline)
            throw new PeloriServiceException(PeloriErrorCodes.NetworkError, "the services could not be reached", 0);
        if (faults.HitsServerError(operation))
        {
            // Read once, so the message and the exception's status agree. GiftCodeRedemptions
            // retries on 500 and above, but takes a 404 as a refusal and drops its journal entry.
            int status = faults.ServerErrorStatus;
            throw new PeloriServiceException(PeloriErrorCodes.ServerError, $"the server answered {status}", status);
        }
    }

    public GuestAccount CreateGuest(string displayName) { Gate("account"); return inner.CreateGuest(displayName); }
    public AccountInfo GetAccount(string token) { Gate("account"); return inner.GetAccount(token); }
    public AccountInfo AcceptLegal(string token) { Gate("legal"); return inner.AcceptLegal(token); }
    public SnapshotInfo GetSnapshot(string token) { Gate("snapshot"); return inner.GetSnapshot(token); }
    public long PutSnapshot(string token, long expectedVersion, string data) { Gate("snapshot"); return inner.PutSnapshot(token, expectedVersion, data); }
    public CatalogInfo GetCatalog() { Gate("catalog"); return inner.GetCatalog(); }
    public OrderInfo StartOrder(string token, string productId, string clientPurchaseId) { Gate("order"); return inner.StartOrder(token, productId, clientPurchaseId); }
    public VerifiedOrder PayOrder(string token, string orderId) { Gate("order"); return Cut(inner.PayOrder(token, orderId)); }
    public OrderInfo CancelOrder(string token, string orderId) { Gate("order"); return inner.CancelOrder(token, orderId); }
    public IReadOnlyList<VerifiedOrder> GetUnfinishedOrders(string token) { Gate("order"); return Cut(inner.GetUnfinishedOrders(token)); }
    public void FinishOrder(string token, string transactionKey, bool handled) { Gate("order"); inner.FinishOrder(token, transactionKey, handled); }
    public Redemption Redeem(string token, string code) { Gate("redeem"); return inner.Redeem(token, code); }
    /// <summary>
    /// When the answer is cut the code is already redeemed, so the caller has to ask again with the
    /// same requestId. The overload without one is not cut.
    /// </summary>
    public Redemption Redeem(string token, string code, string? requestId) { Gate("redeem"); return Cut(inner.Redeem(token, code, requestId)); }
    /// <summary>
    /// Does nothing after Gate when the inner services have no token interface, whereas the
    /// transfer calls throw NotFound.
    /// </summary>
    public void RevokeToken(string token) { Gate("account"); (inner as IPeloriTokenApi)?.RevokeToken(token); }

    // Done on the services, the answer lost on its way back.
    T Cut<T>(T answer) => faults.TakeCut()
        ? throw new PeloriServiceException(PeloriErrorCodes.NetworkError, "the answer was lost on the way back", 0)
        : answer;
    public TransferCode IssueTransferCode(string token) { Gate("account"); return Transfer().IssueTransferCode(token); }
    public GuestAccount RedeemTransferCode(string code) { Gate("account"); return Transfer().RedeemTransferCode(code); }

    IPeloriTransferApi Transfer() => inner as IPeloriTransferApi
        ?? throw new PeloriServiceException(PeloriErrorCodes.NotFound, "these services cannot carry accounts");

    public void AppendTelemetry(string? token, string name, string payloadJson) { Gate("telemetry"); inner.AppendTelemetry(token, name, payloadJson); }
}
