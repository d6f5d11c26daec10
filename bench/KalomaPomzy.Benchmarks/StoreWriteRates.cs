using System.Diagnostics;
using System.Globalization;
using PeloriServices;

namespace KalomaPomzy.Benchmarks;

/// <summary>
/// Writes a second through the services' own calls on one SQLite file, without HTTP or a load client: CLIENTS
/// loops each writing one after the other for SECONDS (after one untimed second), the way the server's requests
/// reach the store. Prints the rate, and on Linux the CPU time of the store's writer and sync threads per
/// write, which is what bounds the rate when they are busy. Run: dotnet run -c Release --project
/// bench/KalomaPomzy.Benchmarks -- store-writes snapshot|redeem|order CLIENTS SECONDS
/// </summary>
static class StoreWriteRates
{
    public static int Run(string[] args)
    {
        if (args.Length != 4 || args[1] is not ("snapshot" or "redeem" or "order")
            || !int.TryParse(args[2], CultureInfo.InvariantCulture, out int clients) || clients is < 1 or > 1024
            || !int.TryParse(args[3], CultureInfo.InvariantCulture, out int seconds) || seconds is < 1 or > 120)
        {
            Console.Error.WriteLine("usage: store-writes snapshot|redeem|order CLIENTS(1-1024) SECONDS(1-120)");
            return 2;
        }
        string scenario = args[1];
        string dir = Path.Combine(Path.GetTempPath(), "kp-store-writes-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using var api = new PeloriEmbeddedApi(Path.Combine(dir, "services.db"));
            var tokens = Enumerable.Range(0, clients).Select(i => api.CreateGuest("load " + i).Token).ToArray();
            api.AddGiftCode(new GiftCodeTerms("LOADS", "{}", PerAccountLimit: null));
            api.SetCatalog("{\"revision\":1,\"iap\":[{\"productId\":\"load_pack\",\"priceUsd\":\"0.99\",\"rewards\":{\"1\":1}}]}");
            string data = new('s', 1024), tag = Guid.NewGuid().ToString("N")[..12];

            long measureFrom = Stopwatch.GetTimestamp() + Stopwatch.Frequency;
            long stopAt = measureFrom + seconds * Stopwatch.Frequency;
            long counted = 0;
            Dictionary<string, double>? cpuAtStart = null;
            var timer = new Timer(_ => cpuAtStart = StoreThreadsCpu(), null, TimeSpan.FromSeconds(1), Timeout.InfiniteTimeSpan);
            var loops = Enumerable.Range(0, clients).Select(i => Task.Run(async () =>
            {
                long version = 0, n = 0, mine = 0;
                while (Stopwatch.GetTimestamp() < stopAt)
                {
                    n++;
                    switch (scenario)
                    {
                        case "snapshot": version = await api.PutSnapshotAsync(tokens[i], version, data); break;
                        case "redeem": await api.RedeemAsync(tokens[i], "LOADS", $"{tag}-{i}-{n}"); break;
                        default: await api.StartOrderAsync(tokens[i], "load_pack", $"{tag}-{i}-{n}"); break;
                    }
                    if (Stopwatch.GetTimestamp() >= measureFrom)
                        mine++;
                }
                Interlocked.Add(ref counted, mine);
            })).ToArray();
            Task.WaitAll(loops);
            double elapsed = Stopwatch.GetElapsedTime(measureFrom).TotalSeconds;
            var cpuAtEnd = StoreThreadsCpu();
            timer.Dispose();

            string cpu = cpuAtStart == null || cpuAtEnd.Count == 0 ? "" : ", " + string.Join(", ", cpuAtEnd
                .Select(t => $"{t.Key} {(t.Value - cpuAtStart.GetValueOrDefault(t.Key)) * 1e6 / counted:0.0} µs/write"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"store-writes: {scenario} x {clients}: {counted / elapsed:0} writes/s{cpu}"));
            return 0;
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>CPU seconds so far of this process's threads named for the store (Linux: /proc), by name.</summary>
    static Dictionary<string, double> StoreThreadsCpu()
    {
        var byName = new Dictionary<string, double>();
        const string tasks = "/proc/self/task";
        if (!Directory.Exists(tasks))
            return byName;
        foreach (var task in Directory.GetDirectories(tasks))
        {
            try
            {
                string name = File.ReadAllText(Path.Combine(task, "comm")).Trim();
                if (!name.StartsWith("sqlite", StringComparison.Ordinal))
                    continue;
                string stat = File.ReadAllText(Path.Combine(task, "stat"));
                // Fields after the parenthesised name: state is the first, utime and stime the 12th and 13th.
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                double seconds = (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
                string key = name.Split(' ')[1];
                byName[key] = byName.GetValueOrDefault(key) + seconds;
            }
            catch (IOException)
            {
                // The thread ended while being read.
            }
        }
        return byName;
    }
}
