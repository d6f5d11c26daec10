using System.Diagnostics;
using Microsoft.Data.Sqlite;
using PeloriServices;

namespace KalomaPomzy.Tools;

/// <summary>
/// The load trial of the online services: each run puts several threads of this process and two game processes
/// on one database, buying (and paying orders again, from another thread of the same account), finishing,
/// redeeming a code with a small total limit and writing cloud snapshots; each game process is killed (SIGKILL)
/// in the middle of its work and started again on its stored guest. Then the database is checked:
/// - a double grant: an order paid again with a new transaction key, a code used past its total or per-account
///   limit, or more successful redemptions reported than the code counts;
/// - a lost order: a paid order not verified with its key, or verified and unfinished but not delivered again;
/// - a lost redemption: one whose answer was cut and that, asked again with its request id (by a thread, or
///   at the end as the platform side's next bootstrap does), does not answer with the same transaction key;
/// - an error: any other failed call, a cancelled order that could be paid, snapshots whose versions do not
///   match the writes, an order finished as handled that is not, a damaged database.
/// </summary>
public static class ServiceTrialRunner
{
    public const int Threads = 4;
    public const int StepsPerThread = 30;
    public const int Children = 2;

    public sealed record Result(int Runs, int DoubleGrants, int LostOrders, int LostRedemptions, int Errors, int Calls, int Kills,
        IReadOnlyList<string> Faults);

    sealed class Tally
    {
        public int Double, Lost, LostRedeems, Errors, Calls, Kills;
        public readonly List<string> Faults = new();

        /// <summary>
        /// Counts the fault in full but keeps only the first 20 texts of the whole trial: 25 errors
        /// give Errors = 25 and 20 texts. Child threads can fault at the same time, hence the
        /// interlocked count and the lock.
        /// </summary>
        public void Fault(ref int counter, string text)
        {
            Interlocked.Increment(ref counter);
            lock (Faults)
                if (Faults.Count < 20) Faults.Add(text);
        }
    }

    /// <param name="postgres">a PostgreSQL database instead of the SQLite file</param>
    /// <param name="servers">players call that many server processes on the database instead of the services
    /// in-process, and one of the servers is killed and started again in each run</param>
    public static Result Run(int runs, string dir, int seed, string? postgres = null, int servers = 0)
    {
        var rng = new Random(seed);
        string db = postgres ?? Path.Combine(dir, "trial.db");
        var tally = new Tally();
        using (var op = new PeloriEmbeddedApi(db))
        {
            long revision = op.GetCatalog().Revision + 1;
            op.SetCatalog("{\"revision\":" + revision + ",\"iap\":[{\"productId\":\"" + ServiceTrialActor.Product + "\",\"priceUsd\":\"0.99\",\"rewards\":{\"1\":300}}]}");
        }
        using var farm = servers > 0 ? new ServiceTrialServers(db, servers) : null;
        for (int r = 0; r < runs; r++) OneRun(r, db, dir, rng.Next(), tally, farm);
        if (postgres == null) CheckIntegrity(db, tally);
        SqliteConnection.ClearAllPools();
        return new Result(runs, tally.Double, tally.Lost, tally.LostRedeems, tally.Errors, tally.Calls, tally.Kills, tally.Faults);
    }

