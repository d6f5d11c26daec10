using Npgsql;

namespace PeloriServices;

/// <summary>
/// Group commit for the writes that are one statement each (a snapshot, an order start, an open redemption):
/// what queues while earlier batches are on their way goes to the database as one batch, which PostgreSQL runs
/// as one transaction with one commit, so many requests share one round trip, one wake-up of a backend and one
/// sync to disk. Each statement keeps every check it makes on its own: they take the same row locks, and under
/// READ COMMITTED each statement of a batch sees what was committed when it began, as when it ran alone.
/// A statement the database refuses rolls the whole batch back; each of its statements then runs alone, so a
/// refusal (an account deleted meanwhile, a deadlock) fails only its own request. Only a lost connection, where
/// nobody can say whether the commit happened, fails every request of its batch, as it fails a lone statement.
/// </summary>
internal sealed class PostgresWriteBatcher
{
    /// <summary>Batches on their way at once: enough to keep the disk's syncs overlapping, few backends.</summary>
    private const int MaxInFlight = 4;

    /// <summary>Statements in one batch at most, so one transaction never holds many players' rows for long.</summary>
    private const int MaxBatch = 64;

    private readonly NpgsqlDataSource source;
    private readonly System.Collections.Concurrent.ConcurrentQueue<Item> queue = new();
    private int running;

    public PostgresWriteBatcher(NpgsqlDataSource source) => this.source = source;

    public int QueueDepth => queue.Count;

    /// <summary>One statement about one account; its rows read by <paramref name="read"/>, once its commit is known.</summary>
    public Task<List<T>> Run<T>(string accountId, string sql, Func<NpgsqlDataReader, T> read, (string Name, object? Value)[] args)
    {
        var item = new Item<T>(accountId, sql, args, read);
        queue.Enqueue(item);
        if (Interlocked.Increment(ref running) <= MaxInFlight)
        {
            // The batches serve every request alike: none of them carries the context (activity, scopes) of the one that started it.
            using (ExecutionContext.SuppressFlow())
                _ = Task.Run(Drain);
        }
        else
            Interlocked.Decrement(ref running);
        return item.Done.Task;
    }

    private async Task Drain()
    {
        var batch = new List<Item>(MaxBatch);
        while (true)
        {
            while (batch.Count < MaxBatch && queue.TryDequeue(out var item))
                batch.Add(item);
            if (batch.Count == 0)
            {
                Interlocked.Decrement(ref running);
                // An item queued before the decrement by a caller that found every batch on its way waits for a look.
                if (queue.IsEmpty)
                    return;
                if (Interlocked.Increment(ref running) > MaxInFlight)
                {
                    Interlocked.Decrement(ref running);
                    return;
                }
                continue;
            }
            if (batch.Count == 1)
                await batch[0].RunAlone(source).ConfigureAwait(false);
            else
                await RunBatch(batch).ConfigureAwait(false);
            batch.Clear();
        }
    }

    private async Task RunBatch(List<Item> items)
    {
        // Every batch takes its rows in one order (by account, then by statement), so two batches never wait for
        // each other in a circle. A circle with another kind of transaction the database breaks: that rolls back.
        items.Sort(static (a, b) => string.CompareOrdinal(a.AccountId, b.AccountId) is var byAccount and not 0
            ? byAccount
            : string.CompareOrdinal(a.Sql, b.Sql));
        try
        {
            await using var c = await source.OpenConnectionAsync().ConfigureAwait(false);
            await using var batch = new NpgsqlBatch(c);
            foreach (var item in items)
                batch.BatchCommands.Add(item.Command());
            await using (var r = await batch.ExecuteReaderAsync().ConfigureAwait(false))
            {
                foreach (var item in items)
                {
                    await item.Take(r).ConfigureAwait(false);
                    await r.NextResultAsync().ConfigureAwait(false);
                }
            }
        }
        catch (PostgresException)
        {
            // The database answered, so nothing of the batch stayed: each statement again, alone.
            foreach (var item in items)
                await item.RunAlone(source).ConfigureAwait(false);
            return;
        }
        catch (Exception e)
        {
            foreach (var item in items)
                item.Fail(e);
            return;
        }
        // Answered only once the commit is known.
        foreach (var item in items)
            item.Complete();
    }

    internal abstract class Item(string accountId, string sql, (string Name, object? Value)[] args)
    {
        public string AccountId { get; } = accountId;
        public string Sql { get; } = sql;
        public (string Name, object? Value)[] Args { get; } = args;

        public NpgsqlBatchCommand Command()
        {
            var cmd = new NpgsqlBatchCommand(Sql);
            foreach (var (name, value) in Args)
                cmd.Parameters.Add(new NpgsqlParameter(name, value ?? DBNull.Value));
            return cmd;
        }

        /// <summary>Reads this statement's rows (the reader's current result), kept until <see cref="Complete"/>.</summary>
        public abstract Task Take(NpgsqlDataReader r);

        public abstract void Complete();

        public abstract void Fail(Exception e);

        /// <summary>The statement in a transaction of its own; its answer or its fault goes to its request.</summary>
        public abstract Task RunAlone(NpgsqlDataSource source);
    }

    private sealed class Item<T>(string accountId, string sql, (string Name, object? Value)[] args, Func<NpgsqlDataReader, T> read)
        : Item(accountId, sql, args)
    {
        public readonly TaskCompletionSource<List<T>> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private List<T> rows = [];

        public override async Task Take(NpgsqlDataReader r)
        {
            rows = [];
            while (await r.ReadAsync().ConfigureAwait(false))
                rows.Add(read(r));
        }

        public override void Complete() => Done.TrySetResult(rows);

        public override void Fail(Exception e) => Done.TrySetException(e);

        public override async Task RunAlone(NpgsqlDataSource source)
        {
            try
            {
                await using var c = await source.OpenConnectionAsync().ConfigureAwait(false);
                await using var batch = new NpgsqlBatch(c) { BatchCommands = { Command() } };
                await using (var r = await batch.ExecuteReaderAsync().ConfigureAwait(false))
                    await Take(r).ConfigureAwait(false);
                Complete();
            }
            catch (Exception e)
            {
                Fail(e);
            }
        }
    }
}
