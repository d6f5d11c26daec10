using System.Diagnostics;
using KalomaPomzy.Desktop;
using KalomaPomzy.Meta;
using KalomaPomzy.Sdk;
using KalomaPomzy.Store;
using KalomaPomzy.UI;
using KalomaPomzy.View;
using Motra.Desktop;
using Motra.Loop;
using Motra.Platform;
using PeloriDesktop;
using PeloriSDK;

namespace KalomaPomzy.Window.Tests;

/// <summary>The game itself in a real window on the offscreen driver, with the desktop platform side over embedded services.</summary>
[Collection(WindowCollection.Name)]
public sealed class ShellWindowTests(WindowFixture fx) : ShellInWindow(fx, "kp-shellwin-")
{
    static void FramesUntil(DesktopHost host, Runtime runtime, Func<bool> done, string what)
    {
        RunUntil(host, runtime, done, what);
        host.RunFrame(runtime);
    }

    // Green of the play button's face, somewhere near the middle of its box.
    static bool IsPalm((byte R, byte G, byte B, byte A) p) => p.G > 150 && p.R < 110 && p.B < 110;

    static (byte R, byte G, byte B, byte A) PixelAt(FrameCapture f, UiPoint p) => f.At((int)p.X, (int)p.Y);

    readonly record struct UiPoint(float X, float Y);

    static UiPoint ScreenCentreOf(string name)
    {
        var node = Find(App.I!.Node, name) ?? throw new InvalidOperationException("no " + name);
        var b = Motra.UI.UiRect.Of(node).ScreenBounds;
        return new UiPoint(b.x + b.width * 0.1f, b.y + b.height * 0.4f);
    }

    static Motra.Scene.Node? Find(Motra.Scene.Node at, string name)
    {
        if (at.Name == name && at.ActiveInHierarchy) return at;
        foreach (var c in at.Children)
            if (Find(c, name) is { } hit) return hit;
        return null;
    }

    [Fact]
    public void The_boot_screen_is_drawn_then_home_and_a_resize_refits_the_same_home_screen()
    {
        fx.Sdl.Run(() =>
        {
            using var host = new DesktopHost(new DesktopHostOptions { Width = 540, Height = 960, TargetFrameRate = 0, VideoDriver = "offscreen", AudioDriver = "dummy" });
            using var runtime = new Runtime(host.Audio);
            runtime.OnLaunch(App.Launch);
            host.Attach(runtime);

            FrameCapture? boot = null;
            host.RequestScreenshot(Path.Combine(dir, "boot.png"), f => boot = f);
            host.RunFrame(runtime);
            Assert.IsType<BootScreen>(App.I!.Current);
            Assert.NotNull(boot);
            // The sky at the top, the sea below the middle: the island is drawn behind the title.
            var sky = boot!.At(270, 940);
            var sea = boot.At(270, 300);
            Assert.True(sky.R > 200 && sky.B < 180, $"sky {sky}");
            Assert.True(sea.B > 150 && sea.R < 100, $"sea {sea}");

            FramesUntil(host, runtime, () => App.I.Current is HomeScreen { IsBuilt: true }, "the home screen");
            var home = (HomeScreen)App.I.Current!;
            FrameCapture? shot = null;
            host.RequestScreenshot(Path.Combine(dir, "home.png"), f => shot = f);
            host.RunFrame(runtime);
            Assert.True(IsPalm(PixelAt(shot!, ScreenCentreOf("Play"))), "the play button is drawn");
            Assert.Equal((1080f, 1920f), (App.I.CanvasWidth, App.I.CanvasHeight));

            // Wider than 9:16: the canvas keeps 1920 units of height and gains width; the same screen re-lays out.
            // (The offscreen surface keeps its first size, so the window shrinks in height to become wider.)
            host.Window.Resize(540, 600);
            var watch = Stopwatch.StartNew();
            while (runtime.ScreenHeight != 600 && watch.ElapsedMilliseconds < 60000) host.RunFrame(runtime);
            host.RunFrame(runtime);
            host.RequestScreenshot(Path.Combine(dir, "wide.png"), f => shot = f);
            host.RunFrame(runtime);
            Assert.Same(home, App.I.Current);
            Assert.Equal(1920f, App.I.CanvasHeight);
            Assert.Equal(1728f, App.I.CanvasWidth, 1);
            Assert.Equal((540, 600), (shot!.Width, shot.Height));
            Assert.Equal(1f, App.I.Canvas.Match);
            Assert.True(IsPalm(PixelAt(shot, ScreenCentreOf("Play"))), "the play button is drawn after the resize");

            runtime.NotifyQuit();
        });
    }
}
