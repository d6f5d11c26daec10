using KalomaPomzy.Meta;
using KalomaPomzy.UI;
using Motra.Platform;
using Motra.Tweening;
using PeloriSDK;

namespace KalomaPomzy.Sdk;

/// <summary>
/// Gift-code redemption: checks what the player typed, sends it through the SDK, waits for the result with a
/// time-out and grants the reward exactly once. A receipt is written into the save before the grant, so a grant
/// cut off by a crash is completed when the SDK is next ready for the same account. Every outcome the player
/// should hear of is a toast with the merge key "redeem". Main thread only.
/// </summary>
public static class GiftCodeService
{
    /// <summary>Longest accepted code, in characters after trimming.</summary>
    public const int MaxLength = 128;

    /// <summary>Wait for the result, in seconds of real time.</summary>
    public const float TimeoutSeconds = 60f;

    public const string ToastKey = "redeem";

    public const string TextEmpty = "Enter a gift code first";
    public const string TextTryLater = "Redeem failed. Please try again later";
    public const string TextRewardInvalid = "Redeem failed. Reward is invalid";
    public const string TextSuccess = "Redeemed successfully";
    public const string TextNetwork = "Network error. Please check your connection and try again";
    public const string TextInvalid = "This gift code is not valid";
    public const string TextUsed = "You have already used this gift code";
    public const string TextExpired = "This gift code has expired";
    public const string TextEnded = "This gift code event has ended";

    /// <summary>
    /// Server messages to texts: each row is the text to show followed by the fragments that select it. Rows are
    /// tried in order, fragments in order; the first fragment found anywhere in the message, ignoring letter case, wins.
    /// </summary>
    public static readonly IReadOnlyList<string[]> RejectedRules =
    [
        [TextUsed, "you have reached", "already used", "已达到该兑换码的使用上限"],
        [TextExpired, "expired", "已过期"],
        [TextEnded, "closed", "已关闭", "活动已结束"],
        [TextInvalid, "not found", "usage limit reached", "不存在", "无效"],
        [TextEmpty, "cannot be empty", "is empty", "不能为空"],
    ];

    sealed class State
    {
        public string? requestAccount;
        public Tween? timeout;
        public bool subscribed, busy, timedOut;
        public Action<RedeemOutcome>? finished;
    }

    static State S => AppScope.Current.Get<State>();

    /// <summary>A code was sent and its result has not arrived.</summary>
    public static bool Busy { get => S.busy; private set => S.busy = value; }

    /// <summary>The request under way passed its time-out without a result.</summary>
    public static bool TimedOut { get => S.timedOut; private set => S.timedOut = value; }

    /// <summary>A request ended for the player (raised a second time when a result comes after the time-out).</summary>
    public static event Action<RedeemOutcome>? Finished { add => S.finished += value; remove => S.finished -= value; }

    /// <summary>Starts a redemption; false when the code was not sent (the player has been told why).</summary>
    public static bool Redeem(string? input)
    {
        Subscribe();
        string code = (input ?? "").Trim();
        if (code.Length == 0) return Reject(TextEmpty);
        if (code.Length > MaxLength) return Reject(TextInvalid);
        if (Busy || !SdkAccount.IsReady) return Reject(TextTryLater);

        Busy = true;
        TimedOut = false;
        S.requestAccount = SdkAccount.UserId;
        S.timeout = Tween.After(TimeoutSeconds, OnTimeout, unscaled: true);
        PeloriSdkMotra.RedeemCode(code);
        return true;
    }

    /// <summary>Grants the receipts a crash left in the save, for the signed-in account only; no toast.</summary>
    public static void ReplayPendingReceipts()
    {
        Subscribe();
        var d = SaveManager.Data;
        foreach (var receipt in d.pendingRedeems.ToArray())
        {
            // Another account's receipt waits for that account.
            if (receipt.accountId != SdkAccount.UserId) continue;
            if (SaveManager.IsTransactionGranted(receipt.transactionKey))
            {
                d.pendingRedeems.Remove(receipt);
                SaveManager.Save("redeem_receipt_done");
                continue;
            }
            var rewards = ParseRewards(receipt.rewardJson);
            if (rewards.Count == 0) continue;
            bool granted = GrantReceipt(receipt, rewards);
            Log.Info("[Redeem] replayed receipt granted=" + (granted ? "True" : "False"));
        }
    }

    /// <summary>Forgets the request under way (log-out); no toast and no <see cref="Finished"/>.</summary>
    public static void ResetForColdStart()
    {
        CancelTimeout();
        Busy = false;
        S.requestAccount = null;
        TimedOut = false;
    }

    /// <summary>The SDK's events, passed on by the service start-up.</summary>
    public static void OnSdkEvent(string name, string payloadJson)
    {
        switch (name)
        {
            case SdkEvents.RedeemStateChanged:
                Log.Info("[Redeem] state " + Log.Escape(SdkPayload.Str(SdkPayload.Parse(payloadJson), "state")));
                break;
            case SdkEvents.RedeemResult:
                OnResult(SdkPayload.Parse(payloadJson));
                break;
        }
    }

    static void Subscribe()
    {
        // Once per run in effect: removing first keeps it to one handler.
        var s = S;
        if (s.subscribed) SdkBootstrap.EventReceived -= OnSdkEvent;
        SdkBootstrap.EventReceived += OnSdkEvent;
        s.subscribed = true;
    }

    static bool Reject(string text)
    {
        Show(text);
        return false;
    }

