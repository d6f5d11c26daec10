/*
 * Feeds SDL events to a DesktopHost and compares the InputEvents it hands on. Window points have y
 * running down and may fall on letterbox bars, while input events use canvas points with y up, so
 * most expected values come from undoing the last drawn viewport. The tests therefore present a
 * draw list first, pump away the window's own start-up events, and only then send input. Key
 * mapping, F12 screenshots, resizing and repainting go through the same path.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Motra.Desktop;
using Motra.Graphics;
using Motra.Input;
using Motra.Platform;
using Motra.Render;
using SDL;

namespace KalomaPomzy.Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class HostInputTests
{
    readonly WindowFixture fx;

    public HostInputTests(WindowFixture fx) => this.fx = fx;

    static DesktopHost NewHost(string? shots = null) => new(new DesktopHostOptions
    {
        Width = 540, Height = 960, TargetFrameRate = 0, VideoDriver = "offscreen", AudioDriver = "dummy", ScreenshotFolder = shots,
    });

    /// <summary>Resizes and pumps until the window reports it (at once offscreen, a round trip on X11).</summary>
    static List<InputEvent> ResizeAndWait(DesktopHost host, int w, int h)
    {
        host.Window.Resize(w, h);
        var got = new List<InputEvent>();
        var until = DateTime.UtcNow.AddSeconds(5);
        // The condition looks for the exact new size, so a resize left over from earlier does not
        // end the wait. After 5 seconds the list is returned as it is, and the caller's own checks
        // have to notice.
        while (!got.Exists(e => e.Kind == InputKind.Resized && e.Position == new Vector2(w, h)) && DateTime.UtcNow < until)
        {
            // PumpEvents adds to the list, so events that arrive over several rounds are all kept.
            host.PumpEvents(got);
            Thread.Sleep(1);
        }
        return got;
    }

    static List<InputEvent> Pump(DesktopHost host)
    {
        var got = new List<InputEvent>();
        host.PumpEvents(got);
        return got;
    }

    [Fact]
    public void Mouse_events_arrive_in_order_with_y_flipped_and_the_letterbox_undone()
    {
        fx.Sdl.Run(() =>
        {
            using var host = NewHost();
            // Presenting a list of the screen's own size sets up a viewport without bars or
            // scaling, which leaves the y flip as the only change to the points below.
            host.Present(new DrawList { Width = host.ScreenWidth, Height = host.ScreenHeight });
            Pump(host); // whatever the window sent about itself
            SDL_WindowID id = host.Window.Id;

            // With a height of 960, window y 200 becomes 960 - 200 = 760, and y 210 becomes 750.
            SdlEvents.Mouse(id, true, new Vector2(100, 200));
            SdlEvents.Motion(id, new Vector2(110, 210));
            SdlEvents.Mouse(id, false, new Vector2(110, 210));
            SdlEvents.Mouse(id, true, new Vector2(5, 5), SDL3.SDL_BUTTON_X1);
            SdlEvents.Wheel(id, new Vector2(270, 480), -2);
            var got = Pump(host);
            Assert.Equal(
            [
                InputEvent.Down(new Vector2(100, 760)),
                InputEvent.Move(new Vector2(110, 750)),
                InputEvent.Up(new Vector2(110, 750)),
                InputEvent.Down(new Vector2(5, 955), PointerButton.Back),
                InputEvent.Scroll(new Vector2(270, 480), -2),
            ], got);

            // A list half as wide is drawn centred with bars: window x 185 is list x 50.
            host.Present(new DrawList { Width = 270, Height = 960 });
            // The 270 wide list already fills the height, so its scale is 1 and the bars are (540
            // - 270) / 2 = 135 wide. That gives x 185 - 135 = 50 and y 960 - 10 = 950.
            SdlEvents.Mouse(id, true, new Vector2(185, 10));
            Assert.Equal([InputEvent.Down(new Vector2(50, 950))], Pump(host));

            // Another window's clicks are not ours.
            SdlEvents.Mouse(fx.Window.Id, true, new Vector2(1, 1));
            // Both windows feed SDL's one event queue, so the host has to tell them apart by
            // window id.
            Assert.Empty(Pump(host));
        });
    }

    [Fact]
    public void Keys_text_and_quit_are_mapped_and_F12_writes_a_screenshot_named_by_the_app()
    {
        string shots = Path.Combine(Path.GetTempPath(), $"kp-shots-{Guid.NewGuid():N}");
        // The identity is shared by the whole process, so the old one is kept and put back in the
        // finally block for the tests that follow.
        var before = AppIdentity.Current;
        try
        {
            // Comes before the host is built, because the window title is checked right after
            // construction.
            AppIdentity.Use(new AppIdentity("TestGame", "testgame.log", "Test Game", "TestShot"));
            fx.Sdl.Run(() =>
            {
                using var host = NewHost(shots);
                Assert.Equal("Test Game", host.Window.Title);
                var list = new DrawList { Width = host.ScreenWidth, Height = host.ScreenHeight, ClearColor = new Color(1, 0, 0) };
                host.Present(list);
                Pump(host);
                SDL_WindowID id = host.Window.Id;

                SdlEvents.Key(id, SDL_Keycode.SDLK_ESCAPE);
                SdlEvents.Key(id, SDL_Keycode.SDLK_ESCAPE, repeat: true);   // a held back key counts once
                SdlEvents.Key(id, SDL_Keycode.SDLK_BACKSPACE, repeat: true); // a held backspace keeps deleting
                SdlEvents.Key(id, SDL_Keycode.SDLK_RETURN, down: false);
                SdlEvents.Key(id, SDL_Keycode.SDLK_F12);
                // The SDL event carries just a pointer to this unmanaged text. It must stay
                // allocated until the pump has read it, and is freed in the finally block even if
                // pumping throws.
                IntPtr text = SdlEvents.Text(id, "ä1");
                SdlEvents.Quit();
                List<InputEvent> got;
                try { got = Pump(host); }
                finally { Marshal.FreeCoTaskMem(text); }

                // Seven events were sent and six arrive: the repeated Escape is dropped, while the
                // repeated Backspace comes through as a normal press.
                Assert.Equal(
                [
                    InputEvent.KeyPress(Key.Escape),
                    InputEvent.KeyPress(Key.Backspace),
                    new InputEvent(InputKind.KeyUp, Key: Key.Enter),
                    InputEvent.KeyPress(Key.F12),
                    InputEvent.Typed("ä1"),
                    new InputEvent(InputKind.Quit),
                ], got);
                Assert.True(host.QuitRequested);

                // F12 is noted while pumping, but the picture needs a drawn frame, so the file is
                // looked for after this Present.
                host.Present(list);
                string png = Assert.Single(Directory.GetFiles(shots, "*.png"));
                Assert.StartsWith("TestShot-", Path.GetFileName(png));
                byte[] head = File.ReadAllBytes(png)[..16];
                // The first four bytes of the PNG signature show that a real PNG was written, not
                // just a file with that ending.
                Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, head[..4]);
            });
        }
        finally
        {
            AppIdentity.Use(before);
            if (Directory.Exists(shots)) Directory.Delete(shots, true);
        }
    }

    [Fact]
    public void A_resized_window_reports_its_pixel_size_and_letterboxes_the_old_canvas_undistorted()
    {
        // The screenshot is only looked at in memory; the file goes again.
        string shotPath = Path.Combine(Path.GetTempPath(), $"kp-resize-{Guid.NewGuid():N}.png");
        try
        {
            fx.Sdl.Run(() =>
            {
                using var host = NewHost();
                var list = new DrawList { Width = 540, Height = 960, ClearColor = new Color(0, 1, 0) };
                var white = Quads.Solid(Color.White);
                // Two colours, split at canvas height 480, make a flipped, shifted or stretched
                // picture show up in the pixel checks below.
                Quads.Rect(list, white, new RectF(0, 0, 540, 480), new Color(1, 0, 0)); // lower half red
                host.Present(list);
                Pump(host);

                // Shrunk to half height (SDL's offscreen surface keeps its first size, so only shrinking shows in pixels).
                Assert.Contains(new InputEvent(InputKind.Resized, new Vector2(540, 480)), ResizeAndWait(host, 540, 480));
                Assert.Equal((540, 480), (host.ScreenWidth, host.ScreenHeight));

                FrameCapture? shot = null;
                host.RequestScreenshot(shotPath, f => shot = f);
                host.Present(list); // the game has not re-fitted yet: the same 540x960 canvas, at half scale
                Assert.NotNull(shot);
                Assert.Equal((540, 480), (shot!.Width, shot.Height));
                // The scale is the smaller of 540/540 and 480/960, so 0.5. The canvas becomes 270
                // x 480 and starts at x (540 - 270) / 2 = 135.
                Assert.Equal(new Viewport(135, 0, 270, 480, 0.5f), host.Renderer.LastViewport);
                static (int, int, int) Rgb(FrameCapture f, int x, int y) { var p = f.At(x, y); return (p.R, p.G, p.B); }
                // Columns 0 to 134 and 405 to 539 are bars, drawn in a darkened clear colour:
                // green at BarShade, with no red or blue.
                Assert.Equal((0, Color.ToByte(GlRenderer.BarShade), 0), Rgb(shot, 60, 240));
                Assert.Equal((0, Color.ToByte(GlRenderer.BarShade), 0), Rgb(shot, 480, 240));
                // Both points lie 5 pixels from the colour border at y 240 and close to the
                // canvas's left or right edge, so a small error in place or scale is caught.
                Assert.Equal((255, 0, 0), Rgb(shot, 140, 235));
                Assert.Equal((0, 255, 0), Rgb(shot, 400, 245));
                // When the OS asks for a repaint (as it does all through a live resize), the last frame is drawn again at once.
                ResizeAndWait(host, 540, 240);
                // Read after the resize, because that may cause redraws of its own; the next check
                // wants exactly one more.
                int redraws = host.Redraws;
                SdlEvents.Window(host.Window.Id, SDL.SDL_EventType.SDL_EVENT_WINDOW_EXPOSED);
                // No pump or Present comes between the event and this check, so the redraw has to
                // happen while the event is being sent.
                Assert.Equal(redraws + 1, host.Redraws);
                // The scale is now 240/960 = 0.25 and the width 135; the left bar of 202.5 pixels
                // is cut to 202.
                Assert.Equal(new Viewport(202, 0, 135, 240, 0.25f), host.Renderer.LastViewport);
                Pump(host);
                host.Present(list);

                // A click lands on the canvas spot drawn under it.
                ResizeAndWait(host, 540, 480);
                // Clicks are mapped through the last drawn viewport, so the list is presented
                // again at the new size before the click.
                host.Present(list);
                // Window (185, 430) is 50 right of the bar and 480 - 430 = 50 up; divided by the
                // scale of 0.5 it is canvas (100, 100).
                SdlEvents.Mouse(host.Window.Id, true, new Vector2(135 + 50, 480 - 50));
                Assert.Contains(InputEvent.Down(new Vector2(100, 100)), Pump(host));
            });
        }
        finally
        {
            File.Delete(shotPath);
        }
    }
}
