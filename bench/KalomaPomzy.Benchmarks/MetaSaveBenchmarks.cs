using BenchmarkDotNet.Attributes;
using KalomaPomzy.Meta;
using Motra.Platform;

namespace KalomaPomzy.Benchmarks;

/// <summary>One save of a well-used record: 500 transaction keys and 20 pending receipts.</summary>
[MemoryDiagnoser]
public class MetaSaveBenchmarks
{
    string dir = "";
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
        for (int k = 0; k < 11; k++) d.seenFruits.Add(k);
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
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        run.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>The whole write: text, temporary file flushed to the disk, replace with backup, folder flushed.</summary>
    [Benchmark]
    public bool Save() => SaveManager.Save("purchase");

    /// <summary>The text alone, for how much of a save is the serializer.</summary>
    [Benchmark]
    public string ToJson() => SaveManager.ToJson();
}
