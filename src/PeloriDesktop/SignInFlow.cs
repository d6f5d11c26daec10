/*
 * Decides which account a start plays as and takes it to the point where the game may run.
 * Bootstrap, on the worker, either posts the sign-in screen and stops, or signs in, begins the
 * session under the generation it was given, settles the legal documents and goes on to
 * FinishBootstrap. Taps on the screen post work back to the worker that leads into Bootstrap again
 * with the same generation, which returns at once if that generation has passed. A start that must
 * wait for the terms parks its session in termsPending until AcceptTerms or DeclineTerms takes it
 * up.
 */
using Motra.Platform;
using PeloriServices;

namespace PeloriDesktop;

/// <summary>
/// Who plays: the bootstrap's sign-in (the stored account, or a new guest), the legal documents, the sign-in
/// screen when this computer knows accounts but none is signed in (continue, new guest, transfer code, forget),
/// and the sign-out that keeps the account in the list. The account overlay and its transfer codes are
/// <see cref="AccountTransfer"/>'s. Bootstrap work runs on the worker.
/// </summary>
internal sealed class SignInFlow
{
    readonly ServicesSession services;
    readonly Orders orders;
    readonly CloudCopy cloud;
    readonly SignInScreen signIn = new();
    readonly TermsScreen terms = new();

    // Set by "New guest": the next bootstrap signs a new guest in although accounts are known. Interlocked.
    int newGuestAsked;
    // The session waiting for the player's answer to the terms. Worker only.
    Session? termsPending;

    public SignInFlow(ServicesSession services, Orders orders, CloudCopy cloud)
    {
        this.services = services;
        this.orders = orders;
        this.cloud = cloud;
        Transfer = new AccountTransfer(services, orders, cloud, Bootstrap, () => signIn.Close());
    }

    public AccountTransfer Transfer { get; }

    public bool SignInOpen => signIn.IsOpen;

    PlatformWorker Worker => services.Worker;

    void Emit(string name, string payloadJson) => services.Emit(name, payloadJson);

    /// <summary>
    /// Call on the main thread, as the screens are drawn and destroyed there.
    /// </summary>
    public void CloseScreens()
    {
        terms.Close();
        signIn.Close();
        Transfer.Close();
    }

    /// <summary>Signs the account out; its token stays in this computer's list, so the sign-in screen can return to
    /// it. True when an account was signed in or stored. Refused (false) while a payment's answer is awaited.</summary>
    public bool SignOut(Action closeScreens)
    {
        // A refusal returns before anything here is touched: uploads, screens and the stored
        // account stay as they are.
        if (!orders.TryEndSession(refuseWhileOpen: false, out var old)) return false;
        cloud.ClearUploads();
        // Screens belong to the main thread: a caller already on it sees them closed at once, any
        // other has the closing queued.
        if (services.IsMainThread()) closeScreens();
        else services.MainQueue.Post(closeScreens);
        // A sign-out can come before the services were opened; a store made over the data folder
        // then still signs the stored account out.
        var st = services.Store ?? new AccountStore(AppPaths.DataFolder);
        // Read before SignOutCurrent, because the result reports what was found: an account on
        // disk counts even when no session was live.
        bool stored = st.LoadAccount() != null;
        st.SignOutCurrent();
        Log.Info("[PeloriDesktop] signed out; the account stays on this computer");
        // Goes through the worker so that it follows the events of work already queued there.
        Worker.Post(() => Emit("LoginStateChanged", Payload.Of(("state", "SIGNED_OUT"))));
        return old != null || stored;
    }

