using KalomaPomzy.Sdk;

namespace KalomaPomzy.Store;

/// <summary>Purchases of coin packs. For now only what the service start-up uses.</summary>
public static class PurchaseService
{
    /// <summary>The backend purchases go through; none before the SDK started.</summary>
    public static IPurchaseBackend? Backend { get; set; }

    /// <summary>A purchase is under way.</summary>
    public static bool Busy { get; private set; }

    /// <summary>Forgets the running purchase (log-out).</summary>
    public static void ResetForColdStart() => Busy = false;

    public static void ResetForTests()
    {
        (Backend as SdkPurchaseBackend)?.Detach();
        Backend = null;
        Busy = false;
    }
}
