using System.Diagnostics;
using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;
using SQLitePCL;
using static SQLitePCL.raw;

namespace PeloriServices;

/// <summary>
/// One statement prepared once on a connection's own SQLite handle and run through SQLite's calls directly, its
/// values bound by position: the hot writes skip the provider's per-call work (binding by name, a reader per
/// call). Faults are thrown as the provider throws them (<see cref="SqliteException"/> with SQLite's code), busy
/// waits are the provider's, and every use ends reset (<c>using</c>), so a failed step leaves it ready for the next.
/// The statements of a connection are finalized when it closes, before its handle goes back to the pool.
/// </summary>
internal sealed class SqliteKeptStatement : IDisposable
{
    private static readonly ConditionalWeakTable<SqliteConnection, Owner> Owners = new();

    private readonly sqlite3 db;
    private readonly sqlite3_stmt stmt;
    private readonly int timeoutSeconds;
    private bool stepped;
    private bool inUse;

    private SqliteKeptStatement(sqlite3 db, sqlite3_stmt stmt, int timeoutSeconds)
    {
        this.db = db;
        this.stmt = stmt;
        this.timeoutSeconds = timeoutSeconds;
    }

    /// <summary>The statement for this SQL on this connection, prepared on first use; dispose it to end the use.</summary>
    public static SqliteKeptStatement Use(SqliteConnection c, string sql)
    {
        var handle = c.Handle ?? throw new InvalidOperationException("the connection is not open");
        if (!Owners.TryGetValue(c, out var owner) || owner.Db != handle)
        {
            owner = new Owner(c, handle);
            Owners.AddOrUpdate(c, owner);
        }
        var s = owner.Get(sql, c.DefaultTimeout);
        if (s.inUse)
            s.Dispose();
        s.inUse = true;
        return s;
    }

    public SqliteKeptStatement Bind(int index, string value) => Check(sqlite3_bind_text(stmt, index, value));

    public SqliteKeptStatement BindOrNull(int index, string? value) =>
        value == null ? Check(sqlite3_bind_null(stmt, index)) : Bind(index, value);

    public SqliteKeptStatement Bind(int index, long value) => Check(sqlite3_bind_int64(stmt, index, value));

    private SqliteKeptStatement Check(int rc)
    {
        SqliteException.ThrowExceptionForRC(rc, db);
        return this;
    }

    /// <summary>The next row: true on a row, false when done. The first step waits out a busy file as the provider does.</summary>
    public bool Step()
    {
        int rc = sqlite3_step(stmt);
        if (!stepped)
        {
            stepped = true;
            var timer = Stopwatch.StartNew();
            while (rc is SQLITE_BUSY or SQLITE_LOCKED or SQLITE_LOCKED_SHAREDCACHE
                   && (timeoutSeconds == 0 || timer.ElapsedMilliseconds < timeoutSeconds * 1000L))
            {
                sqlite3_reset(stmt);
                Thread.Sleep(150);
                rc = sqlite3_step(stmt);
            }
        }
        if (rc == SQLITE_ROW)
            return true;
        if (rc != SQLITE_DONE)
            SqliteException.ThrowExceptionForRC(rc, db);
        return false;
    }

    /// <summary>Runs a statement that returns no rows to its end.</summary>
    public void Run()
    {
        while (Step())
        {
        }
    }

    /// <summary>Rows the last insert, update or delete on this connection changed.</summary>
    public int Changes => sqlite3_changes(db);

    public bool IsNull(int column) => sqlite3_column_type(stmt, column) == SQLITE_NULL;

    public string GetString(int column) => IsNull(column)
        ? throw NullColumn(column)
        : sqlite3_column_text(stmt, column).utf8_to_string();

    public string? GetStringOrNull(int column) => IsNull(column) ? null : GetString(column);

    public long GetInt64(int column) => IsNull(column) ? throw NullColumn(column) : sqlite3_column_int64(stmt, column);

    public long? GetInt64OrNull(int column) => IsNull(column) ? null : sqlite3_column_int64(stmt, column);

    public int? GetInt32OrNull(int column) => IsNull(column) ? null : checked((int)sqlite3_column_int64(stmt, column));

    public int GetInt32(int column) => checked((int)GetInt64(column));

    private static InvalidOperationException NullColumn(int column) => new($"the value of column {column} is NULL");

    /// <summary>Ends a use: reset (also after a failed step) and its values let go.</summary>
    public void Dispose()
    {
        sqlite3_reset(stmt);
        sqlite3_clear_bindings(stmt);
        stepped = false;
        inUse = false;
    }

    /// <summary>
    /// The statements of one connection. It is one of the connection's commands, which the connection disposes when
    /// it closes: the statements are finalized then, before the handle is pooled or closed.
    /// </summary>
    private sealed class Owner : SqliteCommand
    {
        private readonly Dictionary<string, SqliteKeptStatement> statements = new(StringComparer.Ordinal);

        public Owner(SqliteConnection c, sqlite3 db)
        {
            Db = db;
            Connection = c;
        }

        public sqlite3? Db { get; private set; }

        public SqliteKeptStatement Get(string sql, int timeoutSeconds)
        {
            if (statements.TryGetValue(sql, out var s))
                return s;
            var db = Db ?? throw new ObjectDisposedException(nameof(SqliteKeptStatement));
            int rc = sqlite3_prepare_v3(db, sql, SQLITE_PREPARE_PERSISTENT, out var stmt, out string tail);
            if (rc != SQLITE_OK)
            {
                stmt?.Dispose();
                SqliteException.ThrowExceptionForRC(rc, db);
            }
            if (stmt == null || !string.IsNullOrWhiteSpace(tail))
            {
                stmt?.Dispose();
                throw new ArgumentException("a kept statement is one statement", nameof(sql));
            }
            s = new SqliteKeptStatement(db, stmt, timeoutSeconds);
            statements[sql] = s;
            return s;
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                foreach (var s in statements.Values)
                    s.stmt.Dispose();
                statements.Clear();
                Db = null;
            }
            base.Dispose(disposing);
        }
    }
}