    /// <summary>
    /// Runs on the worker, and may run again with the same gen after a choice on the sign-in
    /// screen. An ended generation or session stops it silently; otherwise the game hears
    /// BootstrapBlocked, a failed OnInitResult or BootstrapReady.
    /// </summary>
    public void Bootstrap(int gen)
    {
        if (!services.IsGeneration(gen)) return;
        var api = services.Api;
        var store = services.Store;
        if (!services.Ready || api == null || store == null)
        {
            Emit("BootstrapBlocked", Payload.Of(("errorCode", "SDK_NOT_READY")));
            return;
        }
        // With two known accounts and none current the player is asked; with none known, or after
        // "New guest", it falls through and SignIn creates a guest. A current account skips the
        // screen.
        if (newGuestAsked == 0 && store.LoadAccount() == null && store.Accounts().Count > 0)
        {
            AskWhoPlays(gen);
            return;
        }
        // One request makes one guest: the flag is spent before the services are called, so if
        // that call fails the next bootstrap shows the known accounts again.
        Interlocked.Exchange(ref newGuestAsked, 0);
        Emit("LoginStateChanged", Payload.Of(("state", "SIGNING_IN")));
        Session s;
        bool legalAccepted;
        try
        {
            (s, legalAccepted) = SignIn(api, store);
        }
        catch (PeloriServiceException e)
        {
            // A network error wins whatever its status; otherwise 503 gives AUTH_SERVER and 403
            // gives AUTH_FAILED.
            string code = e.Code == PeloriErrorCodes.NetworkError ? "AUTH_NETWORK" : e.HttpStatus >= 500 ? "AUTH_SERVER" : "AUTH_FAILED";
            Log.Warning($"[PeloriDesktop] sign-in failed: {e.Code} ({e.HttpStatus})");
            Emit("LoginStateChanged", Payload.Of(("state", "FAILED"), ("errorCode", code)));
            Emit("OnInitResult", Payload.Of(("ok", false), ("errorCode", code)));
            return;
        }
        // The player may have signed out while the services were answering. Begin compares the
        // generation and sets the session under one lock, so a late sign-in cannot bring an ended
        // session back.
        if (!services.Begin(gen, s)) return;
        Emit("LoginStateChanged", Payload.Of(("state", "SIGNED_IN"), ("userId", s.UserId)));
        Emit("BootstrapProgress", Payload.Of(("stage", "signed_in")));
        if (!legalAccepted)
        {
            // Without a configuration the terms are accepted automatically.
            if (services.Config?.AutoAcceptTerms ?? true)
            {
                try
                {
                    api.AcceptLegal(s.Token);
                }
                catch (PeloriServiceException e)
                {
                    Log.Warning($"[PeloriDesktop] legal acceptance not recorded: {e.Code}");
                    Emit("OnInitResult", Payload.Of(("ok", false), ("errorCode", e.Code == PeloriErrorCodes.NetworkError ? "AUTH_NETWORK" : "AUTH_SERVER")));
                    return;
                }
            }
            else
            {
                // The session is already current here, but the bootstrap stops; FinishBootstrap
                // follows only once AcceptTerms has recorded the acceptance.
                termsPending = s;
                Emit("TermsRequired", Payload.Of(("userId", s.UserId)));
                Emit("BootstrapBlocked", Payload.Of(("errorCode", "TERMS_REQUIRED")));
                services.MainQueue.Post(() => terms.Show(onAccept: AcceptLegalDocuments, onDecline: () => Worker.Post(() => DeclineTerms(s))));
                return;
            }
        }
        FinishBootstrap(s);
    }

    public void AcceptLegalDocuments() => Worker.Post(AcceptTerms);

    void AcceptTerms()
    {
        var s = termsPending;
        var api = services.Api;
        // A second tap finds nothing pending, and an answer for a session that has ended is
        // dropped.
        if (s == null || api == null || !services.IsCurrent(s)) return;
        try
        {
            api.AcceptLegal(s.Token);
        }
        catch (PeloriServiceException e)
        {
            Log.Warning($"[PeloriDesktop] legal acceptance not recorded: {e.Code}");
            // termsPending stays set, so accepting again retries for the same session.
            Emit("BootstrapBlocked", Payload.Of(("errorCode", e.Code == PeloriErrorCodes.NetworkError ? "AUTH_NETWORK" : "AUTH_SERVER")));
            return;
        }
        termsPending = null;
        FinishBootstrap(s);
    }

    /// <summary>Declined: the start-up fails as the game shows it (its boot screen offers Retry, which asks again).</summary>
    void DeclineTerms(Session s)
    {
        if (!ReferenceEquals(termsPending, s) || !services.IsCurrent(s)) return;
        termsPending = null;
        // The stored account is left alone, so a later bootstrap with the new generation signs the
        // same one in and meets the terms again.
        services.End();
        Log.Info("[PeloriDesktop] the terms were declined");
        Emit("OnInitResult", Payload.Of(("ok", false), ("errorCode", "TERMS_DECLINED")));
    }

    void FinishBootstrap(Session s, bool preferRemote = false)
    {
        string blocked = services.Faults.BlockBootstrap;
        if (blocked.Length > 0)
        {
            Log.Warning("[PeloriDesktop] bootstrap blocked on demand: " + blocked);
            Emit("BootstrapBlocked", Payload.Of(("errorCode", blocked)));
            return;
        }
        Emit("BootstrapProgress", Payload.Of(("stage", "catalog")));
        orders.CatalogEnvelope(out _);
        cloud.SyncAtBootstrap(s, preferRemote);
        // The cloud sync may outlast the session; an account signed out meanwhile must not be
        // announced as ready.
        if (!services.IsCurrent(s)) return;
        Emit("BootstrapReady", Payload.Of(("userId", s.UserId), ("displayName", s.DisplayName)));
        // Orders and redemptions still owed are taken up only after BootstrapReady has told the
        // game whose they are.
        orders.Redeliver(s);
        services.Redemptions?.Recover(s);
    }

