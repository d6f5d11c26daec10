namespace KalomaPomzy.Sdk;

/// <summary>Gift-code redemption. For now only the start-up's calls are here.</summary>
public static class GiftCodeService
{
    /// <summary>A redemption is under way.</summary>
    public static bool Busy { get; private set; }

    /// <summary>Asks again for the receipts a crash left in the save.</summary>
    public static void ReplayPendingReceipts() { }

    /// <summary>Forgets the running redemption (log-out).</summary>
    public static void ResetForColdStart() => Busy = false;
}
