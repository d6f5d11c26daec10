using Motra.Platform;

namespace PeloriDesktop;

public sealed partial class PeloriSdkMotraBridge
{
    /// <summary>The game's event callback ("onMotraEvent(event, payloadJson)"), called from the platform side's threads.</summary>
    public sealed class MotraEventListener
    {
        public const string InterfaceSuffix = "$MotraEventListener";

        readonly PlatformProxy proxy;

        internal MotraEventListener(PlatformProxy? proxy) => this.proxy = Checked(proxy, InterfaceSuffix);

        public void OnMotraEvent(string name, string payloadJson) => proxy.Invoke("onMotraEvent", name, payloadJson);
    }

    /// <summary>Refuses a missing proxy and one that implements another interface than the one asked for.</summary>
    static PlatformProxy Checked(PlatformProxy? proxy, string suffix)
    {
        if (proxy == null) throw new ArgumentNullException(nameof(proxy), "a listener is required");
        if (!proxy.InterfaceName.EndsWith(suffix, StringComparison.Ordinal))
            throw new ArgumentException($"expected a listener of {suffix.TrimStart('$')}, got {proxy.InterfaceName}", nameof(proxy));
        return proxy;
    }
}
