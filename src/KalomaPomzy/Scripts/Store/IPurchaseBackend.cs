namespace KalomaPomzy.Store;

/// <summary>The payment system purchases go through.</summary>
public interface IPurchaseBackend
{
    /// <summary>Payments can be started now.</summary>
    bool CanPurchase { get; }

    /// <summary>The account that pays.</summary>
    string AccountId { get; }

    /// <summary>Asks the payment system to start; true when it started.</summary>
    bool Start(string productId, string clientPurchaseId);

    /// <summary>The game is done with a verified order; <paramref name="consumed"/> when its reward is granted (now or before).</summary>
    void Finish(string transactionKey, bool consumed);
}
