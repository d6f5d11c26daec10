using System.Reflection;
using Motra.Audio;
using Motra.Platform;
using Motra.Render;
using Motra.Routines;
using Motra.Scene;
using Motra.Tweening;

namespace Motra.Loop;

/// <summary>
/// The engine of one process: the scene, the frame loop and its clocks, routines, tweens, input and the
/// frame's draw list. A host drives it by calling <see cref="Frame"/> once per frame:
/// <code>
/// runtime.Input.Enqueue(e);          // every OS event since the last frame, in order
/// runtime.Frame(realDeltaSeconds);   // input, starts, updates, routines, late updates, tweens, drawing, destruction
/// draw(runtime.Draw);                // the host paints what the frame recorded
/// </code>
/// Settings the host reads each frame: <see cref="TargetFrameRate"/>, <see cref="VSync"/>, <see cref="KeepAwake"/>,
/// <see cref="QuitRequested"/>. The host tells the runtime about pause, focus and quit with the Notify methods.
/// </summary>
public sealed class Runtime : IDisposable
{
    // The scope this runtime was made in: it is that scope's current one until disposed.
    readonly EngineState home = AppScope.Current.engine;

    readonly List<IFrameRenderer> renderers = new();
    readonly List<int> rendererOrder = new();
    readonly List<Action> launchHooks = new();
    readonly List<Exception> errors = new();
    readonly FrameChangeTracker changes = new();
    readonly int ownerThread = Environment.CurrentManagedThreadId;
    string? pendingScene;
    bool launched, busy;
    double frameWanted = double.PositiveInfinity;

    /// <summary>Makes a runtime and makes it the current one of the running scope.</summary>
    public Runtime(IAudioOutput? audio = null)
    {
        Audio = audio ?? new SilentAudioOutput();
        Scene = new SceneTree(this);
        Routines = new RoutineRunner(this);
        Tweens = new TweenRunner(this);
        Input = new InputQueue(this);
        Volatile.Write(ref home.runtime, this);
    }

    /// <summary>
    /// The runtime of the running scope (the app's, or a test's own); one is made on first use when no host made one.
    /// </summary>
    public static Runtime Current => Volatile.Read(ref AppScope.Current.engine.runtime) ?? new Runtime();

    public static bool HasCurrent => Volatile.Read(ref AppScope.Current.engine.runtime) != null;

    public SceneTree Scene { get; }
    public RoutineRunner Routines { get; }
    public TweenRunner Tweens { get; }
    public InputQueue Input { get; }
    public IAudioOutput Audio { get; set; }

    /// <summary>What this frame draws; filled in the render phase by the registered renderers.</summary>
    public DrawList Draw { get; } = new();

    // ---- clocks ----

    /// <summary>Frames run so far; the first frame is number 1.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Game seconds of this frame (unscaled delta times <see cref="TimeScale"/>).</summary>
    public float Delta { get; private set; }

    /// <summary>Real seconds of this frame, capped at <see cref="MaxDelta"/>.</summary>
    public float UnscaledDelta { get; private set; }

    /// <summary>Game seconds since start-up.</summary>
    public double Time { get; private set; }

    /// <summary>Sum of unscaled frame times since start-up.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Real seconds since start-up, uncapped.</summary>
    public double Realtime { get; private set; }

    float timeScale = 1f;

    /// <summary>Speed of game time: 0 stops game-time tweens, waits and deltas; unscaled ones go on.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>Longest frame the clocks accept; a long stall (a debugger, a suspended window) counts as this much.</summary>
    public float MaxDelta { get; set; } = 1f / 3f;

    // ---- settings the host reads ----

    /// <summary>Frames per second the host aims for; 0 or less means as fast as it can.</summary>
    public int TargetFrameRate { get; set; } = 60;
    public bool VSync { get; set; }

    /// <summary>Whether the screen must not dim or sleep while the app runs.</summary>
    public bool KeepAwake { get; set; }

    public int ScreenWidth { get; private set; } = 1080;
    public int ScreenHeight { get; private set; } = 1920;

    /// <summary>The part of the screen not covered by notches and rounded corners, in pixels, lower-left origin.</summary>
    public Graphics.RectF SafeArea { get; set; } = new(0, 0, 1080, 1920);

    public bool QuitRequested { get; private set; }
    public bool Paused { get; private set; }
    public bool Focused { get; private set; } = true;

    /// <summary>The host wants error reports collected (tests) rather than only logged.</summary>
    public bool CollectErrors { get; set; }

    // ---- notices ----

