using Motra.Platform;

namespace PeloriDesktop;

/// <summary>The executable's (and the tests') entry: registers the desktop platform side under its class name.</summary>
public static class PeloriDesktopPlatform
{
    /// <summary>
    /// Registers <see cref="PeloriSdkMotraBridge"/> for the facade; <paramref name="created"/> hears every new
    /// bridge object (tests set faults on it).
    /// </summary>
    public static void Register(Action<PeloriSdkMotraBridge>? created = null)
    {
        PlatformInterop.Register(PeloriSdkMotraBridge.ClassName, () =>
        {
            var bridge = new PeloriSdkMotraBridge();
            created?.Invoke(bridge);
            return bridge;
        });
    }
}
