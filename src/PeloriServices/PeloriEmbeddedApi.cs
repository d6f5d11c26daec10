using System.Data.Common;

namespace PeloriServices;

/// <summary>
/// The services in-process, over a store (a SQLite file, or a PostgreSQL database). Also the operator side, so
/// the platform side can seed the embedded catalogue and gift codes from its configuration. Safe to call
/// from many threads, and from many processes sharing one database. The synchronous calls are for the platform
/// side's worker threads; a server uses the "Async" ones.
/// </summary>
public sealed class PeloriEmbeddedApi : IPeloriApi, IPeloriTransferApi, IPeloriTokenApi, IPeloriOperatorApi, IDisposable
{
    /// <summary>The catalogue served before an operator sets one.</summary>
    public const string EmptyCatalogJson = "{\"revision\":0,\"iap\":[]}";

    private const int OrderListMax = 1000;

    private readonly IPeloriStore store;
    private readonly TimeProvider clock;

    /// <summary>Opens (and on first use creates) the database at <paramref name="databasePath"/>: a SQLite file or a PostgreSQL address.</summary>
    public PeloriEmbeddedApi(string databasePath, TimeProvider? clock = null)
        : this(Open(databasePath), clock)
    {
    }

    /// <summary>
    /// Takes over the store: Dispose also disposes one that the caller passed in.
    /// </summary>
    public PeloriEmbeddedApi(IPeloriStore store, TimeProvider? clock = null)
    {
        this.store = store;
        this.clock = clock ?? TimeProvider.System;
    }

    /// <summary>
    /// Calls made directly on the store bypass the input checks and the translation of database
    /// faults done here.
    /// </summary>
    public IPeloriStore Store => store;

    /// <summary>
    /// A SQLite file, or a PostgreSQL database for a "postgresql://" address. One that cannot be opened is a
    /// server error: nothing will mend it by trying again.
    /// </summary>
    private static IPeloriStore Open(string databasePath)
    {
        try
        {
            return PostgresUrl.Is(databasePath) ? new PostgresPeloriStore(databasePath) : new SqlitePeloriStore(databasePath);
        }
        catch (DbException e)
        {
            throw new PeloriServiceException(PeloriErrorCodes.ServerError, FaultText(e), inner: e);
        }
    }

    /// <summary>
    /// UTC in Unix milliseconds, read anew at each use; a method that needs two matching times must
    /// read it once and keep the value.
    /// </summary>
    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// A storage fault (a full or failing disk, a lock held past the time-out) is a service error like any
    /// other, so callers handle one kind of failure: "SERVICE_UNAVAILABLE", to be tried again shortly.
    /// Only the kind of fault is kept in the message: the storage's own words may quote the request.
    /// </summary>
    private PeloriServiceException StorageFault(DbException e)
    {
        Interlocked.Exchange(ref lastFaultTicks, Environment.TickCount64);
        return new PeloriServiceException(PeloriErrorCodes.ServiceUnavailable, FaultText(e), inner: e);
    }

    private static string FaultText(DbException e) => "storage failed: " + (e is Microsoft.Data.Sqlite.SqliteException sqlite
        ? "SQLite error " + sqlite.SqliteErrorCode
        : e.GetType().Name);

    private T Storage<T>(Func<T> work)
    {
        try
        {
            return work();
        }
        catch (DbException e)
        {
            throw StorageFault(e);
        }
    }

    private async Task<T> StorageAsync<T>(Func<Task<T>> work)
    {
        try
        {
            return await work().ConfigureAwait(false);
        }
        catch (DbException e)
        {
            throw StorageFault(e);
        }
    }

    private async Task StorageAsync(Func<Task> work)
    {
        try
        {
            await work().ConfigureAwait(false);
        }
        catch (DbException e)
        {
            throw StorageFault(e);
        }
    }

    /// <summary>The embedded callers are synchronous: they run on the platform side's own worker threads.</summary>
    private static T Wait<T>(Task<T> task) => task.GetAwaiter().GetResult();

    private static void Wait(Task task) => task.GetAwaiter().GetResult();

