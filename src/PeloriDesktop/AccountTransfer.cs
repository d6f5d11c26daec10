using Motra.Platform;
using PeloriServices;

namespace PeloriDesktop;

/// <summary>
/// The account overlay (Tab) and its transfer codes: a code is issued for the account playing here, or a code
/// from another computer signs this one in to that account. One code at a time, under its own lock; the work
/// runs on the worker.
/// </summary>
internal sealed class AccountTransfer(ServicesSession services, Orders orders, CloudCopy cloud, Action<int> bootstrap, Action closeSignIn)
{
    readonly object gate = new();
    readonly AccountOverlay account = new();
    // Set while a code is asked for or redeemed.
    bool busy;

    public bool OverlayOpen => account.IsOpen;

    public void Close() => account.Close();

    /// <summary>The code entry, from the sign-in screen or the overlay.</summary>
    public void AskForCode() => account.ShowEntry(UseTransferCode);

    /// <summary>Tab: opens the account overlay while signed in, closes it when open.</summary>
    public void Toggle()
    {
        if (account.IsOpen)
        {
            account.Close();
            return;
        }
        var s = services.Current;
        if (s == null || orders.PaymentShowing) return;
        account.Show(s.DisplayName, s.UserId, () => GetTransferCode(s), AskForCode);
    }

    void GetTransferCode(Session s)
    {
        if (!BeginWork()) return;
        account.ShowMessage("Transfer code", "Getting a code...");
        services.Worker.Post(() =>
        {
            try
            {
                if (!services.IsCurrent(s) || Api() is not { } t) throw new PeloriServiceException(PeloriErrorCodes.NetworkError, "services closed", 0);
                var code = t.IssueTransferCode(s.Token);
                // The code is a credential for the account: it is shown, never logged.
                Log.Info("[PeloriDesktop] transfer code issued for this account");
                services.MainQueue.Post(() => account.ShowCode(code.Code));
            }
            catch (PeloriServiceException e)
            {
                Log.Warning($"[PeloriDesktop] transfer code not issued: {e.Code} ({e.HttpStatus})");
                services.MainQueue.Post(() => account.ShowMessage("Transfer code", PeloriSdkMotraBridge.Unreachable));
            }
            finally
            {
                EndWork();
            }
        });
    }

    /// <summary>Signs this computer in to the account a code names: from the sign-in screen the bootstrap goes on with
    /// it; while another account plays, that one is signed out and the game is told to start over.</summary>
    void UseTransferCode(string typed)
    {
        if (string.IsNullOrWhiteSpace(typed))
        {
            account.SetStatus("Type the code from your other computer.");
            return;
        }
        if (!BeginWork()) return;
        account.SetStatus("Signing in...");
        services.Worker.Post(() =>
        {
            try
            {
                SignInWithCode(typed);
            }
            finally
            {
                EndWork();
            }
        });
    }

    void SignInWithCode(string typed)
    {
        var api = services.Api;
        var st = services.Store;
        if (Api() is not { } t || api == null || st == null)
        {
            services.MainQueue.Post(() => account.SetStatus(PeloriSdkMotraBridge.Unreachable));
            return;
        }
        GuestAccount carried;
        AccountInfo info;
        try
        {
            carried = t.RedeemTransferCode(typed);
            info = api.GetAccount(carried.Token);
        }
        catch (PeloriServiceException e)
        {
            Log.Info($"[PeloriDesktop] transfer code refused: {e.Code}");
            services.MainQueue.Post(() => account.SetStatus(e.Code == PeloriErrorCodes.TransferInvalid ? PeloriSdkMotraBridge.CodeFailed : PeloriSdkMotraBridge.Unreachable));
            return;
        }

        if (!orders.TryEndSession(refuseWhileOpen: true, out var old))
        {
            services.MainQueue.Post(() => account.SetStatus("Finish the payment first."));
            return;
        }
        cloud.ClearUploads();
        // The account this computer played stays in its list with whatever it is owed.
        SignInFlow.TryStore(st, new AccountStore.Saved(carried.Token, carried.AccountId), info.DisplayName);
        Log.Info("[PeloriDesktop] signed in with a transfer code to account " + carried.AccountId + (old == null ? "" : " (was " + old.UserId + ")"));
        services.MainQueue.Post(() =>
        {
            account.Close();
            closeSignIn();
        });
        if (old != null)
        {
            // The game starts over as after a log-out (its save reset, receipts kept), and its next bootstrap signs
            // the carried account in and takes that account's copy.
            services.Emit("LoginStateChanged", Payload.Of(("state", "SWITCHED"), ("userId", carried.AccountId)));
            return;
        }
        bootstrap(services.Generation);
    }

    IPeloriTransferApi? Api() => services.Api as IPeloriTransferApi;

    bool BeginWork()
    {
        lock (gate)
        {
            if (busy) return false;
            busy = true;
            return true;
        }
    }

    void EndWork()
    {
        lock (gate) busy = false;
    }
}
