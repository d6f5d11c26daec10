using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Motra.Input;
using Motra.Loop;
using Motra.Platform;
using Motra.Render;
using SDL;
using static SDL.SDL3;

namespace Motra.Desktop;

/// <summary>
/// The desktop side of the frame loop: opens the window, owns the renderer and the audio output,
/// turns OS events into input events, runs the engine's frame with the measured real time, and draws and
/// swaps its list only when it would look different from the last one; between such frames it waits for the
/// next OS event or timer. Paced to the target frame rate (with vsync where the driver gives it). F12 writes a
/// screenshot of the frame.
/// </summary>
public sealed unsafe class DesktopHost : IDisposable
{
    readonly List<(string Path, Action<FrameCapture>? Done)> pendingShots = new();
    readonly Stopwatch clock = Stopwatch.StartNew();
    // Frees the large-object heap room of pictures the renderer let go of.
    readonly LargeHeapTrim heapTrim = new();
    readonly List<InputEvent> frameInput = new();
    readonly ClickEchoFilter clickEchoes = new();
    readonly int ownerThread = Environment.CurrentManagedThreadId;
    GCHandle self;
    DrawList? lastList;
    bool redrawing;
    bool keepAwake = true, vsync;
    bool focused = true, paused;
    readonly FramePacer pacer = new();
    long lastFrameTicks = -1;
    uint wakeEvent;
    int wakePending;
    bool waited;

    public DesktopHost(DesktopHostOptions? options = null)
    {
        Options = options ?? new DesktopHostOptions();
        // The icon is decoded while the window and its GL context are made.
        var icon = Options.IconFile is { } iconFile ? Task.Run(() => DesktopWindow.ReadIcon(iconFile)) : null;
        SdlPlatform.SetVideoDriver(Options.VideoDriver);
        if (Options.AudioDriver != null) SdlPlatform.SetHint("SDL_AUDIO_DRIVER", Options.AudioDriver);
        var placed = Options.PlacementFile != null && Options.Width <= 0 ? WindowPlacement.Read(Options.PlacementFile) : null;
        Window = placed is { } p
            ? new DesktopWindow(Options.Title ?? AppIdentity.Current.WindowTitle, p.Width, p.Height)
            : new DesktopWindow(Options.Title ?? AppIdentity.Current.WindowTitle, Options.Width, Options.Height);
        if (placed is { } at && at.IsOnAnyDisplay()) SDL_SetWindowPosition(Window.Handle, at.X, at.Y);
        Renderer = new GlRenderer(Window.Gl);
        // The host's renderer is the only one drawing the game's pictures: once on the GPU, they need no CPU copy.
        Renderer.Atlas.ReleasePixels = true;
        Audio = new SdlAudioOutput();
        Gamepads = new SdlGamepads();
        if (icon?.Result is { } image) Window.SetIcon(image);
        TargetFrameRate = Options.TargetFrameRate;
        wakeEvent = SDL_RegisterEvents(1);
        self = GCHandle.Alloc(this);
        SDL_AddEventWatch(&OnEventWatch, GCHandle.ToIntPtr(self));
        // The screen stays awake while the game runs; the runtime's KeepAwake can let it sleep again.
        SDL_DisableScreenSaver();
    }

    public DesktopHostOptions Options { get; }
    public DesktopWindow Window { get; }
    public GlRenderer Renderer { get; }
    public SdlAudioOutput Audio { get; }

    /// <summary>The gamepads plugged in, as they come and go.</summary>
    public SdlGamepads Gamepads { get; }

    public int TargetFrameRate { get; set; }

    /// <summary>How swaps wait for the display: "adaptive", "on" or "off" (then the frame limiter alone paces).</summary>
    public string VSyncMode { get; private set; } = "off";

    /// <summary>Set once the window was closed or the OS asked the app to quit.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Whether the window is minimised (the runtime hears of it as a pause).</summary>
    public bool Minimized { get; private set; }

    /// <summary>Whether nothing of the window can be seen (minimised, hidden or covered): frames go on, drawing stops.</summary>
    public bool Invisible
    {
        get
        {
            var flags = SDL_GetWindowFlags(Window.Handle);
            return Minimized || (flags & (SDL_WindowFlags.SDL_WINDOW_MINIMIZED | SDL_WindowFlags.SDL_WINDOW_HIDDEN | SDL_WindowFlags.SDL_WINDOW_OCCLUDED)) != 0;
        }
    }

