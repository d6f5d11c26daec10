namespace PeloriServices;

/// <summary>The stable error codes of the services, with the HTTP status each travels with.</summary>
public static class PeloriErrorCodes
{
    public const string BadRequest = "BAD_REQUEST";               // 400
    public const string PayloadTooLarge = "PAYLOAD_TOO_LARGE";    // 413
    public const string InvalidToken = "INVALID_TOKEN";           // 401
    public const string Forbidden = "FORBIDDEN";                  // 403 (operator key)
    public const string NotFound = "NOT_FOUND";                   // 404
    public const string SnapshotConflict = "SNAPSHOT_CONFLICT";   // 409
    public const string OrderState = "ORDER_STATE";               // 409: paying a cancelled order and the like
    public const string ProductInvalid = "PAYMENT_PRODUCT_INVALID"; // 404: no such product in the catalogue
    public const string CatalogStale = "CATALOG_STALE_REVISION";  // 409: a catalogue not newer than the current one
    public const string Duplicate = "DUPLICATE";                  // 409: a gift code that exists already
    public const string EmptyInput = "EMPTY_INPUT";               // 400: empty gift code, or "too long"
    public const string RedeemInvalidCode = "REDEEM_INVALID_CODE"; // 404
    public const string ActivityUnavailable = "ACTIVITY_UNAVAILABLE"; // 410: a closed gift code
    public const string RedeemExpired = "REDEEM_EXPIRED";         // 410: a gift code past its expiry
    public const string ServerRejected = "SERVER_REJECTED";       // 409: a use limit
    public const string TransferInvalid = "TRANSFER_INVALID";     // 404: a transfer code unknown, expired, used or spent
    public const string NetworkError = "NETWORK_ERROR";           // 0: the server could not be reached
    public const string ServerError = "SERVER_ERROR";             // 500
    public const string ServiceUnavailable = "SERVICE_UNAVAILABLE"; // 503: storage failed; try again shortly
    public const string TooManyRequests = "TOO_MANY_REQUESTS";    // 429: a rate limit; try again after Retry-After

    /// <summary>The HTTP status a code travels with.</summary>
    public static int StatusOf(string code) => code switch
    {
        BadRequest or EmptyInput => 400,
        InvalidToken => 401,
        Forbidden => 403,
        NotFound or ProductInvalid or RedeemInvalidCode or TransferInvalid => 404,
        SnapshotConflict or OrderState or CatalogStale or Duplicate or ServerRejected => 409,
        ActivityUnavailable or RedeemExpired => 410,
        PayloadTooLarge => 413,
        TooManyRequests => 429,
        ServiceUnavailable => 503,
        NetworkError => 0,
        _ => 500,
    };
}