    /// <summary>After <see cref="ChangeScene"/> unloaded the old scene: old name, new name.</summary>
    public event Action<string, string>? SceneChanged;
    public event Action<bool>? PauseChanged;
    public event Action<bool>? FocusChanged;
    public event Action? Quitting;

    public void SetScreenSize(int width, int height, bool resetSafeArea = true)
    {
        if (width <= 0 || height <= 0) return;
        ScreenWidth = width;
        ScreenHeight = height;
        if (resetSafeArea) SafeArea = new Graphics.RectF(0, 0, width, height);
    }

    // ---- whether a frame is needed ----

    /// <summary>Longest a host waits between idle frames: conditions and per-frame hooks are looked at this often.</summary>
    public const double IdlePollSeconds = 0.1;

    /// <summary>Whether the last frame's list would put other pixels on screen than the one before (the first always does).</summary>
    public bool FrameChanged { get; private set; } = true;

    /// <summary>
    /// Whether frames are compared with the last one at all; a host that can skip unchanged frames turns it on
    /// (the desktop host does). Off, every frame counts as changed and nothing is compared.
    /// </summary>
    public bool TrackChanges { get; set; }

    /// <summary>
    /// Real seconds the host may wait for OS events before the next frame: 0 when the last frame changed, took
    /// input, started or destroyed something, while a key, button or stick is held, or while a tween is moving or a
    /// routine waits a frame; else the time to the
    /// nearest timer (a delayed tween, a timed wait, <see cref="RequestFrameIn"/>), at most <see cref="IdlePollSeconds"/>.
    /// </summary>
    public double IdleSeconds
    {
        get
        {
            if (FrameChanged || busy || pendingScene != null || Input.AnythingHeld) return 0;
            double s = Math.Min(IdlePollSeconds, frameWanted - Realtime);
            if (s <= 0) return 0;
            s = Math.Min(s, Tweens.SecondsUntilWork(timeScale));
            if (s <= 0) return 0;
            return Math.Max(0, Math.Min(s, Routines.SecondsUntilWork(IdlePollSeconds)));
        }
    }

    /// <summary>Asks for a frame <paramref name="seconds"/> of real time from now (a caret's next blink), even when nothing else moves.</summary>
    public void RequestFrameIn(double seconds)
    {
        double at = Realtime + Math.Max(0, seconds);
        if (at < frameWanted) frameWanted = at;
    }

    /// <summary>The host's way to end a wait for events early; set by the host, called from any thread.</summary>
    public Action? Waker { get; set; }

    /// <summary>Ends the host's wait for events now (work queued from another thread, a finished task); safe from any thread.</summary>
    public void Wake()
    {
        if (Environment.CurrentManagedThreadId == ownerThread) return;
        try { Waker?.Invoke(); }
        catch (Exception e) { Log.Error($"[Motra] waking the loop failed: {e.Message}"); }
    }

    /// <summary>Wakes the current runtime's loop, if there is one; safe from any thread (a queue of work for the main thread calls it).</summary>
    public static void WakeCurrent() => Volatile.Read(ref AppScope.Current.engine.runtime)?.Wake();

    /// <summary>Counts the next frame as changed whatever its list holds (the window lost its pixels).</summary>
    public void ForgetLastFrame() => changes.Forget();

    // ---- start-up ----

    /// <summary>A hook that runs once, after the first (empty) scene is loaded.</summary>
    public void OnLaunch(Action hook)
    {
        if (launched) throw new InvalidOperationException("the runtime was launched already");
        launchHooks.Add(hook);
    }

    /// <summary>
    /// Loads the first scene and runs the launch hooks once: those given to <see cref="OnLaunch"/>, then the static
    /// methods marked <see cref="RunOnLaunchAttribute"/> in <paramref name="assemblies"/> (ordered by type and name).
    /// The first <see cref="Frame"/> calls it when the host did not.
    /// </summary>
    public void Launch(params Assembly[] assemblies)
    {
        if (launched) return;
        launched = true;
        foreach (var a in assemblies) launchHooks.AddRange(RunOnLaunchAttribute.Find(a));
        for (int i = 0; i < launchHooks.Count; i++)
        {
            try { launchHooks[i](); }
            catch (Exception e) { Report("launch", "hook", e); }
        }
        launchHooks.Clear();
    }

    public bool Launched => launched;

    // ---- the frame ----

