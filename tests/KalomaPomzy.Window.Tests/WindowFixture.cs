using Motra.Desktop;

namespace KalomaPomzy.Window.Tests;

/// <summary>The one SDL window of the test run, on the offscreen video driver (no display needed).</summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 540, Height = 960;

    public WindowFixture()
    {
        Sdl = new SdlThread();
        Sdl.Run(() =>
        {
            // The driver has to be chosen before the window starts video; the environment variable
            // overrides the default.
            SdlPlatform.SetVideoDriver(Environment.GetEnvironmentVariable("SDL_VIDEO_DRIVER") ?? "offscreen");
            Window = new DesktopWindow("Kaloma Pomzy", Width, Height);
            Renderer = new GlRenderer(Window.Gl);
        });
    }

    public SdlThread Sdl { get; }
    public DesktopWindow Window { get; private set; } = null!;
    public GlRenderer Renderer { get; private set; } = null!;

    public void Dispose()
    {
        Sdl.Run(() =>
        {
            // The renderer goes first, while the window's GL context still exists.
            Renderer.Dispose();
            Window.Dispose();
        });
        Sdl.Dispose();
    }
}

/// <summary>
/// Every test of the real window: SDL's window, its GL context and its event queue are the process's, so these run
/// one at a time (one collection); tests without the window (the crash reports' own processes) run beside them.
/// </summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "window";
}
