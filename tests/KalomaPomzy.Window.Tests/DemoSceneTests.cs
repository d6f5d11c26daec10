/*
 * Runs the demo scene from window to loudspeaker in one test. Inside fx.Sdl.Run it draws frames
 * offscreen, checks a screenshot, sends mouse events on and beside the button, and waits for the
 * click sound to end. SDL's disk audio driver writes the sound to a raw file, which is read back
 * once the host is closed and searched for its loudest sample.
 */
using KalomaPomzy.Window.Tests.Scenes;
using Motra.Desktop;
using Motra.Loop;

namespace KalomaPomzy.Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class DemoSceneTests
{
    readonly WindowFixture fx;

    public DemoSceneTests(WindowFixture fx) => this.fx = fx;

    [Fact]
    public void The_demo_scene_draws_in_the_window_its_button_takes_an_OS_click_and_the_tone_is_heard()
    {
        string raw = Path.Combine(Path.GetTempPath(), $"kp-demo-{Guid.NewGuid():N}.raw");
        var font = TestCardTests.LoadFont();
        try
        {
            fx.Sdl.Run(() =>
            {
                // Must be set before the host is built, because the disk driver takes its output
                // file name from this hint when the audio device opens.
                SdlPlatform.SetHint("SDL_AUDIO_DISK_OUTPUT_FILE", raw);
                using (var host = new DesktopHost(new DesktopHostOptions { Width = 540, Height = 960, TargetFrameRate = 0, VideoDriver = "offscreen", AudioDriver = "disk" }))
                using (var runtime = new Runtime())
                {
                    host.Attach(runtime);
                    var scene = new DemoScene(font);
                    FrameCapture? shot = null;
                    host.RunFrame(runtime);
                    host.RequestScreenshot(Path.ChangeExtension(raw, ".png"), f => shot = f);
                    host.RunFrame(runtime);
                    SceneChecks.AssertScene(shot!, 0.5f);

                    // A press and release on the button, as the OS delivers them, is one click.
                    var at = host.PointerSpace.ToWindow(TestCard.ButtonRect.Center * 0.5f);
                    SdlEvents.Mouse(host.Window.Id, true, at);
                    SdlEvents.Mouse(host.Window.Id, false, at);
                    host.RunFrame(runtime);
                    Assert.Equal(1, scene.Clicks);
                    Assert.True(scene.ClickSound.IsPlaying);

                    // Pressed beside it, on the panel: no click.
                    var beside = host.PointerSpace.ToWindow(new System.Numerics.Vector2(150, 1000) * 0.5f);
                    SdlEvents.Mouse(host.Window.Id, true, beside);
                    SdlEvents.Mouse(host.Window.Id, false, beside);
                    host.RunFrame(runtime);
                    Assert.Equal(1, scene.Clicks);

                    var until = DateTime.UtcNow.AddSeconds(10);
                    while (scene.ClickSound.IsPlaying && DateTime.UtcNow < until) Thread.Sleep(10);
                    Assert.False(scene.ClickSound.IsPlaying);
                    // IsPlaying can turn false while the last samples still sit in the device
                    // buffer; closing at once could cut them from the file.
                    Thread.Sleep(100); // the device's own buffer
                }
                SdlPlatform.SetHint("SDL_AUDIO_DRIVER", "dummy");
            });

            byte[] bytes = File.ReadAllBytes(raw);
            float peak = 0;
            // Every 4 bytes are read as one float sample, and a cut-off tail of 1 to 3 bytes is
            // left out by the loop's condition.
            for (int i = 0; i + 4 <= bytes.Length; i += 4) peak = MathF.Max(peak, MathF.Abs(BitConverter.ToSingle(bytes, i)));
            // A silent file gives a peak of 0 and fails at the lower bound; samples beyond full
            // scale fail at the upper one.
            Assert.InRange(peak, 0.1f, 1f);
        }
        finally
        {
            File.Delete(raw);
            File.Delete(Path.ChangeExtension(raw, ".png"));
        }
    }
}