    /// <summary>Frames run without drawing because the window could not be seen.</summary>
    public long SkippedDraws { get; private set; }

    /// <summary>Screenshots that could not be written.</summary>
    public int FailedScreenshots { get; private set; }

    /// <summary>Whether the window fills its screen (F11 or Alt+Enter switch it).</summary>
    public bool Fullscreen => (SDL_GetWindowFlags(Window.Handle) & SDL_WindowFlags.SDL_WINDOW_FULLSCREEN) != 0;

    /// <summary>Switches between the window and the full screen.</summary>
    public void ToggleFullscreen()
    {
        bool on = !Fullscreen;
        if (!SDL_SetWindowFullscreen(Window.Handle, on)) Log.Warning($"[Desktop] fullscreen could not be switched {(on ? "on" : "off")}: {SdlPlatform.LastError}");
    }

    /// <summary>Times the last frame was drawn again for the OS (window exposed, live resize).</summary>
    public int Redraws { get; private set; }

    /// <summary>Frames run without drawing because they would have looked like the last one.</summary>
    public long UnchangedFrames { get; private set; }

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

    /// <summary>Real seconds since the previous call (0 on the first), uncapped: the runtime caps its game clocks itself.</summary>
    public float MeasureDeltaTime()
    {
        long now = clock.ElapsedTicks;
        float dt = lastFrameTicks < 0 ? 0f : (float)((now - lastFrameTicks) / (double)Stopwatch.Frequency);
        lastFrameTicks = now;
        return dt;
    }

    /// <summary>Moves every waiting OS event into <paramref name="into"/> as input events, in arrival order.</summary>
    public void PumpEvents(List<InputEvent> into)
    {
        SDL_Event e;
        var space = PointerSpace;
        SDL_WindowID id = Window.Id;
        clickEchoes.NewFrame();
        Volatile.Write(ref wakePending, 0);
        // A wait for events leaves SDL's end-of-poll mark behind the events it saw: after one, a second pass
        // reads what came after the mark in this frame, not the next.
        int passes = waited ? 2 : 1;
        waited = false;
        for (int pass = 0; pass < passes; pass++)
        {
            while (SDL_PollEvent(&e))
            {
                if (e.type == wakeEvent && wakeEvent != 0) continue;
                if (e.window.windowID == id && e.type == (uint)SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED) Minimized = true;
                if (e.window.windowID == id && e.type == (uint)SDL_EventType.SDL_EVENT_WINDOW_RESTORED) Minimized = false;
                if (IsFullscreenKey(e, id))
                {
                    ToggleFullscreen();
                    continue;
                }
                if (Gamepads.TryMap(e, out var pad))
                {
                    into.Add(pad);
                    continue;
                }
                if (!SdlInput.TryMap(e, id, space, out var input) || !clickEchoes.Keep(input)) continue;
                if (input.Kind == InputKind.FocusLost) focused = false;
                if (input.Kind == InputKind.FocusGained) focused = true;
                if (input.Kind == InputKind.Quit)
                {
                    // Closing the last window sends both a close request and a quit: one is enough.
                    if (QuitRequested) continue;
                    QuitRequested = true;
                }
                if (input.Kind == InputKind.KeyDown && input.Key == Key.F12) RequestScreenshot(NextScreenshotPath());
                into.Add(input);
            }
        }
    }

    // F11, or Alt+Enter; a held key does not flicker between the two.
    static bool IsFullscreenKey(in SDL_Event e, SDL_WindowID id)
    {
        if (e.type != (uint)SDL_EventType.SDL_EVENT_KEY_DOWN || e.key.repeat) return false;
        if (e.key.windowID != id && e.key.windowID != 0) return false;
        if (e.key.key == SDL_Keycode.SDLK_F11) return true;
        return e.key.key is SDL_Keycode.SDLK_RETURN or SDL_Keycode.SDLK_KP_ENTER && (e.key.mod & SDL_Keymod.SDL_KMOD_ALT) != 0;
    }

    /// <summary>
    /// Runs <paramref name="runtime"/> in this window until the window closes or the game asks to quit
    /// (or, with <paramref name="frames"/> above 0, for that many frames). With <paramref name="screenshotPath"/>
    /// the last frame is also written there as PNG.
    /// </summary>
    public void Run(Runtime runtime, int frames = 0, string? screenshotPath = null)
    {
        Attach(runtime);
        for (int n = 1; ; n++)
        {
            if (frames > 0 && n == frames && screenshotPath != null) RequestScreenshot(screenshotPath);
            RunFrame(runtime);
            if (QuitRequested || runtime.QuitRequested || frames > 0 && n >= frames) break;
        }
        runtime.NotifyQuit();
    }

