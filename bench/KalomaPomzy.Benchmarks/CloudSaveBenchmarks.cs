using BenchmarkDotNet.Attributes;
using KalomaPomzy.Meta;
using KalomaPomzy.Sdk;
using Motra.Platform;

namespace KalomaPomzy.Benchmarks;

/// <summary>
/// The snapshot questions on a well-used record (500 transaction keys, 20 receipts): each runs on the main
/// thread while a platform thread waits, so its cost is a frame's hitch.
/// </summary>
[MemoryDiagnoser]
public class CloudSaveBenchmarks
{
    string dir = "";
    string snapshot = "";
    AppScope run = null!;

    [GlobalSetup]
    public void Setup()
    {
        dir = Path.Combine(Path.GetTempPath(), "kp-bench-" + Guid.NewGuid().ToString("N"));
        run = AppScope.Begin();
        AppPaths.SetDataFolder(dir);
        Log.ToConsole = false;
        var d = new SaveData { coins = 123456, level = 88 };
        for (int k = 0; k < 87; k++) d.stars.Add(1 + k % 3);
        for (int k = 0; k < SaveManager.MaxTransactionKeys; k++) d.grantedTransactions.Add("purchase:" + Guid.NewGuid().ToString("N"));
        for (int k = 0; k < 10; k++)
        {
            d.pendingPurchases.Add(new PendingPurchase
            {
                clientPurchaseId = Guid.NewGuid().ToString("N"), accountId = "acc-5521", productId = "kalomapomzy.coins_" + k,
                rewards = [new Reward(1, 500 * (k + 1)), new Reward(100, k + 1)], createdAtUnixMs = 1766448000000 + k,
            });
            d.pendingRedeems.Add(new PendingRedeem
            {
                transactionKey = "redeem:" + Guid.NewGuid().ToString("N"), accountId = "acc-5521",
                rewardJson = "{\"rewards\":{\"coins\":250,\"hint\":2}}", createdAtUnixMs = 1766448000000 + k,
            });
        }
        SaveManager.ReplaceAll(d, "bench", write: true);
        snapshot = CloudSave.BuildSnapshot();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        run.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    [Benchmark]
    public string BuildSnapshot() => CloudSave.BuildSnapshot();

    [Benchmark]
    public string MigrateSnapshot() => CloudSave.MigrateSnapshot(snapshot);

    [Benchmark]
    public bool HasPersistableData() => CloudSave.HasPersistableData(snapshot);

    /// <summary>Checked, merged with the local receipts and written to the save file (temporary file, then replace).</summary>
    [Benchmark]
    public void ApplySnapshot() => CloudSave.ApplySnapshot(snapshot);
}
