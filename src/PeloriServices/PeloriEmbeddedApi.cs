using System.Data.Common;

namespace PeloriServices;

/// <summary>
/// The services in-process, over a store (by default a SQLite file). Also the operator side, so the
/// platform side can seed the embedded catalogue and gift codes from its configuration. Safe to call
/// from many threads, and from many processes sharing one database file.
/// </summary>
public sealed class PeloriEmbeddedApi : IPeloriApi, IPeloriTransferApi, IPeloriTokenApi, IPeloriOperatorApi, IDisposable
{
    /// <summary>The catalogue served before an operator sets one.</summary>
    public const string EmptyCatalogJson = "{\"revision\":0,\"iap\":[]}";

    private const int OrderListMax = 1000;

    private readonly IPeloriStore store;
    private readonly TimeProvider clock;

    /// <summary>Opens (and on first use creates) the SQLite database at <paramref name="databasePath"/>.</summary>
    public PeloriEmbeddedApi(string databasePath, TimeProvider? clock = null)
        : this(Storage(() => new SqlitePeloriStore(databasePath)), clock)
    {
    }

    public PeloriEmbeddedApi(IPeloriStore store, TimeProvider? clock = null)
    {
        this.store = store;
        this.clock = clock ?? TimeProvider.System;
    }

    public IPeloriStore Store => store;

    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// A storage fault (a file that is no database, a full disk, a lock held past the time-out) is a
    /// service error like any other, so callers handle one kind of failure.
    /// </summary>
    private static T Storage<T>(Func<T> work)
    {
        try
        {
            return work();
        }
        catch (DbException e)
        {
            string what = e is Microsoft.Data.Sqlite.SqliteException sqlite
                ? "SQLite error " + sqlite.SqliteErrorCode
                : e.GetType().Name;
            throw new PeloriServiceException(PeloriErrorCodes.ServerError, "storage failed: " + what, inner: e);
        }
    }

    private static void Storage(Action work) => Storage(() =>
    {
        work();
        return 0;
    });

