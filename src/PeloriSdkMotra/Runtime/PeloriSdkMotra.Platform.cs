namespace PeloriSDK;

public static partial class PeloriSdkMotra
{
    /// <summary>The platform object behind the facade, for the developer tools that set its faults; none before Initialize.</summary>
    internal static object? PlatformInstance => Bridge?.Instance;
}
