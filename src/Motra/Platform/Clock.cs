using System.Diagnostics;

namespace Motra.Platform;

/// <summary>Wall-clock and tick time as the game reads them.</summary>
public interface IClock
{
    /// <summary>Milliseconds since 1970-01-01 UTC.</summary>
    long UtcNowMs { get; }

    /// <summary>Milliseconds since the process (or the host) started.</summary>
    long TickMs { get; }
}

/// <summary>The clock of the running scope; a headless host swaps in a fake one so its test controls time.</summary>
public static class Clock
{
    public static readonly IClock System = new SystemClock();

    public static IClock Source
    {
        get => AppScope.Current.engine.clock;
        set => AppScope.Current.engine.clock = value ?? System;
    }

    public static long UtcNowMs => Source.UtcNowMs;
    public static long TickMs => Source.TickMs;

    sealed class SystemClock : IClock
    {
        readonly Stopwatch since = Stopwatch.StartNew();
        public long UtcNowMs => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        public long TickMs => since.ElapsedMilliseconds;
    }
}
