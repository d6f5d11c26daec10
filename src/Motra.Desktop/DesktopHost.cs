using System.Diagnostics;
using System.Globalization;
using Motra.Input;
using Motra.Platform;
using Motra.Render;
using SDL;
using static SDL.SDL3;

namespace Motra.Desktop;

/// <summary>
/// The desktop side of the frame loop: opens the window, owns the renderer and the audio output,
/// turns OS events into input events, draws each frame's list, swaps and paces to the target frame rate.
/// F12 writes a screenshot of the frame.
/// </summary>
public sealed unsafe class DesktopHost : IDisposable
{
    readonly List<(string Path, Action<FrameCapture>? Done)> pendingShots = new();
    readonly Stopwatch clock = Stopwatch.StartNew();
    long nextFrameTicks;
    long lastFrameTicks = -1;

    public DesktopHost(DesktopHostOptions? options = null)
    {
        Options = options ?? new DesktopHostOptions();
        SdlPlatform.SetVideoDriver(Options.VideoDriver);
        if (Options.AudioDriver != null) SdlPlatform.SetHint("SDL_AUDIO_DRIVER", Options.AudioDriver);
        Window = new DesktopWindow(Options.Title, Options.Width, Options.Height);
        Renderer = new GlRenderer(Window.Gl);
        Audio = new SdlAudioOutput();
        TargetFrameRate = Options.TargetFrameRate;
        // A puzzle is watched more than touched: keep the screen awake.
        SDL_DisableScreenSaver();
    }

    public DesktopHostOptions Options { get; }
    public DesktopWindow Window { get; }
    public GlRenderer Renderer { get; }
    public SdlAudioOutput Audio { get; }

    public int TargetFrameRate { get; set; }

    /// <summary>Set once the window was closed or the OS asked the app to quit.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Frames presented so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Drawable size in pixels: the screen size the game lays its canvas out for.</summary>
    public int ScreenWidth => Window.PixelWidth;
    public int ScreenHeight => Window.PixelHeight;

    /// <summary>How window coordinates map to the last drawn list.</summary>
    public PointerSpace PointerSpace
    {
        get
        {
            int fbw = Window.PixelWidth, fbh = Window.PixelHeight;
            var vp = Renderer.FramebufferWidth == fbw && Renderer.FramebufferHeight == fbh && FrameCount > 0
                ? Renderer.LastViewport
                : new Viewport(0, 0, fbw, fbh, 1f);
            return new PointerSpace(Window.PixelDensity, fbh, vp);
        }
    }

    /// <summary>Real seconds since the previous call (0 on the first), capped so a stall does not leap the game ahead.</summary>
    public float MeasureDeltaTime(float maxDelta = 0.25f)
    {
        long now = clock.ElapsedTicks;
        float dt = lastFrameTicks < 0 ? 0f : (float)((now - lastFrameTicks) / (double)Stopwatch.Frequency);
        lastFrameTicks = now;
        return Math.Min(dt, maxDelta);
    }

    /// <summary>Moves every waiting OS event into <paramref name="into"/> as input events, in arrival order.</summary>
    public void PumpEvents(List<InputEvent> into)
    {
        SDL_Event e;
        var space = PointerSpace;
        SDL_WindowID id = Window.Id;
        while (SDL_PollEvent(&e))
        {
            if (!SdlInput.TryMap(e, id, space, out var input)) continue;
            if (input.Kind == InputKind.Quit) QuitRequested = true;
            if (input.Kind == InputKind.KeyDown && input.Key == Key.F12) RequestScreenshot(NextScreenshotPath());
            into.Add(input);
        }
    }

    /// <summary>Writes the next presented frame to <paramref name="path"/> as PNG; <paramref name="done"/> gets the pixels.</summary>
    public void RequestScreenshot(string path, Action<FrameCapture>? done = null) => pendingShots.Add((path, done));

    /// <summary>Draws <paramref name="list"/>, writes requested screenshots, swaps and waits for the next frame's time.</summary>
    public void Present(DrawList list)
    {
        Window.MakeCurrent();
        Renderer.Draw(list, Window.PixelWidth, Window.PixelHeight);
        if (pendingShots.Count > 0)
        {
            // Read before the swap: the back buffer is undefined afterwards.
            var frame = Renderer.ReadPixels();
            foreach (var (path, done) in pendingShots)
            {
                try
                {
                    frame.SavePng(path);
                    Log.Info($"[Desktop] screenshot {path}");
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    Log.Error($"[Desktop] screenshot {path} could not be written: {ex.Message}");
                }
                done?.Invoke(frame);
            }
            pendingShots.Clear();
        }
        Window.Swap();
        FrameCount++;
        Pace();
    }

    /// <summary>Reads back what the last <see cref="Renderer"/> draw put in the back buffer (before the swap only).</summary>
    public FrameCapture Capture() => Renderer.ReadPixels();

    void Pace()
    {
        if (TargetFrameRate <= 0) return;
        long period = Stopwatch.Frequency / TargetFrameRate;
        long now = clock.ElapsedTicks;
        // After a long stall start afresh instead of racing to catch up.
        if (nextFrameTicks == 0 || now - nextFrameTicks > period) nextFrameTicks = now;
        nextFrameTicks += period;
        long wait = nextFrameTicks - now;
        if (wait > 0) SDL_DelayPrecise((ulong)(wait * 1_000_000_000L / Stopwatch.Frequency));
    }

    string NextScreenshotPath()
    {
        string folder = Options.ScreenshotFolder ?? Path.Combine(AppPaths.DataFolder, "Screenshots");
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        return Path.Combine(folder, $"KalomaPomzy-{stamp}.png");
    }

    public void Dispose()
    {
        Window.MakeCurrent();
        Audio.Dispose();
        Renderer.Dispose();
        Window.Dispose();
    }
}
