using KalomaPomzy.Core;
using KalomaPomzy.Meta;
using KalomaPomzy.UI;
using Motra.Loop;

namespace KalomaPomzy.Tools.Tour;

/// <summary>
/// The tour's pictures of the teaching and the juice: level 1's hand on its first move and on a move that pops,
/// a new fruit's card, the "?" fruit's and the Big Wave's cards, the won coins in flight to the wallet, and the
/// rules from Settings.
/// </summary>
public static class TeachingShots
{
    static GameScreen? Game => App.I?.Current as GameScreen;

    static float tappedAt;

    /// <summary>From home, <paramref name="level"/> starts once, with the lessons in <paramref name="done"/> already shown.</summary>
    static bool Playing(TourStage s, int level, params string[] done)
    {
        if (!s.AtHome && Game == null) return false;
        s.Once("start", () =>
        {
            SaveManager.Data.lessons = [.. done];
            App.I!.StartLevel(level);
            tappedAt = FrameTime.Time;
        });
        return Game is { M: not null } g && g.Level == level;
    }

    /// <summary>Plays the plan one settled move at a time until <paramref name="until"/> holds.</summary>
    static bool PlayUntil(Func<GameScreen, bool> until)
    {
        var g = Game!;
        if (FrameTime.Time - tappedAt < 1.1f || g.Busy) return false;
        if (until(g)) return true;
        var plan = Solver.Solve(g.M, GameHint.Budget);
        if (plan is not { Count: > 0 }) return false;
        g.TapColumn(plan[0]);
        tappedAt = FrameTime.Time;
        return false;
    }

    static bool NextPops(GameScreen g) =>
        Solver.Solve(g.M, GameHint.Budget) is { Count: > 0 } p && g.M.chute.Top is { } top && g.M.board.Bottom(p[0])?.kind == top.kind;

    static int HiddenLevel() => Enumerable.Range(2, Balance.Levels).First(l => !Balance.IsWave(l) && LevelGen.Generate(l).board.cols.Any(c => c.Any(f => f.hidden)));

    static bool CardUp => Game?.Node.Find("Stage/Teach/Card") != null;

    public static readonly IReadOnlyList<TourShot> All =
    [
        new("teach", "hand", s => Playing(s, 1)) { SettleSeconds = 1.2f },
        new("teach", "twin", s => Playing(s, 1) && PlayUntil(NextPops)) { SettleSeconds = 0.3f },
        new("teach", "newfruit", s => Playing(s, 1, [.. Lessons.All]) && (CardUp || PlayUntil(_ => CardUp))) { SettleSeconds = 0.45f },
        new("teach", "mystery", s => Playing(s, HiddenLevel(), Lessons.Basics, Lessons.Wave)) { SettleSeconds = 1.1f },
        new("teach", "wave", s => Playing(s, 5, Lessons.Basics, Lessons.Mystery)) { SettleSeconds = 1.1f },
        new("win", "coins", s => Playing(s, 1, [.. Lessons.All]) && s.Once("win", () =>
        {
            Inventory.Add(ItemIds.Coin, 37, "level_win");
            Modals.Win(Game!, 3, 37);
        })) { SettleSeconds = 1.75f },
        new("howtoplay", null, s => s.AtHome && s.Once("open", Modals.HowToPlay)) { SettleSeconds = 0.6f },
    ];
}
