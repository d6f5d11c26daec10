namespace PeloriDesktop;

/// <summary>
/// When the cloud copy is uploaded: a deferred change waits out the debounce (and never runs while the host is
/// paused), an immediate one goes at once, and a failed upload is marked again for the next chance. Its own lock;
/// <c>due</c> is called on a timer thread with the reason of the change.
/// </summary>
internal sealed class CloudUploadTimer(Action<string> due)
{
    readonly object gate = new();
    bool dirty;
    string reason = "";
    bool paused;
    Timer? timer;

    /// <summary>A deferred change.</summary>
    public void MarkDirty(string? why, int debounceMs)
    {
        lock (gate)
        {
            dirty = true;
            reason = why ?? "";
            if (!paused && timer == null) timer = new Timer(_ => OnTimer(), null, debounceMs, Timeout.Infinite);
        }
    }

    /// <summary>An upload that goes now: nothing deferred is left.</summary>
    public void Clear()
    {
        lock (gate)
        {
            StopTimer();
            dirty = false;
        }
    }

    /// <summary>An upload that failed: the change waits for the next chance.</summary>
    public void Failed()
    {
        lock (gate) dirty = true;
    }

    public void Pause()
    {
        lock (gate)
        {
            paused = true;
            StopTimer();
        }
    }

    public void Resume(int debounceMs)
    {
        lock (gate)
        {
            paused = false;
            if (dirty && timer == null) timer = new Timer(_ => OnTimer(), null, debounceMs, Timeout.Infinite);
        }
    }

    void OnTimer()
    {
        string why;
        lock (gate)
        {
            StopTimer();
            if (!dirty || paused) return;
            dirty = false;
            why = reason;
        }
        due(why);
    }

    void StopTimer()
    {
        timer?.Dispose();
        timer = null;
    }
}
