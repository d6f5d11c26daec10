using Motra.Platform;

namespace Motra.Tests;

/// <summary>
/// A test in a scope of its own, begun before anything of the test runs and ended after its clean-up: its runtime,
/// folders, platform classes, clock and caches are its own, so test classes run side by side.
/// </summary>
public abstract class ScopedTest : IDisposable
{
    protected readonly AppScope scope = AppScope.Begin();

    public void Dispose()
    {
        try { Cleanup(); }
        finally { scope.Dispose(); }
    }

    /// <summary>The test's own clean-up, still inside its scope.</summary>
    protected virtual void Cleanup() { }
}
