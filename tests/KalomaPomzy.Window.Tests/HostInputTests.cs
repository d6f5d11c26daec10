using System.Numerics;
using System.Runtime.InteropServices;
using Motra.Desktop;
using Motra.Graphics;
using Motra.Input;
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
            Assert.Equal("Kaloma Pomzy", host.Window.Title);
            host.Present(new DrawList { Width = host.ScreenWidth, Height = host.ScreenHeight });
            Pump(host); // whatever the window sent about itself
            SDL_WindowID id = host.Window.Id;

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
            SdlEvents.Mouse(id, true, new Vector2(185, 10));
            Assert.Equal([InputEvent.Down(new Vector2(50, 950))], Pump(host));

            // Another window's clicks are not ours.
            SdlEvents.Mouse(fx.Window.Id, true, new Vector2(1, 1));
            Assert.Empty(Pump(host));
        });
    }

    [Fact]
    public void Keys_text_and_quit_are_mapped_and_F12_writes_a_screenshot()
    {
        string shots = Path.Combine(Path.GetTempPath(), $"kp-shots-{Guid.NewGuid():N}");
        try
        {
            fx.Sdl.Run(() =>
            {
                using var host = NewHost(shots);
                var list = new DrawList { Width = host.ScreenWidth, Height = host.ScreenHeight, ClearColor = new Color(1, 0, 0) };
                host.Present(list);
                Pump(host);
                SDL_WindowID id = host.Window.Id;

                SdlEvents.Key(id, SDL_Keycode.SDLK_ESCAPE);
                SdlEvents.Key(id, SDL_Keycode.SDLK_ESCAPE, repeat: true);   // a held back key counts once
                SdlEvents.Key(id, SDL_Keycode.SDLK_BACKSPACE, repeat: true); // a held backspace keeps deleting
                SdlEvents.Key(id, SDL_Keycode.SDLK_RETURN, down: false);
                SdlEvents.Key(id, SDL_Keycode.SDLK_F12);
                IntPtr text = SdlEvents.Text(id, "ä1");
                SdlEvents.Quit();
                List<InputEvent> got;
                try { got = Pump(host); }
                finally { Marshal.FreeCoTaskMem(text); }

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

                host.Present(list);
                string png = Assert.Single(Directory.GetFiles(shots, "*.png"));
                byte[] head = File.ReadAllBytes(png)[..16];
                Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, head[..4]);
            });
        }
        finally
        {
            if (Directory.Exists(shots)) Directory.Delete(shots, true);
        }
    }
}