    static void OneRun(int run, string db, string dir, int seed, Tally tally, ServiceTrialServers? farm)
    {
        var rng = new Random(seed);
        // A database shared across trials keeps its codes: each trial's are its own.
        string code = "TRIAL" + run + (farm != null ? "X" + (uint)seed : "");
        int totalLimit = rng.Next(1, 5);
        int perAccount = rng.Next(1, 3);
        using (var op = new PeloriEmbeddedApi(db))
            op.AddGiftCode(new GiftCodeTerms(code, "{\"1\":100}", PerAccountLimit: perAccount, TotalLimit: totalLimit));

        var lines = new List<string>();
        void Report(string line)
        {
            lock (lines) lines.Add(line);
        }

        // Two accounts in this process, each played by two threads (one services instance shared, one each).
        IPeloriApi shared = farm != null ? new ServiceTrialFailover(farm.Urls) : new PeloriEmbeddedApi(db);
        var own = new List<IDisposable>();
        var accounts = new List<ServiceTrialActor.Account>();
        var threads = new List<Thread>();
        for (int a = 0; a < Threads / 2; a++)
        {
            var g = shared.CreateGuest("Player");
            accounts.Add(new ServiceTrialActor.Account(g.AccountId, g.Token));
        }
        for (int t = 0; t < Threads; t++)
        {
            IPeloriApi api = t % 2 == 0 ? shared : Own(db, own, farm);
            var actor = new ServiceTrialActor(api, accounts[t / 2], code, rng.Next(), Report);
            threads.Add(new Thread(() =>
            {
                for (int i = 0; i < StepsPerThread; i++) actor.Step();
            }) { IsBackground = true });
        }

        var tokenFiles = Enumerable.Range(0, Children).Select(c => Path.Combine(dir, $"run{run}-child{c}.token")).ToList();
        var children = Enumerable.Range(0, Children).Select(c => new Thread(() =>
        {
            var crng = new Random(seed + 7919 * (c + 1));
            // Killed twice: the second start signs the same guest in again.
            for (int life = 0; life < 2; life++)
                RunChildUntilKilled(farm != null ? string.Join(',', farm.Urls) : db, tokenFiles[c], code, crng.Next(), crng.Next(30, 250), Report, tally);
        }) { IsBackground = true }).ToList();
        // With servers: one of them is killed mid-work and started again while the players go on.
        var killer = new Thread(() =>
        {
            Thread.Sleep(rng.Next(30, 200));
            farm!.KillAndRestart(run % farm.Count);
            Interlocked.Increment(ref tally.Kills);
        }) { IsBackground = true };

        foreach (var t in threads) t.Start();
        foreach (var c in children) c.Start();
        if (farm != null) killer.Start();
        foreach (var t in threads) t.Join();
        foreach (var c in children) c.Join();
        if (farm != null) killer.Join();
        ((IDisposable)shared).Dispose();
        foreach (var o in own) o.Dispose();

        var tokens = accounts.ToDictionary(a => a.Id, a => a.Token);
        using (var api = new PeloriEmbeddedApi(db))
        {
            foreach (var f in tokenFiles.Where(File.Exists))
            {
                string token = File.ReadAllText(f).Trim();
                tokens[api.GetAccount(token).AccountId] = token;
            }
            // With servers killed, an in-process write may land without its answer, as a killed game's may.
            Check(run, api, code, totalLimit, perAccount, lines, tokens,
                farm != null ? [] : accounts.Select(a => a.Id).ToHashSet(), tally);
            Interlocked.Add(ref tally.Calls, lines.Count);
        }
    }

    static IPeloriApi Own(string db, List<IDisposable> own, ServiceTrialServers? farm)
    {
        IPeloriApi api = farm != null ? new ServiceTrialFailover(farm.Urls) : new PeloriEmbeddedApi(db);
        own.Add((IDisposable)api);
        return api;
    }

