using Motra.Platform;
using PeloriServices;

namespace PeloriDesktop;

/// <summary>
/// What every part of the platform side works through: the worker and the main-thread queue, the game's event
/// listener and snapshot provider, the configuration, the online services (embedded or a server) with this
/// computer's account store, and the account signed in now with its generation (every sign-out moves it on, so
/// work begun for an earlier session stops). Its own lock guards the game's callbacks, the configuration and the
/// session; the services are opened, closed and called on the worker.
/// </summary>
internal sealed class ServicesSession(PeloriDesktopFaults faults)
{
    readonly object gate = new();
    PeloriSdkMotraBridge.MotraEventListener? listener;
    PeloriSdkMotraBridge.MotraSnapshotProvider? snapshots;
    PeloriDesktopConfig? config;
    Session? session;
    int generation;

    IPeloriApi? rawApi;
    volatile IPeloriApi? api;
    volatile AccountStore? store;
    volatile GiftCodeRedemptions? redemptions;
    volatile bool ready;
    volatile int mainThreadId = -1;

    public PlatformWorker Worker { get; } = new("PeloriDesktop worker");

    public MainThreadQueue MainQueue { get; } = new();

    public PeloriDesktopFaults Faults { get; } = faults;

    // ---- the game's side ----

    public void Attach(PeloriSdkMotraBridge.MotraEventListener l)
    {
        mainThreadId = Environment.CurrentManagedThreadId;
        lock (gate) listener = l;
    }

    public void NoteMainThread()
    {
        if (mainThreadId < 0) mainThreadId = Environment.CurrentManagedThreadId;
    }

    public bool IsMainThread() => mainThreadId >= 0 && Environment.CurrentManagedThreadId == mainThreadId;

    public PeloriSdkMotraBridge.MotraSnapshotProvider? Snapshots
    {
        get { lock (gate) return snapshots; }
        set { lock (gate) snapshots = value; }
    }

    public PeloriDesktopConfig? Config
    {
        get { lock (gate) return config; }
        set { lock (gate) config = value; }
    }

    /// <summary>Sends an event to the game; one that cannot be delivered is logged, never raised.</summary>
    public void Emit(string name, string payloadJson)
    {
        PeloriSdkMotraBridge.MotraEventListener? l;
        lock (gate) l = listener;
        if (l == null) return;
        try
        {
            l.OnMotraEvent(name, payloadJson);
        }
        catch (Exception e)
        {
            Log.Error($"[PeloriDesktop] event {name} could not be delivered: {e.Message}");
        }
    }

    // ---- the signed-in account ----

    public Session? Current
    {
        get { lock (gate) return session; }
    }

    public int Generation
    {
        get { lock (gate) return generation; }
    }

    public bool IsCurrent(Session s)
    {
        lock (gate) return ReferenceEquals(session, s);
    }

    public bool IsGeneration(int gen)
    {
        lock (gate) return gen == generation;
    }

    /// <summary>Signs <paramref name="s"/> in unless a sign-out came since <paramref name="gen"/>.</summary>
    public bool Begin(int gen, Session s)
    {
        lock (gate)
        {
            if (gen != generation) return false;
            session = s;
            return true;
        }
    }

    /// <summary>Ends the session (if any) and moves the generation on; returns the session ended.</summary>
    public Session? End()
    {
        lock (gate)
        {
            var old = session;
            session = null;
            generation++;
            return old;
        }
    }

    // ---- the services ----

    public IPeloriApi? Api => api;

    public AccountStore? Store => store;

    public GiftCodeRedemptions? Redemptions => redemptions;

    public bool Ready
    {
        get => ready;
        set => ready = value;
    }

    /// <summary>Opens the services of <paramref name="cfg"/> (worker thread); raises when they cannot be opened.</summary>
    public void Open(PeloriDesktopConfig cfg, string dataFolder)
    {
        if (Faults.FailInitialization) throw new InvalidOperationException("initialisation fails on demand");
        bool embedded = cfg.ServicesUrl.Length == 0;
        rawApi = PeloriApiFactory.Create(embedded ? null : cfg.ServicesUrl, Path.Combine(dataFolder, PeloriSdkMotraBridge.ServicesFolder, PeloriSdkMotraBridge.DatabaseFile));
        if (embedded && rawApi is IPeloriOperatorApi op) Seed(op, cfg);
        api = new FaultyApi(rawApi, Faults);
        store = new AccountStore(dataFolder);
        redemptions = new GiftCodeRedemptions(new RedeemJournal(store), () => api, () => Snapshots, IsCurrent, Emit);
        Log.Info("[PeloriDesktop] services ready (" + (embedded ? "embedded" : "server") + ")");
    }

    public void Close()
    {
        ready = false;
        (rawApi as IDisposable)?.Dispose();
        rawApi = null;
        api = null;
    }

    /// <summary>The embedded services start from the configuration's catalogue and gift codes; what they hold already stays.</summary>
    static void Seed(IPeloriOperatorApi op, PeloriDesktopConfig cfg)
    {
        if (cfg.CatalogJson != null)
        {
            try
            {
                op.SetCatalog(cfg.CatalogJson);
            }
            catch (PeloriServiceException e) when (e.Code == PeloriErrorCodes.CatalogStale)
            {
                // The database holds this revision or a newer one already.
            }
        }
        foreach (var code in cfg.GiftCodes)
        {
            try
            {
                op.AddGiftCode(code.Terms);
                if (code.Closed) op.CloseGiftCode(code.Terms.Code);
            }
            catch (PeloriServiceException e) when (e.Code == PeloriErrorCodes.Duplicate)
            {
                // Seeded on an earlier start; its uses so far count.
            }
        }
    }
}
