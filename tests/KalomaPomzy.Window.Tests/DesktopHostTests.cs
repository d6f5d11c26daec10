/*
 * Checks how DesktopHost follows its window's state, with each host built on the offscreen video
 * and dummy audio drivers. The tests change the window or queue an SDL event, run a frame so that
 * the host picks it up, and then read the counters and flags of host and runtime. The placement
 * tests cover the parsing of a saved place and the round trip of a window size through a file from
 * one host to the next.
 */
using Motra.Desktop;
using Motra.Loop;
using SDL;
using static SDL.SDL3;

namespace KalomaPomzy.Window.Tests;

/// <summary>What the desktop window does for a player beyond drawing: going unseen, focus, full screen, its place.</summary>
[Collection(WindowCollection.Name)]
public sealed unsafe class DesktopHostTests
{
    readonly WindowFixture fx;

    public DesktopHostTests(WindowFixture fx) => this.fx = fx;

    /// <summary>
    /// Without a placement file no place is passed on, so the size comes from the arguments.
    /// </summary>
    static DesktopHost NewHost(string? placement = null, int width = 540, int height = 960) => new(new DesktopHostOptions
    {
        Width = width, Height = height, TargetFrameRate = 0, VideoDriver = "offscreen", AudioDriver = "dummy", PlacementFile = placement,
    });

    [Fact]
    public void A_hidden_window_runs_its_frames_without_drawing_and_draws_again_when_shown()
    {
        fx.Sdl.Run(() =>
        {
            using var host = NewHost();
            using var runtime = new Runtime(host.Audio);
            host.Attach(runtime);
            host.RunFrame(runtime);
            Assert.Equal(1, host.FrameCount);

            SDL_HideWindow(host.Window.Handle);
            host.RunFrame(runtime);
            host.RunFrame(runtime);
            // Of three frames run, one was drawn and two were skipped, yet the runtime counted all
            // 3: game time goes on while the window is hidden.
            Assert.Equal(1, host.FrameCount);
            Assert.Equal(2, host.SkippedDraws);
            Assert.Equal(3, runtime.FrameCount);

            SDL_ShowWindow(host.Window.Handle);
            host.RunFrame(runtime);
            Assert.Equal(2, host.FrameCount);
        });
    }

    [Fact]
    public void Losing_focus_pauses_and_coming_back_resumes()
    {
        fx.Sdl.Run(() =>
        {
            using var host = NewHost();
            using var runtime = new Runtime(host.Audio);
            host.Attach(runtime);
            host.RunFrame(runtime);
            // The event only enters SDL's queue here; Paused is read after the next RunFrame has
            // taken it out.
            SdlEvents.Window(host.Window.Id, SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST);
            host.RunFrame(runtime);
            Assert.True(runtime.Paused);
            SdlEvents.Window(host.Window.Id, SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED);
            host.RunFrame(runtime);
            Assert.False(runtime.Paused);
        });
    }

    [Fact]
    public void F11_and_alt_enter_switch_full_screen_and_reach_the_game_as_no_key()
    {
        fx.Sdl.Run(() =>
        {
            using var host = NewHost();
            using var runtime = new Runtime(host.Audio);
            host.Attach(runtime);
            host.RunFrame(runtime);
            bool before = host.Fullscreen;

            SdlEvents.Key(host.Window.Id, SDL_Keycode.SDLK_F11);
            var got = new List<Motra.Input.InputEvent>();
            // Pumped by hand into a list, so the test can see what the game would have been given;
            // the frame after it comes before the check of the new mode.
            host.PumpEvents(got);
            Assert.DoesNotContain(got, e => e.Kind == Motra.Input.InputKind.KeyDown);
            host.RunFrame(runtime);
            Assert.NotEqual(before, host.Fullscreen);

            SdlEvents.Key(host.Window.Id, SDL_Keycode.SDLK_RETURN, mod: SDL_Keymod.SDL_KMOD_LALT);
            // PumpEvents adds to the list it gets, so the F11 results are cleared before Alt+Enter
            // is judged.
            got.Clear();
            host.PumpEvents(got);
            Assert.DoesNotContain(got, e => e.Kind == Motra.Input.InputKind.KeyDown);
            host.RunFrame(runtime);
            Assert.Equal(before, host.Fullscreen);
        });
    }

    /// <summary>
    /// A negative first number is accepted, as a window may hang over the screen's left edge.
    /// Refused are a third number of 30, a fourth of 99999, a missing number, a word in place of a
    /// number, and empty text.
    /// </summary>
    [Theory]
    [InlineData("10 20 300 500", true)]
    [InlineData("-40 0 400 700", true)]
    [InlineData("10 20 30 500", false)]
    [InlineData("10 20 300", false)]
    [InlineData("x 20 300 500", false)]
    [InlineData("10 20 300 99999", false)]
    [InlineData("", false)]
    public void A_kept_place_is_read_back_only_when_it_makes_sense(string text, bool valid) =>
        Assert.Equal(valid, WindowPlacement.Parse(text) != null);

    [Fact]
    public void The_window_keeps_its_size_for_the_next_start()
    {
        string file = Path.Combine(Path.GetTempPath(), $"kp-place-{Guid.NewGuid():N}.txt");
        try
        {
            fx.Sdl.Run(() =>
            {
                // The inner block closes the first host before the file is read, so the test sees
                // what is on disk after a full shutdown.
                using (var host = NewHost(file, 540, 960))
                {
                    host.Window.Resize(500, 800);
                    // A resize may take effect late, so this polls for up to 50 rounds of 5 ms,
                    // about a quarter of a second, and leaves early once the size is right.
                    for (int i = 0; i < 50 && host.Window.Size != (500, 800); i++) { SDL_PumpEvents(); Thread.Sleep(5); }
                }
                var kept = WindowPlacement.Read(file);
                Assert.NotNull(kept);
                Assert.Equal((500, 800), (kept!.Value.Width, kept.Value.Height));
                // Options without a size take the kept one.
                using var again = new DesktopHost(new DesktopHostOptions { TargetFrameRate = 0, VideoDriver = "offscreen", AudioDriver = "dummy", PlacementFile = file });
                Assert.Equal((500, 800), again.Window.Size);
            });
        }
        finally
        {
            File.Delete(file);
        }
    }
}
