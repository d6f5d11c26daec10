using Microsoft.Data.Sqlite;
using Microsoft.Win32.SafeHandles;

namespace PeloriServices;

/// <summary>
/// Makes the writer's commits durable without the writer waiting for the disk. The writer's connection commits
/// to the WAL without a sync of its own; its answers wait here until a sync of the WAL file that began after
/// their commit has ended, while the writer already runs the next transaction. So an answer still means the
/// write is on the disk, as with a sync inside every commit, and one sync serves every commit made while the
/// one before it ran.
/// </summary>
internal sealed class SqliteWalSync : IDisposable
{
    /// <summary>SQLite's code for a failed read or write of the disk; callers answer it as a storage fault.</summary>
    private const int IoError = 10;

    private readonly string walPath;
    private readonly Thread thread;
    private readonly object gate = new();
    private List<IDurableAnswer> pending = [];
    private bool stopping, letGo;

    /// <summary>Every sync fails while set; see <see cref="SqliteWriter.FailWalSyncs"/>.</summary>
    public volatile bool Failing;

    public SqliteWalSync(string databasePath, string name)
    {
        walPath = databasePath + "-wal";
        thread = new Thread(Loop) { IsBackground = true, Name = "sqlite sync " + name };
        thread.Start();
    }

    /// <summary>Answers, once the WAL is on the disk, writes whose transaction has just committed.</summary>
    public void Committed<T>(List<T> answers) where T : IDurableAnswer
    {
        lock (gate)
        {
            foreach (var answer in answers)
                pending.Add(answer);
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>
    /// Syncs and answers what waits, then lets go of the WAL file (the next sync opens it again). Called before
    /// the writer closes its connection: closing the last connection deletes the WAL, which an open handle would
    /// keep from being made again on some systems.
    /// </summary>
    public void LetGo()
    {
        lock (gate)
        {
            letGo = true;
            Monitor.PulseAll(gate);
            while (letGo)
                Monitor.Wait(gate);
        }
    }

    private void Loop()
    {
        // A handle of its own: any handle's sync writes out the file's pages, whoever wrote them.
        SafeFileHandle? wal = null;
        var spare = new List<IDurableAnswer>();
        while (true)
        {
            List<IDurableAnswer> answers;
            lock (gate)
            {
                while (pending.Count == 0 && !stopping && !letGo)
                    Monitor.Wait(gate);
                if (pending.Count == 0)
                {
                    wal?.Dispose();
                    wal = null;
                    if (!letGo)
                        break;
                    letGo = false;
                    Monitor.PulseAll(gate);
                    continue;
                }
                answers = pending;
                pending = spare;
            }
            Exception? fault = Sync(ref wal);
            foreach (var answer in answers)
                answer.Durable(fault);
            answers.Clear();
            spare = answers;
        }
    }

    private Exception? Sync(ref SafeFileHandle? wal)
    {
        try
        {
            wal ??= File.OpenHandle(walPath, FileMode.Open, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            if (Failing)
                throw new IOException("failing on purpose");
            RandomAccess.FlushToDisk(wal);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            wal?.Dispose();
            wal = null;
            return new SqliteException("disk I/O error: the WAL could not be synced (" + e.GetType().Name + ")", IoError);
        }
    }

    /// <summary>Answers every write still waiting, after a last sync.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            stopping = true;
            Monitor.PulseAll(gate);
        }
        if (Thread.CurrentThread != thread)
            thread.Join();
    }
}

/// <summary>A write's answer, given once its commit is on the disk: with null, or the fault that kept it off.</summary>
internal interface IDurableAnswer
{
    void Durable(Exception? fault);
}
