using System.Numerics;
using KalomaPomzy.Core;
using KalomaPomzy.Meta;
using KalomaPomzy.UI;
using Motra.Desktop;
using Motra.Loop;
using Motra.Platform;
using Motra.UI;

namespace KalomaPomzy.Tools.Commands;

/// <summary>
/// Pictures of the game screen, drawn by the real window code: level 1, hidden fruit, level 30 at both ends of
/// its field, a hint, the danger glow, and a pop in mid-flight and in its burst. Frames run at a steady 1/60 s
/// so every picture shows the same moment on every run.
/// </summary>
public static class GameTour
{
    const float Dt = 1f / 60f;

    /// <summary>Writes the pictures into <paramref name="dir"/> as "game-NAME-WxH.png"; returns their paths.</summary>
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

        void Shot(string name)
        {
            runtime.Frame(Dt);
            string path = Path.Combine(dir, $"game-{name}-{size}.png");
            host.RequestScreenshot(path);
            host.Present(runtime.Draw);
            shots.Add(path);
            log.WriteLine(path);
        }

        GameScreen Start(int level)
        {
            App.I!.StartLevel(level);
            Frames(1.2f);
            return runtime.Scene.FindAny<GameScreen>()!;
        }

        void Settle(GameScreen g)
        {
            for (int i = 0; i < 1200 && g.Busy; i++) Frames(Dt);
        }

        var game = Start(1);
        Shot("level1");

        // The first level with a hidden fruit among its bottom rows.
        int hiddenLevel = 4;
        while (hiddenLevel < Balance.Levels && !LevelGen.Generate(hiddenLevel).board.cols.Any(c => c.Take(3).Any(x => x.hidden))) hiddenLevel++;
        Start(hiddenLevel);
        Shot("hidden" + hiddenLevel);

        game = Start(30);
        Shot("level30-bottom");
        runtime.Scene.FindAny<ScrollView>()!.NormalizedPosition = 1;
        Frames(0.3f);
        Shot("level30-top");

        game = Start(1);
        game.UseItem(0);
        Frames(0.4f);
        Shot("hint");

        // Three fruit that do not pop fill the chute of level 6.
        game = Start(6);
        while (game.M.state == MatchState.Playing && game.M.chute.Count < game.M.chute.cap)
        {
            int col = Enumerable.Range(0, game.M.board.Width).FirstOrDefault(
                i => game.M.board.Bottom(i) is { } b && !game.M.chute.stack.Exists(s => s.kind == b.kind), -1);
            if (col < 0) break;
            game.TapColumn(col);
            Settle(game);
        }
        Frames(0.4f);
        Shot("danger");

        // Level 1 played along its plan to the first move that pops; that fruit is caught in the air, then bursting.
        game = Start(1);
        var plan = Solver.Solve(game.M, 400000) ?? [];
        foreach (int col in plan)
        {
            var top = game.M.chute.Top;
            bool pops = top != null && game.M.board.Bottom(col)?.kind == top.kind;
            game.TapColumn(col);
            if (pops)
            {
                Frames(0.16f);
                Shot("pop-flight");
                Frames(0.42f);
                Shot("pop-burst");
                break;
            }
            Settle(game);
        }
        return shots;
    }

    /// <summary>A fresh game in a data folder of its own, on a window of <paramref name="width"/> x <paramref name="height"/>.</summary>
    public static List<string> Run(string dir, int width, int height, TextWriter log)
    {
        Directory.CreateDirectory(dir);
        string data = Path.Combine(Path.GetTempPath(), "kp-tour-" + Guid.NewGuid().ToString("N"));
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
            AppPaths.SetDataFolder(null);
            try { Directory.Delete(data, recursive: true); } catch (DirectoryNotFoundException) { }
        }
    }
}
