using Motra.Platform;
using PeloriServices;

namespace PeloriDesktop;

public sealed partial class PeloriSdkMotraBridge
{
    public const string CodeFailed = "That code didn't work. A code works once, for 10 minutes: get a new one on your other computer.";
    public const string Unreachable = "Couldn't reach the online services. Please try again.";

    readonly AccountOverlay account = new();

    // Set while a code is asked for or redeemed: one at a time. Guarded by gate.
    bool accountBusy;

    internal bool AccountOverlayOpen => account.IsOpen;

    /// <summary>Tab: opens the account overlay while signed in, closes it when open.</summary>
    void ToggleAccount()
    {
        // Tested before the session, so an overlay left open after the account is gone can still
        // be closed.
        if (account.IsOpen)
        {
            account.Close();
            return;
        }
        Session? s;
        lock (gate)
        {
            s = session;
            // paymentOpen is set as soon as a purchase is accepted, before its sheet is shown, so
            // both are tested.
            if (s == null || paymentOpen || sheet.IsOpen) return;
        }
        account.Show(s.DisplayName, s.UserId, () => GetTransferCode(s), () => account.ShowEntry(code => UseTransferCode(code)));
    }

    void GetTransferCode(Session s)
    {
        if (!BeginAccountWork()) return;
        account.ShowMessage("Transfer code", "Getting a code...");
        worker.Post(() =>
        {
            try
            {
                // A closed service or a changed account has no service error of its own; status 0
                // sends it through the catch below.
                if (!IsCurrent(s) || Transfer() is not { } t) throw new PeloriServiceException(PeloriErrorCodes.NetworkError, "services closed", 0);
                var code = t.IssueTransferCode(s.Token);
                // The code is a credential for the account: it is shown, never logged.
                Log.Info("[PeloriDesktop] transfer code issued for this account");
                mainQueue.Post(() => account.ShowCode(code.Code));
            }
            catch (PeloriServiceException e)
            {
                Log.Warning($"[PeloriDesktop] transfer code not issued: {e.Code} ({e.HttpStatus})");
                mainQueue.Post(() => account.ShowMessage("Transfer code", Unreachable));
            }
            finally
            {
                EndAccountWork();
            }
        });
    }

    /// <summary>Signs this computer in to the account a code names: from the sign-in screen the bootstrap goes on with
    /// it; while another account plays, that one is signed out and the game is told to start over.</summary>
    void UseTransferCode(string typed)
    {
        // Refused before the busy flag is taken, so there is nothing to release on this path.
        if (string.IsNullOrWhiteSpace(typed))
        {
            account.SetStatus("Type the code from your other computer.");
            return;
        }
        if (!BeginAccountWork()) return;
        account.SetStatus("Signing in...");
        worker.Post(() =>
        {
            try
            {
                SignInWithCode(typed);
            }
            finally
            {
                EndAccountWork();
            }
        });
    }

    void SignInWithCode(string typed)
    {
        var services = api;
        var st = store;
        if (Transfer() is not { } t || services == null || st == null)
        {
            mainQueue.Post(() => account.SetStatus(Unreachable));
            return;
        }
        GuestAccount carried;
        AccountInfo info;
        try
        {
            carried = t.RedeemTransferCode(typed);
            info = services.GetAccount(carried.Token);
        }
        catch (PeloriServiceException e)
        {
            Log.Info($"[PeloriDesktop] transfer code refused: {e.Code}");
            mainQueue.Post(() => account.SetStatus(e.Code == PeloriErrorCodes.TransferInvalid ? CodeFailed : Unreachable));
            return;
        }

        Session? old;
        lock (gate)
        {
            if (paymentOpen || paying > 0)
            {
                mainQueue.Post(() => account.SetStatus("Finish the payment first."));
                return;
            }
            old = session;
            session = null;
            ++generation;
            openOrders.Clear();
        }
        uploads.Clear();
        // The account this computer played stays in its list with whatever it is owed.
        TryStore(st, new AccountStore.Saved(carried.Token, carried.AccountId), info.DisplayName);
        Log.Info("[PeloriDesktop] signed in with a transfer code to account " + carried.AccountId + (old == null ? "" : " (was " + old.UserId + ")"));
        mainQueue.Post(() =>
        {
            account.Close();
            signIn.Close();
        });
        if (old != null)
        {
            // The game starts over as after a log-out (its save reset, receipts kept), and its next bootstrap signs
            // the carried account in and takes that account's copy.
            Emit("LoginStateChanged", Payload.Of(("state", "SWITCHED"), ("userId", carried.AccountId)));
            return;
        }
        int gen;
        lock (gate) gen = generation;
        Bootstrap(gen);
    }

    /// <summary>
    /// Null when the services are closed and also when they offer no transfer codes; callers treat
    /// both alike.
    /// </summary>
    IPeloriTransferApi? Transfer() => api as IPeloriTransferApi;

    /// <summary>
    /// Tests and sets the flag in one lock. After true the caller owes one EndAccountWork, which is
    /// why the jobs call it in a finally.
    /// </summary>
    bool BeginAccountWork()
    {
        lock (gate)
        {
            if (accountBusy) return false;
            accountBusy = true;
            return true;
        }
    }

    void EndAccountWork()
    {
        lock (gate) accountBusy = false;
    }
}
