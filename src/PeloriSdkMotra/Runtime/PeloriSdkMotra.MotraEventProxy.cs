using Motra.Platform;

namespace PeloriSDK;

public static partial class PeloriSdkMotra
{
    /// <summary>The SDK's event listener: every event goes to the subscribers at the next drain on the main thread.</summary>
    internal sealed class MotraEventProxy() : PlatformProxy(BridgeClass + "$MotraEventListener")
    {
        public void onMotraEvent(string @event, string payloadJson)
            => MotraMainThreadDispatcher.Enqueue(() => Emit(@event, payloadJson));
    }
}
