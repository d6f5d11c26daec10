using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace PeloriServices;

/// <summary>
/// The one writer of a SQLite file in this process. Writes queue up while a commit runs and the next
/// transaction takes all of them (group commit: one sync to disk for many requests). Each write runs in a
/// savepoint of its own, so a refusal or a fault rolls back only that write and fails only its caller;
/// answers are given only once the transaction holding them is committed and on the disk. Callers wait on a
/// task, never on a lock, so request threads are not held while the disk works.
/// </summary>
internal sealed class SqliteWriter : IDisposable
{
    /// <summary>More than this in one transaction only makes the first of them wait longer.</summary>
    private const int MaxBatch = 256;

    private readonly Func<SqliteConnection> open;
    private readonly BlockingCollection<IWork> queue = new();
    private readonly Thread thread;
    private readonly SqliteCheckpointer checkpointer;
    private readonly SqliteWalSync sync;
    private SqliteConnection? connection;
    private long pageLimit;
    private int disposed;

    /// <summary>False when the file is not in WAL mode: then each commit syncs by itself.</summary>
    private bool syncsAside;

    public SqliteWriter(Func<SqliteConnection> open, string databasePath)
    {
        this.open = open;
        string name = Path.GetFileName(databasePath);
        checkpointer = new SqliteCheckpointer(open, name);
        sync = new SqliteWalSync(databasePath, name);
        thread = new Thread(Loop) { IsBackground = true, Name = "sqlite writer " + name };
        thread.Start();
    }

    /// <summary>Writes waiting for their transaction, for the metrics.</summary>
    public int QueueDepth => queue.Count;

    public Task<T> Run<T>(Func<SqliteConnection, SqliteTransaction, T> work) => Queue(new Work<T>(work, oneChange: false));

    /// <summary>
    /// A write whose only change is its last statement (checks and reads before it): it needs no savepoint, since
    /// SQLite undoes a failing statement by itself and nothing before it changed anything.
    /// </summary>
    public Task<T> RunOneChange<T>(Func<SqliteConnection, SqliteTransaction, T> work) => Queue(new Work<T>(work, oneChange: true));

    /// <summary>Makes every WAL sync fail (or work again), as a failing disk would. For trying out its handling.</summary>
    internal void FailWalSyncs(bool fail) => sync.Failing = fail;

    private Task<T> Queue<T>(Work<T> item)
    {
        try
        {
            queue.Add(item);
        }
        catch (InvalidOperationException)
        {
            throw new ObjectDisposedException(nameof(SqliteWriter));
        }
        return item.Task;
    }

    /// <summary>
    /// Caps the file at a number of pages (0: no cap), as a full disk would: writes past it fail with
    /// SQLite's "database or disk is full". For trying out the handling of a full disk.
    /// </summary>
    internal Task LimitPages(long maxPages) => Run((c, tx) =>
    {
        pageLimit = maxPages;
        ApplyPageLimit(c);
        return 0;
    });

    private void ApplyPageLimit(SqliteConnection c)
    {
        using var cmd = c.CreateCommand();
        // SQLite keeps the cap no lower than the file's size, and takes a large number as "no cap".
        cmd.CommandText = $"PRAGMA max_page_count={(pageLimit > 0 ? pageLimit : 4294967294)};";
        cmd.ExecuteNonQuery();
    }

    private void Loop()
    {
        var batch = new List<IWork>(MaxBatch);
        foreach (var first in queue.GetConsumingEnumerable())
        {
            batch.Clear();
            batch.Add(first);
            while (batch.Count < MaxBatch && queue.TryTake(out var more))
                batch.Add(more);
            RunBatch(batch);
        }
        sync.Dispose();
        connection?.Dispose();
    }

    private void RunBatch(List<IWork> batch)
    {
        var pending = batch;
        while (pending.Count > 0)
            pending = TryBatch(pending);
    }