    static (Session, bool legalAccepted) SignIn(IPeloriApi api, AccountStore st)
    {
        var saved = st.LoadAccount();
        if (saved != null)
        {
            try
            {
                var acc = api.GetAccount(saved.Token);
                // Saved again with the id and name the services gave, so the local list follows a
                // changed display name.
                TryStore(st, new AccountStore.Saved(saved.Token, acc.AccountId), acc.DisplayName);
                return (new Session(saved.Token, acc.AccountId, acc.DisplayName), acc.LegalAcceptedAtMs != null);
            }
            catch (PeloriServiceException e) when (e.Code is PeloriErrorCodes.InvalidToken or PeloriErrorCodes.NotFound)
            {
                Log.Warning("[PeloriDesktop] the stored guest is not known to the services; a new guest signs in");
                // Only an unknown token or account gets here. A network or server error goes to
                // Bootstrap instead, so an outage does not cost the player the stored account.
                st.ForgetAccount(saved.UserId);
            }
        }
        var guest = api.CreateGuest(PeloriSdkMotraBridge.GuestDisplayName);
        try
        {
            st.SaveAccount(new AccountStore.Saved(guest.Token, guest.AccountId), guest.DisplayName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The sign-in still succeeds: the session carries the token in memory for this run.
            Log.Error("[PeloriDesktop] the guest's token could not be stored; the next start signs in a new guest: " + e.Message);
        }
        Log.Info("[PeloriDesktop] new guest account " + guest.AccountId);
        // False without asking, since an account just created has accepted nothing yet.
        return (new Session(guest.Token, guest.AccountId, guest.DisplayName), false);
    }

    // ---- the sign-in screen ----

    /// <summary>No account is signed in but this computer knows some: the player chooses who plays.</summary>
    void AskWhoPlays(int gen)
    {
        // Not null here: Bootstrap returns earlier without a store, and closing the services
        // leaves it set.
        var st = services.Store!;
        var entries = st.Accounts().Select(k => new SignInScreen.Entry(k.UserId, k.DisplayName, k.Last)).ToList();
        Log.Info($"[PeloriDesktop] sign-in screen: {entries.Count} account(s) of this computer");
        Emit("LoginStateChanged", Payload.Of(("state", "CHOOSING")));
        Emit("BootstrapBlocked", Payload.Of(("errorCode", "SIGN_IN_REQUIRED")));
        // The callbacks start on the main thread and post store and service work to the worker.
        // They keep gen, so a choice made after a sign-out starts no session.
        services.MainQueue.Post(() => signIn.Show(entries,
            onContinue: id => Worker.Post(() => ContinueWith(gen, id)),
            onNewGuest: () =>
            {
                signIn.Close();
                // Set before Bootstrap is posted, or that run would find the known accounts and
                // ask again.
                Interlocked.Exchange(ref newGuestAsked, 1);
                Worker.Post(() => Bootstrap(gen));
            },
            onUseCode: Transfer.AskForCode,
            onForget: e => signIn.ShowForget(e,
                onForget: () => Worker.Post(() => Forget(gen, e.UserId)),
                onKeep: () => Worker.Post(() => AskWhoPlays(gen)))));
    }

    /// <summary>
    /// Makes the chosen account the stored one, which is how Bootstrap learns of the choice; an id
    /// no longer in the list is ignored.
    /// </summary>
    void ContinueWith(int gen, string userId)
    {
        var st = services.Store;
        var known = st?.Accounts().FirstOrDefault(k => k.UserId == userId);
        if (st == null || known == null) return;
        TryStore(st, new AccountStore.Saved(known.Token, known.UserId), known.DisplayName);
        services.MainQueue.Post(signIn.Close);
        Bootstrap(gen);
    }

    /// <summary>Forgets an account of this computer, unless the services still owe it an order.</summary>
    void Forget(int gen, string userId)
    {
        var st = services.Store;
        var api = services.Api;
        var known = st?.Accounts().FirstOrDefault(k => k.UserId == userId);
        if (st == null || known == null || api == null) return;
        try
        {
            // Two sources are asked: the services know unfinished orders, while redemptions are in
            // this computer's journal. Forgetting drops the token needed to collect either.
            if (api.GetUnfinishedOrders(known.Token).Count > 0 || services.Redemptions?.Owes(userId) == true)
            {
                Log.Info("[PeloriDesktop] forgetting refused: the account is owed an order or a redemption");
                services.MainQueue.Post(() => signIn.SetStatus(PeloriSdkMotraBridge.ForgetRefused));
                return;
            }
        }
        catch (PeloriServiceException e) when (e.Code is not (PeloriErrorCodes.InvalidToken or PeloriErrorCodes.NotFound))
        {
            // Whether it is owed cannot be known now: it stays.
            services.MainQueue.Post(() => signIn.SetStatus(PeloriSdkMotraBridge.Unreachable));
            return;
        }
        try
        {
            // Only this computer's token stops working; other computers of the account stay signed in.
            (api as IPeloriTokenApi)?.RevokeToken(known.Token);
        }
        catch (PeloriServiceException e)
        {
            Log.Warning($"[PeloriDesktop] the forgotten account's token was not revoked: {e.Code}");
        }
        // Comes after the revocation, which needs the token, and happens even if that failed.
        st.ForgetAccount(userId);
        Log.Info("[PeloriDesktop] account forgotten on this computer");
        // Forgetting one of two accounts brings the screen back with the other; forgetting the
        // last leaves nobody to choose, so a new guest signs in.
        if (st.Accounts().Count == 0) Interlocked.Exchange(ref newGuestAsked, 1);
        Bootstrap(gen);
    }

    /// <summary>
    /// A failed write is logged and not reported to the caller; exceptions other than file and
    /// access errors pass through.
    /// </summary>
    public static void TryStore(AccountStore st, AccountStore.Saved account, string displayName)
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
