using Motra.Platform;
using SDL;
using Silk.NET.OpenGL;
using static SDL.SDL3;

namespace Motra.Desktop;

/// <summary>A resizable SDL window with an OpenGL 3.3 core context, vsync off.</summary>
public sealed unsafe class DesktopWindow : IDisposable
{
    /// <summary>The game is a portrait phone game: a 9:16 window.</summary>
    public const int AspectWidth = 9, AspectHeight = 16;

    /// <summary>The tallest start-up window: 960 fits a 1080-pixel-high screen with its task bar and title bar.</summary>
    public const int PreferredHeight = 960;

    SDL_Window* window;
    SDL_GLContextState* context;

    /// <param name="width">Logical width; 0 picks a 9:16 size that fits the primary display.</param>
    public DesktopWindow(string title, int width = 0, int height = 0)
    {
        // Before video starts: the GL library may make its drawing threads as soon as it is loaded.
        SoftwareRasterizer.UseThreadsFor(width > 0 && height > 0 ? (long)width * height : (long)PreferredHeight * AspectWidth / AspectHeight * PreferredHeight);
        SdlPlatform.EnsureVideo();
        if (width <= 0 || height <= 0) (width, height) = DefaultSize();

        SDL_GL_ResetAttributes();
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MAJOR_VERSION, 3);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MINOR_VERSION, 3);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_PROFILE_MASK, SDL_GL_CONTEXT_PROFILE_CORE);
        // macOS only gives core contexts above 2.1 when they are forward compatible.
        if (OperatingSystem.IsMacOS()) SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_FLAGS, SDL_GL_CONTEXT_FORWARD_COMPATIBLE_FLAG);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DOUBLEBUFFER, 1);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_RED_SIZE, 8);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_GREEN_SIZE, 8);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_BLUE_SIZE, 8);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DEPTH_SIZE, 0);

        var flags = SDL_WindowFlags.SDL_WINDOW_OPENGL | SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY;
        window = SDL_CreateWindow(title, width, height, flags);
        if (window == null) throw new InvalidOperationException($"the window could not be created: {SdlPlatform.LastError}");
        SDL_SetWindowMinimumSize(window, 90, 160);

        context = SDL_GL_CreateContext(window);
        if (context == null)
        {
            string error = SdlPlatform.LastError;
            SDL_DestroyWindow(window);
            window = null;
            throw new InvalidOperationException($"no OpenGL 3.3 context: {error}");
        }
        SDL_GL_MakeCurrent(window, context);
        // Pacing is ours; some drivers (Xvfb) refuse to change the interval, which is harmless.
        if (!SDL_GL_SetSwapInterval(0)) Log.Warning($"[Desktop] vsync could not be switched off: {SdlPlatform.LastError}");

        Gl = GL.GetApi(name => SDL_GL_GetProcAddress(name));
        Title = title;
        SDL_StartTextInput(window);
        string renderer = Gl.GetStringS(StringName.Renderer) ?? "";
        string threads = renderer.Contains("llvmpipe", StringComparison.Ordinal) ? $", rasterizer threads {Environment.GetEnvironmentVariable(SoftwareRasterizer.ThreadsVariable) ?? "one per core"}" : "";
        Log.Info($"[Desktop] window {width}x{height} ({PixelWidth}x{PixelHeight} pixels), {renderer}, GL {Gl.GetStringS(StringName.Version)}{threads}");
    }

    public GL Gl { get; }
    public string Title { get; }

    public SDL_Window* Handle => window;
    public SDL_WindowID Id => SDL_GetWindowID(window);

    /// <summary>Drawable size in pixels (logical size times pixel density).</summary>
    public int PixelWidth
    {
        get { int w, h; SDL_GetWindowSizeInPixels(window, &w, &h); return w; }
    }

    public int PixelHeight
    {
        get { int w, h; SDL_GetWindowSizeInPixels(window, &w, &h); return h; }
    }

    /// <summary>Pixels per logical unit of the window's coordinates (2 on a Retina screen).</summary>
    public float PixelDensity
    {
        get
        {
            float d = SDL_GetWindowPixelDensity(window);
            return d > 0 ? d : 1f;
        }
    }

    /// <summary>Logical size, as mouse coordinates are given.</summary>
    public (int Width, int Height) Size
    {
        get { int w, h; SDL_GetWindowSize(window, &w, &h); return (w, h); }
    }

    public void Resize(int width, int height) => SDL_SetWindowSize(window, width, height);

    /// <summary>
    /// Shows the picture in <paramref name="path"/> (PNG) as the window's icon in the title bar and the task bar.
    /// A missing or broken file is logged and leaves the system's icon: it never stops the game.
    /// </summary>
    public bool SetIcon(string path) => ReadIcon(path) is { } image && SetIcon(image);

    /// <summary>The icon picture in <paramref name="path"/> (PNG), decoded on any thread; null (and logged) when it cannot be read.</summary>
    public static StbImageSharp.ImageResult? ReadIcon(string path)
    {
        try
        {
            return StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(path), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            Log.Warning($"[Desktop] no window icon from {Log.Quote(path, 300)}: {Log.Escape(e.Message)}");
            return null;
        }
    }

    /// <summary>Shows <paramref name="image"/> (RGBA, from <see cref="ReadIcon"/>) as the window's icon.</summary>
    public bool SetIcon(StbImageSharp.ImageResult image)
    {
        bool shown;
        fixed (byte* pixels = image.Data)
        {
            // SDL names packed pixels by the order in a 32-bit word: RGBA bytes in memory are ABGR8888 on a little-endian machine.
            var format = BitConverter.IsLittleEndian ? SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888 : SDL_PixelFormat.SDL_PIXELFORMAT_RGBA8888;
            SDL_Surface* surface = SDL_CreateSurfaceFrom(image.Width, image.Height, format, (IntPtr)pixels, image.Width * 4);
            if (surface == null) return false;
            shown = SDL_SetWindowIcon(window, surface);
            SDL_DestroySurface(surface);
        }
        if (!shown) Log.Info($"[Desktop] the video driver shows no window icon: {SdlPlatform.LastError}");
        return shown;
    }

    public void Swap() => SDL_GL_SwapWindow(window);

    /// <summary>
    /// Swaps wait for the display: adaptive sync first (a late frame is shown at once rather than a whole refresh
    /// later), plain vsync when the driver has no adaptive mode; "off" when neither is given, and the frame limiter
    /// paces alone. Returns the mode in use.
    /// </summary>
    public string SyncToDisplay()
    {
        if (SDL_GL_SetSwapInterval(-1)) return Logged("adaptive");
        if (SDL_GL_SetSwapInterval(1)) return Logged("on");
        Log.Warning($"[Desktop] vsync is not available ({SdlPlatform.LastError}); the frame limiter paces alone");
        return "off";
    }

    /// <summary>Swaps do not wait for the display (the frame limiter paces).</summary>
    public string NoSync()
    {
        if (!SDL_GL_SetSwapInterval(0)) Log.Warning($"[Desktop] vsync could not be switched off: {SdlPlatform.LastError}");
        return "off";
    }

    static string Logged(string mode)
    {
        Log.Info($"[Desktop] vsync {mode}");
        return mode;
    }

    /// <summary>Makes this window's GL context the current one on this thread (needed when several windows draw).</summary>
    public void MakeCurrent()
    {
        if (SDL_GL_GetCurrentContext() != context) SDL_GL_MakeCurrent(window, context);
    }

    /// <summary>The 9:16 start-up size for the primary display (see <see cref="FitSize"/>).</summary>
    public static (int Width, int Height) DefaultSize()
    {
        SDL_Rect usable;
        SDL_DisplayID display = SDL_GetPrimaryDisplay();
        int usableHeight = display != 0 && SDL_GetDisplayUsableBounds(display, &usable) ? usable.h : 0;
        return FitSize(usableHeight);
    }

    /// <summary>
    /// <see cref="PreferredHeight"/> high, or lower when the display's usable height (0 = unknown) leaves
    /// less room once a title bar is counted; always 9:16.
    /// </summary>
    public static (int Width, int Height) FitSize(int usableHeight)
    {
        const int titleBar = 48;
        int height = PreferredHeight;
        if (usableHeight > 0) height = Math.Clamp(usableHeight - titleBar, 160, PreferredHeight);
        return (height * AspectWidth / AspectHeight, height);
    }

    public void Dispose()
    {
        if (context != null) { SDL_GL_DestroyContext(context); context = null; }
        if (window != null) { SDL_DestroyWindow(window); window = null; }
    }
}
