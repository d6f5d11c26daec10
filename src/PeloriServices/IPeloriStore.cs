namespace PeloriServices;

/// <summary>
/// Storage of the services: a SQLite file (<see cref="SqlitePeloriStore"/>) or a PostgreSQL database shared by
/// several servers (<see cref="PostgresPeloriStore"/>). Each method is one unit of work: a write method runs in
/// one transaction and either changes everything it says or nothing. Writes answer by a task, so a server's
/// request threads never wait on the disk; reads are short lookups on connections of their own. Refusals are
/// raised as <see cref="PeloriServiceException"/>. Inputs arrive checked (sizes, formats) by
/// <see cref="PeloriEmbeddedApi"/>; the store checks state.
/// </summary>
public interface IPeloriStore : IDisposable
{
    Task CreateAccount(string accountId, string displayName, byte[] tokenHash, long nowMs);
    AccountInfo? FindAccountByTokenHash(byte[] tokenHash);
    /// <summary>The same, for a server's request threads: a store over the network answers without holding one.</summary>
    Task<AccountInfo?> FindAccountByTokenHashAsync(byte[] tokenHash) => Task.FromResult(FindAccountByTokenHash(tokenHash));
    Task<AccountInfo> SetLegalAccepted(string accountId, long nowMs);
    /// <summary>When the token was last used (or made), for an idle expiry; null when no account has it.</summary>
    long? TokenLastUsed(byte[] tokenHash);
    Task TouchToken(byte[] tokenHash, long nowMs);
    /// <summary>Stops one token working; false when no account has it.</summary>
    Task<bool> RevokeToken(byte[] tokenHash);
    /// <summary>Stops every token of the account working (and its transfer code); "NOT_FOUND" for no such account.</summary>
    Task<int> RevokeAccountTokens(string accountId);

    /// <summary>Keeps a transfer code for the account, replacing its earlier one; "DUPLICATE" when the id is taken by a live code.</summary>
    Task PutTransferCode(string accountId, string codeId, byte[] secretHash, long expiresAtMs, long nowMs);
    /// <summary>
    /// Spends the code and gives its account a second token, in one transaction; a wrong secret counts a try
    /// (the code goes after the last) and raises "TRANSFER_INVALID", as an unknown or expired code does.
    /// </summary>
    Task<AccountInfo> RedeemTransferCode(string codeId, byte[] secretHash, byte[] newTokenHash, int maxAttempts, long nowMs);

    SnapshotInfo GetSnapshot(string accountId);
    Task<SnapshotInfo> GetSnapshotAsync(string accountId) => Task.FromResult(GetSnapshot(accountId));
    /// <summary>Compare-and-set; returns the new version or raises "SNAPSHOT_CONFLICT" with the current one.</summary>
    Task<long> PutSnapshot(string accountId, long expectedVersion, string data, long nowMs);

    CatalogInfo? GetCatalog();
    Task<CatalogInfo?> GetCatalogAsync() => Task.FromResult(GetCatalog());
    /// <summary>Replaces the catalogue and its products; refuses a revision that is not newer.</summary>
    Task<CatalogInfo> SetCatalog(long revision, string json, IReadOnlyList<CatalogProduct> products, long nowMs);

    Task<OrderInfo> StartOrder(string accountId, string newOrderId, string productId, string clientPurchaseId, long nowMs);
    Task<VerifiedOrder> PayOrder(string accountId, string orderId, string newTransactionKey, long nowMs);
    Task<OrderInfo> CancelOrder(string accountId, string orderId, long nowMs);
    IReadOnlyList<VerifiedOrder> GetUnfinishedOrders(string accountId);
    Task<IReadOnlyList<VerifiedOrder>> GetUnfinishedOrdersAsync(string accountId) => Task.FromResult(GetUnfinishedOrders(accountId));
    Task FinishOrder(string accountId, string transactionKey, bool handled, long nowMs);
    IReadOnlyList<OrderInfo> ListOrders(int max);

    Task<GiftCodeInfo> AddGiftCode(GiftCodeTerms terms, long nowMs);
    IReadOnlyList<GiftCodeInfo> ListGiftCodes();
    Task<GiftCodeInfo> CloseGiftCode(string code);
    /// <summary>
    /// Checks every limit and records the use in one transaction. The code is found ignoring case and outer
    /// spaces. With a request id already used by the account, returns that redemption unchanged.
    /// </summary>
    Task<Redemption> Redeem(string accountId, string code, string newTransactionKey, string? requestId, long nowMs);

    Task AppendTelemetry(string? accountId, string name, string payloadJson, long nowMs);
    /// <summary>Removes telemetry recorded before the time; returns how many events went.</summary>
    Task<int> PruneTelemetry(long beforeMs);

    /// <summary>Removes the account and everything of it (tokens, snapshot, orders, redemptions, telemetry); "NOT_FOUND" when there is none.</summary>
    Task DeleteAccount(string accountId);

    /// <summary>Whether storage answers a read now.</summary>
    void Ping();

    /// <summary>Writes waiting for their transaction (0 where writes do not queue).</summary>
    int WriteQueueDepth { get; }
}

/// <summary>A product taken out of the catalogue text: what an order needs to know.</summary>
public sealed record CatalogProduct(string ProductId, string PriceUsd, string RewardJson);
