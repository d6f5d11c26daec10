using Npgsql;

namespace PeloriServices;

/// <summary>
/// The services' store on a PostgreSQL database, for several servers serving the same players. Every
/// check and the change it allows run in one transaction that first locks the row the check is about (the
/// gift code, the account, the order, the transfer code), so two servers can never both pass a limit or
/// a compare-and-set: the guarantees live in the database, not in any one process.
/// </summary>
public sealed class PostgresPeloriStore : IPeloriStore
{
    private readonly NpgsqlDataSource source;
    private readonly PostgresWriteBatcher writes;

    public PostgresPeloriStore(string url)
    {
        source = new NpgsqlDataSourceBuilder(PostgresUrl.ToConnectionString(url)).Build();
        writes = new PostgresWriteBatcher(source);
        try
        {
            PostgresSchema.Migrate(source);
        }
        catch
        {
            source.Dispose();
            throw;
        }
    }

    public int WriteQueueDepth => writes.QueueDepth;

    // ---- helpers: SQL only with parameters ----

    /// <summary>
    /// One transaction. A deadlock the database broke (two rare writes of one account locking in opposite
    /// order, such as a new transfer code while the old one is being redeemed) is run again: nothing of it stayed.
    /// </summary>
    private async Task<T> Write<T>(Func<NpgsqlConnection, NpgsqlTransaction, Task<T>> work)
    {
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                await using var c = await source.OpenConnectionAsync().ConfigureAwait(false);
                await using var tx = await c.BeginTransactionAsync(System.Data.IsolationLevel.ReadCommitted).ConfigureAwait(false);
                T result = await work(c, tx).ConfigureAwait(false);
                await tx.CommitAsync().ConfigureAwait(false);
                return result;
            }
            catch (PostgresException e) when (e.SqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure
                                                  && attempt < 3)
            {
            }
            catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.ForeignKeyViolation)
            {
                throw AccountGone();
            }
        }
    }

    /// <summary>
    /// A write for an account deleted since its token was looked up (servers keep a token for a moment): the
    /// token no longer works. Gift codes and products are never deleted under a write, accounts are.
    /// </summary>
    private static PeloriServiceException AccountGone() => new(PeloriErrorCodes.InvalidToken, "invalid or expired token");

    private static NpgsqlCommand Command(NpgsqlConnection c, NpgsqlTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = new NpgsqlCommand(sql, c, tx);
        foreach (var (name, value) in args)
            cmd.Parameters.Add(new NpgsqlParameter(name, value ?? DBNull.Value));
        return cmd;
    }

    private static async Task<int> Exec(NpgsqlConnection c, NpgsqlTransaction tx, string sql, params (string, object?)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        return await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    private static async Task<object?> Scalar(NpgsqlConnection c, NpgsqlTransaction tx, string sql, params (string, object?)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        object? v = await cmd.ExecuteScalarAsync().ConfigureAwait(false);
        return v is DBNull ? null : v;
    }

    /// <summary>
    /// Several statements in one round trip. Each still sees what was committed when it began, so a read sent
    /// after a lock in the same batch reads what the lock's holder committed.
    /// </summary>
    private static async Task<NpgsqlDataReader> Batch(NpgsqlConnection c, NpgsqlTransaction? tx,
        params (string Sql, (string Name, object? Value)[] Args)[] statements)
    {
        var batch = new NpgsqlBatch(c, tx);
        foreach (var (sql, args) in statements)
        {
            var cmd = new NpgsqlBatchCommand(sql);
            foreach (var (name, value) in args)
                cmd.Parameters.Add(new NpgsqlParameter(name, value ?? DBNull.Value));
            batch.BatchCommands.Add(cmd);
        }
        return await batch.ExecuteReaderAsync(System.Data.CommandBehavior.Default).ConfigureAwait(false);
    }

    /// <summary>The rows of the reader's current result, then on to the next result.</summary>
    private static async Task<List<T>> Take<T>(NpgsqlDataReader r, Func<NpgsqlDataReader, T> read)
    {
        var list = new List<T>();
        while (await r.ReadAsync().ConfigureAwait(false))
            list.Add(read(r));
        await r.NextResultAsync().ConfigureAwait(false);
        return list;
    }

    private static async Task<List<T>> Rows<T>(NpgsqlConnection c, NpgsqlTransaction tx, string sql, Func<NpgsqlDataReader, T> read,
        params (string, object?)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        var list = new List<T>();
        while (await r.ReadAsync().ConfigureAwait(false))
            list.Add(read(r));
        return list;
    }

    /// <summary>One statement, its own transaction: a read, or a write whose checks are all in its statement.</summary>
    private async Task<List<T>> ReadAsync<T>(string sql, Func<NpgsqlDataReader, T> read, params (string, object?)[] args)
    {
        try
        {
            await using var c = await source.OpenConnectionAsync().ConfigureAwait(false);
            await using var cmd = Command(c, null, sql, args);
            await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
            var list = new List<T>();
            while (await r.ReadAsync().ConfigureAwait(false))
                list.Add(read(r));
            return list;
        }
        catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.ForeignKeyViolation)
        {
            throw AccountGone();
        }
    }

    /// <summary>A write that is one statement about one account, committed with others that queue at the same time.</summary>
    private async Task<List<T>> WriteOne<T>(string accountId, string sql, Func<NpgsqlDataReader, T> read, params (string, object?)[] args)
    {
        try
        {
            return await writes.Run(accountId, sql, read, args).ConfigureAwait(false);
        }
        catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.ForeignKeyViolation)
        {
            throw AccountGone();
        }
    }

    private List<T> Read<T>(string sql, Func<NpgsqlDataReader, T> read, params (string, object?)[] args)
    {
        using var c = source.OpenConnection();
        using var cmd = Command(c, null, sql, args);
        using var r = cmd.ExecuteReader();
        var list = new List<T>();
        while (r.Read())
            list.Add(read(r));
        return list;
    }

    private static long? NullableLong(NpgsqlDataReader r, int i) => r.IsDBNull(i) ? null : r.GetInt64(i);

    private static bool IsUniqueViolation(PostgresException e) => e.SqlState == PostgresErrorCodes.UniqueViolation;

    /// <summary>Locks the account's row: snapshot and order writes of one account take turns.</summary>
    private static async Task<bool> LockAccount(NpgsqlConnection c, NpgsqlTransaction tx, string accountId) =>
        await Scalar(c, tx, LockAccountSql, ("acc", accountId)).ConfigureAwait(false) != null;

    private const string LockAccountSql = "SELECT 1 FROM accounts WHERE account_id = @acc FOR UPDATE;";

    // ---- accounts ----

    private const string AccountColumns = "account_id, display_name, created_at, legal_accepted_at";

    private static AccountInfo ReadAccount(NpgsqlDataReader r) => new(r.GetString(0), r.GetString(1), r.GetInt64(2), NullableLong(r, 3));

    public Task CreateAccount(string accountId, string displayName, byte[] tokenHash, long nowMs) => Write(async (c, tx) =>
        await Exec(c, tx, "INSERT INTO accounts(account_id, display_name, token_hash, created_at) VALUES (@id, @name, @hash, @now);",
            ("id", accountId), ("name", displayName), ("hash", tokenHash), ("now", nowMs)));

    public AccountInfo? FindAccountByTokenHash(byte[] tokenHash) => Read($"""
        SELECT {AccountColumns} FROM accounts WHERE token_hash = @hash
        UNION ALL
        SELECT a.account_id, a.display_name, a.created_at, a.legal_accepted_at
            FROM account_tokens t JOIN accounts a ON a.account_id = t.account_id WHERE t.token_hash = @hash
        LIMIT 1;
        """, ReadAccount, ("hash", tokenHash)).FirstOrDefault();

    public async Task<AccountInfo?> FindAccountByTokenHashAsync(byte[] tokenHash)
    {
        await using var c = await source.OpenConnectionAsync().ConfigureAwait(false);
        await using var cmd = Command(c, null, $"""
            SELECT {AccountColumns} FROM accounts WHERE token_hash = @hash
            UNION ALL
            SELECT a.account_id, a.display_name, a.created_at, a.legal_accepted_at
                FROM account_tokens t JOIN accounts a ON a.account_id = t.account_id WHERE t.token_hash = @hash
            LIMIT 1;
            """, ("hash", tokenHash));
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        return await r.ReadAsync().ConfigureAwait(false) ? ReadAccount(r) : null;
    }

    public Task<AccountInfo> SetLegalAccepted(string accountId, long nowMs) => Write(async (c, tx) =>
    {
        var rows = await Rows(c, tx,
            $"UPDATE accounts SET legal_accepted_at = COALESCE(legal_accepted_at, @now) WHERE account_id = @id RETURNING {AccountColumns};",
            ReadAccount, ("id", accountId), ("now", nowMs));
        return rows.Count > 0 ? rows[0] : throw new PeloriServiceException(PeloriErrorCodes.InvalidToken, "invalid or expired token");
    });

    public long? TokenLastUsed(byte[] tokenHash) => Read("""
        SELECT COALESCE(token_used_at, created_at) FROM accounts WHERE token_hash = @hash
        UNION ALL
        SELECT COALESCE(used_at, created_at) FROM account_tokens WHERE token_hash = @hash
        LIMIT 1;
        """, r => (long?)r.GetInt64(0), ("hash", tokenHash)).FirstOrDefault();

    public Task TouchToken(byte[] tokenHash, long nowMs) => Write(async (c, tx) =>
        await Exec(c, tx, "UPDATE accounts SET token_used_at = @now WHERE token_hash = @hash;", ("now", nowMs), ("hash", tokenHash))
        + await Exec(c, tx, "UPDATE account_tokens SET used_at = @now WHERE token_hash = @hash;", ("now", nowMs), ("hash", tokenHash)));

    public Task<bool> RevokeToken(byte[] tokenHash) => Write(async (c, tx) =>
        await Exec(c, tx, "DELETE FROM account_tokens WHERE token_hash = @hash;", ("hash", tokenHash))
        + await Exec(c, tx, "UPDATE accounts SET token_hash = @dead WHERE token_hash = @hash;",
            ("dead", PeloriIds.DeadTokenHash()), ("hash", tokenHash)) > 0);

    public Task<int> RevokeAccountTokens(string accountId) => Write(async (c, tx) =>
    {
        if (!await LockAccount(c, tx, accountId))
            throw new PeloriServiceException(PeloriErrorCodes.NotFound, "account not found");
        int n = await Exec(c, tx, "DELETE FROM account_tokens WHERE account_id = @acc;", ("acc", accountId));
        await Exec(c, tx, "UPDATE accounts SET token_hash = @dead WHERE account_id = @acc;", ("dead", PeloriIds.DeadTokenHash()), ("acc", accountId));
        await Exec(c, tx, "DELETE FROM transfer_codes WHERE account_id = @acc;", ("acc", accountId));
        return n + 1;
    });

    public Task DeleteAccount(string accountId) => Write(async (c, tx) =>
    {
        if (!await LockAccount(c, tx, accountId))
            throw new PeloriServiceException(PeloriErrorCodes.NotFound, "account not found");
        foreach (string table in new[] { "account_tokens", "transfer_codes", "snapshots", "orders", "redemptions", "telemetry", "accounts" })
            await Exec(c, tx, $"DELETE FROM {table} WHERE account_id = @acc;", ("acc", accountId));
        return 0;
    });

    // ---- transfer codes ----

    public async Task PutTransferCode(string accountId, string codeId, byte[] secretHash, long expiresAtMs, long nowMs)
    {
        try
        {
            await Write(async (c, tx) =>
            {
                await LockAccount(c, tx, accountId);
                await Exec(c, tx, "DELETE FROM transfer_codes WHERE account_id = @acc OR expires_at <= @now;", ("acc", accountId), ("now", nowMs));
                await Exec(c, tx, """
                    INSERT INTO transfer_codes(code_id, account_id, secret_hash, expires_at, created_at)
                    VALUES (@id, @acc, @secret, @expires, @now);
                    """, ("id", codeId), ("acc", accountId), ("secret", secretHash), ("expires", expiresAtMs), ("now", nowMs));
                return 0;
            });
        }
        catch (PostgresException e) when (IsUniqueViolation(e))
        {
            throw new PeloriServiceException(PeloriErrorCodes.Duplicate, "transfer code id in use");
        }
    }

    public async Task<AccountInfo> RedeemTransferCode(string codeId, byte[] secretHash, byte[] newTokenHash, int maxAttempts, long nowMs)
    {
        // A wrong try is committed and then refused.
        var account = await Write<AccountInfo?>(async (c, tx) =>
        {
            var rows = await Rows(c, tx,
                "SELECT account_id, secret_hash, failed_attempts FROM transfer_codes WHERE code_id = @id AND expires_at > @now FOR UPDATE;",
                r => (Account: r.GetString(0), Secret: (byte[])r.GetValue(1), Failed: r.GetInt64(2)), ("id", codeId), ("now", nowMs));
            if (rows.Count == 0)
                return null;
            var row = rows[0];
            if (!System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(row.Secret, secretHash))
            {
                await Exec(c, tx, row.Failed + 1 >= maxAttempts
                    ? "DELETE FROM transfer_codes WHERE code_id = @id;"
                    : "UPDATE transfer_codes SET failed_attempts = failed_attempts + 1 WHERE code_id = @id;", ("id", codeId));
                return null;
            }
            await Exec(c, tx, "DELETE FROM transfer_codes WHERE code_id = @id;", ("id", codeId));
            await Exec(c, tx, "INSERT INTO account_tokens(token_hash, account_id, created_at) VALUES (@hash, @acc, @now);",
                ("hash", newTokenHash), ("acc", row.Account), ("now", nowMs));
            return (await Rows(c, tx, $"SELECT {AccountColumns} FROM accounts WHERE account_id = @acc;", ReadAccount, ("acc", row.Account)))
                .FirstOrDefault();
        });
        return account ?? throw new PeloriServiceException(PeloriErrorCodes.TransferInvalid, "transfer code is not valid");
    }

    // ---- snapshots ----

    private const string SnapshotSql = "SELECT version, data, updated_at FROM snapshots WHERE account_id = @id;";

    private static SnapshotInfo ReadSnapshot(NpgsqlDataReader r) => new(r.GetInt64(0), r.GetString(1), r.GetInt64(2));

    public SnapshotInfo GetSnapshot(string accountId) =>
        Read(SnapshotSql, ReadSnapshot, ("id", accountId)).FirstOrDefault() ?? new SnapshotInfo(0, null, 0);

    public async Task<SnapshotInfo> GetSnapshotAsync(string accountId) =>
        (await ReadAsync(SnapshotSql, ReadSnapshot, ("id", accountId)).ConfigureAwait(false)).FirstOrDefault() ?? new SnapshotInfo(0, null, 0);

    /// <summary>
    /// Compare-and-set in one statement, which is its own transaction (one round trip): it changes the row only
    /// at the expected version, and a writer that got there first is re-checked against after its commit.
    /// </summary>
    public async Task<long> PutSnapshot(string accountId, long expectedVersion, string data, long nowMs)
    {
        var set = expectedVersion == 0
            ? await WriteOne(accountId, """
                INSERT INTO snapshots(account_id, version, data, updated_at) VALUES (@acc, 1, @data, @now)
                ON CONFLICT (account_id) DO NOTHING RETURNING version;
                """, r => r.GetInt64(0), ("acc", accountId), ("data", data), ("now", nowMs)).ConfigureAwait(false)
            : await WriteOne(accountId, """
                UPDATE snapshots SET version = version + 1, data = @data, updated_at = @now
                WHERE account_id = @acc AND version = @expected RETURNING version;
                """, r => r.GetInt64(0), ("acc", accountId), ("data", data), ("now", nowMs), ("expected", expectedVersion))
                .ConfigureAwait(false);
        if (set.Count > 0)
            return set[0];
        long current = (await ReadAsync("SELECT version FROM snapshots WHERE account_id = @acc;", r => r.GetInt64(0), ("acc", accountId))
            .ConfigureAwait(false)).FirstOrDefault();
        throw new PeloriServiceException(PeloriErrorCodes.SnapshotConflict,
            $"snapshot version is {current}, not {expectedVersion}", currentVersion: current);
    }

    // ---- catalogue ----

    public async Task<CatalogInfo?> GetCatalogAsync() =>
        (await ReadAsync("SELECT revision, json FROM catalog WHERE id = 1;", r => new CatalogInfo(r.GetInt64(0), r.GetString(1)))
            .ConfigureAwait(false)).FirstOrDefault();

    public CatalogInfo? GetCatalog() =>
        Read("SELECT revision, json FROM catalog WHERE id = 1;", r => new CatalogInfo(r.GetInt64(0), r.GetString(1))).FirstOrDefault();

    public Task<CatalogInfo> SetCatalog(long revision, string json, IReadOnlyList<CatalogProduct> products, long nowMs) => Write(async (c, tx) =>
    {
        // One catalogue for all servers: setting it takes turns.
        await Exec(c, tx, "SELECT pg_advisory_xact_lock(7346001);");
        var current = (await Rows(c, tx, "SELECT revision, json FROM catalog WHERE id = 1;", r => new CatalogInfo(r.GetInt64(0), r.GetString(1))))
            .FirstOrDefault();
        if (CatalogInfo.IsRepeat(current, revision, json)) return current;
        await Exec(c, tx, """
            INSERT INTO catalog(id, revision, json, updated_at) VALUES (1, @rev, @json, @now)
            ON CONFLICT (id) DO UPDATE SET revision = excluded.revision, json = excluded.json, updated_at = excluded.updated_at;
            """, ("rev", revision), ("json", json), ("now", nowMs));
        await Exec(c, tx, "DELETE FROM products;");
        foreach (var p in products)
            await Exec(c, tx, "INSERT INTO products(product_id, price_usd, reward_json) VALUES (@id, @price, @reward);",
                ("id", p.ProductId), ("price", p.PriceUsd), ("reward", p.RewardJson));
        return new CatalogInfo(revision, json);
    });

    // ---- orders ----

    private const string OrderColumns =
        "order_id, account_id, product_id, price_usd, client_purchase_id, state, transaction_key, reward_json, created_at, finished_at, verified_at";

    private sealed record OrderRow(OrderInfo Info, long? VerifiedAtMs)
    {
        public VerifiedOrder ToVerified() => new(Info.OrderId, Info.TransactionKey ?? "", Info.ProductId, Info.PriceUsd,
            Info.ClientPurchaseId, Info.RewardJson, VerifiedAtMs ?? 0);
    }

    private static OrderRow ReadOrder(NpgsqlDataReader r) => new(new OrderInfo(r.GetString(0), r.GetString(1), r.GetString(2),
        r.GetString(3), r.GetString(4), r.GetString(5), r.IsDBNull(6) ? null : r.GetString(6), r.GetString(7), r.GetInt64(8),
        NullableLong(r, 9)), NullableLong(r, 10));

    /// <summary>
    /// The order with its catalogue price in one statement (one round trip). A start sent again, also to
    /// another server at the same moment, meets the unique (account, clientPurchaseId) and gets the first order.
    /// </summary>
    public async Task<OrderInfo> StartOrder(string accountId, string newOrderId, string productId, string clientPurchaseId, long nowMs)
    {
        var made = await WriteOne(accountId, """
            INSERT INTO orders(order_id, account_id, product_id, price_usd, client_purchase_id, state, reward_json, created_at)
            SELECT @id, @acc, product_id, price_usd, @cpid, @state, reward_json, @now FROM products WHERE product_id = @pid
            ON CONFLICT (account_id, client_purchase_id) DO NOTHING
            RETURNING price_usd, reward_json;
            """, r => (Price: r.GetString(0), Reward: r.GetString(1)), ("id", newOrderId), ("acc", accountId), ("pid", productId),
            ("cpid", clientPurchaseId), ("state", OrderStates.Started), ("now", nowMs)).ConfigureAwait(false);
        if (made.Count > 0)
            return new OrderInfo(newOrderId, accountId, productId, made[0].Price, clientPurchaseId, OrderStates.Started, null, made[0].Reward,
                nowMs, null);
        var existing = (await ReadAsync($"SELECT {OrderColumns} FROM orders WHERE account_id = @acc AND client_purchase_id = @cpid;",
            ReadOrder, ("acc", accountId), ("cpid", clientPurchaseId)).ConfigureAwait(false)).FirstOrDefault();
        if (existing == null)
            throw new PeloriServiceException(PeloriErrorCodes.ProductInvalid, "product not in the catalogue");
        if (existing.Info.ProductId != productId)
            throw new PeloriServiceException(PeloriErrorCodes.OrderState, "clientPurchaseId already belongs to an order for another product");
        return existing.Info;
    }

    /// <summary>The account's own order, as committed.</summary>
    private async Task<OrderRow> OwnOrder(string accountId, string column, string value) =>
        (await ReadAsync($"SELECT {OrderColumns} FROM orders WHERE {column} = @v AND account_id = @acc;", ReadOrder, ("v", value),
            ("acc", accountId)).ConfigureAwait(false)).FirstOrDefault()
        ?? throw new PeloriServiceException(PeloriErrorCodes.NotFound, "order not found");

    /// <summary>
    /// One statement: it changes only a started order, and one paid or cancelled meanwhile (also by another server)
    /// is re-checked after that commit and left alone. An order's state only moves on from started, so when nothing
    /// changed, the order as read afterwards says why.
    /// </summary>
    public async Task<VerifiedOrder> PayOrder(string accountId, string orderId, string newTransactionKey, long nowMs)
    {
        var paid = await WriteOne(accountId, $"""
            UPDATE orders SET state = @state, transaction_key = @key, verified_at = @now
            WHERE order_id = @id AND account_id = @acc AND state = @started RETURNING {OrderColumns};
            """, ReadOrder, ("state", OrderStates.Verified), ("key", newTransactionKey), ("now", nowMs), ("id", orderId),
            ("acc", accountId), ("started", OrderStates.Started)).ConfigureAwait(false);
        if (paid.Count > 0)
            return paid[0].ToVerified();
        var row = await OwnOrder(accountId, "order_id", orderId).ConfigureAwait(false);
        return row.Info.State == OrderStates.Cancelled
            ? throw new PeloriServiceException(PeloriErrorCodes.OrderState, "order is cancelled")
            : row.ToVerified();
    }

    /// <summary>One statement, as <see cref="PayOrder"/>.</summary>
    public async Task<OrderInfo> CancelOrder(string accountId, string orderId, long nowMs)
    {
        var cancelled = await WriteOne(accountId, $"""
            UPDATE orders SET state = @state, finished_at = @now
            WHERE order_id = @id AND account_id = @acc AND state = @started RETURNING {OrderColumns};
            """, ReadOrder, ("state", OrderStates.Cancelled), ("now", nowMs), ("id", orderId), ("acc", accountId),
            ("started", OrderStates.Started)).ConfigureAwait(false);
        if (cancelled.Count > 0)
            return cancelled[0].Info;
        var row = await OwnOrder(accountId, "order_id", orderId).ConfigureAwait(false);
        return row.Info.State == OrderStates.Cancelled
            ? row.Info
            : throw new PeloriServiceException(PeloriErrorCodes.OrderState, "order is paid");
    }

    private const string UnfinishedSql = $"SELECT {OrderColumns} FROM orders WHERE account_id = @acc AND state IN (@v, @k) ORDER BY verified_at, seq;";

    public IReadOnlyList<VerifiedOrder> GetUnfinishedOrders(string accountId) =>
        Read(UnfinishedSql, ReadOrder, ("acc", accountId), ("v", OrderStates.Verified), ("k", OrderStates.Kept)).Select(r => r.ToVerified()).ToList();

    public async Task<IReadOnlyList<VerifiedOrder>> GetUnfinishedOrdersAsync(string accountId) =>
        (await ReadAsync(UnfinishedSql, ReadOrder, ("acc", accountId), ("v", OrderStates.Verified), ("k", OrderStates.Kept)).ConfigureAwait(false))
        .Select(r => r.ToVerified()).ToList();

    /// <summary>One statement; a finished order stays finished.</summary>
    public async Task FinishOrder(string accountId, string transactionKey, bool handled, long nowMs)
    {
        var changed = await WriteOne(accountId, """
            UPDATE orders SET state = @state, finished_at = @now
            WHERE transaction_key = @key AND account_id = @acc AND state <> @finished RETURNING 1;
            """, _ => 0, ("state", handled ? OrderStates.Finished : OrderStates.Kept), ("now", nowMs), ("key", transactionKey),
            ("acc", accountId), ("finished", OrderStates.Finished)).ConfigureAwait(false);
        if (changed.Count == 0)
            await OwnOrder(accountId, "transaction_key", transactionKey).ConfigureAwait(false);
    }

    public IReadOnlyList<OrderInfo> ListOrders(int max) =>
        Read($"SELECT {OrderColumns} FROM orders ORDER BY created_at DESC, seq DESC LIMIT @max;", ReadOrder, ("max", (long)max))
            .Select(r => r.Info).ToList();

    // ---- gift codes ----

    private const string CodeColumns =
        "code, reward_json, expires_at, per_account_limit, total_limit, (SELECT COUNT(*)::INTEGER FROM redemptions r WHERE r.code = gift_codes.code), closed, created_at";

    /// <summary>The code's row without its count of uses, which costs a scan of its redemptions: counted only where a total limit needs it.</summary>
    private const string CodeRowColumns = "code, reward_json, expires_at, per_account_limit, total_limit, 0, closed, created_at";

    private static GiftCodeInfo ReadCode(NpgsqlDataReader r) => new(r.GetString(0), r.GetString(1), NullableLong(r, 2),
        r.IsDBNull(3) ? null : r.GetInt32(3), r.IsDBNull(4) ? null : r.GetInt32(4), r.GetInt32(5), r.GetBoolean(6), r.GetInt64(7));

    public async Task<GiftCodeInfo> AddGiftCode(GiftCodeTerms terms, long nowMs)
    {
        try
        {
            return await Write(async (c, tx) =>
            {
                await Exec(c, tx, """
                    INSERT INTO gift_codes(code, code_key, reward_json, expires_at, per_account_limit, total_limit, uses, closed, created_at)
                    VALUES (@code, @key, @reward, @exp, @per, @total, 0, FALSE, @now);
                    """, ("code", terms.Code), ("key", GiftCodeKey.Of(terms.Code)), ("reward", terms.RewardJson), ("exp", terms.ExpiresAtMs),
                    ("per", terms.PerAccountLimit), ("total", terms.TotalLimit), ("now", nowMs));
                return new GiftCodeInfo(terms.Code, terms.RewardJson, terms.ExpiresAtMs, terms.PerAccountLimit, terms.TotalLimit, 0, false, nowMs);
            });
        }
        catch (PostgresException e) when (IsUniqueViolation(e))
        {
            throw new PeloriServiceException(PeloriErrorCodes.Duplicate, "gift code exists already");
        }
    }

    public IReadOnlyList<GiftCodeInfo> ListGiftCodes() => Read($"SELECT {CodeColumns} FROM gift_codes ORDER BY created_at, code;", ReadCode);

    public Task<GiftCodeInfo> CloseGiftCode(string code) => Write(async (c, tx) =>
    {
        var rows = await Rows(c, tx, $"UPDATE gift_codes SET closed = TRUE WHERE code_key = @key RETURNING {CodeColumns};", ReadCode,
            ("key", GiftCodeKey.Of(code)));
        return rows.Count > 0 ? rows[0] : throw new PeloriServiceException(PeloriErrorCodes.NotFound, "gift code not found");
    });

    private const string FindRedemptionSql =
        "SELECT code, transaction_key, reward_json, redeemed_at FROM redemptions WHERE account_id = @acc AND request_id = @req;";

    private static Redemption ReadRedemption(NpgsqlDataReader r) => new(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3));

    /// <summary>
    /// Redemptions take turns only where a limit makes them depend on each other: all of one code when it has
    /// a total limit (its row is locked), one account's of one code (by the code's key), one account's repeats of
    /// one request id. Codes without a total limit so never hold one lock for every player. Uses are counted from
    /// the redemptions themselves, so no counter row serializes them either, and only where a limit asks.
    /// Two round trips for a code without a total limit: BEGIN goes with the locks and reads, COMMIT with the INSERT.
    /// </summary>
    public async Task<Redemption> Redeem(string accountId, string code, string newTransactionKey, string? requestId, long nowMs)
    {
        string key = GiftCodeKey.Of(code);
        if (!limitedCodes.ContainsKey(key)
            && await RedeemUnlimited(accountId, key, newTransactionKey, requestId, nowMs).ConfigureAwait(false) is { } quick)
            return quick;
        for (int attempt = 0; ; attempt++)
        {
            await using var c = await source.OpenConnectionAsync().ConfigureAwait(false);
            bool open = false;
            try
            {
                var first = new List<(string, (string, object?)[])> { ("BEGIN ISOLATION LEVEL READ COMMITTED;", []) };
                if (requestId != null)
                {
                    first.Add(("SELECT pg_advisory_xact_lock(7346002, hashtext(@acc || '/' || @req));", [("acc", accountId), ("req", requestId)]));
                    first.Add((FindRedemptionSql, [("acc", accountId), ("req", requestId)]));
                }
                // Locked, then read by statements of their own: each sees what was committed when it began, so
                // what a redemption of the same account and code committed while this one waited is counted.
                first.Add(("SELECT pg_advisory_xact_lock(7346003, hashtext(@key || '/' || @acc));", [("key", key), ("acc", accountId)]));
                first.Add(($"SELECT {CodeRowColumns} FROM gift_codes WHERE code_key = @key;", [("key", key)]));
                first.Add(("""
                    SELECT COUNT(*) FROM redemptions WHERE account_id = @acc
                        AND code = (SELECT code FROM gift_codes WHERE code_key = @key AND per_account_limit IS NOT NULL);
                    """, [("acc", accountId), ("key", key)]));
                Redemption? earlier = null;
                GiftCodeInfo? info;
                long mine;
                open = true;
                // BEGIN answers no rows, so the reader's first result is the first lock's.
                await using (var r = await Batch(c, null, [.. first]).ConfigureAwait(false))
                {
                    if (requestId != null)
                    {
                        await Take(r, _ => 0).ConfigureAwait(false);
                        earlier = (await Take(r, ReadRedemption).ConfigureAwait(false)).FirstOrDefault();
                    }
                    await Take(r, _ => 0).ConfigureAwait(false);
                    info = (await Take(r, ReadCode).ConfigureAwait(false)).FirstOrDefault();
                    mine = (await Take(r, x => x.GetInt64(0)).ConfigureAwait(false))[0];
                }
                if (earlier != null)
                {
                    if (GiftCodeKey.Of(earlier.Code) != key)
                        throw new PeloriServiceException(PeloriErrorCodes.BadRequest, "requestId belongs to a redemption of another code");
                    await End(c, "ROLLBACK;").ConfigureAwait(false);
                    open = false;
                    return earlier;
                }
                if (info == null)
                    throw new PeloriServiceException(PeloriErrorCodes.RedeemInvalidCode, "gift code not found");
                if ((info.PerAccountLimit != null || info.TotalLimit != null) && limitedCodes.Count < 10_000)
                    limitedCodes.TryAdd(key, 0);
                if (info.TotalLimit != null)
                {
                    // Every use of the code counts: its row is locked first, then counted by a statement of its own.
                    await using var r = await Batch(c, null, ("SELECT 1 FROM gift_codes WHERE code = @code FOR UPDATE;", [("code", info.Code)]),
                        ($"SELECT {CodeColumns} FROM gift_codes WHERE code = @code;", [("code", info.Code)])).ConfigureAwait(false);
                    await Take(r, _ => 0).ConfigureAwait(false);
                    info = (await Take(r, ReadCode).ConfigureAwait(false))[0];
                }
                if (info.Closed)
                    throw new PeloriServiceException(PeloriErrorCodes.ActivityUnavailable, "gift code closed");
                if (info.ExpiresAtMs is long expires && nowMs >= expires)
                    throw GiftCodeRules.Expired();
                if (info.PerAccountLimit is int perAccount && mine >= perAccount)
                    throw new PeloriServiceException(PeloriErrorCodes.ServerRejected,
                        "you have reached the limit of uses of this gift code for your account");
                if (info.TotalLimit is int total && info.Uses >= total)
                    throw new PeloriServiceException(PeloriErrorCodes.ServerRejected, "usage limit reached for this gift code");
                await using (var r = await Batch(c, null, ("""
                    INSERT INTO redemptions(transaction_key, code, account_id, reward_json, redeemed_at, request_id)
                    VALUES (@key, @code, @acc, @reward, @now, @req);
                    """, [("key", newTransactionKey), ("code", info.Code), ("acc", accountId), ("reward", info.RewardJson), ("now", nowMs),
                        ("req", requestId)]), ("COMMIT;", [])).ConfigureAwait(false))
                {
                    while (await r.NextResultAsync().ConfigureAwait(false))
                    {
                    }
                }
                open = false;
                return new Redemption(info.Code, newTransactionKey, info.RewardJson, nowMs);
            }
            // A unique (account, request id) met here was taken by a one-statement redemption racing this one (it
            // takes no lock): run again, and the earlier redemption is found.
            catch (PostgresException e) when (e.SqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure
                                                  or PostgresErrorCodes.UniqueViolation && attempt < 3)
            {
                await Abandon(c, open).ConfigureAwait(false);
            }
            catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.ForeignKeyViolation)
            {
                await Abandon(c, open).ConfigureAwait(false);
                throw AccountGone();
            }
            catch
            {
                await Abandon(c, open).ConfigureAwait(false);
                throw;
            }
        }
    }

    /// <summary>Keys of codes with a limit, which never try <see cref="RedeemUnlimited"/> again: a code's limits never change.</summary>
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte> limitedCodes = new();

    /// <summary>
    /// A code open to every use (no limit, open, not expired) in one statement, its own transaction: nothing to
    /// count, and a request id used before meets the unique (account, request id) and inserts nothing. Null when
    /// no row went in; then the full redemption answers (the earlier redemption, or why not).
    /// </summary>
    private async Task<Redemption?> RedeemUnlimited(string accountId, string key, string newTransactionKey, string? requestId, long nowMs)
    {
        var made = await WriteOne(accountId, """
            INSERT INTO redemptions(transaction_key, code, account_id, reward_json, redeemed_at, request_id)
            SELECT @tx, code, @acc, reward_json, @now, @req FROM gift_codes
                WHERE code_key = @key AND NOT closed AND (expires_at IS NULL OR expires_at > @now)
                    AND per_account_limit IS NULL AND total_limit IS NULL
            ON CONFLICT (account_id, request_id) WHERE request_id IS NOT NULL DO NOTHING
            RETURNING code, reward_json;
            """, r => (Code: r.GetString(0), Reward: r.GetString(1)), ("tx", newTransactionKey), ("acc", accountId), ("now", nowMs),
            ("req", requestId), ("key", key)).ConfigureAwait(false);
        return made.Count > 0 ? new Redemption(made[0].Code, newTransactionKey, made[0].Reward, nowMs) : null;
    }

    private static async Task End(NpgsqlConnection c, string sql)
    {
        await using var cmd = new NpgsqlCommand(sql, c);
        await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    /// <summary>A transaction begun by hand is rolled back before its connection goes back to the pool.</summary>
    private static async Task Abandon(NpgsqlConnection c, bool open)
    {
        if (!open || c.FullState != System.Data.ConnectionState.Open)
            return;
        try
        {
            await End(c, "ROLLBACK;").ConfigureAwait(false);
        }
        catch (NpgsqlException)
        {
            // A broken connection is not given back as it is.
        }
    }

    // ---- telemetry ----

    public Task AppendTelemetry(string? accountId, string name, string payloadJson, long nowMs) => Write(async (c, tx) =>
        await Exec(c, tx, "INSERT INTO telemetry(account_id, name, payload, at) VALUES (@acc, @name, @payload, @now);",
            ("acc", accountId), ("name", name), ("payload", payloadJson), ("now", nowMs)));

    public Task<int> PruneTelemetry(long beforeMs) => Write(async (c, tx) =>
        await Exec(c, tx, "DELETE FROM telemetry WHERE at < @before;", ("before", beforeMs)));

    public void Ping() => Read("SELECT 1;", r => r.GetInt32(0));

    public void Dispose() => source.Dispose();
}
