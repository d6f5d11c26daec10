using Microsoft.Data.Sqlite;

namespace PeloriServices;

/// <summary>
/// Copies the WAL back into the database file on a connection of its own, beside the writer. Left to the
/// writer, every thousandth page made one commit copy and sync the whole WAL while all requests waited; a
/// passive checkpoint here waits for nobody, and the writer only checkpoints itself as a backstop (see
/// <see cref="WriterBackstopPages"/>) when this one falls behind or is locked out by another process.
/// </summary>
internal sealed class SqliteCheckpointer : IDisposable
{
    /// <summary>The writer's own autocheckpoint, in pages: only reached when this one falls behind.</summary>
    public const int WriterBackstopPages = 8000;

    /// <summary>At most this often: each checkpoint ends with a sync of the database file.</summary>
    private const int PauseMs = 10;

    private readonly Func<SqliteConnection> open;
    private readonly AutoResetEvent due = new(false);
    private readonly Thread thread;
    private volatile bool stopping;

    public SqliteCheckpointer(Func<SqliteConnection> open, string name)
    {
        this.open = open;
        thread = new Thread(Loop) { IsBackground = true, Name = "sqlite checkpoint " + name };
        thread.Start();
    }

    /// <summary>Called after each commit: there are pages to copy.</summary>
    public void Committed() => due.Set();

    private void Loop()
    {
        SqliteConnection? connection = null;
        while (true)
        {
            due.WaitOne();
            if (stopping)
                break;
            try
            {
                connection ??= open();
                using var cmd = connection.CreateCommand();
                cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE);";
                cmd.ExecuteNonQuery();
            }
            catch (SqliteException)
            {
                // A failing disk: the writer reports it to its callers; try again on a fresh connection.
                connection?.Dispose();
                connection = null;
            }
            Thread.Sleep(PauseMs);
        }
        connection?.Dispose();
    }

    public void Dispose()
    {
        stopping = true;
        due.Set();
        if (Thread.CurrentThread != thread)
            thread.Join();
        due.Dispose();
    }
}
