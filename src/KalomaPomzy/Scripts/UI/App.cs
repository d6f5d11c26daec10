using System.Numerics;
using KalomaPomzy.Meta;
using KalomaPomzy.Sdk;
using KalomaPomzy.Store;
using KalomaPomzy.View;
using Motra.Loop;
using Motra.Platform;
using Motra.Scene;
using Motra.Tweening;
using Motra.UI;

namespace KalomaPomzy.UI;

/// <summary>
/// The application shell on the root "[App]": display settings, camera, canvas with its two layers
/// ("Screens" below, "Modals" above), the start-up services, the one current screen and the back key.
/// </summary>
public sealed class App : Component
{
    /// <summary>Width of the reference canvas.</summary>
    public const float RefWidth = 1080;

    /// <summary>Height of the reference canvas.</summary>
    public const float RefHeight = 1920;

    /// <summary>The one shell; none until <see cref="Launch"/> has run (or after its host went away).</summary>
    public static App? I => S.instance is { } app && app.IsAlive() ? app : null;

    // The shell's run: the app's in the process's scope, each test's in its own.
    sealed class State
    {
        public App? instance;
        public int backHandledFrame = -1;
        public bool synthesizeInBackground;
        public Action? soundReady, resized;
    }

    static State S => AppScope.Current.Get<State>();

    /// <summary>Frame in which a panel already took the back key; the shell ignores the key in that frame.</summary>
    public static int BackHandledFrame { get => S.backHandledFrame; set => S.backHandledFrame = value; }

    /// <summary>Raised once every sound is built and playable.</summary>
    public static event Action? SoundReady { add => S.soundReady += value; remove => S.soundReady -= value; }

    /// <summary>
    /// Sounds are synthesised on a worker thread while the services start, instead of before the first frame
    /// (the executable turns it on; headless runs keep it off so that sound is there from the first frame).
    /// Until they are ready the game is silent.
    /// </summary>
    public static bool SynthesizeInBackground { get => S.synthesizeInBackground; set => S.synthesizeInBackground = value; }

    Task<List<(string name, float[] samples)>>? synthesis;

    /// <summary>Raised after the canvas was fitted again to a new screen size.</summary>
    public static event Action? Resized { add => S.resized += value; remove => S.resized -= value; }

    public Camera Cam { get; private set; } = null!;
    public Canvas Canvas { get; private set; } = null!;
    public UiRect ScreenLayer { get; private set; } = null!;
    public UiRect ModalLayer { get; private set; } = null!;
    public float CanvasWidth { get; private set; } = RefWidth;
    public float CanvasHeight { get; private set; } = RefHeight;

    /// <summary>The canvas is a low landscape one (see <see cref="ScreenShape"/>): the screens stand side by side.</summary>
    public bool Landscape { get; private set; }

    /// <summary>The current screen: a <see cref="BootScreen"/>, <see cref="HomeScreen"/> or <see cref="GameScreen"/>.</summary>
    public Component? Current { get; private set; }

    /// <summary>The level the player plays next: the saved level, at least 1.</summary>
    public static int Level => Math.Max(1, SaveManager.Data.level);

    int fittedWidth, fittedHeight;

    /// <summary>Creates and builds the shell, then starts the online services behind the boot screen. Runs once.</summary>
    [RunOnLaunch]
    public static void Launch()
    {
        if (I != null) return;
        var root = new Node("[App]") { KeepAcrossScenes = true };
        var instance = S.instance = root.Add<App>();
        instance.Build();
        SdkBootstrap.Install(root);
        instance.ShowBoot();
        CrashNotice.Show();
        SdkBootstrap.Begin();
    }