    private string AccountOf(string? token)
    {
        byte[] hash = TokenHash(token);
        long now = Now;
        if (tokenCache?.Find(hash, now) is string cached)
            return cached;
        long generation = tokenCache?.Generation ?? 0;
        var account = Storage(() => store.FindAccountByTokenHash(hash)) ?? throw InvalidToken();
        if (TokenIdleExpiry != null)
            Wait(CheckIdle(hash));
        tokenCache?.Remember(hash, account.AccountId, generation, now);
        return account.AccountId;
    }

    private async Task<string> AccountOfAsync(string? token)
    {
        byte[] hash = TokenHash(token);
        long now = Now;
        if (tokenCache?.Find(hash, now) is string cached)
            return cached;
        long generation = tokenCache?.Generation ?? 0;
        var account = await FindAccountAsync(hash).ConfigureAwait(false);
        tokenCache?.Remember(hash, account.AccountId, generation, now);
        return account.AccountId;
    }

    private static byte[] TokenHash(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > PeloriLimits.Token)
            throw InvalidToken();
        return PeloriIds.HashToken(token);
    }

    /// <summary>The account itself (its name, its terms) is always read: only which account a token names is kept.</summary>
    private AccountInfo? FindAccount(string? token)
    {
        byte[] hash = TokenHash(token);
        var account = Storage(() => store.FindAccountByTokenHash(hash));
        if (account != null && TokenIdleExpiry != null)
            Wait(CheckIdle(hash));
        return account;
    }

    private async Task<AccountInfo> FindAccountAsync(byte[] hash)
    {
        var account = await StorageAsync(() => store.FindAccountByTokenHashAsync(hash)).ConfigureAwait(false) ?? throw InvalidToken();
        if (TokenIdleExpiry != null)
            await CheckIdle(hash).ConfigureAwait(false);
        return account;
    }

    private TokenCache? tokenCache;

    /// <summary>
    /// Off unless set (a server sets it): which account a token names is kept for a second, so most requests need
    /// no read for it. A token revoked through these services stops at once; one revoked by another server on the
    /// same database or by the operator's command stops within the second.
    /// </summary>
    public bool CacheTokens
    {
        get => tokenCache != null;
        set => tokenCache = value ? tokenCache ?? new TokenCache() : null;
    }

    /// <summary>
    /// Off unless set: a token unused for longer stops working. A guest's token is its only key, so a server
    /// that sets this lets its idle guests go.
    /// </summary>
    public TimeSpan? TokenIdleExpiry { get; init; }

    /// <summary>Its last use is written at most this often, so reads stay reads.</summary>
    private const long TouchEveryMs = 3_600_000;

    private async Task CheckIdle(byte[] hash)
    {
        long now = Now;
        long? used = Storage(() => store.TokenLastUsed(hash));
        if (used is not long at || now - at > (long)TokenIdleExpiry!.Value.TotalMilliseconds)
            throw InvalidToken();
        if (now - at > TouchEveryMs)
            await StorageAsync(() => store.TouchToken(hash, now)).ConfigureAwait(false);
    }

    /// <summary>
    /// Asked once the caller's account is known, with the call ("redeem", "transfer", "telemetry") and the
    /// account: throws to refuse it. Limits are per account, so its tokens on several computers share one
    /// allowance. None when unset (the embedded services have one player).
    /// </summary>
    public Action<string, string>? AccountGate { get; set; }

    private async Task<string> GatedAccountOfAsync(string? token, string call)
    {
        string account = await AccountOfAsync(token).ConfigureAwait(false);
        AccountGate?.Invoke(call, account);
        return account;
    }

    private static PeloriServiceException InvalidToken() =>
        new(PeloriErrorCodes.InvalidToken, "invalid or expired token");

    /// <summary>
    /// Answers from the database: a read on a connection of its own, and no storage fault in the last
    /// <see cref="ReadyAfterFaultMs"/> (a full disk still reads, so reading alone would say ready).
    /// </summary>
    public bool IsReady()
    {
        if (Environment.TickCount64 - Interlocked.Read(ref lastFaultTicks) < ReadyAfterFaultMs)
            return false;
        try
        {
            store.Ping();
            return true;
        }
        catch (DbException)
        {
            return false;
        }
    }

    private const long ReadyAfterFaultMs = 5000;
    private long lastFaultTicks = long.MinValue / 2;

    public GuestAccount CreateGuest(string displayName) => Wait(CreateGuestAsync(displayName));

    public async Task<GuestAccount> CreateGuestAsync(string? displayName)
    {
        string name = InputCheck.Name(displayName?.Trim(), "displayName", PeloriLimits.DisplayName);
        string id = PeloriIds.NewId();
        string token = PeloriIds.NewToken();
        await StorageAsync(() => store.CreateAccount(id, name, PeloriIds.HashToken(token), Now)).ConfigureAwait(false);
        return new GuestAccount(id, name, token);
    }

    public AccountInfo GetAccount(string token) => FindAccount(token) ?? throw InvalidToken();

    public AccountInfo AcceptLegal(string token) => Wait(AcceptLegalAsync(token));

    public async Task<AccountInfo> AcceptLegalAsync(string token)
    {
        string account = await AccountOfAsync(token).ConfigureAwait(false);
        return await StorageAsync(() => store.SetLegalAccepted(account, Now)).ConfigureAwait(false);
    }

    public SnapshotInfo GetSnapshot(string token) => Storage(() => store.GetSnapshot(AccountOf(token)));

    public async Task<SnapshotInfo> GetSnapshotAsync(string token)
    {
        string account = await AccountOfAsync(token).ConfigureAwait(false);
        return await StorageAsync(() => store.GetSnapshotAsync(account)).ConfigureAwait(false);
    }

    public Task<AccountInfo> GetAccountAsync(string token) => FindAccountAsync(TokenHash(token));

    public long PutSnapshot(string token, long expectedVersion, string data) => Wait(PutSnapshotAsync(token, expectedVersion, data));

    public async Task<long> PutSnapshotAsync(string token, long expectedVersion, string? data)
    {
        string account = await AccountOfAsync(token).ConfigureAwait(false);
        if (expectedVersion < 0)
            throw new PeloriServiceException(PeloriErrorCodes.BadRequest, "expectedVersion must not be negative");
        InputCheck.Bytes(data, "data", PeloriLimits.SnapshotBytes);
        return await StorageAsync(() => store.PutSnapshot(account, expectedVersion, data!, Now)).ConfigureAwait(false);
    }

    /// <summary>
    /// The store gives null until a catalogue is set; callers then get revision 0 with no products
    /// instead of an error.
    /// </summary>
    public CatalogInfo GetCatalog() => Storage(() => store.GetCatalog()) ?? new CatalogInfo(0, EmptyCatalogJson);

    public async Task<CatalogInfo> GetCatalogAsync() =>
        await StorageAsync(() => store.GetCatalogAsync()).ConfigureAwait(false) ?? new CatalogInfo(0, EmptyCatalogJson);

    public OrderInfo StartOrder(string token, string productId, string clientPurchaseId) =>
        Wait(StartOrderAsync(token, productId, clientPurchaseId));

    public async Task<OrderInfo> StartOrderAsync(string token, string? productId, string? clientPurchaseId)
    {
        string account = await AccountOfAsync(token).ConfigureAwait(false);
        InputCheck.Name(productId, "productId", PeloriLimits.ProductId);
        InputCheck.Name(clientPurchaseId, "clientPurchaseId", PeloriLimits.ClientPurchaseId);
        return await StorageAsync(() => store.StartOrder(account, "ord_" + PeloriIds.NewOrderedId(), productId!, clientPurchaseId!, Now)).ConfigureAwait(false);
    }

    public VerifiedOrder PayOrder(string token, string orderId) => Wait(PayOrderAsync(token, orderId));

    public async Task<VerifiedOrder> PayOrderAsync(string token, string orderId)
    {
        string account = await AccountOfAsync(token).ConfigureAwait(false);
        InputCheck.Text(orderId, "orderId", PeloriLimits.OrderId);
        return await StorageAsync(() => store.PayOrder(account, orderId, "tx_" + PeloriIds.NewOrderedId(), Now)).ConfigureAwait(false);
    }

    public OrderInfo CancelOrder(string token, string orderId) => Wait(CancelOrderAsync(token, orderId));

    public async Task<OrderInfo> CancelOrderAsync(string token, string orderId)
    {
        string account = await AccountOfAsync(token).ConfigureAwait(false);
        InputCheck.Text(orderId, "orderId", PeloriLimits.OrderId);
        return await StorageAsync(() => store.CancelOrder(account, orderId, Now)).ConfigureAwait(false);
    }

    public IReadOnlyList<VerifiedOrder> GetUnfinishedOrders(string token) => Storage(() => store.GetUnfinishedOrders(AccountOf(token)));

    public async Task<IReadOnlyList<VerifiedOrder>> GetUnfinishedOrdersAsync(string token)
    {
        string account = await AccountOfAsync(token).ConfigureAwait(false);
        return await StorageAsync(() => store.GetUnfinishedOrdersAsync(account)).ConfigureAwait(false);
    }

    public void FinishOrder(string token, string transactionKey, bool handled) => Wait(FinishOrderAsync(token, transactionKey, handled));

    public async Task FinishOrderAsync(string token, string? transactionKey, bool handled)
    {
        string account = await AccountOfAsync(token).ConfigureAwait(false);
        InputCheck.Text(transactionKey, "transactionKey", PeloriLimits.TransactionKey);
        await StorageAsync(() => store.FinishOrder(account, transactionKey!, handled, Now)).ConfigureAwait(false);
    }

    public Redemption Redeem(string token, string code) => Redeem(token, code, null);

    public Redemption Redeem(string token, string code, string? requestId) => Wait(RedeemAsync(token, code, requestId));

    public async Task<Redemption> RedeemAsync(string token, string? code, string? requestId)
    {
        string account = await GatedAccountOfAsync(token, "redeem").ConfigureAwait(false);
        GiftCodeRules.CheckRequestId(requestId);
        code = code?.Trim() ?? "";
        // The game words these two by the message: "too long" reads as an invalid code.
        if (code.Length == 0)
            throw new PeloriServiceException(PeloriErrorCodes.EmptyInput, "gift code is empty");
        if (code.Length > PeloriLimits.GiftCode)
            throw new PeloriServiceException(PeloriErrorCodes.EmptyInput, "gift code is too long");
        return await StorageAsync(() => store.Redeem(account, code, "gc_" + PeloriIds.NewOrderedId(), requestId, Now)).ConfigureAwait(false);
    }

    public void RevokeToken(string token) => Wait(RevokeTokenAsync(token));

    public async Task RevokeTokenAsync(string token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > PeloriLimits.Token)
            return;
        await StorageAsync(() => store.RevokeToken(PeloriIds.HashToken(token))).ConfigureAwait(false);
        tokenCache?.ForgetAll();
    }

    public TransferCode IssueTransferCode(string token) => Wait(IssueTransferCodeAsync(token));

    public async Task<TransferCode> IssueTransferCodeAsync(string token)
    {
        string account = await GatedAccountOfAsync(token, "transfer").ConfigureAwait(false);
        // Ids are short, so one may be taken by a live code of another account: draw again.
        for (int attempt = 0; ; attempt++)
        {
            var (id, secret, shown) = PeloriTransferCodes.New();
            long now = Now, expires = now + PeloriTransferCodes.LifetimeMs;
            try
            {
                await StorageAsync(() => store.PutTransferCode(account, id, PeloriTransferCodes.HashSecret(id, secret), expires, now)).ConfigureAwait(false);
                return new TransferCode(shown, expires);
            }
            catch (PeloriServiceException e) when (e.Code == PeloriErrorCodes.Duplicate && attempt < 8)
            {
            }
        }
    }

    public GuestAccount RedeemTransferCode(string code) => Wait(RedeemTransferCodeAsync(code));

    public async Task<GuestAccount> RedeemTransferCodeAsync(string? code)
    {
        var parts = PeloriTransferCodes.Parse(code)
            ?? throw new PeloriServiceException(PeloriErrorCodes.TransferInvalid, "transfer code is not valid");
        string token = PeloriIds.NewToken();
        var account = await StorageAsync(() => store.RedeemTransferCode(parts.Id, PeloriTransferCodes.HashSecret(parts.Id, parts.Secret),
            PeloriIds.HashToken(token), PeloriTransferCodes.MaxAttempts, Now)).ConfigureAwait(false);
        return new GuestAccount(account.AccountId, account.DisplayName, token);
    }

    public void AppendTelemetry(string? token, string name, string payloadJson) => Wait(AppendTelemetryAsync(token, name, payloadJson));

    /// <summary>Only signed-in clients send telemetry: an open door would let anyone fill the disk.</summary>
    public async Task AppendTelemetryAsync(string? token, string? name, string? payloadJson)
    {
        string account = await GatedAccountOfAsync(token, "telemetry").ConfigureAwait(false);
        InputCheck.Name(name, "name", PeloriLimits.TelemetryName);
        InputCheck.Bytes(payloadJson ?? "", "payload", PeloriLimits.TelemetryPayloadBytes, allowEmpty: true);
        await StorageAsync(() => store.AppendTelemetry(account, name!, payloadJson ?? "", Now)).ConfigureAwait(false);
    }

    // ---- operator ----

    public GiftCodeInfo AddGiftCode(GiftCodeTerms terms)
    {
        if (terms == null)
            throw new PeloriServiceException(PeloriErrorCodes.BadRequest, "gift code is required");
        string code = InputCheck.Code(terms.Code, "code", PeloriLimits.GiftCode);
        // The game trims what the player types, so a code with outer spaces could never be redeemed.
        if (code.Trim().Length != code.Length)
            throw new PeloriServiceException(PeloriErrorCodes.BadRequest, "code must not begin or end with white space");
        InputCheck.Json(terms.RewardJson, "rewardJson", PeloriLimits.RewardJsonBytes);
        if (terms.PerAccountLimit is < 1 || terms.TotalLimit is < 1)
            throw new PeloriServiceException(PeloriErrorCodes.BadRequest, "limits must be at least 1");
        return Wait(StorageAsync(() => store.AddGiftCode(terms, Now)));
    }

    public IReadOnlyList<GiftCodeInfo> ListGiftCodes() => Storage(() => store.ListGiftCodes());

    public GiftCodeInfo CloseGiftCode(string code)
    {
        InputCheck.Text(code, "code", PeloriLimits.GiftCode);
        return Wait(StorageAsync(() => store.CloseGiftCode(code)));
    }

    public CatalogInfo SetCatalog(string json)
    {
        InputCheck.Bytes(json, "catalogue", PeloriLimits.CatalogBytes);
        var (revision, products) = CatalogText.Read(json);
        return Wait(StorageAsync(() => store.SetCatalog(revision, json, products, Now)));
    }

    /// <summary>Stops every token of the account; its data stays. Returns how many tokens it had.</summary>
    public int RevokeAccount(string accountId)
    {
        InputCheck.Text(accountId, "accountId", PeloriLimits.OrderId);
        int n = Wait(StorageAsync(() => store.RevokeAccountTokens(accountId)));
        tokenCache?.ForgetAll();
        return n;
    }

    /// <summary>Removes the account and all its data; its tokens stop working.</summary>
    public void DeleteAccount(string accountId) => Wait(DeleteAccountAsync(accountId));

    /// <summary>
    /// Its tokens are revoked first, and its data removed once every server has let go of them (servers keep a
    /// token for <see cref="TokenCache.Lifetime"/>), so no write of a server that still took the token outlives the deletion.
    /// </summary>
    public async Task DeleteAccountAsync(string accountId)
    {
        InputCheck.Text(accountId, "accountId", PeloriLimits.OrderId);
        await StorageAsync(() => store.RevokeAccountTokens(accountId)).ConfigureAwait(false);
        tokenCache?.ForgetAll();
        await Task.Delay(TokenCache.Lifetime + TimeSpan.FromMilliseconds(100)).ConfigureAwait(false);
        await StorageAsync(() => store.DeleteAccount(accountId)).ConfigureAwait(false);
        tokenCache?.ForgetAll();
    }

    /// <summary>Removes telemetry older than the given number of days; returns how many events went.</summary>
    public int PruneTelemetry(int olderThanDays)
    {
        if (olderThanDays < 1)
            throw new PeloriServiceException(PeloriErrorCodes.BadRequest, "the age must be at least one day");
        return Wait(StorageAsync(() => store.PruneTelemetry(Now - olderThanDays * 86_400_000L)));
    }

    public IReadOnlyList<OrderInfo> ListOrders() => Storage(() => store.ListOrders(OrderListMax));

    public void Dispose() => store.Dispose();
}
