using KalomaPomzy.Store;
using Motra.Platform;
using PeloriSDK;

namespace KalomaPomzy.Sdk;

/// <summary>
/// The purchase backend on the SDK: starts and finishes payments through the facade and turns the SDK's
/// purchase events into calls of <see cref="PurchaseService"/>. Hears every SDK event while it is attached.
/// </summary>
public sealed class SdkPurchaseBackend : IPurchaseBackend
{
    /// <summary>The only authority mode whose verified purchases the game grants.</summary>
    public const string DirectAuthority = "DIRECT_GAMECENTER";

    // No money can have moved when a start fails with one of these, so the receipt goes.
    static readonly HashSet<string> beforePaymentCodes = new(StringComparer.Ordinal)
    {
        "SDK_NOT_READY", "AUTH_NETWORK", "CATALOG_INVALID", "UNAUTHORIZED", "BILLING_UNAVAILABLE", "AUTH_FAILED",
        "PAYMENT_PRODUCT_INVALID", "AUTH_TOKEN_EXPIRED", "AUTH_SERVER", "PURCHASE_BUSY",
    };

    public SdkPurchaseBackend()
    {
        SdkBootstrap.EventReceived -= OnSdkEvent;
        SdkBootstrap.EventReceived += OnSdkEvent;
    }

    /// <summary>Stops hearing SDK events.</summary>
    public void Detach() => SdkBootstrap.EventReceived -= OnSdkEvent;

    public bool CanPurchase => SdkAccount.IsReady && PeloriSdkMotra.CanUsePayments();

    public string AccountId => SdkAccount.IsReady ? SdkAccount.UserId : PeloriSdkMotra.GetUserId();

    public bool Start(string productId, string clientPurchaseId)
    {
        // A platform side that throws has not started a payment: the receipt is taken back as for a refusal.
        try
        {
            return PeloriSdkMotra.StartConsumablePurchase(productId, clientPurchaseId);
        }
        catch (PlatformInteropException e)
        {
            Log.Error("[Purchase] start refused by the platform: " + Log.Escape(e.Message));
            return false;
        }
    }

    public void Finish(string transactionKey, bool consumed) => PeloriSdkMotra.FinishPurchase(transactionKey, consumed);

    public static bool FailsBeforePayment(string code) => beforePaymentCodes.Contains(code);

    public void OnSdkEvent(string name, string payloadJson)
    {
        switch (name)
        {
            case SdkEvents.PurchaseVerified:
                OnVerified(SdkPayload.Parse(payloadJson));
                break;
            case SdkEvents.PurchasePending:
                PurchaseService.OnPending(SdkPayload.Str(SdkPayload.Parse(payloadJson), "clientPurchaseId"));
                break;
            case SdkEvents.PurchaseCanceled:
                PurchaseService.OnCanceled(SdkPayload.Str(SdkPayload.Parse(payloadJson), "clientPurchaseId"));
                break;
            case SdkEvents.PurchaseStartFailed:
                OnStartFailed(SdkPayload.Parse(payloadJson));
                break;
            case SdkEvents.PaymentUiStateChanged:
                if (!SdkPayload.Bool(SdkPayload.Parse(payloadJson), "visible")) PurchaseService.OnPaymentUiClosed();
                break;
            case SdkEvents.PurchaseFinished:
            {
                var p = SdkPayload.Parse(payloadJson);
                Log.Info("[Purchase] finished localHandled=" + Log.Escape(SdkPayload.Str(p, "localHandled"))
                    + " state=" + Log.Escape(SdkPayload.Str(p, "finalizationState")));
                break;
            }
        }
    }

    static void OnStartFailed(KalomaPomzy.Meta.MiniJson.Map payload)
    {
        string code = SdkPayload.Str(payload, "errorCode");
        string billing = SdkPayload.Str(payload, "billingResponseCode");
        bool billingError = billing.Length > 0;
        Log.Warning("[Purchase] start failed: " + Log.Escape(code) + (billingError ? " billing=" + Log.Escape(billing) : ""));
        PurchaseService.OnFailed(SdkPayload.Str(payload, "clientPurchaseId"),
            canceled: code == "USER_CANCELED",
            beforePayment: !billingError && FailsBeforePayment(code),
            billingError: billingError);
    }

    static void OnVerified(KalomaPomzy.Meta.MiniJson.Map payload)
    {
        string key = SdkPayload.Str(payload, "transactionKey");
        string mode = SdkPayload.Str(payload, "authorityMode");
        string clientPurchaseId = SdkPayload.Str(payload, "clientPurchaseId");
        if (mode != DirectAuthority)
        {
            Log.Error("[Purchase] unexpected authorityMode " + Log.Escape(mode) + ", order kept");
            PurchaseService.KeepUnverified(clientPurchaseId, key);
            return;
        }
        PurchaseService.OnVerified(clientPurchaseId, key, SdkPayload.Str(payload, "productId"), SdkPayload.Str(payload, "rewardJson"));
    }
}
