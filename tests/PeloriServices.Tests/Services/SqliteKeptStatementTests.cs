/*
 * Exercises SqliteKeptStatement against a real database file and, for errors, compares it with an
 * ordinary provider command. Insert and Find run the same SQL text on each call, so repeated calls
 * on one connection exercise a statement that was used before. The tests cover failed steps,
 * abandoned reads, closing and reopening a pooled connection, and waiting for another writer. Each
 * test gets its own folder and table from the constructor, and Dispose removes them.
 */
using Microsoft.Data.Sqlite;

namespace PeloriServices.Tests.Services;

/// <summary>The statements the hot writes keep on their connection and run through SQLite's own calls.</summary>
public sealed class SqliteKeptStatementTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "pelori-kept-tests-" + Guid.NewGuid().ToString("N"));
    private readonly string connectionString;

    public SqliteKeptStatementTests()
    {
        Directory.CreateDirectory(folder);
        // Pooling must be on for the test that looks at a handle after its connection closed. The
        // 15 second timeout is the time a blocked write has to get its turn.
        connectionString = new SqliteConnectionStringBuilder
            { DataSource = Path.Combine(folder, "t.db"), Pooling = true, DefaultTimeout = 15 }.ToString();
        using var c = Open();
        Exec(c, "PRAGMA journal_mode=WAL; CREATE TABLE t (k TEXT PRIMARY KEY, n INTEGER NOT NULL, b BLOB NULL);");
    }

    public void Dispose()
    {
        // Pooled handles keep the file open after their connections are disposed, and on Windows
        // an open file would make the delete fail.
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    private SqliteConnection Open()
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        return c;
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static void Insert(SqliteConnection c, string key, long n)
    {
        using var s = SqliteKeptStatement.Use(c, "INSERT INTO t (k, n) VALUES (?1, ?2);");
        s.Bind(1, key).Bind(2, n);
        s.Run();
    }

    private static long? Find(SqliteConnection c, string key)
    {
        using var s = SqliteKeptStatement.Use(c, "SELECT n FROM t WHERE k = ?1;");
        s.Bind(1, key);
        // The value is read before the statement is disposed; null means there is no such key, as
        // opposed to a stored 0.
        return s.Step() ? s.GetInt64(0) : null;
    }

    [Fact]
    public void A_failed_step_throws_what_the_provider_throws_and_leaves_the_statement_ready()
    {
        using var c = Open();
        Insert(c, "a", 1);

        // The key "a" exists, so the primary key makes the step fail. The same insert through a
        // provider command then supplies the error to compare with.
        var raw = Assert.Throws<SqliteException>(() => Insert(c, "a", 2));
        SqliteException provider;
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "INSERT INTO t (k, n) VALUES ($k, $n);";
            cmd.Parameters.AddWithValue("$k", "a");
            cmd.Parameters.AddWithValue("$n", 2L);
            provider = Assert.Throws<SqliteException>(() => cmd.ExecuteNonQuery());
        }
        Assert.Equal(provider.SqliteErrorCode, raw.SqliteErrorCode);
        Assert.Equal(provider.SqliteExtendedErrorCode, raw.SqliteExtendedErrorCode);
        Assert.Equal(provider.Message, raw.Message);

        // The same statements go on working, also inside a transaction the failure did not end.
        using (var tx = c.BeginTransaction(deferred: false))
        {
            // A constraint failure undoes its own statement and leaves the transaction open, so
            // "b" can still be inserted and committed, while "a" keeps the value 1.
            Assert.Throws<SqliteException>(() => Insert(c, "a", 3));
            Insert(c, "b", 4);
            tx.Commit();
        }
        Assert.Equal(1, Find(c, "a"));
        Assert.Equal(4, Find(c, "b"));
        Assert.Null(Find(c, "c"));
    }

    [Fact]
    public void A_use_left_mid_rows_starts_afresh_and_values_are_read_as_stored()
    {
        using var c = Open();
        using (var s = SqliteKeptStatement.Use(c, "INSERT INTO t (k, n, b) VALUES (?1, ?2, ?3);"))
        {
            s.Bind(1, "é☃ key").Bind(2, long.MaxValue).BindOrNull(3, "text");
            s.Run();
            Assert.Equal(1, s.Changes);
        }
        Insert(c, "z", -5);

        const string all = "SELECT k, n, b FROM t ORDER BY k;";
        // Disposed after the first of two rows. The next use of the same text must begin at the
        // first row again, not carry on with the second.
        using (var s = SqliteKeptStatement.Use(c, all))
            Assert.True(s.Step());
        using (var s = SqliteKeptStatement.Use(c, all))
        {
            Assert.True(s.Step());
            // Text sorts by its bytes here: z is 0x7A and é begins with 0xC3 in UTF-8, so z comes
            // first although it was inserted last.
            Assert.Equal("z", s.GetString(0));
            Assert.Equal(-5, s.GetInt64(1));
            Assert.True(s.IsNull(2));
            Assert.Null(s.GetStringOrNull(2));
            // A null read as a number throws instead of passing for 0. Likewise, long.MaxValue
            // read as an int below throws instead of being cut short.
            Assert.Throws<InvalidOperationException>(() => s.GetInt64(2));
            Assert.True(s.Step());
            Assert.Equal("é☃ key", s.GetString(0));
            Assert.Equal(long.MaxValue, s.GetInt64OrNull(1));
            Assert.Equal("text", s.GetStringOrNull(2));
            Assert.Throws<OverflowException>(() => s.GetInt32(1));
            Assert.False(s.Step());
        }
    }

    [Fact]
    public void Statements_are_finalized_when_their_connection_closes_and_prepared_again_after_it_reopens()
    {
        var c = Open();
        Insert(c, "a", 1);
        Assert.Equal(1, Find(c, "a"));
        // Taken while the connection is open, so that the pooled handle can still be examined
        // after Close.
        var handle = c.Handle!;
        Assert.True(StatementMemory(handle) > 0);

        c.Close();
        // The handle itself stays open in the pool: no statement is left on it.
        Assert.Equal(0, StatementMemory(handle));

        c.Open();
        Insert(c, "b", 2);
        Assert.Equal(2, Find(c, "b"));
        c.Dispose();
        using var other = Open();
        Assert.Equal(1, Find(other, "a"));
    }

    private static int StatementMemory(SQLitePCL.sqlite3 handle)
    {
        // The returned 0 is SQLite's success code; current receives the bytes held by prepared
        // statements on this handle. The final 0 leaves the high-water mark unreset.
        Assert.Equal(0, SQLitePCL.raw.sqlite3_db_status(handle, SQLitePCL.raw.SQLITE_DBSTATUS_STMT_USED, out int current, out _, 0));
        return current;
    }

    [Fact]
    public async Task A_step_that_meets_another_writer_waits_for_it_as_the_provider_does()
    {
        using var holder = Open();
        // A transaction that is not deferred takes the write lock at once, so the holder blocks
        // other writers without writing anything.
        using var tx = holder.BeginTransaction(deferred: false);
        using var c = Open();
        // The insert blocks its thread while it waits, so it runs on another one; otherwise the
        // commit that frees it would never be reached.
        var insert = Task.Run(() => Insert(c, "late", 7));
        // Long enough for the insert to meet the lock, and far below the 15 second timeout, so it
        // should be neither done nor failed by now.
        await Task.Delay(300);
        Assert.False(insert.IsCompleted);
        tx.Commit();
        // Awaiting rethrows a busy error if the step gave up instead of waiting.
        await insert;
        Assert.Equal(7, Find(holder, "late"));
    }
}