    /// <summary>Gives <paramref name="runtime"/> this host's audio and screen size (done by <see cref="Run"/>).</summary>
    public void Attach(Runtime runtime)
    {
        runtime.Audio = Audio;
        runtime.Input.RumbleOutput = Gamepads;
        runtime.SetScreenSize(ScreenWidth, ScreenHeight);
        runtime.Waker = Wake;
        runtime.TrackChanges = true;
    }

    /// <summary>Ends a wait for events from any thread: one event in the queue is enough however often it is called.</summary>
    void Wake()
    {
        if (wakeEvent == 0 || Interlocked.Exchange(ref wakePending, 1) == 1) return;
        SDL_Event e = default;
        e.type = wakeEvent;
        SDL_PushEvent(&e);
    }

    /// <summary>One frame: OS events into the runtime's queue, its frame with the real time since the last, the drawing.</summary>
    public void RunFrame(Runtime runtime)
    {
        frameInput.Clear();
        PumpEvents(frameInput);
        foreach (var e in frameInput) runtime.Input.Enqueue(e);
        // Minimised or in the background, the game pauses; it resumes when it is back in front.
        bool nowPaused = Minimized || !focused;
        if (nowPaused != paused)
        {
            paused = nowPaused;
            runtime.NotifyPause(paused);
        }
        runtime.Frame(MeasureDeltaTime());
        ApplySettings(runtime);
        if (pendingShots.Count == 0 && Invisible)
        {
            // Nobody sees the window: no drawing, and the loop sleeps a tenth of a second.
            SkippedDraws++;
            lastList = runtime.Draw;
            // What was on screen is gone: the first frame seen again is drawn whatever it holds.
            runtime.ForgetLastFrame();
            SDL_Delay(100);
            return;
        }
        if (pendingShots.Count > 0 || runtime.FrameChanged || FrameCount == 0)
        {
            Present(runtime.Draw);
            return;
        }
        // The same picture as on screen: nothing to draw; wait for input or the next timer.
        UnchangedFrames++;
        lastList = runtime.Draw;
        WaitForWork(runtime.IdleSeconds);
    }

    void WaitForWork(double seconds)
    {
        int ms = (int)(seconds * 1000);
        if (ms < 2)
        {
            PaceUnlessWoken();
            return;
        }
        SDL_WaitEventTimeout(null, ms);
        waited = true;
        // Whatever woke us starts a fresh frame rhythm.
        pacer.Restart();
    }

    void ApplySettings(Runtime runtime)
    {
        TargetFrameRate = runtime.TargetFrameRate;
        if (runtime.KeepAwake != keepAwake)
        {
            keepAwake = runtime.KeepAwake;
            if (keepAwake) SDL_DisableScreenSaver();
            else SDL_EnableScreenSaver();
        }
        if (runtime.VSync != vsync)
        {
            vsync = runtime.VSync;
            Window.MakeCurrent();
            VSyncMode = vsync ? Window.SyncToDisplay() : Window.NoSync();
        }
    }

    /// <summary>Writes the next presented frame to <paramref name="path"/> as PNG; <paramref name="done"/> gets the pixels.</summary>
    public void RequestScreenshot(string path, Action<FrameCapture>? done = null) => pendingShots.Add((path, done));

