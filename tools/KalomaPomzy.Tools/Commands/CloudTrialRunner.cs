using System.Diagnostics;
using System.Globalization;
using KalomaPomzy.Meta;
using PeloriDesktop;
using PeloriServices.Server;

namespace KalomaPomzy.Tools;

/// <summary>
/// The cloud copy played across two machines: one services server on a free loopback port, two data folders (two
/// machines), and the real game started as a child process for each step, in an offscreen window with the desktop
/// platform side talking HTTP to the server. Machine A wins a level and uploads; the account is carried to
/// machine B with a transfer code (A's account overlay shows it, B's takes it, keys and taps on the window), and B
/// must then show A's level and coins. Then B wins and A's next bootstrap must show it.
/// </summary>
public static class CloudTrialRunner
{
    public const int ChildTimeoutSeconds = 90;

    public sealed record Result(bool Passed, string Fault, int Conflicts = 0, int LostGrants = 0, int DoubleGrants = 0);

    /// <summary>
    /// Both machines, on one account, buy a pack at the same moment; the one whose upload comes second finds the
    /// copy changed and asks its player, who keeps this computer's progress and the cloud's in turn. At the end
    /// every order paid in these rounds must be in the account's copy once, and its coins too.
    /// </summary>
    static Result Conflicts(int wanted, ServicesServer server, string a, string b, string res, TextWriter output)
    {
        string token = new AccountStore(a).LoadAccount()!.Token;
        // A server sells what its operator set.
        server.Api.SetCatalog("{\"revision\":1,\"iap\":[{\"productId\":\"coins_small\",\"priceUsd\":\"0.99\",\"rewards\":{\"1\":300}}]}");
        var start = Copy(server, token);
        var before = server.Api.ListOrders().Where(o => !string.IsNullOrEmpty(o.TransactionKey)).Select(o => o.OrderId).ToHashSet();
        int seen = 0;
        for (int round = 0; seen < wanted && round < wanted * 3; round++)
        {
            string keep = seen % 2 == 0 ? "local" : "cloud";
            foreach (string m in new[] { a, b }) File.Delete(Path.Combine(m, CloudChildCommand.ReadyFile));
            var runA = Task.Run(() => Child("A", a, res, "buy", output, keep));
            var runB = Task.Run(() => Child("B", b, res, "buy", output, keep));
            var watch = Stopwatch.StartNew();
            while (!(File.Exists(Path.Combine(a, CloudChildCommand.ReadyFile)) && File.Exists(Path.Combine(b, CloudChildCommand.ReadyFile)))
                && watch.Elapsed.TotalSeconds < ChildTimeoutSeconds && !(runA.IsCompleted && runB.IsCompleted))
                Thread.Sleep(20);
            foreach (string m in new[] { a, b }) File.WriteAllText(Path.Combine(m, CloudChildCommand.GoFile), "");
            var runs = new[] { runA.Result, runB.Result };
            if (runs.Any(r => r.ExitCode != 0)) return new Result(false, "a machine did not buy and settle in round " + round, seen);
            seen += runs.Count(r => r.After("conflict kept=") != null);
        }
        // Each machine starts once more, so both have the last word of the other.
        foreach (var (name, m) in new[] { ("A", a), ("B", b) })
            if (Child(name, m, res, "look", output).ExitCode != 0) return new Result(false, "machine " + name + " did not start after the rounds", seen);

        var end = Copy(server, token);
        var paid = server.Api.ListOrders().Where(o => !string.IsNullOrEmpty(o.TransactionKey) && !before.Contains(o.OrderId)).ToList();
        int lost = 0, doubles = end.grantedTransactions.Count - end.grantedTransactions.Distinct(StringComparer.Ordinal).Count();
        long expected = start.coins;
        foreach (var o in paid)
        {
            expected += RewardParser.ParseServer(o.RewardJson).Where(r => r.itemId == ItemIds.Coin).Sum(r => (long)r.amount);
            if (!end.grantedTransactions.Contains(KalomaPomzy.Store.TransactionKeys.Stored(o.TransactionKey!)))
            {
                lost++;
                output.WriteLine($"cloudtrial: order {o.OrderId} was paid and is not in the account's copy");
            }
        }
        if (end.coins > expected)
        {
            doubles++;
            output.WriteLine($"cloudtrial: the copy holds {end.coins} coins, {expected} were bought and held");
        }
        else if (end.coins < expected && lost == 0)
        {
            lost++;
            output.WriteLine($"cloudtrial: the copy holds {end.coins} coins, {expected} were bought and held");
        }
        output.WriteLine($"cloudtrial: {paid.Count} orders paid in {seen} conflicts");
        bool ok = seen >= wanted && lost == 0 && doubles == 0;
        return new Result(ok, ok ? "" : seen < wanted ? $"only {seen} conflicts in {wanted * 3} rounds" : "grants lost or doubled", seen, lost, doubles);
    }

