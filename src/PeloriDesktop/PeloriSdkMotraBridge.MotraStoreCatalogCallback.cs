/*
 * Wraps the proxy given with one catalogue request; its interface is checked on construction, so a
 * wrong callback throws inside requestStoreCatalog and not later on the worker that delivers the
 * answer.
 */
using Motra.Platform;

namespace PeloriDesktop;

public sealed partial class PeloriSdkMotraBridge
{
    /// <summary>The answer callback of one catalogue request ("onStoreCatalogResult(requestId, resultJson)").</summary>
    public sealed class MotraStoreCatalogCallback
    {
        public const string InterfaceSuffix = "$MotraStoreCatalogCallback";

        readonly PlatformProxy proxy;

        internal MotraStoreCatalogCallback(PlatformProxy? proxy) => this.proxy = Checked(proxy, InterfaceSuffix);

        public void OnStoreCatalogResult(string requestId, string resultJson)
            => proxy.Invoke("onStoreCatalogResult", requestId, resultJson);
    }
}
