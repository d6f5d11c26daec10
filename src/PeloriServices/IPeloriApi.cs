namespace PeloriServices;

/// <summary>
/// What a game's platform side asks of the online services. Every call is synchronous: the platform side
/// calls from its own worker threads. Failures raise <see cref="PeloriServiceException"/> with a stable code.
/// The embedded implementation and the HTTP client behave the same, so the caller picks one by configuration.
/// </summary>
public interface IPeloriApi
{
    /// <summary>Creates a guest account. The token is shown only here; the services keep its hash.</summary>
    GuestAccount CreateGuest(string displayName);

    AccountInfo GetAccount(string token);

    /// <summary>Records that the account accepted the legal documents (again accepting is harmless).</summary>
    AccountInfo AcceptLegal(string token);

    /// <summary>The account's cloud snapshot; version 0 and no data when none was ever written.</summary>
    SnapshotInfo GetSnapshot(string token);

    /// <summary>
    /// Writes the snapshot only if the stored version still equals <paramref name="expectedVersion"/>
    /// (0 for the first write) and returns the new version. A stale version raises "SNAPSHOT_CONFLICT"
    /// with <see cref="PeloriServiceException.CurrentVersion"/> set.
    /// </summary>
    long PutSnapshot(string token, long expectedVersion, string data);

    /// <summary>The catalogue in force: its revision and its JSON text exactly as set.</summary>
    CatalogInfo GetCatalog();

    /// <summary>Starts an order for a product of the catalogue; the product's reward text is copied into it.</summary>
    OrderInfo StartOrder(string token, string productId, string clientPurchaseId);

    /// <summary>
    /// Pays and verifies the order. Paying an order already paid returns the same verified order
    /// (same transaction key): an order is granted once however often it is verified.
    /// </summary>
    VerifiedOrder PayOrder(string token, string orderId);

    /// <summary>Cancels an order that is not paid (cancelling twice is harmless).</summary>
    OrderInfo CancelOrder(string token, string orderId);

    /// <summary>Verified orders not yet finished as handled, oldest first: delivered again at every bootstrap.</summary>
    IReadOnlyList<VerifiedOrder> GetUnfinishedOrders(string token);

    /// <summary>
    /// Finishes a verified order. Handled: it is done and never delivered again. Not handled: it is kept
    /// for recovery and delivered again. An order once finished as handled stays handled.
    /// </summary>
    void FinishOrder(string token, string transactionKey, bool handled);

    /// <summary>
    /// Redeems a gift code in one transaction. Errors: "EMPTY_INPUT" (empty or too long),
    /// "REDEEM_INVALID_CODE" (unknown), "REDEEM_EXPIRED", "ACTIVITY_UNAVAILABLE" (closed), "SERVER_REJECTED"
    /// ("you have reached" the account's own limit, "usage limit reached" for spent total uses).
    /// </summary>
    Redemption Redeem(string token, string code);

    /// <summary>
    /// As <see cref="Redeem(string, string)"/>, kept by <paramref name="requestId"/> (1 to 64 letters, digits,
    /// '-' or '_'): the account asking again with the same id gets the first answer back (same code, transaction
    /// key, reward and time) and nothing is counted twice. The code is matched ignoring case and outer spaces;
    /// an expired code is "REDEEM_EXPIRED" ("this gift code has expired"), a closed one "ACTIVITY_UNAVAILABLE".
    /// A wrapper that does not pass the id on must not drop it silently, hence the refusal here.
    /// </summary>
    Redemption Redeem(string token, string code, string? requestId) => requestId == null
        ? Redeem(token, code)
        : throw new NotSupportedException("this services client does not keep redemptions by request id");

    /// <summary>Appends one telemetry event; the token may be empty for events before sign-in.</summary>
    void AppendTelemetry(string? token, string name, string payloadJson);
}
