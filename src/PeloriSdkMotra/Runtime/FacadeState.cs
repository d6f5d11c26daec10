using Motra.Platform;

namespace PeloriSDK;

/// <summary>One scope's facade: its bridge object, whether it is initialised, its subscribers and waiting requests.</summary>
internal sealed class FacadeState
{
    // The list objects are also their own locks.
    public readonly List<SdkEventHandler> handlers = new();
    public readonly List<PeloriSdkMotra.StoreCatalogProxy> catalogProxies = new();
    public volatile PlatformObject? bridge;
    public volatile bool initialized;
    public int snapshotTimeoutMs = MotraMainThreadDispatcher.MainThreadDispatchTimeoutMs;
}
