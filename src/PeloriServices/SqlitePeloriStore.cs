using Microsoft.Data.Sqlite;

namespace PeloriServices;

/// <summary>
/// The services' store on one SQLite file. WAL lets readers run beside the writer. Writes go through this
/// process's one <see cref="SqliteWriter"/>, whose transactions are BEGIN IMMEDIATE, so a check and the change
/// it allows can never interleave with another writer, also in another process sharing the file (the busy
/// time-out makes them wait their turn).
/// </summary>
public sealed class SqlitePeloriStore : IPeloriStore
{
    private const int BusyTimeoutMs = 15000;
    // 2: tokens of accounts carried to another machine, and their transfer codes.
    // 3: redemptions kept by the request id of the client; gift codes found by a key ignoring case.
    // 4: when each token was last used, for servers that let idle tokens go.
    // 5: one index by account on redemptions and on orders (each index by account is a page written per write);
    //    a redemption's use counted by its INSERT.
    public const int SchemaVersion = 5;

    private readonly string connectionString;
    private readonly SqliteWriter writer;

    public SqlitePeloriStore(string databasePath)
    {
        if (string.IsNullOrWhiteSpace(databasePath))
            throw new ArgumentException("a database path is required", nameof(databasePath));
        DatabasePath = Path.GetFullPath(databasePath);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = DatabasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = BusyTimeoutMs / 1000,
        }.ToString();
        writer = new SqliteWriter(Open, DatabasePath);
        try
        {
            using var c = Open();
            using (var wal = c.CreateCommand())
            {
                wal.CommandText = "PRAGMA journal_mode=WAL;";
                wal.ExecuteNonQuery();
            }
            CreateSchema(c);
        }
        catch
        {
            // Let go of the file, so the caller can move a damaged one aside.
            Dispose();
            throw;
        }
    }

    public string DatabasePath { get; }

    /// <summary>A pooled connection for reads: WAL lets them run beside the writer without waiting.</summary>
    private SqliteConnection OpenRead()
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        return c;
    }

    private readonly System.Collections.Concurrent.ConcurrentBag<SqliteConnection> kept = [];
    private volatile bool closed;

    /// <summary>
    /// A read on a connection kept open here, whose statements stay prepared: the token lookup runs before
    /// every request. Each statement is a read of its own, so it sees every commit made before it began
    /// (a revoked token is refused at once).
    /// </summary>
    private T KeptRead<T>(Func<SqliteConnection, T> read)
    {
        if (!kept.TryTake(out var c))
            c = OpenRead();
        bool fine = false;
        try
        {
            T result = read(c);
            fine = true;
            return result;
        }
        finally
        {
            // After a fault the connection may be in any state: a fresh one next time.
            if (fine && !closed)
                kept.Add(c);
            else
                c.Dispose();
            if (closed)
                CloseKept();
        }
    }

    private void CloseKept()
    {
        while (kept.TryTake(out var c))
            c.Dispose();
    }

    /// <summary>
    /// The caller owns the connection, and disposing it returns it to the pool. The busy time-out
    /// belongs to a connection and not to the file, so it is set on each open.
    /// </summary>
    private SqliteConnection Open()
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"PRAGMA busy_timeout={BusyTimeoutMs};";
        cmd.ExecuteNonQuery();
        return c;
    }

    /// <summary>
    /// Forward-only: each step takes the file from the version before it, in the same transaction as the
    /// version mark, so a file is never half upgraded. A file newer than this program is refused, since
    /// its meaning is unknown here.
    /// </summary>
    private static void CreateSchema(SqliteConnection c)
    {
        using var tx = c.BeginTransaction(deferred: false);
        long version = (long)Scalar(c, tx, "PRAGMA user_version;")!;
        if (version > SchemaVersion)
            throw new PeloriServiceException(PeloriErrorCodes.ServerError,
                $"the database is at schema version {version}, newer than this program's {SchemaVersion}");
        if (version < 2)
            CreateBaseTables(c, tx);
        if (version < 3)
            AddRequestIdsAndCodeKeys(c, tx);
        if (version < 4)
        {
            if (!HasColumn(c, tx, "accounts", "token_used_at"))
                Exec(c, tx, "ALTER TABLE accounts ADD COLUMN token_used_at INTEGER NULL;");
            if (!HasColumn(c, tx, "account_tokens", "used_at"))
                Exec(c, tx, "ALTER TABLE account_tokens ADD COLUMN used_at INTEGER NULL;");
        }
        if (version < 5)
        {
            OneIndexByAccount(c, tx);
            CountUsesInTheInsert(c, tx);
        }
        if (version < SchemaVersion)
            Exec(c, tx, $"PRAGMA user_version={SchemaVersion};");
        tx.Commit();
    }

    /// <summary>The schema version of a file, without changing it (0 for a new or empty file).</summary>
    public static long ReadSchemaVersion(string databasePath)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder
            { DataSource = databasePath, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        return (long)Scalar(c, null, "PRAGMA user_version;")!;
    }

    private static void CreateBaseTables(SqliteConnection c, SqliteTransaction tx)
    {
        Exec(c, tx, """
            CREATE TABLE IF NOT EXISTS accounts (
                account_id TEXT PRIMARY KEY,
                display_name TEXT NOT NULL,
                token_hash BLOB NOT NULL UNIQUE,
                created_at INTEGER NOT NULL,
                legal_accepted_at INTEGER NULL);
            CREATE TABLE IF NOT EXISTS snapshots (
                account_id TEXT PRIMARY KEY REFERENCES accounts(account_id),
                version INTEGER NOT NULL,
                data TEXT NOT NULL,
                updated_at INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS catalog (
                id INTEGER PRIMARY KEY CHECK (id = 1),
                revision INTEGER NOT NULL,
                json TEXT NOT NULL,
                updated_at INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS products (
                product_id TEXT PRIMARY KEY,
                price_usd TEXT NOT NULL,
                reward_json TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS orders (
                order_id TEXT PRIMARY KEY,
                account_id TEXT NOT NULL REFERENCES accounts(account_id),
                product_id TEXT NOT NULL,
                price_usd TEXT NOT NULL,
                client_purchase_id TEXT NOT NULL,
                state TEXT NOT NULL,
                transaction_key TEXT NULL UNIQUE,
                reward_json TEXT NOT NULL,
                created_at INTEGER NOT NULL,
                verified_at INTEGER NULL,
                finished_at INTEGER NULL,
                UNIQUE (account_id, client_purchase_id));
            CREATE INDEX IF NOT EXISTS orders_by_account_state ON orders(account_id, state);
            CREATE TABLE IF NOT EXISTS gift_codes (
                code TEXT PRIMARY KEY,
                reward_json TEXT NOT NULL,
                expires_at INTEGER NULL,
                per_account_limit INTEGER NULL,
                total_limit INTEGER NULL,
                uses INTEGER NOT NULL DEFAULT 0,
                closed INTEGER NOT NULL DEFAULT 0,
                created_at INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS redemptions (
                transaction_key TEXT PRIMARY KEY,
                code TEXT NOT NULL REFERENCES gift_codes(code),
                account_id TEXT NOT NULL REFERENCES accounts(account_id),
                reward_json TEXT NOT NULL,
                redeemed_at INTEGER NOT NULL);
            CREATE INDEX IF NOT EXISTS redemptions_by_code_account ON redemptions(code, account_id);
            CREATE TABLE IF NOT EXISTS account_tokens (
                token_hash BLOB PRIMARY KEY,
                account_id TEXT NOT NULL REFERENCES accounts(account_id),
                created_at INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS transfer_codes (
                code_id TEXT PRIMARY KEY,
                account_id TEXT NOT NULL UNIQUE REFERENCES accounts(account_id),
                secret_hash BLOB NOT NULL,
                expires_at INTEGER NOT NULL,
                failed_attempts INTEGER NOT NULL DEFAULT 0,
                created_at INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS telemetry (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                account_id TEXT NULL,
                name TEXT NOT NULL,
                payload TEXT NOT NULL,
                at INTEGER NOT NULL);
            """);
    }

    private static bool HasColumn(SqliteConnection c, SqliteTransaction tx, string table, string column) =>
        Scalar(c, tx, $"SELECT 1 FROM pragma_table_info('{table}') WHERE name = $col;", ("$col", column)) != null;

    private static void AddRequestIdsAndCodeKeys(SqliteConnection c, SqliteTransaction tx)
    {
        if (!HasColumn(c, tx, "redemptions", "request_id"))
            Exec(c, tx, "ALTER TABLE redemptions ADD COLUMN request_id TEXT NULL;");
        if (!HasColumn(c, tx, "gift_codes", "code_key"))
            Exec(c, tx, "ALTER TABLE gift_codes ADD COLUMN code_key TEXT NOT NULL DEFAULT '';");
        Exec(c, tx, """
            CREATE UNIQUE INDEX IF NOT EXISTS redemptions_by_request ON redemptions(account_id, request_id) WHERE request_id IS NOT NULL;
            CREATE INDEX IF NOT EXISTS gift_codes_by_key ON gift_codes(code_key);
            """);
        // The key is made here, not in SQL: SQLite's upper() knows only ASCII.
        var codes = new List<string>();
        using (var cmd = Command(c, tx, "SELECT code FROM gift_codes;"))
        using (var r = cmd.ExecuteReader())
            while (r.Read())
                codes.Add(r.GetString(0));
        foreach (string code in codes)
            Exec(c, tx, "UPDATE gift_codes SET code_key = $key WHERE code = $code;", ("$key", GiftCodeKey.Of(code)), ("$code", code));
    }

    /// <summary>
    /// Every index led by the account puts each write on a page of its own (one per account in a group commit),
    /// so redemptions and orders keep one each. The request ids' index covers all rows and also serves counting an
    /// account's uses of a code and an account's unfinished orders (an account has few of either).
    /// </summary>
    private static void OneIndexByAccount(SqliteConnection c, SqliteTransaction tx) => Exec(c, tx, """
        CREATE UNIQUE INDEX IF NOT EXISTS redemptions_by_account ON redemptions(account_id, request_id);
        DROP INDEX IF EXISTS redemptions_by_request;
        DROP INDEX IF EXISTS redemptions_by_code_account;
        DROP INDEX IF EXISTS orders_by_account_state;
        """);

    /// <summary>
    /// A redemption's use is counted by the INSERT itself, so a redemption is one change: it needs no savepoint
    /// of its own in a group commit, and fails or succeeds whole.
    /// </summary>
    private static void CountUsesInTheInsert(SqliteConnection c, SqliteTransaction tx) => Exec(c, tx, """
        CREATE TRIGGER IF NOT EXISTS redemptions_count_use AFTER INSERT ON redemptions
        BEGIN
            UPDATE gift_codes SET uses = uses + 1 WHERE code = NEW.code;
        END;
        """);

    // ---- accounts ----

    public Task CreateAccount(string accountId, string displayName, byte[] tokenHash, long nowMs) => writer.RunOneChange((c, tx) =>
    {
        Exec(c, tx, "INSERT INTO accounts(account_id, display_name, token_hash, created_at) VALUES ($id, $name, $hash, $now);",
            ("$id", accountId), ("$name", displayName), ("$hash", tokenHash), ("$now", nowMs));
        return 0;
    });

    public AccountInfo? FindAccountByTokenHash(byte[] tokenHash) => KeptRead(c =>
    {
        using var cmd = Kept(c, null,
            """
            SELECT account_id, display_name, created_at, legal_accepted_at FROM accounts WHERE token_hash = $hash
            UNION ALL
            SELECT a.account_id, a.display_name, a.created_at, a.legal_accepted_at
                FROM account_tokens t JOIN accounts a ON a.account_id = t.account_id WHERE t.token_hash = $hash
            LIMIT 1;
            """,
            ("$hash", tokenHash));
        using var r = cmd.ExecuteReader();
        return r.Read() ? ReadAccount(r) : null;
    });

    public long? TokenLastUsed(byte[] tokenHash)
    {
        using var c = OpenRead();
        return Scalar(c, null, """
            SELECT COALESCE(token_used_at, created_at) FROM accounts WHERE token_hash = $hash
            UNION ALL
            SELECT COALESCE(used_at, created_at) FROM account_tokens WHERE token_hash = $hash
            LIMIT 1;
            """, ("$hash", tokenHash)) as long?;
    }

    public Task TouchToken(byte[] tokenHash, long nowMs) => writer.Run((c, tx) =>
        ExecCount(c, tx, "UPDATE accounts SET token_used_at = $now WHERE token_hash = $hash;", ("$now", nowMs), ("$hash", tokenHash))
        + ExecCount(c, tx, "UPDATE account_tokens SET used_at = $now WHERE token_hash = $hash;", ("$now", nowMs), ("$hash", tokenHash)));

    public Task<bool> RevokeToken(byte[] tokenHash) => writer.Run((c, tx) =>
    {
        int n = ExecCount(c, tx, "DELETE FROM account_tokens WHERE token_hash = $hash;", ("$hash", tokenHash));
        // The first token's column must hold a value: one nobody knows the token of.
        n += ExecCount(c, tx, "UPDATE accounts SET token_hash = $dead WHERE token_hash = $hash;",
            ("$dead", PeloriIds.DeadTokenHash()), ("$hash", tokenHash));
        return n > 0;
    });

    public Task<int> RevokeAccountTokens(string accountId) => writer.Run((c, tx) =>
    {
        if (Scalar(c, tx, "SELECT 1 FROM accounts WHERE account_id = $acc;", ("$acc", accountId)) == null)
            throw new PeloriServiceException(PeloriErrorCodes.NotFound, "account not found");
        int n = ExecCount(c, tx, "DELETE FROM account_tokens WHERE account_id = $acc;", ("$acc", accountId));
        Exec(c, tx, "UPDATE accounts SET token_hash = $dead WHERE account_id = $acc;",
            ("$dead", PeloriIds.DeadTokenHash()), ("$acc", accountId));
        Exec(c, tx, "DELETE FROM transfer_codes WHERE account_id = $acc;", ("$acc", accountId));
        return n + 1;
    });

    // ---- transfer codes ----

    public Task PutTransferCode(string accountId, string codeId, byte[] secretHash, long expiresAtMs, long nowMs) => writer.Run((c, tx) =>
    {
        Exec(c, tx, "DELETE FROM transfer_codes WHERE account_id = $acc OR expires_at <= $now;", ("$acc", accountId), ("$now", nowMs));
        if (Scalar(c, tx, "SELECT 1 FROM transfer_codes WHERE code_id = $id;", ("$id", codeId)) != null)
            throw new PeloriServiceException(PeloriErrorCodes.Duplicate, "transfer code id in use");
        Exec(c, tx, """
            INSERT INTO transfer_codes(code_id, account_id, secret_hash, expires_at, created_at)
            VALUES ($id, $acc, $secret, $expires, $now);
            """, ("$id", codeId), ("$acc", accountId), ("$secret", secretHash), ("$expires", expiresAtMs), ("$now", nowMs));
        return 0;
    });

    public async Task<AccountInfo> RedeemTransferCode(string codeId, byte[] secretHash, byte[] newTokenHash, int maxAttempts, long nowMs)
    {
        // A wrong try is committed and then refused, so it is answered after the write, not thrown inside it.
        AccountInfo? account = await writer.Run<AccountInfo?>((c, tx) =>
    {
        string? accountId = null;
        byte[]? stored = null;
        long failed = 0;
        using (var cmd = Command(c, tx,
            "SELECT account_id, secret_hash, failed_attempts FROM transfer_codes WHERE code_id = $id AND expires_at > $now;",
            ("$id", codeId), ("$now", nowMs)))
        using (var r = cmd.ExecuteReader())
        {
            if (r.Read())
            {
                accountId = r.GetString(0);
                stored = (byte[])r.GetValue(1);
                failed = r.GetInt64(2);
            }
        }
        if (accountId == null || stored == null)
            return null;
        if (!System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(stored, secretHash))
        {
            // The try counts even though the call fails: it is committed before the refusal.
            if (failed + 1 >= maxAttempts)
                Exec(c, tx, "DELETE FROM transfer_codes WHERE code_id = $id;", ("$id", codeId));
            else
                Exec(c, tx, "UPDATE transfer_codes SET failed_attempts = failed_attempts + 1 WHERE code_id = $id;", ("$id", codeId));
            return null;
        }
        Exec(c, tx, "DELETE FROM transfer_codes WHERE code_id = $id;", ("$id", codeId));
        Exec(c, tx, "INSERT INTO account_tokens(token_hash, account_id, created_at) VALUES ($hash, $acc, $now);",
            ("$hash", newTokenHash), ("$acc", accountId), ("$now", nowMs));
        AccountInfo? found;
        using (var cmd = Command(c, tx,
            "SELECT account_id, display_name, created_at, legal_accepted_at FROM accounts WHERE account_id = $acc;", ("$acc", accountId)))
        using (var r = cmd.ExecuteReader())
            found = r.Read() ? ReadAccount(r) : null;
        if (found == null) throw TransferInvalid();
        return found;
    });
        return account ?? throw TransferInvalid();
    }

    private static PeloriServiceException TransferInvalid() =>
        new(PeloriErrorCodes.TransferInvalid, "transfer code is not valid");

    public Task<AccountInfo> SetLegalAccepted(string accountId, long nowMs) => writer.Run((c, tx) =>
    {
        Exec(c, tx, "UPDATE accounts SET legal_accepted_at = COALESCE(legal_accepted_at, $now) WHERE account_id = $id;",
            ("$id", accountId), ("$now", nowMs));
        using var cmd = Command(c, tx,
            "SELECT account_id, display_name, created_at, legal_accepted_at FROM accounts WHERE account_id = $id;",
            ("$id", accountId));
        AccountInfo? account;
        using (var r = cmd.ExecuteReader())
            account = r.Read() ? ReadAccount(r) : null;
        if (account == null)
            throw new PeloriServiceException(PeloriErrorCodes.InvalidToken, "invalid or expired token");
        return account;
    });

    /// <summary>
    /// Reads by position, so each query that feeds it must select account_id, display_name,
    /// created_at and legal_accepted_at in that order.
    /// </summary>
    private static AccountInfo ReadAccount(SqliteDataReader r) => new(
        r.GetString(0), r.GetString(1), r.GetInt64(2), r.IsDBNull(3) ? null : r.GetInt64(3));

    // ---- snapshots ----

    public SnapshotInfo GetSnapshot(string accountId) => KeptRead(c =>
    {
        using var cmd = Kept(c, null, "SELECT version, data, updated_at FROM snapshots WHERE account_id = $id;",
            ("$id", accountId));
        using var r = cmd.ExecuteReader();
        return r.Read() ? new SnapshotInfo(r.GetInt64(0), r.GetString(1), r.GetInt64(2)) : new SnapshotInfo(0, null, 0);
    });

    public Task<long> PutSnapshot(string accountId, long expectedVersion, string data, long nowMs) => writer.RunOneChange((c, _) =>
    {
        // One statement, changing the row only where the stored version is the one expected (a missing row is at
        // version 0). When nothing changed, the stored version is read to answer the conflict.
        using (var s = SqliteKeptStatement.Use(c, expectedVersion == 0
                   ? """
                     INSERT INTO snapshots(account_id, version, data, updated_at) VALUES (?1, ?2, ?3, ?4)
                     ON CONFLICT(account_id) DO UPDATE SET version = excluded.version, data = excluded.data, updated_at = excluded.updated_at
                         WHERE snapshots.version = ?5;
                     """
                   : "UPDATE snapshots SET version = ?2, data = ?3, updated_at = ?4 WHERE account_id = ?1 AND version = ?5;"))
        {
            s.Bind(1, accountId).Bind(2, expectedVersion + 1).Bind(3, data).Bind(4, nowMs).Bind(5, expectedVersion);
            s.Run();
            if (s.Changes == 1)
                return expectedVersion + 1;
        }
        long currentVersion = 0;
        using (var s = SqliteKeptStatement.Use(c, "SELECT version FROM snapshots WHERE account_id = ?1;"))
        {
            s.Bind(1, accountId);
            if (s.Step())
                currentVersion = s.GetInt64(0);
        }
        throw new PeloriServiceException(PeloriErrorCodes.SnapshotConflict,
            $"snapshot version is {currentVersion}, not {expectedVersion}", currentVersion: currentVersion);
    });

    // ---- catalogue ----

    public CatalogInfo? GetCatalog()
    {
        using var c = OpenRead();
        return ReadCatalog(c, null);
    }

    /// <summary>
    /// SetCatalog passes its transaction so that the revision it compares cannot change before it
    /// writes; a plain read passes null.
    /// </summary>
    private static CatalogInfo? ReadCatalog(SqliteConnection c, SqliteTransaction? tx)
    {
        using var cmd = Command(c, tx, "SELECT revision, json FROM catalog WHERE id = 1;");
        using var r = cmd.ExecuteReader();
        return r.Read() ? new CatalogInfo(r.GetInt64(0), r.GetString(1)) : null;
    }

    public Task<CatalogInfo> SetCatalog(long revision, string json, IReadOnlyList<CatalogProduct> products, long nowMs) => writer.Run((c, tx) =>
    {
        CatalogInfo? current = ReadCatalog(c, tx);
        if (CatalogInfo.IsRepeat(current, revision, json)) return current;
        Exec(c, tx, """
            INSERT INTO catalog(id, revision, json, updated_at) VALUES (1, $rev, $json, $now)
            ON CONFLICT(id) DO UPDATE SET revision = excluded.revision, json = excluded.json, updated_at = excluded.updated_at;
            """, ("$rev", revision), ("$json", json), ("$now", nowMs));
        Exec(c, tx, "DELETE FROM products;");
        foreach (var p in products)
            Exec(c, tx, "INSERT INTO products(product_id, price_usd, reward_json) VALUES ($id, $price, $reward);",
                ("$id", p.ProductId), ("$price", p.PriceUsd), ("$reward", p.RewardJson));
        return new CatalogInfo(revision, json);
    });

    // ---- orders ----

    private const string OrderColumns =
        "order_id, account_id, product_id, price_usd, client_purchase_id, state, transaction_key, reward_json, created_at, finished_at, verified_at";

    public Task<OrderInfo> StartOrder(string accountId, string newOrderId, string productId, string clientPurchaseId, long nowMs) => writer.RunOneChange((c, _) =>
    {
        // The insert itself meets an order of the same client purchase id (the unique index), so the usual case
        // needs no read of it first.
        string? price = null, reward = null;
        using (var s = SqliteKeptStatement.Use(c, "SELECT price_usd, reward_json FROM products WHERE product_id = ?1;"))
        {
            s.Bind(1, productId);
            if (s.Step())
            {
                price = s.GetString(0);
                reward = s.GetString(1);
            }
        }
        if (price != null && reward != null)
        {
            using var s = SqliteKeptStatement.Use(c, """
                INSERT INTO orders(order_id, account_id, product_id, price_usd, client_purchase_id, state, reward_json, created_at)
                VALUES (?1, ?2, ?3, ?4, ?5, ?6, ?7, ?8) ON CONFLICT(account_id, client_purchase_id) DO NOTHING;
                """);
            s.Bind(1, newOrderId).Bind(2, accountId).Bind(3, productId).Bind(4, price)
                .Bind(5, clientPurchaseId).Bind(6, OrderStates.Started).Bind(7, reward).Bind(8, nowMs);
            s.Run();
            if (s.Changes == 1)
                return new OrderInfo(newOrderId, accountId, productId, price, clientPurchaseId, OrderStates.Started, null, reward, nowMs, null);
        }
        OrderInfo? existing = null;
        using (var s = SqliteKeptStatement.Use(c, $"SELECT {OrderColumns} FROM orders WHERE account_id = ?1 AND client_purchase_id = ?2;"))
        {
            s.Bind(1, accountId).Bind(2, clientPurchaseId);
            if (s.Step())
                existing = ReadOrderRow(s).Info;
        }
        if (existing == null)
            throw new PeloriServiceException(PeloriErrorCodes.ProductInvalid, "product not in the catalogue");
        // A start sent again (a lost answer) gets the same order back, also once the product left the catalogue.
        if (existing.ProductId != productId)
            throw new PeloriServiceException(PeloriErrorCodes.OrderState,
                "clientPurchaseId already belongs to an order for another product");
        return existing;
    });

    private const string OrderByIdSql = $"SELECT {OrderColumns} FROM orders WHERE order_id = ?1 AND account_id = ?2;";
    private const string OrderByKeySql = $"SELECT {OrderColumns} FROM orders WHERE transaction_key = ?1 AND account_id = ?2;";

    /// <summary>Another account's order is reported exactly like a missing one.</summary>
    private static OrderRow FindOwnOrder(SqliteConnection c, string accountId, string sql, string value)
    {
        using var s = SqliteKeptStatement.Use(c, sql);
        s.Bind(1, value).Bind(2, accountId);
        return s.Step() ? ReadOrderRow(s) : throw new PeloriServiceException(PeloriErrorCodes.NotFound, "order not found");
    }

    private const string SetOrderFinishedSql = "UPDATE orders SET state = ?1, finished_at = ?2 WHERE order_id = ?3;";

    private static void SetOrderFinished(SqliteConnection c, string orderId, string state, long nowMs)
    {
        using var s = SqliteKeptStatement.Use(c, SetOrderFinishedSql);
        s.Bind(1, state).Bind(2, nowMs).Bind(3, orderId);
        s.Run();
    }

    public Task<VerifiedOrder> PayOrder(string accountId, string orderId, string newTransactionKey, long nowMs) => writer.RunOneChange((c, _) =>
    {
        OrderRow row = FindOwnOrder(c, accountId, OrderByIdSql, orderId);
        if (row.Info.State == OrderStates.Cancelled)
            throw new PeloriServiceException(PeloriErrorCodes.OrderState, "order is cancelled");
        if (row.Info.State != OrderStates.Started)
        {
            // Paid before: the same verification again, never a second transaction.
            return row.ToVerified();
        }
        using (var s = SqliteKeptStatement.Use(c, "UPDATE orders SET state = ?1, transaction_key = ?2, verified_at = ?3 WHERE order_id = ?4;"))
        {
            s.Bind(1, OrderStates.Verified).Bind(2, newTransactionKey).Bind(3, nowMs).Bind(4, orderId);
            s.Run();
        }
        var info = row.Info;
        return new VerifiedOrder(info.OrderId, newTransactionKey, info.ProductId, info.PriceUsd, info.ClientPurchaseId,
            info.RewardJson, nowMs);
    });

    public Task<OrderInfo> CancelOrder(string accountId, string orderId, long nowMs) => writer.RunOneChange((c, _) =>
    {
        OrderRow row = FindOwnOrder(c, accountId, OrderByIdSql, orderId);
        if (row.Info.State == OrderStates.Cancelled)
        {
            return row.Info;
        }
        if (row.Info.State != OrderStates.Started)
            throw new PeloriServiceException(PeloriErrorCodes.OrderState, "order is paid");
        SetOrderFinished(c, orderId, OrderStates.Cancelled, nowMs);
        return row.Info with { State = OrderStates.Cancelled, FinishedAtMs = nowMs };
    });

    public IReadOnlyList<VerifiedOrder> GetUnfinishedOrders(string accountId)
    {
        using var c = OpenRead();
        using var s = SqliteKeptStatement.Use(c,
            $"SELECT {OrderColumns} FROM orders WHERE account_id = ?1 AND state IN (?2, ?3) ORDER BY verified_at, rowid;");
        s.Bind(1, accountId).Bind(2, OrderStates.Verified).Bind(3, OrderStates.Kept);
        return ReadOrderRows(s).Select(r => r.ToVerified()).ToList();
    }

    public Task FinishOrder(string accountId, string transactionKey, bool handled, long nowMs) => writer.RunOneChange((c, _) =>
    {
        OrderRow row = FindOwnOrder(c, accountId, OrderByKeySql, transactionKey);
        if (row.Info.State != OrderStates.Finished)
            SetOrderFinished(c, row.Info.OrderId, handled ? OrderStates.Finished : OrderStates.Kept, nowMs);
        return 0;
    });

    public IReadOnlyList<OrderInfo> ListOrders(int max)
    {
        using var c = OpenRead();
        using var s = SqliteKeptStatement.Use(c, $"SELECT {OrderColumns} FROM orders ORDER BY created_at DESC, rowid DESC LIMIT ?1;");
        s.Bind(1, max);
        return ReadOrderRows(s).Select(r => r.Info).ToList();
    }

    /// <summary>
    /// Pairs an order with its verification time, which OrderInfo does not carry but VerifiedOrder
    /// needs.
    /// </summary>
    private sealed record OrderRow(OrderInfo Info, long? VerifiedAtMs)
    {
        /// <summary>
        /// Meant for paid rows, where PayOrder has set key and time together; the fallbacks "" and
        /// 0 only satisfy the non-nullable members.
        /// </summary>
        public VerifiedOrder ToVerified() => new(Info.OrderId, Info.TransactionKey ?? "", Info.ProductId, Info.PriceUsd,
            Info.ClientPurchaseId, Info.RewardJson, VerifiedAtMs ?? 0);
    }

    private static List<OrderRow> ReadOrderRows(SqliteKeptStatement s)
    {
        var list = new List<OrderRow>();
        while (s.Step())
            list.Add(ReadOrderRow(s));
        return list;
    }

    private static OrderRow ReadOrderRow(SqliteKeptStatement s)
    {
        var info = new OrderInfo(s.GetString(0), s.GetString(1), s.GetString(2), s.GetString(3), s.GetString(4),
            s.GetString(5), s.GetStringOrNull(6), s.GetString(7), s.GetInt64(8), s.GetInt64OrNull(9));
        return new OrderRow(info, s.GetInt64OrNull(10));
    }

    // ---- gift codes ----

    private const string CodeColumns =
        "code, reward_json, expires_at, per_account_limit, total_limit, uses, closed, created_at";

    public Task<GiftCodeInfo> AddGiftCode(GiftCodeTerms terms, long nowMs) => writer.Run((c, tx) =>
    {
        if (ReadCode(c, terms.Code) != null)
            throw new PeloriServiceException(PeloriErrorCodes.Duplicate, "gift code exists already");
        Exec(c, tx, """
            INSERT INTO gift_codes(code, code_key, reward_json, expires_at, per_account_limit, total_limit, uses, closed, created_at)
            VALUES ($code, $key, $reward, $exp, $per, $total, 0, 0, $now);
            """, ("$code", terms.Code), ("$key", GiftCodeKey.Of(terms.Code)), ("$reward", terms.RewardJson), ("$exp", (object?)terms.ExpiresAtMs ?? DBNull.Value),
            ("$per", (object?)terms.PerAccountLimit ?? DBNull.Value), ("$total", (object?)terms.TotalLimit ?? DBNull.Value),
            ("$now", nowMs));
        return new GiftCodeInfo(terms.Code, terms.RewardJson, terms.ExpiresAtMs, terms.PerAccountLimit, terms.TotalLimit, 0, false, nowMs);
    });

    public IReadOnlyList<GiftCodeInfo> ListGiftCodes()
    {
        using var c = OpenRead();
        using var s = SqliteKeptStatement.Use(c, $"SELECT {CodeColumns} FROM gift_codes ORDER BY created_at, code;");
        var list = new List<GiftCodeInfo>();
        while (s.Step())
            list.Add(ReadCodeRow(s));
        return list;
    }

    public Task<GiftCodeInfo> CloseGiftCode(string code) => writer.Run((c, tx) =>
    {
        GiftCodeInfo info = ReadCode(c, code)
            ?? throw new PeloriServiceException(PeloriErrorCodes.NotFound, "gift code not found");
        Exec(c, tx, "UPDATE gift_codes SET closed = 1 WHERE code = $code;", ("$code", info.Code));
        return info with { Closed = true };
    });

    /// <summary>
    /// The insert itself meets an earlier redemption of the request id (the unique index), so the usual case reads
    /// the code and inserts. A repeat gets the first answer, whatever the code's state is now; a refusal is
    /// given only when the request id was not redeemed before.
    /// </summary>
    public Task<Redemption> Redeem(string accountId, string code, string newTransactionKey, string? requestId, long nowMs) => writer.RunOneChange((c, _) =>
    {
        GiftCodeInfo? info = ReadCode(c, code);
        PeloriServiceException? refusal = info == null
            ? new PeloriServiceException(PeloriErrorCodes.RedeemInvalidCode, "gift code not found")
            : RedeemRefusal(c, info, accountId, nowMs);
        if (info != null && refusal == null)
        {
            using var s = SqliteKeptStatement.Use(c, """
                INSERT INTO redemptions(transaction_key, code, account_id, reward_json, redeemed_at, request_id)
                VALUES (?1, ?2, ?3, ?4, ?5, ?6) ON CONFLICT(account_id, request_id) DO NOTHING;
                """);
            s.Bind(1, newTransactionKey).Bind(2, info.Code).Bind(3, accountId).Bind(4, info.RewardJson)
                .Bind(5, nowMs).BindOrNull(6, requestId);
            s.Run();
            if (s.Changes == 1)
                return new Redemption(info.Code, newTransactionKey, info.RewardJson, nowMs);
        }
        if (requestId != null && FindRedemption(c, accountId, requestId) is { } earlier)
        {
            if (GiftCodeKey.Of(earlier.Code) != GiftCodeKey.Of(code))
                throw new PeloriServiceException(PeloriErrorCodes.BadRequest, "requestId belongs to a redemption of another code");
            return earlier;
        }
        throw (Exception?)refusal ?? new InvalidOperationException("a redemption was neither inserted nor found");
    });

    private static PeloriServiceException? RedeemRefusal(SqliteConnection c, GiftCodeInfo info, string accountId, long nowMs)
    {
        if (info.Closed)
            return new PeloriServiceException(PeloriErrorCodes.ActivityUnavailable, "gift code closed");
        if (info.ExpiresAtMs is long expires && nowMs >= expires)
            return GiftCodeRules.Expired();
        if (info.PerAccountLimit is int perAccount)
        {
            using var s = SqliteKeptStatement.Use(c, "SELECT COUNT(*) FROM redemptions WHERE code = ?1 AND account_id = ?2;");
            s.Bind(1, info.Code).Bind(2, accountId);
            s.Step();
            if (s.GetInt64(0) >= perAccount)
                return new PeloriServiceException(PeloriErrorCodes.ServerRejected,
                    "you have reached the limit of uses of this gift code for your account");
        }
        if (info.TotalLimit is int total && info.Uses >= total)
            return new PeloriServiceException(PeloriErrorCodes.ServerRejected, "usage limit reached for this gift code");
        return null;
    }

    private static Redemption? FindRedemption(SqliteConnection c, string accountId, string requestId)
    {
        using var s = SqliteKeptStatement.Use(c,
            "SELECT code, transaction_key, reward_json, redeemed_at FROM redemptions WHERE account_id = ?1 AND request_id = ?2;");
        s.Bind(1, accountId).Bind(2, requestId);
        return s.Step() ? new Redemption(s.GetString(0), s.GetString(1), s.GetString(2), s.GetInt64(3)) : null;
    }

    /// <summary>The code as typed, else the code its key names (the oldest, should an old file hold two); the code as typed has that key too.</summary>
    private static GiftCodeInfo? ReadCode(SqliteConnection c, string code)
    {
        string key = GiftCodeKey.Of(code);
        // The code as typed by its primary key first: the usual case needs no sort.
        return ReadCode(c, $"SELECT {CodeColumns} FROM gift_codes WHERE code = ?2 AND code_key = ?1;", key, code)
            ?? ReadCode(c, $"SELECT {CodeColumns} FROM gift_codes WHERE code_key = ?1 ORDER BY code = ?2 DESC, created_at LIMIT 1;", key, code);
    }

    private static GiftCodeInfo? ReadCode(SqliteConnection c, string sql, string key, string code)
    {
        using var s = SqliteKeptStatement.Use(c, sql);
        s.Bind(1, key).Bind(2, code);
        return s.Step() ? ReadCodeRow(s) : null;
    }

    private static GiftCodeInfo ReadCodeRow(SqliteKeptStatement s) => new(s.GetString(0), s.GetString(1), s.GetInt64OrNull(2),
        s.GetInt32OrNull(3), s.GetInt32OrNull(4), s.GetInt32(5), s.GetInt64(6) != 0, s.GetInt64(7));

    // ---- telemetry ----

    public Task AppendTelemetry(string? accountId, string name, string payloadJson, long nowMs) => writer.RunOneChange((c, tx) =>
    {
        Exec(c, tx, "INSERT INTO telemetry(account_id, name, payload, at) VALUES ($acc, $name, $payload, $now);",
            ("$acc", (object?)accountId ?? DBNull.Value), ("$name", name), ("$payload", payloadJson), ("$now", nowMs));
        return 0;
    });

    public Task<int> PruneTelemetry(long beforeMs) => writer.Run((c, tx) =>
        ExecCount(c, tx, "DELETE FROM telemetry WHERE at < $before;", ("$before", beforeMs)));

    public Task DeleteAccount(string accountId) => writer.Run((c, tx) =>
    {
        if (Scalar(c, tx, "SELECT 1 FROM accounts WHERE account_id = $acc;", ("$acc", accountId)) == null)
            throw new PeloriServiceException(PeloriErrorCodes.NotFound, "account not found");
        foreach (string table in new[] { "account_tokens", "transfer_codes", "snapshots", "orders", "redemptions", "telemetry", "accounts" })
            Exec(c, tx, $"DELETE FROM {table} WHERE account_id = $acc;", ("$acc", accountId));
        return 0;
    });

    public void Ping()
    {
        using var c = OpenRead();
        Scalar(c, null, "SELECT COUNT(*) FROM catalog;");
    }

    /// <summary>
    /// A consistent copy of the live file by SQLite's online backup, while the server keeps serving;
    /// written beside the target and renamed, so a cut leaves no half copy under the name.
    /// </summary>
    public void Backup(string targetPath)
    {
        string target = Path.GetFullPath(targetPath);
        if (target == DatabasePath)
            throw new ArgumentException("the backup must not replace the database itself");
        string partial = target + ".partial";
        File.Delete(partial);
        using (var source = OpenRead())
        using (var copy = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = partial, Pooling = false }.ToString()))
        {
            copy.Open();
            source.BackupDatabase(copy);
        }
        File.Move(partial, target, overwrite: true);
    }

    /// <summary>For tests and the operator: how many telemetry events are stored.</summary>
    public long CountTelemetry()
    {
        using var c = OpenRead();
        return (long)Scalar(c, null, "SELECT COUNT(*) FROM telemetry;")!;
    }

    // ---- helpers: SQL only with parameters ----

    private static SqliteCommand Command(SqliteConnection c, SqliteTransaction? tx, string sql,
        params (string Name, object Value)[] args)
    {
        // Inside a transaction (the writer's long-lived connection): a command kept per statement keeps its
        // prepared statement, which is most of the cost of a short write.
        if (tx != null)
            return Kept(c, tx, sql, args);
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
            cmd.Parameters.AddWithValue(name, value);
        return cmd;
    }

    /// <summary>A command kept with its connection (the writer's, or one of <see cref="KeptRead"/>), prepared once.</summary>
    private static SqliteCommand Kept(SqliteConnection c, SqliteTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        var commands = Prepared.GetOrCreateValue(c);
        if (!commands.TryGetValue(sql, out var cmd))
        {
            cmd = new KeptCommand { Connection = c, CommandText = sql };
            commands[sql] = cmd;
        }
        cmd.Transaction = tx;
        var parameters = cmd.Parameters;
        if (!SameNames(parameters, args))
        {
            parameters.Clear();
            foreach (var (name, value) in args)
                parameters.AddWithValue(name, value);
            return cmd;
        }
        // The same statement with the same names: new values only, no new parameter objects each write.
        for (int i = 0; i < args.Length; i++)
            parameters[i].Value = args[i].Value;
        return cmd;
    }

    private static bool SameNames(SqliteParameterCollection parameters, (string Name, object Value)[] args)
    {
        if (parameters.Count != args.Length)
            return false;
        for (int i = 0; i < args.Length; i++)
            if (!string.Equals(parameters[i].ParameterName, args[i].Name, StringComparison.Ordinal))
                return false;
        return true;
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<SqliteConnection, Dictionary<string, KeptCommand>> Prepared = new();

    /// <summary>A command that outlives its uses: disposing it after one use keeps it; the connection's closing frees it.</summary>
    private sealed class KeptCommand : SqliteCommand
    {
        protected override void Dispose(bool disposing)
        {
        }
    }

    private static void Exec(SqliteConnection c, SqliteTransaction? tx, string sql, params (string, object)[] args)
    {
        using var cmd = Command(c, tx, sql, args);
        cmd.ExecuteNonQuery();
    }

    private static int ExecCount(SqliteConnection c, SqliteTransaction? tx, string sql, params (string, object)[] args)
    {
        using var cmd = Command(c, tx, sql, args);
        return cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Returns null when the query gives no row, which callers use as an existence test. SQLite
    /// integers arrive as long, so results are cast to long and not int.
    /// </summary>
    private static object? Scalar(SqliteConnection c, SqliteTransaction? tx, string sql, params (string, object)[] args)
    {
        using var cmd = Command(c, tx, sql, args);
        return cmd.ExecuteScalar();
    }

    /// <summary>Writes waiting for the writer.</summary>
    public int WriteQueueDepth => writer.QueueDepth;

    /// <summary>Caps the file's size in pages as a full disk would (0: no cap); see <see cref="SqliteWriter.LimitPages"/>.</summary>
    internal Task LimitPages(long maxPages) => writer.LimitPages(maxPages);

    /// <summary>Makes syncing the WAL fail as a failing disk would; see <see cref="SqliteWriter.FailWalSyncs"/>.</summary>
    internal void FailWalSyncs(bool fail) => writer.FailWalSyncs(fail);

    /// <summary>Lets go of the writer and the pooled connections, so the file can be moved or deleted.</summary>
    public void Dispose()
    {
        closed = true;
        CloseKept();
        writer.Dispose();
        using var c = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(c);
    }
}
