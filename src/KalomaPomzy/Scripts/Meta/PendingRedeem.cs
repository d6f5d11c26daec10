namespace KalomaPomzy.Meta;

/// <summary>A gift-code receipt that was not yet granted.</summary>
public sealed class PendingRedeem
{
    public string transactionKey = "";
    public string accountId = "";
    /// <summary>The reward description exactly as the server sent it.</summary>
    public string rewardJson = "";
    public long createdAtUnixMs;
}
