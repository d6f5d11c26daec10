using KalomaPomzy.Core;
using KalomaPomzy.UI;
using Motra.Loop;
using Motra.UI;

namespace KalomaPomzy.Tools.Tour;

/// <summary>
/// The game screen's pictures: level 1, hidden fruit, level 30 at the bottom and the top of its field, a hint,
/// the danger glow, a pop in mid-flight, and the fruit under a resting mouse. Each starts its level from the home screen, as the play button
/// does, and drives the play itself.
/// </summary>
public static class GameTourShots
{
    /// <summary>Seconds for the fruit to fall into place.</summary>
    const float DropIn = 1.1f;

    static float startedAt, tappedAt;
    static List<int>? plan;
    static int next;

    public static readonly IReadOnlyList<TourShot> All =
    [
        new("game", "level1", s => Playing(s, 1)) { SettleSeconds = DropIn },
        new("game", "hidden", s => Playing(s, HiddenLevel())) { SettleSeconds = DropIn },
        new("game", "level30-bottom", s => Playing(s, 30)) { SettleSeconds = DropIn },
        new("game", "level30-top", s => Playing(s, 30) && s.Once("top", () => Field()!.NormalizedPosition = 1)) { SettleSeconds = DropIn },
        new("game", "hint", s => Settled(s, 1) && s.Once("hint", () => Game!.UseItem(0))) { SettleSeconds = 0.45f },
        new("game", "danger", s => Settled(s, 6) && FillChute()) { SettleSeconds = 0.4f },
        new("game", "pop", s => Settled(s, 1) && PopInFlight(s)) { SettleSeconds = 0 },
        new("game", "hover", s => Settled(s, 1) && s.Once("hover", PointAtFirstColumn)) { SettleSeconds = 0.2f },
    ];

    static GameScreen? Game => App.I?.Current as GameScreen;

    static ScrollView? Field() => App.I?.Current?.Node.GetInChildren<ScrollView>();

    /// <summary>From the home screen, <paramref name="level"/> starts once; true while its screen is up.</summary>
    static bool Playing(TourStage s, int level)
    {
        if (!s.AtHome && Game == null) return false;
        s.Once("start", () =>
        {
            App.I!.StartLevel(level);
            startedAt = FrameTime.Time;
            tappedAt = -1;
            plan = null;
            next = 0;
        });
        return Game is { } g && g.Level == level;
    }

    /// <summary><see cref="Playing"/>, and the fruit have fallen into place.</summary>
    static bool Settled(TourStage s, int level) => Playing(s, level) && FrameTime.Time - startedAt >= DropIn;

    /// <summary>The first level with a hidden fruit among the three lowest rows.</summary>
    static int HiddenLevel()
    {
        int level = 4;
        while (level < Balance.Levels && !LevelGen.Generate(level).board.cols.Any(c => c.Take(3).Any(x => x.hidden))) level++;
        return level;
    }

    /// <summary>The mouse comes to rest over the bottom fruit of the first column.</summary>
    static void PointAtFirstColumn()
    {
        var cell = Game!.M.board.Bottom(0);
        if (cell == null) return;
        var view = Game.Node.Find("Stage/Field/Content/Fruit" + cell.id);
        if (view != null) Runtime.Current.Input.Enqueue(Motra.Input.InputEvent.Move(UiRect.Of(view).ScreenBounds.Center));
    }

    /// <summary>Drops fruit that do not pop until the chute is full; true once it is.</summary>
    static bool FillChute()
    {
        var g = Game!;
        if (g.Busy) return false;
        var m = g.M;
        if (m.chute.Count >= m.chute.cap) return true;
        int col = Enumerable.Range(0, m.board.Width).FirstOrDefault(i => m.board.Bottom(i) is { } b && b.kind != m.chute.Top?.kind, -1);
        if (col >= 0) g.TapColumn(col);
        return false;
    }

    /// <summary>Plays the level's plan up to its first pop; true a sixth of a second after that tap, the fruit in the air.</summary>
    static bool PopInFlight(TourStage s)
    {
        var g = Game!;
        plan ??= Solver.Solve(g.M, 400000) ?? [];
        if (tappedAt > startedAt) return FrameTime.Time - tappedAt >= 0.16f;
        if (g.Busy || next >= plan.Count) return false;
        int col = plan[next++];
        bool pops = g.M.chute.Top is { } top && g.M.board.Bottom(col)?.kind == top.kind;
        g.TapColumn(col);
        if (pops) tappedAt = FrameTime.Time;
        return false;
    }
}
