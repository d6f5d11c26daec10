using Motra.Platform;

namespace PeloriSDK;

public static partial class PeloriSdkMotra
{
    /// <summary>Waits for the answer to one catalogue request, recognised by its id.</summary>
    internal sealed class StoreCatalogProxy(string requestId, Action<string>? completed)
        : PlatformProxy(BridgeClass + "$MotraStoreCatalogCallback")
    {
        readonly string _requestId = requestId;
        readonly Action<string>? _completed = completed;

        public void onStoreCatalogResult(string requestId, string resultJson)
        {
            // An answer to another request: keep waiting for ours.
            if (!string.Equals(requestId, _requestId, StringComparison.Ordinal)) return;
            RemoveCatalogProxy(this);
            string answer = string.IsNullOrEmpty(resultJson) ? "{}" : resultJson;
            MotraMainThreadDispatcher.Enqueue(() => _completed?.Invoke(answer));
        }
    }
}