    private string AccountOf(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > PeloriLimits.Token)
            throw InvalidToken();
        return (Storage(() => store.FindAccountByTokenHash(PeloriIds.HashToken(token))) ?? throw InvalidToken()).AccountId;
    }

    private static PeloriServiceException InvalidToken() =>
        new(PeloriErrorCodes.InvalidToken, "invalid or expired token");

    public GuestAccount CreateGuest(string displayName)
    {
        string name = InputCheck.Text(displayName?.Trim(), "displayName", PeloriLimits.DisplayName);
        string id = PeloriIds.NewId();
        string token = PeloriIds.NewToken();
        Storage(() => store.CreateAccount(id, name, PeloriIds.HashToken(token), Now));
        return new GuestAccount(id, name, token);
    }

    public AccountInfo GetAccount(string token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > PeloriLimits.Token)
            throw InvalidToken();
        return Storage(() => store.FindAccountByTokenHash(PeloriIds.HashToken(token))) ?? throw InvalidToken();
    }

    public AccountInfo AcceptLegal(string token) => Storage(() => store.SetLegalAccepted(AccountOf(token), Now));

    public SnapshotInfo GetSnapshot(string token) => Storage(() => store.GetSnapshot(AccountOf(token)));

    public long PutSnapshot(string token, long expectedVersion, string data)
    {
        string account = AccountOf(token);
        if (expectedVersion < 0)
            throw new PeloriServiceException(PeloriErrorCodes.BadRequest, "expectedVersion must not be negative");
        InputCheck.Bytes(data, "data", PeloriLimits.SnapshotBytes);
        return Storage(() => store.PutSnapshot(account, expectedVersion, data, Now));
    }

    public CatalogInfo GetCatalog() => Storage(() => store.GetCatalog()) ?? new CatalogInfo(0, EmptyCatalogJson);

    public OrderInfo StartOrder(string token, string productId, string clientPurchaseId)
    {
        string account = AccountOf(token);
        InputCheck.Text(productId, "productId", PeloriLimits.ProductId);
        InputCheck.Text(clientPurchaseId, "clientPurchaseId", PeloriLimits.ClientPurchaseId);
        return Storage(() => store.StartOrder(account, "ord_" + PeloriIds.NewId(), productId, clientPurchaseId, Now));
    }

    public VerifiedOrder PayOrder(string token, string orderId)
    {
        string account = AccountOf(token);
        InputCheck.Text(orderId, "orderId", PeloriLimits.OrderId);
        return Storage(() => store.PayOrder(account, orderId, "tx_" + PeloriIds.NewId(), Now));
    }

    public OrderInfo CancelOrder(string token, string orderId)
    {
        string account = AccountOf(token);
        InputCheck.Text(orderId, "orderId", PeloriLimits.OrderId);
        return Storage(() => store.CancelOrder(account, orderId, Now));
    }

    public IReadOnlyList<VerifiedOrder> GetUnfinishedOrders(string token) => Storage(() => store.GetUnfinishedOrders(AccountOf(token)));

    public void FinishOrder(string token, string transactionKey, bool handled)
    {
        string account = AccountOf(token);
        InputCheck.Text(transactionKey, "transactionKey", PeloriLimits.TransactionKey);
        Storage(() => store.FinishOrder(account, transactionKey, handled, Now));
    }

    public Redemption Redeem(string token, string code) => Redeem(token, code, null);

    public Redemption Redeem(string token, string code, string? requestId)
    {
        string account = AccountOf(token);
        GiftCodeRules.CheckRequestId(requestId);
        code = code?.Trim() ?? "";
        // The game words these two by the message: "too long" reads as an invalid code.
        if (string.IsNullOrWhiteSpace(code))
            throw new PeloriServiceException(PeloriErrorCodes.EmptyInput, "gift code is empty");
        if (code.Length > PeloriLimits.GiftCode)
            throw new PeloriServiceException(PeloriErrorCodes.EmptyInput, "gift code is too long");
        return Storage(() => store.Redeem(account, code, "gc_" + PeloriIds.NewId(), requestId, Now));
    }

    public void RevokeToken(string token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > PeloriLimits.Token)
            return;
        Storage(() => store.RevokeToken(PeloriIds.HashToken(token)));
    }

    public TransferCode IssueTransferCode(string token)
    {
        string account = AccountOf(token);
        // Ids are short, so one may be taken by a live code of another account: draw again.
        for (int attempt = 0; ; attempt++)
        {
            var (id, secret, shown) = PeloriTransferCodes.New();
            long now = Now, expires = now + PeloriTransferCodes.LifetimeMs;
            try
            {
                Storage(() => store.PutTransferCode(account, id, PeloriTransferCodes.HashSecret(id, secret), expires, now));
                return new TransferCode(shown, expires);
            }
            catch (PeloriServiceException e) when (e.Code == PeloriErrorCodes.Duplicate && attempt < 8)
            {
            }
        }
    }

    public GuestAccount RedeemTransferCode(string code)
    {
        var parts = PeloriTransferCodes.Parse(code)
            ?? throw new PeloriServiceException(PeloriErrorCodes.TransferInvalid, "transfer code is not valid");
        string token = PeloriIds.NewToken();
        var account = Storage(() => store.RedeemTransferCode(parts.Id, PeloriTransferCodes.HashSecret(parts.Id, parts.Secret),
            PeloriIds.HashToken(token), PeloriTransferCodes.MaxAttempts, Now));
        return new GuestAccount(account.AccountId, account.DisplayName, token);
    }

    public void AppendTelemetry(string? token, string name, string payloadJson)
    {
        string? account = string.IsNullOrEmpty(token) ? null : AccountOf(token);
        InputCheck.Text(name, "name", PeloriLimits.TelemetryName);
        InputCheck.Bytes(payloadJson ?? "", "payload", PeloriLimits.TelemetryPayloadBytes, allowEmpty: true);
        Storage(() => store.AppendTelemetry(account, name, payloadJson ?? "", Now));
    }

    // ---- operator ----

    public GiftCodeInfo AddGiftCode(GiftCodeTerms terms)
    {
        if (terms == null)
            throw new PeloriServiceException(PeloriErrorCodes.BadRequest, "gift code is required");
        string code = InputCheck.Text(terms.Code, "code", PeloriLimits.GiftCode);
        // The game trims what the player types, so a code with outer spaces could never be redeemed.
        if (code.Trim().Length != code.Length)
            throw new PeloriServiceException(PeloriErrorCodes.BadRequest, "code must not begin or end with white space");
        InputCheck.Json(terms.RewardJson, "rewardJson", PeloriLimits.RewardJsonBytes);
        if (terms.PerAccountLimit is < 1 || terms.TotalLimit is < 1)
            throw new PeloriServiceException(PeloriErrorCodes.BadRequest, "limits must be at least 1");
        return Storage(() => store.AddGiftCode(terms, Now));
    }

    public IReadOnlyList<GiftCodeInfo> ListGiftCodes() => Storage(() => store.ListGiftCodes());

    public GiftCodeInfo CloseGiftCode(string code)
    {
        InputCheck.Text(code, "code", PeloriLimits.GiftCode);
        return Storage(() => store.CloseGiftCode(code));
    }

    public CatalogInfo SetCatalog(string json)
    {
        InputCheck.Bytes(json, "catalogue", PeloriLimits.CatalogBytes);
        var (revision, products) = CatalogText.Read(json);
        return Storage(() => store.SetCatalog(revision, json, products, Now));
    }

    /// <summary>Stops every token of the account; its data stays. Returns how many tokens it had.</summary>
    public int RevokeAccount(string accountId)
    {
        InputCheck.Text(accountId, "accountId", PeloriLimits.OrderId);
        return Storage(() => store.RevokeAccountTokens(accountId));
    }

    public IReadOnlyList<OrderInfo> ListOrders() => Storage(() => store.ListOrders(OrderListMax));

    public void Dispose() => store.Dispose();
}
