using Motra.Platform;
using SDL;
using static SDL.SDL3;

namespace Motra.Desktop;

/// <summary>
/// Process-wide SDL start-up. Video and audio are initialised separately so that a missing audio device
/// never costs the window; each subsystem is reference-counted by SDL itself.
/// </summary>
public static class SdlPlatform
{
    static readonly object gate = new();
    static bool videoUp;

    /// <summary>Sets an SDL hint; hints read at start-up (drivers, disk output file) must be set before the subsystem starts.</summary>
    public static void SetHint(string name, string value) => SDL_SetHint(name, value);

    /// <summary>The driver to use for video ("offscreen" for tests without a display); null keeps SDL's choice.</summary>
    public static void SetVideoDriver(string? driver)
    {
        if (driver != null) SDL_SetHint(SDL_HINT_VIDEO_DRIVER, driver);
    }

    /// <summary>Starts SDL's video and event subsystems once per process.</summary>
    public static void EnsureVideo()
    {
        lock (gate)
        {
            if (videoUp) return;
            // Touches come as mouse events (one path for both); mouse clicks are not echoed as touches.
            SDL_SetHint(SDL_HINT_TOUCH_MOUSE_EVENTS, "1");
            SDL_SetHint(SDL_HINT_MOUSE_TOUCH_EVENTS, "0");
            if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS))
                throw new InvalidOperationException($"SDL video could not start: {SDL_GetError()}");
            videoUp = true;
            Log.Info($"[Desktop] SDL video driver \"{SDL_GetCurrentVideoDriver()}\"");
        }
    }

    /// <summary>The video driver SDL runs on, empty before video started.</summary>
    public static string VideoDriver => videoUp ? SDL_GetCurrentVideoDriver() ?? "" : "";

    /// <summary>Whether the process has somewhere to show a window: a display named in its environment (Linux).</summary>
    public static bool HasDisplayHint =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEO_DRIVER"));

    /// <summary>The last SDL error text, for log lines.</summary>
    public static string LastError => SDL_GetError() ?? "";
}