    static SaveData Copy(ServicesServer server, string token)
    {
        string data = server.Api.GetSnapshot(token).Data ?? throw new InvalidOperationException("the account has no cloud copy");
        return KalomaPomzy.Sdk.CloudSave.Read(data, KalomaPomzy.Sdk.CloudSave.ParseRoot(data)).save;
    }

    sealed record Home(string User, string Level, string Wallet);

    sealed record ChildRun(int ExitCode, IReadOnlyList<string> Lines)
    {
        public Home? Home => Lines.Where(l => l.StartsWith("home ", StringComparison.Ordinal)).Select(ParseHome).FirstOrDefault();

        public string? After(string prefix) => Lines.FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal));
    }

    public static Result Run(string dir, TextWriter output, int conflicts = 0)
    {
        string res = Path.Combine(dir, "res");
        string a = Path.Combine(dir, "machine-a"), b = Path.Combine(dir, "machine-b");
        Directory.CreateDirectory(a);
        Directory.CreateDirectory(b);
        using var server = ServicesServer.Start(Path.Combine(dir, "server.db"));
        output.WriteLine("cloudtrial: services at " + server.Url);
        PackagedAssets(res, server.Url);

        var a1 = Child("A", a, res, "win", output);
        if (a1.ExitCode != 0 || a1.Home == null || a1.After("uploaded") == null) return Fail("machine A did not win and upload", a);
        var won = a1.After("won ")!;

        // A guest account is new on every machine: the account travels by a transfer code from A's account
        // overlay, typed into B's, as a player would carry it.
        var a2 = Child("A", a, res, "code", output);
        string? code = a2.After("code ")?[5..];
        if (a2.ExitCode != 0 || code == null) return Fail("machine A gave no transfer code", a);
        var b1 = Child("B", b, res, "redeem", output, code);
        var homes = b1.Lines.Where(l => l.StartsWith("home ", StringComparison.Ordinal)).Select(ParseHome).ToList();
        if (b1.ExitCode != 0 || homes.Count != 2) return Fail("machine B did not take the account with the code", b);
        var onB = homes[1];
        if (homes[0].User == a1.Home.User) return new Result(false, "machine B was signed in to A's account before it typed the code");
        if (onB.User != a1.Home.User) return new Result(false, $"machine B is signed in as {onB.User}, not {a1.Home.User}");
        string? mismatch = Compare(won, onB);
        if (mismatch != null) return new Result(false, "machine B after the code: " + mismatch);
        output.WriteLine($"cloudtrial: machine B shows A's progress ({onB.Level}, {onB.Wallet} coins)");

        var b2 = Child("B", b, res, "win", output);
        if (b2.ExitCode != 0 || b2.After("uploaded") == null) return Fail("machine B did not win and upload", b);
        var a3 = Child("A", a, res, "look", output);
        if (a3.ExitCode != 0 || a3.Home is not { } onA) return Fail("machine A did not reach its home screen", a);
        mismatch = Compare(b2.After("won ")!, onA);
        if (mismatch != null) return new Result(false, "machine A after its next bootstrap: " + mismatch);
        output.WriteLine($"cloudtrial: machine A shows B's progress ({onA.Level}, {onA.Wallet} coins)");
        if (conflicts > 0) return Conflicts(conflicts, server, a, b, res, output);
        return new Result(true, "");

        Result Fail(string what, string data) => new(false, what + LogTail(data));
    }

    // "won level=L now level=N coins=C" against the home screen's level pill and wallet.
    static string? Compare(string won, Home home)
    {
        var f = won.Split(' ').Select(w => w.Split('=')).Where(p => p.Length == 2).GroupBy(p => p[0]).ToDictionary(g => g.Key, g => g.Last()[1]);
        string level = "Level " + f["level"];
        string coins = f["coins"];
        string wallet = home.Wallet.Replace(",", "", StringComparison.Ordinal);
        if (home.Level != level || wallet != coins) return $"shows {home.Level} and {home.Wallet} coins, the other machine saved {level} and {coins}";
        return null;
    }

    static Home ParseHome(string line)
    {
        // "home user=U level=Level 2 wallet=240"
        int u = line.IndexOf("user=", StringComparison.Ordinal), l = line.IndexOf(" level=", StringComparison.Ordinal), w = line.IndexOf(" wallet=", StringComparison.Ordinal);
        return new Home(line[(u + 5)..l], line[(l + 7)..w], line[(w + 8)..]);
    }

    /// <summary>The game's packaged assets, with the SDK configuration pointed at the server and a short upload debounce.</summary>
    static void PackagedAssets(string res, string url)
    {
        string packaged = Path.Combine(AppContext.BaseDirectory, "Resources");
        foreach (string file in Directory.EnumerateFiles(packaged, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(res, Path.GetRelativePath(packaged, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        string config = Path.Combine(res, "config", "pelorisdk_direct_config.json");
        string text = File.ReadAllText(config);
        string edited = text.Replace("\"servicesUrl\": \"\"", "\"servicesUrl\": \"" + url + "\"", StringComparison.Ordinal)
            .Replace("\"cloudDebounceMs\": 2000", "\"cloudDebounceMs\": 100", StringComparison.Ordinal);
        if (!edited.Contains(url, StringComparison.Ordinal)) throw new InvalidOperationException("the packaged configuration has no empty servicesUrl to point at the server");
        File.WriteAllText(config, edited);
    }

    static ChildRun Child(string machine, string data, string res, string step, TextWriter output, string? code = null)
    {
        var psi = ChildProcess.Tool();
        psi.ArgumentList.Add(CloudChildCommand.CommandName);
        psi.ArgumentList.Add(data);
        psi.ArgumentList.Add(res);
        psi.ArgumentList.Add(step);
        if (code != null) psi.ArgumentList.Add(code);
        psi.Environment["SDL_VIDEO_DRIVER"] = "offscreen";
        psi.Environment["SDL_AUDIO_DRIVER"] = "dummy";

        var lines = new List<string>();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (lines) lines.Add(e.Data);
            lock (output) output.WriteLine($"  {machine} {step}| {e.Data}");
        };
        p.ErrorDataReceived += (_, e) =>
        {
            if (!string.IsNullOrEmpty(e.Data)) lock (output) output.WriteLine($"  {machine} {step}! {e.Data}");
        };
        var watch = Stopwatch.StartNew();
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(ChildTimeoutSeconds * 1000))
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.WaitForExit();
            output.WriteLine($"  {machine} {step}: killed after {ChildTimeoutSeconds} s");
            return new ChildRun(-1, lines);
        }
        p.WaitForExit();
        output.WriteLine($"  {machine} {step}: exit {p.ExitCode} after {watch.Elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture)} s");
        lock (lines) return new ChildRun(p.ExitCode, lines.ToList());
    }

    static string LogTail(string data)
    {
        string log = Path.Combine(data, "kalomapomzy.log");
        if (!File.Exists(log)) return "";
        var tail = File.ReadAllLines(log).TakeLast(8);
        return "; its log ends: " + string.Join(" | ", tail);
    }
}
