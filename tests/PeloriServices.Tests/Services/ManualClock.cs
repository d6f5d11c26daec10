namespace PeloriServices.Tests.Services;

/// <summary>A clock the test moves by hand, for gift-code expiry.</summary>
public sealed class ManualClock : TimeProvider
{
    private long nowMs = DateTimeOffset.Parse("2026-06-01T12:00:00Z").ToUnixTimeMilliseconds();

    public long NowMs => Interlocked.Read(ref nowMs);

    public void Advance(TimeSpan by) => Interlocked.Add(ref nowMs, (long)by.TotalMilliseconds);

    public override DateTimeOffset GetUtcNow() => DateTimeOffset.FromUnixTimeMilliseconds(NowMs);
}
