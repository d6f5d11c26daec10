namespace PeloriServices;

/// <summary>
/// Carrying an account to another machine: the signed-in machine asks for a short transfer code, the player
/// types it on the other machine, which is then signed in to the same account with a token of its own.
/// Codes are random, live <see cref="PeloriTransferCodes.LifetimeMs"/>, work once, and a code is spent after
/// <see cref="PeloriTransferCodes.MaxAttempts"/> wrong tries of its secret part.
/// </summary>
public interface IPeloriTransferApi
{
    /// <summary>A new code for the token's account; an earlier code of the account stops working.</summary>
    TransferCode IssueTransferCode(string token);

    /// <summary>
    /// Signs in with a code: a new token of the code's account. A code that is unknown, expired, used, spent by
    /// wrong tries or not of the code's form is refused alike with "TRANSFER_INVALID".
    /// </summary>
    GuestAccount RedeemTransferCode(string code);
}
