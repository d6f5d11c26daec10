using PeloriSDK;

namespace KalomaPomzy.Game.Tests;

/// <summary>
/// What is still the process's rather than the run's (the SDK facade and its main-thread dispatcher): cleared by
/// hand at the start and end of each test until they belong to the scope too.
/// </summary>
static class ProcessLeftovers
{
    public static void Clear()
    {
        PeloriSdkMotra.ResetForTests();
        MotraMainThreadDispatcher.ResetForTests();
    }
}