    static void Check(int run, PeloriEmbeddedApi api, string code, int totalLimit, int perAccount, List<string> lines,
        Dictionary<string, string> tokens, HashSet<string> inProcess, Tally tally)
    {
        var orders = api.ListOrders().Where(o => tokens.ContainsKey(o.AccountId)).ToDictionary(o => o.OrderId);
        var paidKey = new Dictionary<string, string>();
        var redeemedBy = new Dictionary<string, int>();
        var redeemKeys = new HashSet<string>();
        var writes = new Dictionary<string, int>();
        var finishedHandled = new HashSet<string>();
        var cut = new Dictionary<string, (string Account, string Key)>();
        var reasked = new List<(string Request, string Key)>();
        foreach (string line in lines)
        {
            var w = line.Split(' ');
            if (w.Length < 2) continue;
            string account = w[0];
            switch (w[1])
            {
                case "paid":
                    paidKey[w[2]] = w[3];
                    if (!orders.TryGetValue(w[2], out var o) || o.TransactionKey != w[3]
                        || o.State is not (OrderStates.Verified or OrderStates.Kept or OrderStates.Finished))
                        tally.Fault(ref tally.Lost, $"run {run}: order {w[2]} was paid but is {(o == null ? "missing" : o.State)}");
                    break;
                case "repaid":
                    if (paidKey.TryGetValue(w[2], out var first) && first != w[3])
                        tally.Fault(ref tally.Double, $"run {run}: order {w[2]} paid again with a new key");
                    break;
                case "finished":
                    if (w[3] == "True") finishedHandled.Add(w[2]);
                    break;
                case "redeemed":
                    redeemedBy[account] = redeemedBy.GetValueOrDefault(account) + 1;
                    redeemKeys.Add(w[3]);
                    break;
                case "cut":
                    cut[w[2]] = (account, w[3]);
                    redeemedBy[account] = redeemedBy.GetValueOrDefault(account) + 1;
                    redeemKeys.Add(w[3]);
                    break;
                case "reasked":
                    reasked.Add((w[2], w[3]));
                    redeemKeys.Add(w[3]);
                    break;
                case "wrote":
                    writes[account] = writes.GetValueOrDefault(account) + 1;
                    break;
                case "error":
                    tally.Fault(ref tally.Errors, $"run {run}: {line}");
                    break;
            }
        }

        foreach (var o in orders.Values)
        {
            if (finishedHandled.Contains(o.TransactionKey ?? "") && o.State != OrderStates.Finished)
                tally.Fault(ref tally.Errors, $"run {run}: order {o.OrderId} was finished as handled but is {o.State}");
        }
        foreach (var (account, token) in tokens)
        {
            var unfinished = api.GetUnfinishedOrders(token).Select(v => v.OrderId).ToHashSet();
            foreach (var o in orders.Values.Where(o => o.AccountId == account && o.State is OrderStates.Verified or OrderStates.Kept))
                if (!unfinished.Contains(o.OrderId))
                    tally.Fault(ref tally.Lost, $"run {run}: order {o.OrderId} is paid and unfinished but not delivered again");
            long version = api.GetSnapshot(token).Version;
            int wrote = writes.GetValueOrDefault(account);
            // A killed game may have written without saying so; a live one's writes must all be there.
            if (inProcess.Contains(account) ? version != wrote : version < wrote)
                tally.Fault(ref tally.Errors, $"run {run}: account {account} wrote {wrote} snapshots, version is {version}");
        }

        foreach (var (request, key) in reasked)
            if (cut.TryGetValue(request, out var c) && c.Key != key)
                tally.Fault(ref tally.LostRedeems, $"run {run}: redemption {request} answered {key} when asked again, first {c.Key}");
        // Every cut answer is asked for once more at the end, as the next bootstrap of its account does.
        foreach (var (request, (account, key)) in cut)
        {
            try
            {
                var again = api.Redeem(tokens[account], code, request);
                if (again.TransactionKey != key)
                    tally.Fault(ref tally.LostRedeems, $"run {run}: redemption {request} answered {again.TransactionKey} at the end, first {key}");
                redeemKeys.Add(again.TransactionKey);
            }
            catch (PeloriServiceException e)
            {
                tally.Fault(ref tally.LostRedeems, $"run {run}: redemption {request} refused when asked again: {e.Code}");
            }
        }

        var info = api.ListGiftCodes().Single(g => g.Code == code);
        if (info.Uses > totalLimit)
            tally.Fault(ref tally.Double, $"run {run}: code used {info.Uses} times, limit {totalLimit}");
        if (redeemKeys.Count > info.Uses)
            tally.Fault(ref tally.Double, $"run {run}: {redeemKeys.Count} redemptions reported, the code counts {info.Uses}");
        foreach (var (account, n) in redeemedBy)
            if (n > perAccount)
                tally.Fault(ref tally.Double, $"run {run}: account {account} redeemed {n} times, limit {perAccount}");
    }

    static void RunChildUntilKilled(string db, string tokenFile, string code, int seed, int lifeMs, Action<string> report, Tally tally)
    {
        var psi = ChildProcess.Tool();
        psi.ArgumentList.Add(ServiceChildCommand.CommandName);
        psi.ArgumentList.Add(db);
        psi.ArgumentList.Add(tokenFile);
        psi.ArgumentList.Add(code);
        psi.ArgumentList.Add(seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using var ready = new ManualResetEventSlim();
        using var p = new Process { StartInfo = psi };
        var errors = new System.Text.StringBuilder();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            if (e.Data.StartsWith("ready ", StringComparison.Ordinal)) ready.Set();
            else report(e.Data);
        };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null)
                lock (errors) errors.AppendLine(e.Data);
        };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!ready.Wait(30000) || p.HasExited)
        {
            lock (errors) tally.Fault(ref tally.Errors, "a game process did not start: " + errors.ToString().Trim());
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return;
        }
        Thread.Sleep(lifeMs);
        if (p.HasExited)
        {
            lock (errors) tally.Fault(ref tally.Errors, $"a game process ended on its own ({p.ExitCode}): " + errors.ToString().Trim());
            return;
        }
        p.Kill(entireProcessTree: true);
        p.WaitForExit();
        Interlocked.Increment(ref tally.Kills);
    }

    static void CheckIntegrity(string db, Tally tally)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Mode = SqliteOpenMode.ReadOnly }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA integrity_check";
        // SQLite answers with a single ok row for a sound file; otherwise the first row describes
        // a problem, and only that one is kept.
        string result = cmd.ExecuteScalar() as string ?? "";
        if (result != "ok") tally.Fault(ref tally.Errors, "database damaged: " + result);
    }
}
