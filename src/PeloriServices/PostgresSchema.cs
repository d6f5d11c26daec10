using Npgsql;

namespace PeloriServices;

/// <summary>
/// Forward-only steps of the PostgreSQL schema, each applied once in a transaction with its version mark.
/// Servers starting at once take turns by an advisory lock; a database newer than this program is refused.
/// </summary>
internal static class PostgresSchema
{
    public const int Version = 2;

    private static readonly string[] Steps =
    [
        // 1: everything the SQLite file holds at its version 3.
        """
        CREATE TABLE accounts (
            account_id TEXT PRIMARY KEY,
            display_name TEXT NOT NULL,
            token_hash BYTEA NOT NULL UNIQUE,
            created_at BIGINT NOT NULL,
            legal_accepted_at BIGINT NULL);
        CREATE TABLE account_tokens (
            token_hash BYTEA PRIMARY KEY,
            account_id TEXT NOT NULL REFERENCES accounts(account_id),
            created_at BIGINT NOT NULL);
        CREATE INDEX account_tokens_by_account ON account_tokens(account_id);
        CREATE TABLE transfer_codes (
            code_id TEXT PRIMARY KEY,
            account_id TEXT NOT NULL UNIQUE REFERENCES accounts(account_id),
            secret_hash BYTEA NOT NULL,
            expires_at BIGINT NOT NULL,
            failed_attempts BIGINT NOT NULL DEFAULT 0,
            created_at BIGINT NOT NULL);
        CREATE TABLE snapshots (
            account_id TEXT PRIMARY KEY REFERENCES accounts(account_id),
            version BIGINT NOT NULL,
            data TEXT NOT NULL,
            updated_at BIGINT NOT NULL);
        CREATE TABLE catalog (
            id INTEGER PRIMARY KEY CHECK (id = 1),
            revision BIGINT NOT NULL,
            json TEXT NOT NULL,
            updated_at BIGINT NOT NULL);
        CREATE TABLE products (
            product_id TEXT PRIMARY KEY,
            price_usd TEXT NOT NULL,
            reward_json TEXT NOT NULL);
        CREATE TABLE orders (
            order_id TEXT PRIMARY KEY,
            account_id TEXT NOT NULL REFERENCES accounts(account_id),
            product_id TEXT NOT NULL,
            price_usd TEXT NOT NULL,
            client_purchase_id TEXT NOT NULL,
            state TEXT NOT NULL,
            transaction_key TEXT NULL UNIQUE,
            reward_json TEXT NOT NULL,
            created_at BIGINT NOT NULL,
            verified_at BIGINT NULL,
            finished_at BIGINT NULL,
            seq BIGSERIAL NOT NULL,
            UNIQUE (account_id, client_purchase_id));
        CREATE INDEX orders_by_account_state ON orders(account_id, state);
        CREATE TABLE gift_codes (
            code TEXT PRIMARY KEY,
            code_key TEXT NOT NULL UNIQUE,
            reward_json TEXT NOT NULL,
            expires_at BIGINT NULL,
            per_account_limit INTEGER NULL,
            total_limit INTEGER NULL,
            uses INTEGER NOT NULL DEFAULT 0,
            closed BOOLEAN NOT NULL DEFAULT FALSE,
            created_at BIGINT NOT NULL);
        CREATE TABLE redemptions (
            transaction_key TEXT PRIMARY KEY,
            code TEXT NOT NULL REFERENCES gift_codes(code),
            account_id TEXT NOT NULL REFERENCES accounts(account_id),
            reward_json TEXT NOT NULL,
            redeemed_at BIGINT NOT NULL,
            request_id TEXT NULL);
        CREATE INDEX redemptions_by_code_account ON redemptions(code, account_id);
        CREATE UNIQUE INDEX redemptions_by_request ON redemptions(account_id, request_id) WHERE request_id IS NOT NULL;
        CREATE TABLE telemetry (
            id BIGSERIAL PRIMARY KEY,
            account_id TEXT NULL,
            name TEXT NOT NULL,
            payload TEXT NOT NULL,
            at BIGINT NOT NULL);
        CREATE INDEX telemetry_by_time ON telemetry(at);
        """,
        // 2: when each token was last used, for servers that let idle tokens go.
        """
        ALTER TABLE accounts ADD COLUMN token_used_at BIGINT NULL;
        ALTER TABLE account_tokens ADD COLUMN used_at BIGINT NULL;
        """,
    ];

    public static void Migrate(NpgsqlDataSource source)
    {
        using var c = source.OpenConnection();
        using var tx = c.BeginTransaction();
        Exec(c, tx, "SELECT pg_advisory_xact_lock(7346000);");
        Exec(c, tx, "CREATE TABLE IF NOT EXISTS pelori_schema (version INTEGER NOT NULL);");
        using (var read = new NpgsqlCommand("SELECT MAX(version) FROM pelori_schema;", c, tx))
        {
            int version = read.ExecuteScalar() is int v ? v : 0;
            if (version > Version)
                throw new PeloriServiceException(PeloriErrorCodes.ServerError,
                    $"the database is at schema version {version}, newer than this program's {Version}");
            for (int step = version; step < Version; step++)
                Exec(c, tx, Steps[step]);
            if (version < Version)
                Exec(c, tx, $"DELETE FROM pelori_schema; INSERT INTO pelori_schema(version) VALUES ({Version});");
        }
        tx.Commit();
    }

    public static int Read(string url)
    {
        using var source = new NpgsqlDataSourceBuilder(PostgresUrl.ToConnectionString(url)).Build();
        using var c = source.OpenConnection();
        using var cmd = new NpgsqlCommand("SELECT MAX(version) FROM pelori_schema;", c);
        try
        {
            return cmd.ExecuteScalar() is int v ? v : 0;
        }
        catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.UndefinedTable)
        {
            return 0;
        }
    }

    private static void Exec(NpgsqlConnection c, NpgsqlTransaction tx, string sql)
    {
        using var cmd = new NpgsqlCommand(sql, c, tx);
        cmd.ExecuteNonQuery();
    }
}
