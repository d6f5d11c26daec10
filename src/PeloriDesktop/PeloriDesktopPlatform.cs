using Motra.Platform;

namespace PeloriDesktop;

/// <summary>The executable's (and the tests') entry: registers the desktop platform side under its class name.</summary>
public static class PeloriDesktopPlatform
{
    /// <summary>
    /// Registers <see cref="PeloriSdkMotraBridge"/> for the facade; <paramref name="created"/> hears every new
    /// bridge object (tests set faults on it). The platform screens are drawn in <paramref name="style"/>, the
    /// host's look (none: the plain one).
    /// </summary>
    public static void Register(Action<PeloriSdkMotraBridge>? created = null, IOverlayStyle? style = null)
    {
        OverlayKit.Style = style ?? new PlainOverlayStyle();
        PlatformInterop.Register(PeloriSdkMotraBridge.ClassName, () =>
        {
            var bridge = new PeloriSdkMotraBridge();
            created?.Invoke(bridge);
            return bridge;
        });
    }
}