    /// <summary>One-time set-up of display, camera, canvas, layers and the start-up services.</summary>
    public void Build()
    {
        Display.TargetFrameRate = 60;
        // Swaps wait for the display where the driver lets them; the 60 fps limiter paces otherwise.
        Display.VSync = true;
        Display.KeepAwake = true;
        Tween.Reserve(600, 200);

        Cam = Camera.Main ?? new Node("Main Camera", Node).Add<Camera>();
        Cam.Orthographic = true;
        Cam.Background = Ui.Bg;
        Cam.Near = 0.1f;
        Cam.Far = 50f;

        Canvas = new Node("Canvas", Node).Add<Canvas>();
        Canvas.Camera = Cam;
        Canvas.PlaneDistance = 5f;
        Canvas.SortOrder = SortOrders.Game;
        Canvas.ReferenceSize = new Vector2(RefWidth, RefHeight);
        Canvas.HitTesting = true;
        FitCanvas();

        ScreenLayer = Ui.Stretch(Ui.Rect("Screens", Canvas));
        ModalLayer = Ui.Stretch(Ui.Rect("Modals", Canvas));
        UiFocusRing.Install();

        SaveManager.Load();
        CoinToast.Install();
        StoreCatalogService.LoadLocal();
        if (SynthesizeInBackground)
        {
            synthesis = Task.Run(Sfx.Synthesize);
            // A loop waiting for events hears at once that the sounds are there.
            synthesis.ContinueWith(static _ => Runtime.WakeCurrent(), TaskContinuationOptions.ExecuteSynchronously);
        }
        else StartSound(Sfx.Synthesize());
    }

    void StartSound(List<(string name, float[] samples)> clips)
    {
        Sfx.Init(Node, () => clips);
        S.soundReady?.Invoke();
    }

    /// <summary>The size rule of <see cref="ScreenShape"/>: the canvas's width and height in units and the height it matches.</summary>
    public static (float width, float height, float match) CanvasSizeFor(float w, float h)
    {
        var (width, height, match, _) = ScreenShape.For(w, h);
        return (width, height, match);
    }

    void FitCanvas()
    {
        fittedWidth = UiScreen.Width;
        fittedHeight = UiScreen.Height;
        if (fittedWidth <= 0 || fittedHeight <= 0) return;
        var (w, h, match, landscape) = ScreenShape.For(fittedWidth, fittedHeight);
        CanvasWidth = w;
        CanvasHeight = h;
        Landscape = landscape;
        Canvas.Match = match;
        Canvas.ReferenceSize = new Vector2(RefWidth, landscape ? h : RefHeight);
    }

    /// <summary>Removes the current screen and closes every dialog.</summary>
    public void Clear()
    {
        if (Current != null && Current.IsAlive()) Current.Node.Destroy();
        Current = null;
        Modal.CloseAll();
    }

    public void ShowBoot() => Show<BootScreen>("Boot");

    public void ShowHome() => Show<HomeScreen>("Home");

    /// <summary>A new game screen playing <paramref name="level"/>.</summary>
    public void StartLevel(int level) => Show<GameScreen>("Game").Begin(level);

    T Show<T>(string name) where T : Component, new()
    {
        Clear();
        var screen = Ui.Stretch(Ui.Rect(name, ScreenLayer)).Node.Add<T>();
        Current = screen;
        return screen;
    }

    protected override void OnUpdate()
    {
        if (synthesis is { IsCompleted: true } done)
        {
            synthesis = null;
            if (done.IsCompletedSuccessfully) StartSound(done.Result);
            else Log.Error("[App] sound synthesis failed: " + done.Exception?.GetBaseException().Message);
        }

        // A resized window: the size rule again; screens follow by their anchors.
        if (UiScreen.Width != fittedWidth || UiScreen.Height != fittedHeight)
        {
            FitCanvas();
            foreach (var m in Modal.Stack) m.Refit();
            S.resized?.Invoke();
        }
    }

    // Late, so a panel that took the back key in its update has marked the frame already.
    protected override void OnLateUpdate()
    {
        if (!UiInput.BackWentDown) return;
        if (BackHandledFrame == FrameTime.Count) return;
        if (Current is BootScreen) return;
        if (Modal.Top is { } top)
        {
            top.Back();
            return;
        }
        if (Current is GameScreen game)
        {
            Modals.Pause(game);
            return;
        }
        Modals.Quit();
    }

    protected override void OnAppPause(bool paused) => SdkBootstrap.OnHostPause(paused);

    protected override void OnAppQuit() => SdkBootstrap.OnHostQuit();

    protected override void OnDestroyed()
    {
        var s = S;
        if (s.instance == this) s.instance = null;
    }
}
