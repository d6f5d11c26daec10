using Motra.Platform;

namespace Motra.Headless;

/// <summary>A clock that moves only when the host steps it.</summary>
public sealed class FakeClock : IClock
{
    /// <summary>2026-01-01 00:00:00 UTC: fixed, so tests see the same dates on every run.</summary>
    public const long DefaultStartUtcMs = 1767225600000;

    double elapsedSeconds;

    public FakeClock(long startUtcMs = DefaultStartUtcMs) => StartUtcMs = startUtcMs;

    public long StartUtcMs { get; set; }
    public double ElapsedSeconds => elapsedSeconds;

    public long UtcNowMs => StartUtcMs + (long)Math.Floor(elapsedSeconds * 1000.0 + 1e-3);
    public long TickMs => (long)Math.Floor(elapsedSeconds * 1000.0 + 1e-3);

    public void Advance(double seconds)
    {
        if (seconds > 0) elapsedSeconds += seconds;
    }
}