    /// <summary>
    /// One frame: clocks, queued input to the input handlers, start hooks, updates, routines, late updates, tweens,
    /// the render phase filling <see cref="Draw"/>, then end-of-frame destruction and a pending scene change.
    /// </summary>
    public void Frame(float realDeltaSeconds)
    {
        if (!launched) Launch();
        if (!(realDeltaSeconds >= 0)) realDeltaSeconds = 0;
        FrameCount++;
        Realtime += realDeltaSeconds;
        UnscaledDelta = MathF.Min(realDeltaSeconds, MaxDelta);
        Delta = UnscaledDelta * timeScale;
        UnscaledTime += UnscaledDelta;
        Time += Delta;

        if (frameWanted <= Realtime) frameWanted = double.PositiveInfinity;

        Input.BeginFrame();
        busy = Input.Events.Count > 0 || Scene.HasPendingWork;
        Scene.RunUpdates();
        Routines.Run();
        Scene.RunLateUpdates();
        Tweens.Update(Delta, UnscaledDelta);
        Render();
        FrameChanged = !TrackChanges || changes.Update(Draw);
        busy |= Scene.HasPendingWork;
        Scene.FlushDestroyed();
        if (pendingScene != null) DoChangeScene();
    }

    void Render()
    {
        DrawList d = Draw;
        d.Clear();
        d.Width = ScreenWidth;
        d.Height = ScreenHeight;
        for (int i = 0; i < renderers.Count; i++)
        {
            try { renderers[i].Render(d); }
            catch (Exception e) { Report(renderers[i], "render", e); }
        }
    }

    /// <summary>Adds a renderer to the render phase; lower <paramref name="order"/> draws first.</summary>
    public void AddRenderer(IFrameRenderer renderer, int order = 0)
    {
        int at = 0;
        while (at < rendererOrder.Count && rendererOrder[at] <= order) at++;
        renderers.Insert(at, renderer);
        rendererOrder.Insert(at, order);
    }

    public void RemoveRenderer(IFrameRenderer renderer)
    {
        int i = renderers.IndexOf(renderer);
        if (i < 0) return;
        renderers.RemoveAt(i);
        rendererOrder.RemoveAt(i);
    }

    /// <summary>
    /// Replaces the scene at the end of this frame: every root not kept across scenes is destroyed, then
    /// <see cref="SceneChanged"/> is raised.
    /// </summary>
    public void ChangeScene(string name) => pendingScene = name;

    void DoChangeScene()
    {
        string old = Scene.Name, name = pendingScene!;
        pendingScene = null;
        Scene.Unload();
        Scene.Name = name;
        try { SceneChanged?.Invoke(old, name); }
        catch (Exception e) { Report("scene", "changed notice", e); }
    }

    // ---- host notices ----

    public void NotifyPause(bool paused)
    {
        if (Paused == paused) return;
        Paused = paused;
        try { PauseChanged?.Invoke(paused); }
        catch (Exception e) { Report("app", "pause notice", e); }
        Scene.Broadcast(paused ? static c => c.NoticePause(true) : static c => c.NoticePause(false));
    }

    public void NotifyFocus(bool focused)
    {
        if (Focused == focused) return;
        Focused = focused;
        try { FocusChanged?.Invoke(focused); }
        catch (Exception e) { Report("app", "focus notice", e); }
        Scene.Broadcast(focused ? static c => c.NoticeFocus(true) : static c => c.NoticeFocus(false));
    }

    /// <summary>The host is closing: the quit notices run once.</summary>
    public void NotifyQuit()
    {
        if (quitNoticed) return;
        quitNoticed = true;
        try { Quitting?.Invoke(); }
        catch (Exception e) { Report("app", "quit notice", e); }
        Scene.Broadcast(static c => c.NoticeQuit());
    }

    bool quitNoticed, disposed;

    /// <summary>Asks the host to close the app after this frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    // ---- errors ----

    internal void Guard(Component c, string hook, Action<Component> body)
    {
        try { body(c); }
        catch (Exception e) { Report(c, hook, e); }
    }

    /// <summary>A failing hook, routine or callback is logged and the frame goes on.</summary>
    public void Report(object where, string what, Exception e)
    {
        Log.Error($"[Motra] {what} of {where} failed: {e}");
        if (CollectErrors) lock (errors) errors.Add(e);
    }

    /// <summary>Errors collected since the last call (when <see cref="CollectErrors"/> is on).</summary>
    public Exception[] TakeErrors()
    {
        lock (errors)
        {
            var copy = errors.ToArray();
            errors.Clear();
            return copy;
        }
    }

    /// <summary>
    /// Destroys every node (kept ones too, their destroy hooks run), stops everything and forgets this runtime
    /// as its scope's current one. Static references to its nodes and components then read as destroyed, so a service
    /// that holds one (an instance, a driver) knows to make a new one in the next host.
    /// </summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Scene.DestroyAll();
        Tweens.Clear();
        Routines.StopAll();
        Interlocked.CompareExchange(ref home.runtime, null, this);
    }
}
