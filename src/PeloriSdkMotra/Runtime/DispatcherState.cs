namespace PeloriSDK;

/// <summary>One scope's dispatcher: its main thread, its driver and the work queued for it.</summary>
internal sealed class DispatcherState
{
    // The lock guards the queue and nothing else; actions always run outside it.
    public readonly Queue<Action> queue = new();
    public readonly Lock gate = new();
    public volatile int mainThreadId = -1;
    public volatile MotraMainThreadDispatcher.DispatcherDriver? driver;
}
