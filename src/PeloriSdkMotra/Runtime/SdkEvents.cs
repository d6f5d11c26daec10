namespace PeloriSDK;

/// <summary>
/// The SDK's event names. Every event carries one JSON object; the fields the game reads are noted. A bool field
/// counts as true only when it is a JSON true.
/// </summary>
public static class SdkEvents
{
    /// <summary>"ok" (bool), "errorCode" (string).</summary>
    public const string OnInitResult = nameof(OnInitResult);
    public const string BootstrapProgress = nameof(BootstrapProgress);
    public const string TermsRequired = nameof(TermsRequired);
    /// <summary>"state" (string).</summary>
    public const string LoginStateChanged = nameof(LoginStateChanged);
    /// <summary>"errorCode" (string).</summary>
    public const string BootstrapBlocked = nameof(BootstrapBlocked);
    /// <summary>"userId", "displayName" (strings).</summary>
    public const string BootstrapReady = nameof(BootstrapReady);
    /// <summary>The SDK asks the host to leave the start-up; the host decides what to do.</summary>
    public const string BootstrapExitRequested = nameof(BootstrapExitRequested);
    /// <summary>"visible" (bool).</summary>
    public const string PaymentUiStateChanged = nameof(PaymentUiStateChanged);
    public const string StoreCatalogResult = nameof(StoreCatalogResult);
    public const string PurchaseStarted = nameof(PurchaseStarted);
    /// <summary>"clientPurchaseId" (string).</summary>
    public const string PurchasePending = nameof(PurchasePending);
    /// <summary>"clientPurchaseId" (string).</summary>
    public const string PurchaseCanceled = nameof(PurchaseCanceled);
    /// <summary>"errorCode", "billingResponseCode", "clientPurchaseId" (strings).</summary>
    public const string PurchaseStartFailed = nameof(PurchaseStartFailed);
    /// <summary>"transactionKey", "authorityMode", "clientPurchaseId", "productId", "rewardJson" (strings; see <see cref="PurchaseResult"/>).</summary>
    public const string PurchaseVerified = nameof(PurchaseVerified);
    public const string ServerGrantResult = nameof(ServerGrantResult);
    /// <summary>"localHandled", "finalizationState" (read as text).</summary>
    public const string PurchaseFinished = nameof(PurchaseFinished);
    public const string RecoveryStateChanged = nameof(RecoveryStateChanged);
    /// <summary>"state" (string).</summary>
    public const string RedeemStateChanged = nameof(RedeemStateChanged);
    /// <summary>"ok" (bool), "transactionKey", "rewardJson", "errorCode", "message" (strings).</summary>
    public const string RedeemResult = nameof(RedeemResult);
    /// <summary>"state" (string).</summary>
    public const string CloudSyncStateChanged = nameof(CloudSyncStateChanged);
    public const string TelemetryStateChanged = nameof(TelemetryStateChanged);
    public const string SdkLog = nameof(SdkLog);

    /// <summary>Every event name, in the order above.</summary>
    public static readonly IReadOnlyList<string> All =
    [
        OnInitResult, BootstrapProgress, TermsRequired, LoginStateChanged, BootstrapBlocked, BootstrapReady,
        BootstrapExitRequested, PaymentUiStateChanged, StoreCatalogResult, PurchaseStarted, PurchasePending,
        PurchaseCanceled, PurchaseStartFailed, PurchaseVerified, ServerGrantResult, PurchaseFinished,
        RecoveryStateChanged, RedeemStateChanged, RedeemResult, CloudSyncStateChanged, TelemetryStateChanged, SdkLog,
    ];
}
