namespace PeloriDesktop;

/// <summary>
/// Faults on demand, for tests and for trying the game: read from the configuration's "faults" object and
/// changeable while the game runs. Every switch is read at the moment a service call is made.
/// </summary>
public sealed class PeloriDesktopFaults
{
    volatile int latencyMs;
    volatile bool offline;
    volatile bool failInitialization;
    volatile int serverErrorStatus;
    volatile string[] serverErrorOn = [];
    volatile string blockBootstrap = "";
    volatile int stallMainLoopMs;
    int cutAnswers;

    /// <summary>Added before every service call, in milliseconds.</summary>
    public int LatencyMs { get => latencyMs; set => latencyMs = Math.Max(0, value); }

    /// <summary>Every service call fails as if no server could be reached ("NETWORK_ERROR").</summary>
    public bool Offline { get => offline; set => offline = value; }

    /// <summary>The services cannot be opened: "OnInitResult" reports "ok" false.</summary>
    public bool FailInitialization { get => failInitialization; set => failInitialization = value; }

    /// <summary>When not 0, service calls answer with this HTTP status ("SERVER_ERROR").</summary>
    public int ServerErrorStatus { get => serverErrorStatus; set => serverErrorStatus = value; }

    /// <summary>
    /// Which calls the server error hits: "account", "legal", "snapshot", "catalog", "order", "redeem",
    /// "telemetry". Empty: all of them.
    /// </summary>
    public IReadOnlyList<string> ServerErrorOn { get => serverErrorOn; set => serverErrorOn = value?.ToArray() ?? []; }

    /// <summary>When not empty, the bootstrap stops after sign-in with "BootstrapBlocked" carrying this code.</summary>
    public string BlockBootstrap { get => blockBootstrap; set => blockBootstrap = value ?? ""; }

    /// <summary>
    /// When above 0, the main loop is held this long before every snapshot question, as an engine paused by the
    /// system would be; past the hand-over's time-out the question fails.
    /// </summary>
    public int StallMainLoopMs { get => stallMainLoopMs; set => stallMainLoopMs = Math.Max(0, value); }

    /// <summary>The next this many redemption, payment and unfinished-order calls reach the services, whose answer
    /// is then lost on the way back (a network error after the work was done).</summary>
    public int CutAnswers { get => Volatile.Read(ref cutAnswers); set => Volatile.Write(ref cutAnswers, Math.Max(0, value)); }

    internal bool TakeCut()
    {
        while (true)
        {
            int n = Volatile.Read(ref cutAnswers);
            if (n <= 0) return false;
            if (Interlocked.CompareExchange(ref cutAnswers, n - 1, n) == n) return true;
        }
    }

    internal bool HitsServerError(string operation)
    {
        if (serverErrorStatus == 0) return false;
        var on = serverErrorOn;
        return on.Length == 0 || Array.IndexOf(on, operation) >= 0;
    }
}
