/*
 * Plays one move through the whole stack, from queued pointer input to the pixels on screen. The
 * test launches the app, starts level 1 and lets Run pass game time until the fruit can be
 * clicked. Shot captures the window before and after the click, and At and Distance compare single
 * points of the two pictures. The board's own state is checked as well, so a move that counts but
 * is not drawn still fails.
 */
using System.Numerics;
using KalomaPomzy.Meta;
using KalomaPomzy.Sdk;
using KalomaPomzy.Store;
using KalomaPomzy.UI;
using KalomaPomzy.View;
using Motra.Desktop;
using Motra.Input;
using Motra.Loop;
using Motra.Platform;
using Motra.UI;
using PeloriSDK;

namespace KalomaPomzy.Window.Tests;

/// <summary>A level played in a real window on the offscreen driver: a click on a fruit drops it into the chute.</summary>
[Collection(WindowCollection.Name)]
public sealed class GameWindowTests : IDisposable
{
    // First: the folders, the platform classes, the runtime and the game's services below are this test's run.
    readonly AppScope scope = AppScope.Begin();

    readonly WindowFixture fx;
    readonly string dir = Path.Combine(Path.GetTempPath(), "kp-gamewin-" + Guid.NewGuid().ToString("N"));

    public GameWindowTests(WindowFixture fx)
    {
        this.fx = fx;
        Directory.CreateDirectory(dir);
        AppPaths.SetDataFolder(dir);
    }

    /// <summary>
    /// The run ends before its data folder is deleted.
    /// </summary>
    public void Dispose()
    {
        scope.Dispose();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Waits in game time, not wall time. The limit of 5000 frames ends the loop even if the game
    /// clock stands still.
    /// </summary>
    static void Run(DesktopHost host, Runtime runtime, float gameSeconds)
    {
        float end = FrameTime.Time + gameSeconds;
        for (int i = 0; i < 5000 && FrameTime.Time < end; i++) host.RunFrame(runtime);
    }

    /// <summary>
    /// The picture arrives through the callback while the frame is presented. If it had not been
    /// called by then, this would return null despite the mark.
    /// </summary>
    FrameCapture Shot(DesktopHost host, Runtime runtime)
    {
        FrameCapture? f = null;
        host.RequestScreenshot(Path.Combine(dir, "shot.png"), c => f = c);
        runtime.Frame(1f / 60f);
        host.Present(runtime.Draw);
        return f!;
    }

    static (byte R, byte G, byte B, byte A) At(FrameCapture f, Vector2 p) => f.At((int)p.X, (int)p.Y);

    /// <summary>
    /// Sums the differences of red, green and blue, from 0 to 765, and ignores alpha. For example,
    /// (200, 50, 50) against (180, 60, 50) gives 30, below the 60 the test asks for.
    /// </summary>
    static int Distance((byte R, byte G, byte B, byte A) a, (byte R, byte G, byte B, byte A) b) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    [Fact]
    public void AClickOnABottomFruitFliesItIntoTheChutesLowestSlot()
    {
        fx.Sdl.Run(() =>
        {
            using var host = new DesktopHost(new DesktopHostOptions { Width = 540, Height = 960, TargetFrameRate = 0, VideoDriver = "offscreen", AudioDriver = "dummy" });
            using var runtime = new Runtime(host.Audio);
            host.Attach(runtime);
            runtime.OnLaunch(App.Launch);
            host.RunFrame(runtime);
            App.I!.StartLevel(1);
            Run(host, runtime, 1.2f);

            var game = (GameScreen)App.I.Current!;
            var cell = game.M.board.Bottom(0)!;
            var fruit = UiRect.Of(App.I.Node.Find("Canvas/Screens/Game/Stage/Field/Content/Fruit" + cell.id)!);
            // Taken now, because the fruit moves away once it is clicked.
            Vector2 fruitAt = fruit.ScreenBounds.Center;
            var tube = UiRect.Of(App.I.Node.Find("Canvas/Screens/Game/Stage/Chute")!).ScreenBounds;
            // The centre of the lowest slot, on screen.
            Vector2 slot0 = new(tube.x + tube.width / 2, tube.y + tube.height * (58f / 464f));

            var before = Shot(host, runtime);
            // Fruit and empty slot must differ to begin with, or a change in the slot could not be
            // told later.
            Assert.True(Distance(At(before, fruitAt), At(before, slot0)) > 60, "the fruit stands out from the empty tube");

            runtime.Input.Enqueue(InputEvent.Down(fruitAt));
            runtime.Input.Enqueue(InputEvent.Up(fruitAt));
            Run(host, runtime, 1f);
            Assert.Equal(1, game.M.moves);
            // One second must be enough for the flight to finish, so the second picture shows the
            // fruit at rest.
            Assert.False(game.Busy);

            var after = Shot(host, runtime);
            Assert.True(Distance(At(before, slot0), At(after, slot0)) > 60, "the slot now shows the fruit");
        });
    }
}
