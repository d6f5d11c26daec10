namespace KalomaPomzy.Meta;

/// <summary>A purchase that was started and not yet granted; kept in the save so a crash cannot lose it.</summary>
public sealed class PendingPurchase
{
    /// <summary>The game's own id of this purchase attempt.</summary>
    public string clientPurchaseId = "";
    public string accountId = "";
    public string productId = "";
    public List<Reward> rewards = new();
    public long createdAtUnixMs;
}
