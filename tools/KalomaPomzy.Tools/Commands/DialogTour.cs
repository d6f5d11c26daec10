using KalomaPomzy.Core;
using KalomaPomzy.Meta;
using KalomaPomzy.Sdk;
using KalomaPomzy.UI;
using Motra.Desktop;
using Motra.Loop;
using Motra.Platform;
using Motra.UI;

namespace KalomaPomzy.Tools.Commands;

/// <summary>
/// Pictures of every dialog, drawn by the real window code: won with one, two and three stars, lost with and
/// without the revive, pause, buying an item with and without the coins, the album empty and half found,
/// settings signed in and with log-out armed, the quit question. Frames run at a steady 1/60 s so every picture
/// shows the same moment on every run.
/// </summary>
public static class DialogTour
{
    const float Dt = 1f / 60f;

    /// <summary>Writes the pictures into <paramref name="dir"/> as "SCREEN-STATE-WxH.png"; returns their paths.</summary>
    public static List<string> Shoot(DesktopHost host, Runtime runtime, string dir, TextWriter log)
    {
        var shots = new List<string>();
        string size = $"{host.ScreenWidth}x{host.ScreenHeight}";

        void Frames(float seconds)
        {
            int n = Math.Max(1, (int)MathF.Ceiling(seconds / Dt - 1e-3f));
            for (int i = 0; i < n; i++)
            {
                runtime.Frame(Dt);
                host.Present(runtime.Draw);
            }
        }

        // Taken once the dialog has grown in (and its stars have popped).
        void Shot(string name, float settle = 0.6f)
        {
            Frames(settle);
            runtime.Frame(Dt);
            string path = Path.Combine(dir, $"{name}-{size}.png");
            host.RequestScreenshot(path);
            host.Present(runtime.Draw);
            shots.Add(path);
            log.WriteLine(path);
        }

        // Every shot from a clean screen: a toast of the shot before does not linger.
        GameScreen Start(int level)
        {
            Toast.HideAll();
            App.I!.StartLevel(level);
            Frames(1.2f);
            return runtime.Scene.FindAny<GameScreen>()!;
        }

        void Home()
        {
            Toast.HideAll();
            App.I!.ShowHome();
            Frames(0.3f);
        }

        void Click(string name) => FindButton(runtime, name).Click();

        for (int stars = 1; stars <= 3; stars++)
        {
            var g = Start(stars == 3 ? 1 : 4);
            Modals.Win(g, stars, Balance.WinCoins(g.Level) + stars * 5);
            Shot("win-" + stars + (stars == 1 ? "star" : "stars"), 1.6f);
        }

        // Level 6 overflowed by fruit that never meet their twin.
        var lost = Start(6);
        while (lost.M.state == MatchState.Playing)
        {
            int top = lost.M.chute.Top?.kind ?? -1;
            int col = Enumerable.Range(0, lost.M.board.Width).FirstOrDefault(
                i => lost.M.board.Bottom(i) is { } b && b.kind != top && !lost.M.chute.stack.Exists(s => s.kind == b.kind), -1);
            if (col < 0) col = Enumerable.Range(0, lost.M.board.Width).First(i => lost.M.board.Bottom(i) is { } b && b.kind != top);
            lost.TapColumn(col);
            for (int i = 0; i < 600 && lost.Busy && lost.M.state == MatchState.Playing; i++) Frames(Dt);
        }
        Frames(1.2f);
        Shot("lost-revive");
        // The same loss as it looks once both revives are spent.
        Modal.CloseAll();
        lost.M.revives = Balance.MaxRevives;
        Modals.Fail(lost);
        Shot("lost-norevive");

        var paused = Start(3);
        Modals.Pause(paused);
        Shot("pause");

        Start(2);
        Modals.GetItem(0, null);
        Shot("buy-enough");
        Start(2);
        SaveManager.Data.coins = 40;
        Modals.GetItem(3, null);
        Frames(0.4f);
        Click("BuyItem");
        Shot("buy-short", 0.5f);

        Home();
        SaveManager.Data.seenFruits = [];
        SaveManager.Data.fruitsPopped = 0;
        Modals.Album();
        Shot("album-empty");
        Home();
        SaveManager.Data.seenFruits = [0, 2, 5, 6, 7, 11];
        SaveManager.Data.fruitsPopped = 1284;
        Modals.Album();
        Shot("album-some");

        SdkAccount.SetReady("tour", "Kai Lani");
        Home();
        Modals.Settings();
        Shot("settings-signedin");
        Home();
        SaveManager.Data.sound = false;
        Modals.Settings();
        Frames(0.4f);
        Click("Logout");
        Shot("settings-armed");
        SaveManager.Data.sound = true;

        Home();
        Modals.Quit();
        Shot("quit");
        return shots;
    }

    static Button FindButton(Runtime runtime, string name)
    {
        var all = new List<Button>();
        foreach (var root in runtime.Scene.Roots) root.GetAllInChildren(all, includeInactive: false);
        return all.Last(b => b.Node.Name == name && !b.Node.IsDestroying);
    }

    /// <summary>A fresh game in a data folder of its own, on a window of <paramref name="width"/> x <paramref name="height"/>.</summary>
    public static List<string> Run(string dir, int width, int height, TextWriter log)
    {
        Directory.CreateDirectory(dir);
        string data = Path.Combine(Path.GetTempPath(), "kp-dialogs-" + Guid.NewGuid().ToString("N"));
        AppPaths.SetDataFolder(data);
        try
        {
            using var host = new DesktopHost(new DesktopHostOptions { Width = width, Height = height, TargetFrameRate = 0, VideoDriver = "offscreen", AudioDriver = "dummy" });
            host.TargetFrameRate = 0;
            using var runtime = new Runtime(host.Audio);
            host.Attach(runtime);
            runtime.OnLaunch(App.Launch);
            runtime.Frame(Dt);
            return Shoot(host, runtime, dir, log);
        }
        finally
        {
            SdkAccount.ResetForTests();
            AppPaths.SetDataFolder(null);
            try { Directory.Delete(data, recursive: true); } catch (DirectoryNotFoundException) { }
        }
    }
}
