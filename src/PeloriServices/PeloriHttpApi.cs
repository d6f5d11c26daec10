/*
 * Maps the service calls onto HTTP requests: a method picks the verb and path, wraps its arguments
 * in a request record and hands them to one shared PeloriHttpTransport, which sends them and reads
 * the JSON answer back into a record. No session is held here, so the caller passes the token with
 * each call that needs one. Refusals and failed connections leave as PeloriServiceException, never
 * as a special return value. Disposing the object disposes the transport, after which no call can
 * be made.
 */
namespace PeloriServices;

/// <summary>
/// The services over HTTP + JSON, talking to a PeloriServices.Server. Same behaviour and error codes as
/// <see cref="PeloriEmbeddedApi"/>; a server that cannot be reached gives "NETWORK_ERROR" with status 0.
/// </summary>
public sealed class PeloriHttpApi : IPeloriApi, IPeloriTransferApi, IPeloriTokenApi, IDisposable
{
    private readonly PeloriHttpTransport transport;

    /// <param name="baseUrl">the server's address, e.g. "http://127.0.0.1:5080/"</param>
    /// <param name="timeout">per request; 15 seconds when not given</param>
    public PeloriHttpApi(string baseUrl, TimeSpan? timeout = null)
    {
        transport = new PeloriHttpTransport(baseUrl, timeout);
    }

    /// <summary>
    /// Null becomes an empty string because the transport leaves out the Authorization header when
    /// the bearer is null; this way a call that needs a token still carries the header.
    /// </summary>
    private static string Token(string? token) => token ?? "";

    private static string OrderPath(string orderId, string action)
    {
        // Checked before anything is sent, since an empty id would give the path "v1/orders//pay";
        // the exception takes its status 400 from StatusOf.
        if (string.IsNullOrEmpty(orderId))
            throw new PeloriServiceException(PeloriErrorCodes.BadRequest, "orderId is required");
        // Escaping keeps the id within one path segment: "a/b" with "pay" gives
        // "v1/orders/a%2Fb/pay".
        return "v1/orders/" + Uri.EscapeDataString(orderId) + "/" + action;
    }

    public GuestAccount CreateGuest(string displayName) =>
        transport.Call<GuestAccount>(HttpMethod.Post, "v1/accounts/guest", new CreateGuestRequest(displayName));

    public AccountInfo GetAccount(string token) =>
        transport.Call<AccountInfo>(HttpMethod.Get, "v1/account", bearer: Token(token));

    public AccountInfo AcceptLegal(string token) =>
        transport.Call<AccountInfo>(HttpMethod.Post, "v1/account/legal", bearer: Token(token));

    public SnapshotInfo GetSnapshot(string token) =>
        transport.Call<SnapshotInfo>(HttpMethod.Get, "v1/snapshot", bearer: Token(token));

    /// <summary>
    /// Returns the version from the answer. On a conflict it throws instead, and the exception's
    /// CurrentVersion holds the version given in the error body.
    /// </summary>
    public long PutSnapshot(string token, long expectedVersion, string data) =>
        transport.Call<PutSnapshotAnswer>(HttpMethod.Put, "v1/snapshot", new PutSnapshotRequest(expectedVersion, data),
            Token(token)).Version;

    public CatalogInfo GetCatalog() => transport.Call<CatalogInfo>(HttpMethod.Get, "v1/catalog");

    public OrderInfo StartOrder(string token, string productId, string clientPurchaseId) =>
        transport.Call<OrderInfo>(HttpMethod.Post, "v1/orders", new StartOrderRequest(productId, clientPurchaseId),
            Token(token));

    public VerifiedOrder PayOrder(string token, string orderId) =>
        transport.Call<VerifiedOrder>(HttpMethod.Post, OrderPath(orderId, "pay"), bearer: Token(token));

    public OrderInfo CancelOrder(string token, string orderId) =>
        transport.Call<OrderInfo>(HttpMethod.Post, OrderPath(orderId, "cancel"), bearer: Token(token));

    public IReadOnlyList<VerifiedOrder> GetUnfinishedOrders(string token) =>
        transport.Call<List<VerifiedOrder>>(HttpMethod.Get, "v1/orders/unfinished", bearer: Token(token));

    public void FinishOrder(string token, string transactionKey, bool handled) =>
        transport.CallNoAnswer(HttpMethod.Post, "v1/orders/finish", new FinishOrderRequest(transactionKey, handled),
            Token(token));

    public Redemption Redeem(string token, string code) => Redeem(token, code, null);

    public Redemption Redeem(string token, string code, string? requestId) =>
        transport.Call<Redemption>(HttpMethod.Post, "v1/redeem", new RedeemRequest(code, requestId), Token(token));

    public void RevokeToken(string token) =>
        transport.CallNoAnswer(HttpMethod.Post, "v1/account/revoke", bearer: Token(token));

    public TransferCode IssueTransferCode(string token) =>
        transport.Call<TransferCode>(HttpMethod.Post, "v1/account/transfer", bearer: Token(token));

    /// <summary>
    /// Sent without a bearer: the code in the body is all that identifies the account, and the
    /// answer brings a token for later calls.
    /// </summary>
    public GuestAccount RedeemTransferCode(string code) =>
        transport.Call<GuestAccount>(HttpMethod.Post, "v1/account/transfer/redeem", new CodeRequest(code));

    /// <summary>
    /// The token is optional here, so null and empty both leave the header out, where Token() would
    /// send an empty one.
    /// </summary>
    public void AppendTelemetry(string? token, string name, string payloadJson) =>
        transport.CallNoAnswer(HttpMethod.Post, "v1/telemetry", new TelemetryRequest(name, payloadJson),
            string.IsNullOrEmpty(token) ? null : token);

    public void Dispose() => transport.Dispose();
}
