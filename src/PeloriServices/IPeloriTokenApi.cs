namespace PeloriServices;

/// <summary>A client's own token: given up when the player forgets the account on a computer.</summary>
public interface IPeloriTokenApi
{
    /// <summary>
    /// Stops this token working at once; other tokens of the account (other computers) keep working.
    /// Asking again (an answer lost on the way) is harmless: a token that no longer works is done already.
    /// </summary>
    void RevokeToken(string token);
}
