/*
 * Hosts the game: one node that carries the camera, the canvas and separate layers for screens and
 * modals. Launch must run first, as it sets I, builds the layers and loads the save. StartLevel
 * and ShowHome both go through Clear, so the old screen and open modals are gone before a new
 * GameScreen begins.
 */
using System.Numerics;
using KalomaPomzy.Meta;
using Motra.Loop;
using Motra.Scene;
using Motra.UI;

namespace KalomaPomzy.UI;

// Stand-in for the shell until its branch lands: just enough to host the game screen.
public sealed class App : Component
{
    public static App? I { get; private set; }
    public static int BackHandledFrame = -1;
    public const float RefWidth = 1080;

    public Camera Cam { get; private set; } = null!;
    public UiRect ScreenLayer { get; private set; } = null!;
    public UiRect ModalLayer { get; private set; } = null!;
    public float CanvasWidth { get; private set; }
    public float CanvasHeight { get; private set; }
    public Component? Current { get; private set; }

    public static int Level => Math.Max(1, SaveManager.Data.level);

    public static void Launch()
    {
        // Repeat calls do nothing while the instance lives; a destroyed one is replaced.
        if (I is { IsDestroyed: false }) return;
        var root = new Node("[App]") { KeepAcrossScenes = true };
        I = root.Add<App>();
        I.Build();
    }

    void Build()
    {
        Cam = new Node("Main Camera", Node).Add<Camera>();
        float c = Display.Width / (float)Math.Max(1, Display.Height);
        var canvas = new Node("Canvas", Node).Add<Canvas>();
        canvas.Camera = Cam;
        canvas.SortOrder = 100;
        canvas.ReferenceSize = new Vector2(1080, 1920);
        // 0.5625 is 1080 / 1920. A wider display keeps the height: 1200 x 1600 gives c = 0.75 and
        // a 1440 x 1920 canvas. A narrower one keeps the width: 1080 x 2400 gives 0.45 and 1080 x
        // 2400.
        if (c > 0.5625f) { CanvasHeight = 1920; CanvasWidth = c * 1920; canvas.Match = 1; }
        else { CanvasHeight = 1080 / c; CanvasWidth = 1080; canvas.Match = 0; }
        ScreenLayer = Ui.Stretch(Ui.Rect("Screens", canvas));
        ModalLayer = Ui.Stretch(Ui.Rect("Modals", canvas));
        SaveManager.Load();
    }

    public void Clear()
    {
        if (Current != null) Current.Node.Destroy();
        Current = null;
        Modal.CloseAll();
    }

    public void ShowHome() => Clear();

    public void StartLevel(int level)
    {
        Clear();
        var g = Ui.Stretch(Ui.Rect("Game", ScreenLayer)).Node.Add<GameScreen>();
        Current = g;
        g.Begin(level);
    }
}
