/*
 * Shows the choice of account when none is signed in, and takes the bootstrap on with the answer.
 * AskWhoPlays tells the game that it waits and posts the screen to the main queue; the screen's
 * answers are posted back to the worker, where ContinueWith or Forget changes the store and then
 * calls Bootstrap. The gen received at the start is handed unchanged through every callback.
 */
using Motra.Platform;
using PeloriServices;

namespace PeloriDesktop;

public sealed partial class PeloriSdkMotraBridge
{
    public const string ForgetRefused = "This account is still owed a purchase or a gift code. Continue with it first.";

    readonly SignInScreen signIn = new();

    // Set by "New guest": the next bootstrap signs a new guest in although accounts are known. Interlocked.
    int newGuestAsked;

    internal bool SignInOpen => signIn.IsOpen;

    /// <summary>No account is signed in but this computer knows some: the player chooses who plays.</summary>
    void AskWhoPlays(int gen)
    {
        // The store must be open here; ContinueWith and Forget run later and look it up again,
        // since it may be gone by then.
        var st = store!;
        var entries = st.Accounts().Select(k => new SignInScreen.Entry(k.UserId, k.DisplayName, k.Last)).ToList();
        Log.Info($"[PeloriDesktop] sign-in screen: {entries.Count} account(s) of this computer");
        Emit("LoginStateChanged", Payload.Of(("state", "CHOOSING")));
        Emit("BootstrapBlocked", Payload.Of(("errorCode", "SIGN_IN_REQUIRED")));
        // The list was read before posting, so the screen shows the accounts as they were then.
        // Keeping an account runs AskWhoPlays again, which reads the list anew.
        mainQueue.Post(() => signIn.Show(entries,
            onContinue: id => worker.Post(() => ContinueWith(gen, id)),
            onNewGuest: () =>
            {
                signIn.Close();
                // Set before Bootstrap is queued, so that run already finds the flag.
                Interlocked.Exchange(ref newGuestAsked, 1);
                worker.Post(() => Bootstrap(gen));
            },
            onUseCode: () => account.ShowEntry(code => UseTransferCode(code)),
            onForget: e => signIn.ShowForget(e,
                onForget: () => worker.Post(() => Forget(gen, e.UserId)),
                onKeep: () => worker.Post(() => AskWhoPlays(gen)))));
    }

    void ContinueWith(int gen, string userId)
    {
        var st = store;
        var known = st?.Accounts().FirstOrDefault(k => k.UserId == userId);
        // An account that has left the store meanwhile is ignored, and the screen stays open.
        if (st == null || known == null) return;
        // Bootstrap is given no account, so the choice is saved first.
        TryStore(st, new AccountStore.Saved(known.Token, known.UserId), known.DisplayName);
        mainQueue.Post(signIn.Close);
        Bootstrap(gen);
    }

    /// <summary>Forgets an account of this computer, unless the services still owe it an order.</summary>
    void Forget(int gen, string userId)
    {
        var st = store;
        var known = st?.Accounts().FirstOrDefault(k => k.UserId == userId);
        if (st == null || known == null || api == null) return;
        try
        {
            // With no redemptions object, only unfinished orders can refuse the forgetting.
            if (api.GetUnfinishedOrders(known.Token).Count > 0 || redemptions?.Owes(userId) == true)
            {
                Log.Info("[PeloriDesktop] forgetting refused: the account is owed an order or a redemption");
                mainQueue.Post(() => signIn.SetStatus(ForgetRefused));
                return;
            }
        }
        catch (PeloriServiceException e) when (e.Code is not (PeloriErrorCodes.InvalidToken or PeloriErrorCodes.NotFound))
        {
            // Whether it is owed cannot be known now: it stays.
            mainQueue.Post(() => signIn.SetStatus(Unreachable));
            return;
        }
        try
        {
            // Only this computer's token stops working; other computers of the account stay signed in.
            (api as IPeloriTokenApi)?.RevokeToken(known.Token);
        }
        catch (PeloriServiceException e)
        {
            // A failed revocation is only logged; the account still leaves this computer's list.
            Log.Warning($"[PeloriDesktop] the forgotten account's token was not revoked: {e.Code}");
        }
        st.ForgetAccount(userId);
        Log.Info("[PeloriDesktop] account forgotten on this computer");
        // After the last account is forgotten nobody is left to choose, so the flag asks for a new
        // guest.
        if (st.Accounts().Count == 0) Interlocked.Exchange(ref newGuestAsked, 1);
        Bootstrap(gen);
    }

    /// <summary>
    /// Disk and access failures are logged and not reported to the caller, which carries on; other
    /// exceptions pass through.
    /// </summary>
    static void TryStore(AccountStore st, AccountStore.Saved account, string displayName)
    {
        try
        {
            st.SaveAccount(account, displayName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[PeloriDesktop] the account's token could not be stored: " + e.Message);
        }
    }
}