    /// <summary>Draws <paramref name="list"/>, writes requested screenshots, swaps and waits for the next frame's time.</summary>
    public void Present(DrawList list)
    {
        lastList = list;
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
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
                {
                    FailedScreenshots++;
                    Log.Error($"[Desktop] screenshot {Log.Quote(path, 300)} could not be written: {Log.Escape(ex.Message)}");
                }
                done?.Invoke(frame);
            }
            pendingShots.Clear();
        }
        Window.Swap();
        FrameCount++;
        heapTrim.Tick(Renderer.Atlas.ReleasedBytes, clock.Elapsed.TotalSeconds);
        Pace();
    }

    /// <summary>
    /// SDL calls this as events are queued, also while the OS holds the loop during a live resize (Windows,
    /// macOS): drawing the last frame's list then, letterboxed to the new size, keeps the picture undistorted
    /// until the game's next frame re-fits it.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static SDLBool OnEventWatch(IntPtr userdata, SDL_Event* e)
    {
        try
        {
            if (e->type == (uint)SDL_EventType.SDL_EVENT_WINDOW_EXPOSED && GCHandle.FromIntPtr(userdata).Target is DesktopHost host)
                host.Redraw(e->window.windowID);
        }
        catch (Exception ex)
        {
            Log.Error($"[Desktop] redrawing the window failed: {ex.Message}");
        }
        return true;
    }

    void Redraw(SDL_WindowID id)
    {
        if (id != Window.Id || redrawing || lastList == null || Environment.CurrentManagedThreadId != ownerThread) return;
        redrawing = true;
        try
        {
            Window.MakeCurrent();
            Renderer.Draw(lastList, Window.PixelWidth, Window.PixelHeight);
            Window.Swap();
            Redraws++;
        }
        finally { redrawing = false; }
    }

    /// <summary>Reads back what the last <see cref="Renderer"/> draw put in the back buffer (before the swap only).</summary>
    public FrameCapture Capture() => Renderer.ReadPixels();

    void Pace()
    {
        long wait = PaceWait();
        if (wait > 0) SDL_DelayPrecise((ulong)(wait * 1_000_000_000L / Stopwatch.Frequency));
    }

    // After a frame that drew nothing the rest of its time is a wait for events: work queued from another thread
    // (the services' answers while the boot screen shows) starts the next frame at once rather than a period later.
    void PaceUnlessWoken()
    {
        long wait = PaceWait();
        int ms = (int)(wait * 1000 / Stopwatch.Frequency);
        if (ms < 1)
        {
            if (wait > 0) SDL_DelayPrecise((ulong)(wait * 1_000_000_000L / Stopwatch.Frequency));
            return;
        }
        waited = true;
        // Woken early: the next frame begins now, and its own start sets the rhythm.
        if (SDL_WaitEventTimeout(null, ms)) pacer.Restart();
    }

    long PaceWait() =>
        TargetFrameRate <= 0 ? 0 : pacer.WaitAfterFrame(lastFrameTicks >= 0 ? lastFrameTicks : null, clock.ElapsedTicks, Stopwatch.Frequency / TargetFrameRate);

    string NextScreenshotPath()
    {
        string folder = Options.ScreenshotFolder ?? Path.Combine(AppPaths.DataFolder, "Screenshots");
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        return Path.Combine(folder, $"{AppIdentity.Current.ScreenshotPrefix}-{stamp}.png");
    }

    /// <summary>The window's current size and place (logical units).</summary>
    public WindowPlacement Placement
    {
        get
        {
            int x, y;
            SDL_GetWindowPosition(Window.Handle, &x, &y);
            var (w, h) = Window.Size;
            return new WindowPlacement(x, y, w, h);
        }
    }

    // A full screen or minimised window says nothing about where the player wants it.
    void KeepPlacement()
    {
        if (Options.PlacementFile == null || Fullscreen || Minimized) return;
        var p = Placement;
        if (p.Width >= WindowPlacement.MinSide && p.Height >= WindowPlacement.MinSide) p.Write(Options.PlacementFile);
    }

    /// <summary>
    /// The log's first line of a run: the app and its version, the process id, the arguments (quoted and
    /// escaped), the OS and the SDL video and audio drivers in use.
    /// </summary>
    public void LogStart(IReadOnlyList<string> args)
    {
        string quoted = args.Count == 0 ? "none" : string.Join(" ", args.Select(a => Log.Quote(a, 200)));
        Log.Info($"[Desktop] {Window.Title} {AppInfo.Version} started: process {Environment.ProcessId}, arguments {quoted}, "
            + $"{RuntimeInformation.OSDescription} {RuntimeInformation.OSArchitecture}, .NET {Environment.Version}, "
            + $"video driver \"{SdlPlatform.VideoDriver}\", audio driver \"{(Audio.DriverName.Length > 0 ? Audio.DriverName : "none")}\"");
    }

    /// <summary>The log's last line of a run that ended normally.</summary>
    public void LogStop() =>
        Log.Info($"[Desktop] {Window.Title} stopped cleanly after {FrameCount} frames, {clock.Elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture)} s");

    bool disposed;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        KeepPlacement();
        if (self.IsAllocated)
        {
            SDL_RemoveEventWatch(&OnEventWatch, GCHandle.ToIntPtr(self));
            self.Free();
        }
        Window.MakeCurrent();
        Gamepads.Dispose();
        Audio.Dispose();
        Renderer.Dispose();
        Window.Dispose();
    }
}
