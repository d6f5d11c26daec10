using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace PeloriServices;

// The JSON bodies of the HTTP services, shared by the client and the server. Members are nullable so a
// missing member is refused as a bad request instead of read as a default.

internal sealed record CreateGuestRequest(string? DisplayName);
internal sealed record PutSnapshotRequest(long? ExpectedVersion, string? Data);
internal sealed record PutSnapshotAnswer(long Version);
internal sealed record StartOrderRequest(string? ProductId, string? ClientPurchaseId);
internal sealed record FinishOrderRequest(string? TransactionKey, bool? Handled);
internal sealed record RedeemRequest(string? Code, string? RequestId = null);
internal sealed record TelemetryRequest(string? Name, string? Payload);
internal sealed record SetCatalogRequest(string? Json);
/// <summary>
/// A code to add. No per-account limit given means one use per account, as on the command line;
/// "perAccountUnlimited" true asks for none.
/// </summary>
internal sealed record GiftCodeRequest(string? Code, string? RewardJson, long? ExpiresAtMs, int? PerAccountLimit, int? TotalLimit,
    bool? PerAccountUnlimited = null)
{
    public static GiftCodeRequest Of(GiftCodeTerms t) =>
        new(t.Code, t.RewardJson, t.ExpiresAtMs, t.PerAccountLimit, t.TotalLimit, t.PerAccountLimit == null ? true : null);

    public GiftCodeTerms ToTerms()
    {
        if (PerAccountUnlimited == true && PerAccountLimit != null)
            throw new PeloriServiceException(PeloriErrorCodes.BadRequest, "perAccountLimit and perAccountUnlimited exclude each other");
        return new GiftCodeTerms(Code!, RewardJson!, ExpiresAtMs, PerAccountUnlimited == true ? null : PerAccountLimit ?? 1, TotalLimit);
    }
}
internal sealed record AccountRequest(string? AccountId);
internal sealed record CodeRequest(string? Code);
internal sealed record StatusAnswer(string Status);

/// <summary>The body of every refused request.</summary>
internal sealed record ErrorAnswer(
    [property: JsonPropertyName("error_code")] string ErrorCode,
    [property: JsonPropertyName("message")] string Message,
    [property: JsonPropertyName("httpStatus")] int HttpStatus,
    [property: JsonPropertyName("currentVersion")] long? CurrentVersion);

internal static class PeloriWire
{
    /// <summary>The header that carries the operator key.</summary>
    public const string OperatorKeyHeader = "X-Pelori-Operator-Key";

    /// <summary>
    /// camelCase members; quotes and the like written as themselves, not as \u escapes, so a snapshot
    /// of JSON text does not grow sixfold on the wire (nothing here is embedded in HTML).
    /// A repeated member is refused (no silent "last one wins"), and numbers must be JSON numbers.
    /// </summary>
    public static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.Web)
    {
        AllowDuplicateProperties = false,
        NumberHandling = JsonNumberHandling.Strict,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };
}
