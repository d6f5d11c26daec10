/*
 * Runs a host of its own on the offscreen video driver and reads its counters to see which frames
 * were presented. One renderer supplies a picture that changes only when the test moves it. The
 * last part queues input from a second thread while the host runs frames.
 */
using System.Numerics;
using Motra.Desktop;
using Motra.Graphics;
using Motra.Loop;
using Motra.Render;

namespace KalomaPomzy.Window.Tests;

/// <summary>The window presents a frame only when it would look different, and otherwise waits for events.</summary>
[Collection(WindowCollection.Name)]
public sealed class IdleFrameTests
{
    readonly WindowFixture fx;

    public IdleFrameTests(WindowFixture fx) => this.fx = fx;

    sealed class Square(Texture tex) : IFrameRenderer
    {
        /// <summary>
        /// The only thing that varies between frames: left alone, the draw list comes out the same
        /// each time.
        /// </summary>
        public float X;
        public void Render(DrawList list)
        {
            list.ClearColor = new Color(0, 0, 1);
            Quads.Rect(list, tex, new RectF(X, 0, 100, 100), new Color(1, 0, 0));
        }
    }

    [Fact]
    public void Unchanged_frames_are_not_presented_and_wait_for_events_or_another_thread()
    {
        fx.Sdl.Run(() =>
        {
            using var host = new DesktopHost(new DesktopHostOptions { Width = 270, Height = 480, TargetFrameRate = 60, VideoDriver = "offscreen", AudioDriver = "dummy" });
            using var runtime = new Runtime();
            var scene = new Square(Quads.Solid(Color.White));
            runtime.AddRenderer(scene);
            host.Attach(runtime);

            host.RunFrame(runtime);
            // The first frame has nothing to match and is presented; these five repeat it, giving
            // counts of 1 and 5.
            for (int i = 0; i < 5; i++) host.RunFrame(runtime);
            Assert.Equal(1, host.FrameCount);
            Assert.Equal(5, host.UnchangedFrames);

            scene.X = 10;
            host.RunFrame(runtime);
            Assert.Equal(2, host.FrameCount);

            // Input queued from another thread while the loop waits reaches the next frame.
            host.RunFrame(runtime);
            var sender = Task.Run(async () =>
            {
                await Task.Delay(20);
                runtime.Input.Enqueue(new Motra.Input.InputEvent(Motra.Input.InputKind.FocusGained));
            });
            host.RunFrame(runtime);
            host.RunFrame(runtime);
            // Joined only after both frames: waiting sooner would queue the event before the loop
            // ran, and a failure in the task surfaces here.
            sender.Wait();
            Assert.Contains(runtime.Input.Events, e => e.Kind == Motra.Input.InputKind.FocusGained);
        });
    }
}