    /// <summary>
    /// One transaction over the writes; returns those to run again in a fresh one. Some faults (a full
    /// disk) make SQLite end the whole transaction, not just the statement: then the write that met the
    /// fault fails, and the others, undone with it, go again without it.
    /// </summary>
    private List<IWork> TryBatch(List<IWork> batch)
    {
        SqliteTransaction? tx = null;
        try
        {
            if (connection == null)
            {
                connection = open();
                using (var cmd = connection.CreateCommand())
                {
                    cmd.CommandText = $"PRAGMA wal_autocheckpoint={SqliteCheckpointer.WriterBackstopPages};";
                    cmd.ExecuteNonQuery();
                    cmd.CommandText = "PRAGMA journal_mode;";
                    syncsAside = cmd.ExecuteScalar() is string mode && mode.Equals("wal", StringComparison.OrdinalIgnoreCase);
                    // The sync moves to SqliteWalSync, which answers only once it is done: as durable as a
                    // sync in every commit, without the writer waiting on the disk.
                    if (syncsAside)
                    {
                        cmd.CommandText = "PRAGMA synchronous=NORMAL;";
                        cmd.ExecuteNonQuery();
                    }
                }
                if (pageLimit > 0)
                    ApplyPageLimit(connection);
            }
            var c = connection;
            tx = c.BeginTransaction(deferred: false);
            for (int i = 0; i < batch.Count; i++)
            {
                var item = batch[i];
                item.Reset();
                bool guarded = !item.OneChange;
                if (guarded)
                    Exec(c, tx, "SAVEPOINT w;");
                try
                {
                    item.Execute(c, tx);
                    if (guarded)
                        Exec(c, tx, "RELEASE w;");
                }
                catch (Exception e)
                {
                    item.Fail(e);
                    if (!InTransaction(c))
                    {
                        item.Complete();
                        tx.Dispose();
                        int failed = i;
                        return batch.Where((_, j) => j != failed).ToList();
                    }
                    if (guarded)
                    {
                        Exec(c, tx, "ROLLBACK TO w;");
                        Exec(c, tx, "RELEASE w;");
                    }
                }
            }
            tx.Commit();
            tx.Dispose();
            tx = null;
            checkpointer.Committed();
            if (syncsAside)
                sync.Committed(batch);
            else
                foreach (var item in batch)
                    item.Complete();
        }
        catch (Exception e)
        {
            try
            {
                tx?.Dispose();
            }
            catch (Exception)
            {
                // The connection is dropped below; its transaction goes with it.
            }
            // A fresh connection next time: this one may be in any state after a storage fault.
            sync.LetGo();
            connection?.Dispose();
            connection = null;
            foreach (var item in batch)
                item.FailUncommitted(e);
        }
        return [];
    }

    private static bool InTransaction(SqliteConnection c) => SQLitePCL.raw.sqlite3_get_autocommit(c.Handle) == 0;

    private readonly Dictionary<string, SqliteCommand> kept = [];
    private SqliteConnection? keptFor;

    /// <summary>The savepoint statements run around every write: prepared once per connection.</summary>
    private void Exec(SqliteConnection c, SqliteTransaction tx, string sql)
    {
        if (keptFor != c)
        {
            kept.Clear();
            keptFor = c;
        }
        if (!kept.TryGetValue(sql, out var cmd))
        {
            cmd = c.CreateCommand();
            cmd.CommandText = sql;
            kept[sql] = cmd;
        }
        cmd.Transaction = tx;
        cmd.ExecuteNonQuery();
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0)
            return;
        queue.CompleteAdding();
        if (Thread.CurrentThread != thread)
            thread.Join();
        checkpointer.Dispose();
        queue.Dispose();
    }

    private interface IWork : IDurableAnswer
    {
        bool OneChange { get; }
        void Reset();
        void Execute(SqliteConnection c, SqliteTransaction tx);
        void Fail(Exception e);
        void FailUncommitted(Exception e);
        void Complete();
    }

    private sealed class Work<T>(Func<SqliteConnection, SqliteTransaction, T> work, bool oneChange) : IWork
    {
        public bool OneChange => oneChange;

        private readonly TaskCompletionSource<T> done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? result;
        private Exception? error;

        public Task<T> Task => done.Task;

        public void Reset()
        {
            result = default;
            error = null;
        }

        public void Execute(SqliteConnection c, SqliteTransaction tx) => result = work(c, tx);

        public void Fail(Exception e) => error = e;

        // A write refused on its own stays refused; a write that had succeeded was never committed.
        public void FailUncommitted(Exception e) => done.TrySetException(error ?? e);

        public void Durable(Exception? fault)
        {
            if (fault != null)
                done.TrySetException(error ?? fault);
            else
                Complete();
        }

        public void Complete()
        {
            if (error != null)
                done.TrySetException(error);
            else
                done.TrySetResult(result!);
        }
    }
}
