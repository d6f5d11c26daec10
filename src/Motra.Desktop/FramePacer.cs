namespace Motra.Desktop;

/// <summary>
/// The frame limiter's arithmetic, in clock ticks: a frame starts no sooner than one period after the one before
/// it started. A frame that took longer than the period starts the next one at once, and the rhythm starts afresh
/// from there instead of racing to catch up (nor sleeping a period on top of the late frame).
/// </summary>
public sealed class FramePacer
{
    // When the frame under way was due to start; 0 when it started on its own (the first, or one after a wait for events).
    long slot;

    /// <summary>
    /// At the end of a frame that began at <paramref name="frameStart"/> (or null when unknown), with the clock at
    /// <paramref name="now"/>: the ticks to wait before the next frame, which is then due.
    /// </summary>
    public long WaitAfterFrame(long? frameStart, long now, long period)
    {
        if (period <= 0) return 0;
        long began = slot != 0 ? slot : frameStart ?? now;
        long next = began + period;
        if (next <= now)
        {
            slot = now;
            return 0;
        }
        slot = next;
        return next - now;
    }

    /// <summary>The next frame starts when it starts (after a wait for events): it sets the rhythm from there.</summary>
    public void Restart() => slot = 0;
}
