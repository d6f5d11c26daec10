using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using KalomaPomzy.Meta;
using KalomaPomzy.Store;
using PeloriDesktop;
using PeloriServices;

namespace KalomaPomzy.Tools;

/// <summary>
/// The exactly-once trial of paid orders. Each world is a data folder with its own embedded services; its
/// sequences run one after another, each in a child process (<see cref="StoreChildCommand"/>) that buys,
/// pays, cancels, replays verifications, changes the catalogue, logs out and is killed at chosen moments or at
/// random by the trial. A last run lets the services deliver what is left; then every paid order on the
/// services is held against the grants the game wrote to its save.
/// </summary>
public static class StoreTrialRunner
{
    public const int SequencesPerWorld = 50;
    const int ChildTimeoutMs = 90000;

    public sealed record Result(int Sequences, int Worlds, int Orders, int Grants, int Kills, int Forfeited, int DoubleGrants, int LostGrants,
        int WrongAccountGrants, IReadOnlyList<string> Faults);

    public static Result Run(int sequences, string root, int seed, int parallel)
    {
        int worlds = (sequences + SequencesPerWorld - 1) / SequencesPerWorld;
        var faults = new ConcurrentQueue<string>();
        int orders = 0, grants = 0, kills = 0, forfeited = 0, doubles = 0, lost = 0, wrong = 0;
        Parallel.For(0, worlds, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, parallel) }, w =>
        {
            int count = Math.Min(SequencesPerWorld, sequences - w * SequencesPerWorld);
            string dir = Path.Combine(root, "world-" + w.ToString(CultureInfo.InvariantCulture));
            Directory.CreateDirectory(dir);
            var rng = new System.Random(unchecked(seed + 7919 * w));
            int k = 0;
            for (int s = 0; s < count; s++)
                k += RunChild(dir, rng.Next().ToString(CultureInfo.InvariantCulture), rng, $"world {w} sequence {s}", faults);
            RunChild(dir, "settle", null, $"world {w} settle", faults);
            var a = Audit(dir, $"world {w}", faults);
            Interlocked.Add(ref kills, k);
            Interlocked.Add(ref orders, a.Orders);
            Interlocked.Add(ref grants, a.Grants);
            Interlocked.Add(ref doubles, a.Double);
            Interlocked.Add(ref lost, a.Lost);
            Interlocked.Add(ref forfeited, a.Forfeited);
            Interlocked.Add(ref wrong, a.Wrong);
        });
        return new Result(sequences, worlds, orders, grants, kills, forfeited, doubles, lost, wrong, faults.ToArray());
    }

    /// <summary>One child run; the trial itself kills it now and then at a random moment. Returns 1 when it was killed.</summary>
    static int RunChild(string dir, string seedOrSettle, System.Random? rng, string what, ConcurrentQueue<string> faults)
    {
        string? killAt = null;
        int delayMs = 0;
        if (rng != null && rng.Next(5) == 0)
        {
            killAt = rng.Next(3) == 0 ? "ready" : "step " + rng.Next(4).ToString(CultureInfo.InvariantCulture);
            delayMs = rng.Next(60);
        }
        var psi = ChildProcess.Tool();
        psi.ArgumentList.Add(StoreChildCommand.CommandName);
        psi.ArgumentList.Add(dir);
        psi.ArgumentList.Add(seedOrSettle);

        using var p = new Process { StartInfo = psi };
        var errors = new ConcurrentQueue<string>();
        bool selfKilled = false, trialKilled = false;
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            if (e.Data.StartsWith("kill ", StringComparison.Ordinal)) selfKilled = true;
            else if (e.Data.StartsWith("fault: ", StringComparison.Ordinal)) faults.Enqueue($"{what}: {e.Data[7..]}");
            if (killAt != null && e.Data == killAt)
            {
                Thread.Sleep(delayMs);
                trialKilled = true;
                try { p.Kill(); } catch (InvalidOperationException) { }
            }
        };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            errors.Enqueue(e.Data);
            while (errors.Count > 6) errors.TryDequeue(out string? _);
        };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(ChildTimeoutMs))
        {
            try { p.Kill(); } catch (InvalidOperationException) { }
            p.WaitForExit();
            faults.Enqueue($"{what}: the child did not finish in {ChildTimeoutMs / 1000} s");
            return 1;
        }
        p.WaitForExit();
        bool killed = selfKilled || trialKilled;
        if (p.ExitCode != 0 && !killed)
            faults.Enqueue($"{what}: the child failed with exit code {p.ExitCode}: {string.Join(" | ", errors)}");
        return killed ? 1 : 0;
    }

    sealed record Tally(int Orders, int Grants, int Forfeited, int Double, int Lost, int Wrong);

    /// <summary>
    /// Every paid order granted exactly once, to the account that paid, with the coins it was sold for. An order
    /// never granted whose account this computer no longer knows is forfeited; one whose account it knows is
    /// lost. Both are faults: accounts outlive a log-out and every one comes back in the last run.
    /// </summary>
    static Tally Audit(string dir, string what, ConcurrentQueue<string> faults)
    {
        var ledger = new StoreTrialLedger(dir);
        var grants = ledger.Grants();
        var known = new AccountStore(dir).Accounts().Select(a => a.UserId).ToHashSet(StringComparer.Ordinal);
        var byKey = grants.GroupBy(g => g.Key, StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.ToList(), StringComparer.Ordinal);
        IReadOnlyList<OrderInfo> all;
        using (var op = new PeloriEmbeddedApi(Path.Combine(dir, PeloriSdkMotraBridge.ServicesFolder, PeloriSdkMotraBridge.DatabaseFile)))
            all = op.ListOrders();
        var paid = all.Where(o => !string.IsNullOrEmpty(o.TransactionKey)).ToList();
        int doubles = 0, lost = 0, wrong = 0, forfeited = 0;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var o in paid)
        {
            string key = TransactionKeys.Stored(o.TransactionKey!);
            seen.Add(key);
            if (!byKey.TryGetValue(key, out var gs))
            {
                if (!known.Contains(o.AccountId))
                {
                    forfeited++;
                    faults.Enqueue($"{what}: order {o.OrderId} ({o.ProductId}) was paid by account {o.AccountId}, which this computer forgot");
                    continue;
                }
                lost++;
                faults.Enqueue($"{what}: order {o.OrderId} ({o.ProductId}, account {o.AccountId}, {o.State}) was paid and never granted");
                continue;
            }
            if (gs.Count > 1)
            {
                doubles += gs.Count - 1;
                faults.Enqueue($"{what}: order {o.OrderId} ({o.ProductId}) was granted {gs.Count} times");
            }
            foreach (var g in gs)
            {
                if (g.Account == o.AccountId) continue;
                wrong++;
                faults.Enqueue($"{what}: order {o.OrderId} of account {o.AccountId} was granted to account {g.Account}");
            }
            long sold = RewardParser.ParseServer(o.RewardJson).Where(r => r.itemId == ItemIds.Coin).Sum(r => (long)r.amount);
            if (gs[0].Coins is long got && got != sold)
                faults.Enqueue($"{what}: order {o.OrderId} ({o.ProductId}) was sold for {sold} coins and granted {got}");
        }
        foreach (var g in grants)
            if (!seen.Contains(g.Key)) faults.Enqueue($"{what}: key {g.Key} was granted without a paid order");
        return new Tally(paid.Count, grants.Count, forfeited, doubles, lost, wrong);
    }
}
