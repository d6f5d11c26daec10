/*
 * Drives a Runtime through a DesktopHost, to test the two as one loop. Attach gives the runtime
 * the host's audio and screen size; RunFrame then pumps SDL events into the runtime's input, steps
 * a frame and draws the list its renderers filled. A recording input handler and a two-colour
 * renderer show what came in and what was drawn. The frame counts build on each other through the
 * test, so a frame added in the middle shifts the later numbers.
 */
using System.Numerics;
using Motra.Desktop;
using Motra.Graphics;
using Motra.Input;
using Motra.Loop;
using Motra.Render;

namespace KalomaPomzy.Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class HostRuntimeTests
{
    readonly WindowFixture fx;

    public HostRuntimeTests(WindowFixture fx) => this.fx = fx;

    sealed class Recorder : IInputHandler
    {
        public readonly List<InputEvent> Seen = new();
        public void OnInput(in InputEvent e)
        {
            // Moves, resizes, key releases and the like are left out, so that the exact list
            // comparison is not upset by events the window sends about itself.
            if (e.Kind is InputKind.PointerDown or InputKind.PointerUp or InputKind.KeyDown or InputKind.Quit) Seen.Add(e);
        }
    }

    /// <summary>
    /// Fills the lower left quarter with red over a blue background, so one pixel inside and one
    /// outside tell both the place and the row order.
    /// </summary>
    sealed class RedSquare(Texture tex) : IFrameRenderer
    {
        public int Frames;
        public void Render(DrawList list)
        {
            Frames++;
            list.ClearColor = new Color(0, 0, 1);
            Quads.Rect(list, tex, new RectF(0, 0, list.Width / 2f, list.Height / 2f), new Color(1, 0, 0));
        }
    }

    [Fact]
    public void The_host_runs_the_runtime_frame_by_frame_with_OS_input_and_draws_its_list()
    {
        // The screenshot is only looked at in memory; the file goes again.
        string shotPath = Path.Combine(Path.GetTempPath(), $"kp-host-{Guid.NewGuid():N}.png");
        try
        {
            fx.Sdl.Run(() =>
            {
                using var host = new DesktopHost(new DesktopHostOptions { Width = 540, Height = 960, TargetFrameRate = 0, VideoDriver = "offscreen", AudioDriver = "dummy" });
                using var runtime = new Runtime();
                var recorder = new Recorder();
                var scene = new RedSquare(Quads.Solid(Color.White));
                runtime.Input.AddHandler(recorder);
                runtime.AddRenderer(scene);
                runtime.TargetFrameRate = 0;

                host.Attach(runtime);
                // The runtime was made without an audio device, so the one it has now must have
                // come from Attach.
                Assert.Same(host.Audio, runtime.Audio);
                Assert.Equal((540, 960), (runtime.ScreenWidth, runtime.ScreenHeight));

                host.RunFrame(runtime);
                SdlEvents.Mouse(host.Window.Id, true, new Vector2(400, 100));
                SdlEvents.Mouse(host.Window.Id, false, new Vector2(400, 100));
                SdlEvents.Key(host.Window.Id, SDL.SDL_Keycode.SDLK_ESCAPE);
                FrameCapture? shot = null;
                host.RequestScreenshot(shotPath, f => shot = f);
                host.RunFrame(runtime);

                // The y values are flipped, 960 - 100 = 860, and the order is the order of
                // sending.
                Assert.Equal([InputEvent.Down(new Vector2(400, 860)), InputEvent.Up(new Vector2(400, 860)), InputEvent.KeyPress(Key.Escape)], recorder.Seen);
                Assert.True(runtime.Input.BackPressed);
                Assert.Equal(2, runtime.FrameCount);
                Assert.True(runtime.UnscaledDelta > 0);
                // The red area is 270 x 480 with y up: (100, 100) is inside it and (400, 700) is
                // outside.
                var red = shot!.At(100, 100);
                var blue = shot.At(400, 700);
                Assert.Equal((255, 0, 0, 0, 0, 255), (red.R, red.G, red.B, blue.R, blue.G, blue.B));

                // Focus and minimising reach the runtime as focus and pause notices.
                SdlEvents.Window(host.Window.Id, SDL.SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST);
                SdlEvents.Window(host.Window.Id, SDL.SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED);
                // Both notices are queued before this one frame, so a single RunFrame has to deal
                // with the pair.
                host.RunFrame(runtime);
                Assert.False(runtime.Focused);
                Assert.True(runtime.Paused);
                SdlEvents.Window(host.Window.Id, SDL.SDL_EventType.SDL_EVENT_WINDOW_RESTORED);
                SdlEvents.Window(host.Window.Id, SDL.SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED);
                host.RunFrame(runtime);
                Assert.True(runtime.Focused);
                Assert.False(runtime.Paused);

                // Run stops at the frame limit, or when the OS asks to quit.
                host.Run(runtime, frames: 3);
                Assert.Equal(7, runtime.FrameCount);
                SdlEvents.Quit();
                // Without a frame limit the loop ends by the queued quit alone. One more frame
                // still runs, which makes 8 and lets the handler see the Quit event.
                host.Run(runtime);
                Assert.True(runtime.QuitRequested);
                Assert.Equal(8, runtime.FrameCount);
                Assert.Equal(new InputEvent(InputKind.Quit), recorder.Seen[^1]);
            });
        }
        finally
        {
            File.Delete(shotPath);
        }
    }
}
