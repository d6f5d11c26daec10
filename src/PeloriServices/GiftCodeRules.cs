namespace PeloriServices;

/// <summary>Refusals of a redemption that every store words alike.</summary>
internal static class GiftCodeRules
{
    /// <summary>
    /// An expired code has its own refusal, apart from a closed one ("ACTIVITY_UNAVAILABLE"): the game words
    /// the two differently. The message holds "expired", which the game's wording of refusals looks for.
    /// </summary>
    public static PeloriServiceException Expired() =>
        new(PeloriErrorCodes.RedeemExpired, "this gift code has expired");

    /// <summary>A request id of the client: 1 to 64 letters, digits, '-' or '_'.</summary>
    public static string? CheckRequestId(string? requestId)
    {
        if (requestId == null)
            return null;
        if (requestId.Length is 0 or > PeloriLimits.RequestId || !requestId.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_'))
            throw new PeloriServiceException(PeloriErrorCodes.BadRequest, "requestId must be 1 to 64 letters, digits, '-' or '_'");
        return requestId;
    }
}
