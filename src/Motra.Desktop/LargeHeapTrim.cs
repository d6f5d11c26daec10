using System.Runtime;

namespace Motra.Desktop;

/// <summary>
/// Gives the memory of released pictures back: their arrays lie on the large-object heap, which only a full
/// collection frees and only a compacting one closes up, and an idle game hardly ever runs one. Once
/// <see cref="MinBytes"/> more were released and none for <see cref="QuietSeconds"/> (after start-up, after a new
/// screen's pictures went up), one blocking, compacting collection, right after a frame was shown.
/// </summary>
public sealed class LargeHeapTrim
{
    public const long MinBytes = 4L << 20;
    public const double QuietSeconds = 2;

    long seen, collectedAt;
    double changedAt;

    /// <summary>Collections run so far.</summary>
    public int Collections { get; private set; }

    /// <summary>Call once a frame with the bytes released so far and the time in seconds; true when it collected.</summary>
    public bool Tick(long released, double now)
    {
        if (released != seen)
        {
            seen = released;
            changedAt = now;
            return false;
        }
        if (released - collectedAt < MinBytes || now - changedAt < QuietSeconds) return false;
        collectedAt = released;
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        Collections++;
        return true;
    }
}