    static void OnTimeout()
    {
        S.timeout = null;
        if (!Busy) return;
        TimedOut = true;
        Show(TextTryLater);
        S.finished?.Invoke(RedeemOutcome.TimedOut);
    }

    static void OnResult(MiniJson.Map payload)
    {
        // A redemption whose answer never reached the game (closed, killed, signed out): granted once, quietly,
        // through the receipt path; the platform side delivers it only to its own account.
        if (SdkPayload.Bool(payload, "recovered"))
        {
            OnRecovered(payload);
            return;
        }
        if (!Busy)
        {
            Log.Warning("[Redeem] result without a request, ignored");
            return;
        }
        CancelTimeout();
        Busy = false;
        TimedOut = false;
        if (S.requestAccount != SdkAccount.UserId)
        {
            Log.Warning("[Redeem] result for a previous account, not granted");
            return;
        }

        bool ok;
        string text;
        if (SdkPayload.Bool(payload, "ok"))
            text = Grant(SdkPayload.Str(payload, "transactionKey"), SdkPayload.Str(payload, "rewardJson"), out ok);
        else
        {
            ok = false;
            text = FailureText(SdkPayload.Str(payload, "errorCode"), SdkPayload.Str(payload, "message"));
        }
        Log.Info("[Redeem] result ok=" + (ok ? "True" : "False") + " code=" + Log.Escape(SdkPayload.Str(payload, "errorCode")));
        Show(text);
        S.finished?.Invoke(ok ? RedeemOutcome.Success : RedeemOutcome.Failed);
    }

    static void OnRecovered(MiniJson.Map payload)
    {
        if (!SdkAccount.IsReady || !SdkPayload.Bool(payload, "ok")) return;
        // A key granted already (or waiting in a receipt for the replay) is refused by the grant itself.
        string key = SdkPayload.Str(payload, "transactionKey");
        if (SaveManager.Data.pendingRedeems.Exists(r => r.transactionKey == key)) return;
        Grant(key, SdkPayload.Str(payload, "rewardJson"), out bool ok);
        Log.Info("[Redeem] recovered redemption granted=" + (ok ? "True" : "False"));
    }

    /// <summary>Grants a confirmed redemption once; the text to show, <paramref name="ok"/> true only when granted.</summary>
    static string Grant(string transactionKey, string rewardJson, out bool ok)
    {
        ok = false;
        if (string.IsNullOrEmpty(transactionKey)) return TextTryLater;
        if (SaveManager.IsTransactionGranted(transactionKey)) return TextUsed;
        var rewards = ParseRewards(rewardJson);
        if (rewards.Count == 0) return TextRewardInvalid;

        var receipt = new PendingRedeem
        {
            transactionKey = transactionKey,
            accountId = SdkAccount.UserId,
            rewardJson = rewardJson,
            createdAtUnixMs = Clock.UtcNowMs,
        };
        var d = SaveManager.Data;
        d.pendingRedeems.Add(receipt);
        if (!SaveManager.Save("redeem_receipt"))
        {
            d.pendingRedeems.Remove(receipt);
            Log.Error("[Redeem] receipt could not be saved, reward not granted");
            return TextTryLater;
        }
        if (!GrantReceipt(receipt, rewards)) return TextTryLater;
        ok = true;
        return TextSuccess;
    }

    /// <summary>The rewards, the key marked as granted and the receipt removed, all in one save.</summary>
    static bool GrantReceipt(PendingRedeem receipt, List<Reward> rewards)
    {
        bool granted = Inventory.Grant(rewards, "redeem", d =>
        {
            SaveManager.MarkTransactionGranted(receipt.transactionKey);
            d.pendingRedeems.Remove(receipt);
        });
        // What it gave, so a cloud copy without this grant can be given it once when two copies meet.
        if (granted) GrantLog.Record(receipt.transactionKey, rewards);
        return granted;
    }

    /// <summary>The server's reward text read leniently, the same items summed; an overflowing one is left out.</summary>
    internal static List<Reward> ParseRewards(string? rewardJson)
    {
        var result = new List<Reward>();
        foreach (var r in RewardParser.ParseServer(rewardJson))
        {
            var merged = RewardParser.Merge(result, r, out string? error);
            if (error != null) Log.Warning("[Redeem] reward skipped: " + error);
            else result = merged;
        }
        return result;
    }

    /// <summary>The player's text for a failed redemption.</summary>
    public static string FailureText(string? errorCode, string? message) => errorCode switch
    {
        "AUTH_NETWORK" or "NETWORK_ERROR" => TextNetwork,
        "REDEEM_INVALID_CODE" => TextInvalid,
        "ACTIVITY_UNAVAILABLE" => TextEnded,
        "EMPTY_INPUT" => (message ?? "").Contains("too long", StringComparison.OrdinalIgnoreCase) ? TextInvalid : TextEmpty,
        "SERVER_REJECTED" => RejectedText(message),
        _ => TextTryLater,
    };

    /// <summary>The text a server's refusal message selects; <see cref="TextTryLater"/> when none does.</summary>
    public static string RejectedText(string? message)
    {
        message ??= "";
        foreach (var row in RejectedRules)
            for (int i = 1; i < row.Length; i++)
                if (message.Contains(row[i], StringComparison.OrdinalIgnoreCase))
                    return row[0];
        return TextTryLater;
    }

    static void Show(string text) => Toast.Show(text, new ToastOptions { mergeKey = ToastKey });

    static void CancelTimeout()
    {
        var s = S;
        s.timeout?.Kill();
        s.timeout = null;
    }
}
