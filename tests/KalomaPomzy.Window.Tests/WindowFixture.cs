/*
 * Creates the SDL thread, window and renderer that the tests of the "window" collection share, and
 * takes them down in reverse order. Test parallelization is off for the whole assembly.
 */
using Motra.Desktop;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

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

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "window";
}
