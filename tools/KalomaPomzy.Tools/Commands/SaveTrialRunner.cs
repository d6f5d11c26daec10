using System.Diagnostics;
using KalomaPomzy.Meta;
using Motra.Platform;

namespace KalomaPomzy.Tools;

/// <summary>
/// The crash trial of the save file: a child process saves in a loop, each save carrying a rising counter
/// and reporting its success on standard output; the trial kills it (SIGKILL) at a random moment, loads
/// the save as the game would, and checks the record is whole and no older than the last reported save.
/// </summary>
public static class SaveTrialRunner
{
    public const int Receipts = 20;

    public sealed record Result(int Kills, int Lost, int Torn, long SavesReported, int FellBack, IReadOnlyList<string> Faults);

    /// <summary>Runs <paramref name="kills"/> rounds in <paramref name="dir"/> (the data folder of both sides).</summary>
    public static Result Run(int kills, string dir, int seed, int maxDelayMs = 40)
    {
        var rng = new System.Random(seed);
        int lost = 0, torn = 0, fellBack = 0;
        long reported = 0;
        var faults = new List<string>();
        long known = 0;
        for (int k = 0; k < kills; k++)
        {
            // Mostly in the middle of steady saving; now and then during the first save, which runs cold.
            bool early = rng.Next(8) == 0;
            var (lastSaved, saves) = RunChildUntilKilled(dir, early, rng.Next(maxDelayMs + 1));
            reported += saves;
            if (lastSaved >= 0) known = lastSaved;

            // Read as a fresh start of the game reads it: a run of its own, nothing in memory.
            using var run = AppScope.Begin();
            AppPaths.SetDataFolder(dir);
            using var log = Log.Capture();
            var d = SaveManager.Data;
            if (log.Lines.Count > 0) fellBack++;
            string? fault = Check(d);
            if (fault != null)
            {
                torn++;
                if (faults.Count < 10) faults.Add($"kill {k + 1}: {fault}");
            }
            else if (d.runsPlayed < known)
            {
                lost++;
                if (faults.Count < 10) faults.Add($"kill {k + 1}: loaded save {d.runsPlayed}, but save {known} had reported success");
            }
            if (fault == null) known = Math.Max(known, d.runsPlayed);
        }
        return new Result(kills, lost, torn, reported, fellBack, faults);
    }

    /// <summary>Starts the child, waits until it has loaded, lets it save for a while and kills it.</summary>
    static (long lastSaved, long saves) RunChildUntilKilled(string dir, bool early, int delayMs)
    {
        var psi = ChildProcess.Tool();
        psi.ArgumentList.Add(SaveChildCommand.CommandName);
        psi.ArgumentList.Add(dir);

        long lastSaved = -1, saves = 0;
        using var ready = new ManualResetEventSlim();
        using var saving = new ManualResetEventSlim();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            if (e.Data.StartsWith("saved ", StringComparison.Ordinal))
            {
                Interlocked.Exchange(ref lastSaved, long.Parse(e.Data.AsSpan(6), provider: System.Globalization.CultureInfo.InvariantCulture));
                Interlocked.Increment(ref saves);
                saving.Set();
            }
            else if (e.Data.StartsWith("ready ", StringComparison.Ordinal)) ready.Set();
        };
        p.ErrorDataReceived += (_, _) => { };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var started = early ? ready : saving;
        if (!started.Wait(TimeSpan.FromSeconds(30)))
        {
            try { p.Kill(); } catch (InvalidOperationException) { }
            throw new InvalidOperationException("the save child did not start saving");
        }
        Thread.Sleep(delayMs);
        try { p.Kill(); } catch (InvalidOperationException) { }
        // Waits for the end of the output too, so every line the child wrote before it died is counted.
        p.WaitForExit();
        if (p.ExitCode == 0) throw new InvalidOperationException("the save child ended by itself");
        return (Interlocked.Read(ref lastSaved), Interlocked.Read(ref saves));
    }

    /// <summary>What the child makes of a record before saving number <paramref name="n"/>.</summary>
    public static void Stamp(SaveData d, int n)
    {
        if (d.pendingPurchases.Count == 0)
        {
            for (int k = 0; k < SaveManager.MaxTransactionKeys; k++) d.grantedTransactions.Add($"seed-{k:D4}-0123456789abcdef0123456789abcdef");
            for (int k = 0; k < Receipts; k++)
                d.pendingPurchases.Add(new PendingPurchase
                {
                    clientPurchaseId = Guid.NewGuid().ToString("N"), accountId = "trial-account", productId = "coins_" + k,
                    rewards = [new Reward(ItemIds.Coin, 100 * (k + 1)), new Reward(ItemIds.Hint, k + 1)], createdAtUnixMs = k,
                });
        }
        d.runsPlayed = n;
        d.fruitsPopped = unchecked(n * 2);
        d.coins = n % 1_000_000;
        d.items[0] = n % 1000;
        SaveManager.MarkTransactionGranted("tx" + n);
    }

    /// <summary>Null when the record is one the child wrote whole (or the fresh one), else what is wrong.</summary>
    public static string? Check(SaveData d)
    {
        int n = d.runsPlayed;
        if (n == 0) return d.HasProgress ? "counter 0 on a record that is not fresh" : null;
        if (d.fruitsPopped != unchecked(n * 2) || d.coins != n % 1_000_000 || d.items[0] != n % 1000)
            return $"save {n} holds fields of another save";
        if (d.grantedTransactions.Count != SaveManager.MaxTransactionKeys || d.grantedTransactions[^1] != "tx" + n)
            return $"save {n} has {d.grantedTransactions.Count} keys, the last {d.grantedTransactions.LastOrDefault()}";
        if (d.pendingPurchases.Count != Receipts || d.pendingPurchases.Any(p => p.rewards.Count != 2))
            return $"save {n} has {d.pendingPurchases.Count} receipts";
        return null;
    }
}
