using System.Diagnostics.CodeAnalysis;

namespace PeloriServices;

// The small records the services hand out. Times are milliseconds since 1970-01-01 UTC.

public sealed record GuestAccount(string AccountId, string DisplayName, string Token);

/// <summary>A transfer code as the player reads it, and when it stops working.</summary>
public sealed record TransferCode(string Code, long ExpiresAtMs);

public sealed record AccountInfo(string AccountId, string DisplayName, long CreatedAtMs, long? LegalAcceptedAtMs);

/// <summary>Version 0 and <c>Data</c> null when the account has no snapshot.</summary>
public sealed record SnapshotInfo(long Version, string? Data, long UpdatedAtMs);

public sealed record CatalogInfo(long Revision, string Json)
{
    /// <summary>
    /// Whether setting <paramref name="revision"/> over <paramref name="current"/> is the same catalogue again
    /// (nothing to write). Games keep a catalogue of the same or a higher revision, so an older or equal one would
    /// never show: it is refused as stale.
    /// </summary>
    public static bool IsRepeat([NotNullWhen(true)] CatalogInfo? current, long revision, string json)
    {
        if (current == null) return false;
        if (current.Revision == revision && current.Json == json) return true;
        if (revision <= current.Revision)
            throw new PeloriServiceException(PeloriErrorCodes.CatalogStale,
                $"catalogue revision {revision} is not above the current revision {current.Revision}");
        return false;
    }
}

public sealed record OrderInfo(
    string OrderId,
    string AccountId,
    string ProductId,
    string PriceUsd,
    string ClientPurchaseId,
    string State,
    string? TransactionKey,
    string RewardJson,
    long CreatedAtMs,
    long? FinishedAtMs);

public sealed record VerifiedOrder(
    string OrderId,
    string TransactionKey,
    string ProductId,
    string PriceUsd,
    string ClientPurchaseId,
    string RewardJson,
    long VerifiedAtMs);

public sealed record Redemption(string Code, string TransactionKey, string RewardJson, long RedeemedAtMs);

/// <summary>A gift code to add. Null limits and expiry mean none; the per-account limit defaults to one use.</summary>
public sealed record GiftCodeTerms(
    string Code,
    string RewardJson,
    long? ExpiresAtMs = null,
    int? PerAccountLimit = 1,
    int? TotalLimit = null);

public sealed record GiftCodeInfo(
    string Code,
    string RewardJson,
    long? ExpiresAtMs,
    int? PerAccountLimit,
    int? TotalLimit,
    int Uses,
    bool Closed,
    long CreatedAtMs);

/// <summary>Order states as stored and served.</summary>
public static class OrderStates
{
    public const string Started = "STARTED";
    public const string Cancelled = "CANCELLED";
    /// <summary>Paid and verified, waiting to be finished as handled.</summary>
    public const string Verified = "VERIFIED";
    /// <summary>Finished as not handled: kept for recovery and delivered again.</summary>
    public const string Kept = "KEPT";
    public const string Finished = "FINISHED";
}
