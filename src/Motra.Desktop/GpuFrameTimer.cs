using Silk.NET.OpenGL;

namespace Motra.Desktop;

/// <summary>
/// GPU time of each drawn frame from GL timer queries (GL_TIME_ELAPSED). A small ring of queries is read a few
/// frames later, only once a result is there, so timing never waits for the GPU; when every query is still in
/// flight a frame goes untimed. Where the driver has no timer queries it times nothing and says so in
/// <see cref="Available"/>. For developers measuring the renderer; off unless asked for.
/// </summary>
public sealed class GpuFrameTimer : IDisposable
{
    /// <summary>Queries in flight at most: results come back this many frames late at worst.</summary>
    public const int RingSize = 6;

    readonly GL gl;
    readonly uint[] queries = new uint[RingSize];
    readonly List<double> millis = new();
    int head, pending;
    bool running;

    /// <param name="available">False to time nothing whatever the driver has (a driver without timer queries).</param>
    public GpuFrameTimer(GL gl, bool available = true)
    {
        this.gl = gl;
        Available = available && DriverHasTimers(gl);
        if (!Available) return;
        for (int i = 0; i < RingSize; i++) queries[i] = gl.GenQuery();
        // A driver that lists timers but fails to make them times nothing rather than fill the log with errors.
        if (gl.GetError() != GLEnum.NoError)
        {
            Dispose();
            Available = false;
        }
    }

    /// <summary>Whether the driver gives timer queries (otherwise every call does nothing).</summary>
    public bool Available { get; private set; }

    /// <summary>Milliseconds of GPU time of each timed frame whose result came back, oldest first.</summary>
    public IReadOnlyList<double> Millis => millis;

    static bool DriverHasTimers(GL gl)
    {
        gl.GetInteger(GetPName.MajorVersion, out int major);
        gl.GetInteger(GetPName.MinorVersion, out int minor);
        _ = gl.GetError();
        if (major < 3 || major == 3 && minor < 3)
        {
            if (!gl.IsExtensionPresent("GL_ARB_timer_query")) return false;
        }
        gl.GetQuery(QueryTarget.TimeElapsed, QueryParameterName.QueryCounterBits, out int bits);
        return gl.GetError() == GLEnum.NoError && bits > 0;
    }

    /// <summary>Starts timing a frame's GL work, unless every query is still waiting for its result.</summary>
    public void Begin()
    {
        if (!Available || running) return;
        Collect();
        if (pending == RingSize) return;
        gl.BeginQuery(QueryTarget.TimeElapsed, queries[(head + pending) % RingSize]);
        running = true;
    }

    /// <summary>Ends the frame begun by <see cref="Begin"/>; its time is read some frames later.</summary>
    public void End()
    {
        if (!running) return;
        gl.EndQuery(QueryTarget.TimeElapsed);
        running = false;
        pending++;
    }

    // Takes every result that is there, oldest first, and stops at the first that is not.
    void Collect()
    {
        while (pending > 0)
        {
            uint q = queries[head];
            gl.GetQueryObject(q, QueryObjectParameterName.ResultAvailable, out int ready);
            if (ready == 0) return;
            gl.GetQueryObject(q, QueryObjectParameterName.Result, out ulong ns);
            millis.Add(ns / 1e6);
            head = (head + 1) % RingSize;
            pending--;
        }
    }

    /// <summary>Waits for the results still in flight (at the end of a measurement, not during frames).</summary>
    public void Drain()
    {
        if (!Available) return;
        End();
        gl.Finish();
        Collect();
    }

    /// <summary>Forgets the times gathered so far (results in flight still come in).</summary>
    public void Clear() => millis.Clear();

    /// <summary>The median and the 95th percentile of the times so far, in milliseconds (0 with none).</summary>
    public (double Median, double P95) Summary()
    {
        if (millis.Count == 0) return (0, 0);
        var sorted = millis.ToArray();
        Array.Sort(sorted);
        return (Rank(sorted, 0.5), Rank(sorted, 0.95));
    }

    static double Rank(double[] sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

    /// <summary>The one line a measurement prints.</summary>
    public string Report() => !Available
        ? "gpu times: the driver has no timer queries"
        : Summary() is var (median, p95)
            ? FormattableString.Invariant($"gpu times: {millis.Count} frames, median {median:0.000} ms, p95 {p95:0.000} ms")
            : "";

    public void Dispose()
    {
        if (!Available) return;
        if (running) End();
        foreach (uint q in queries) if (q != 0) gl.DeleteQuery(q);
        Array.Clear(queries);
        Available = false;
    }
}
