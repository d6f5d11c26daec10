using System.Globalization;
using KalomaPomzy.Core;
using KalomaPomzy.Meta;
using KalomaPomzy.UI;
using KalomaPomzy.View;
using Motra.Headless;
using Motra.Platform;
using Motra.Scene;
using Motra.UI;
using Random = KalomaPomzy.Core.Random;

namespace KalomaPomzy.Tools.Commands;

/// <summary>
/// Plays levels on the real game screen in a headless host, as a player would: it taps the fruit views of a
/// plan of the solver (or, where the solver finds none in its budget, the bot's picks with the extra slot and
/// paid revives), waits for every playback, and goes on with the next level. One save for the whole run, in a
/// folder of its own that is removed afterwards. With --tap-interval-ms it taps at that pace whatever the screen
/// is still showing, as a quick player would, and counts the taps the screen did not take.
/// </summary>
public sealed class AutoplayCommand : ToolCommand
{
    public const int Budget = 400000;
    const int TapLimit = 1000;

    public override string Name => "autoplay";
    public override string Arguments => "FROM TO [--tap-interval-ms MS]";
    public override string Summary => "plays levels FROM to TO on the game screen, tapping its fruit";

    public override int Run(IReadOnlyList<string> args, TextWriter output)
    {
        int interval = -1;
        if (args.Count == 4 && args[2] == "--tap-interval-ms")
        {
            interval = ParseInt(args[3], "MS");
            if (interval < 0) throw Bad("MS must be at least 0");
            args = [args[0], args[1]];
        }
        ExpectCount(args, 2);
        int from = ParseInt(args[0], "FROM"), to = ParseInt(args[1], "TO");
        if (from < 1 || to < from) throw Bad("FROM must be at least 1 and TO at least FROM");
        return Play(from, to, Budget, output, interval);
    }

    /// <summary>Plays levels <paramref name="from"/> to <paramref name="to"/>, asking the solver with <paramref name="budget"/>
    /// (0: the bot plays every level); 0 when every level was won, else 1. A <paramref name="tapIntervalMs"/> of 0 or
    /// more taps at that pace without waiting for the playback and reports the taps dropped.</summary>
    public static int Play(int from, int to, int budget, TextWriter output, int tapIntervalMs = -1)
    {
        bool paced = tapIntervalMs >= 0;
        float interval = Math.Max(tapIntervalMs, 0) / 1000f;
        int droppedAll = 0;
        string dir = Path.Combine(Path.GetTempPath(), "kp-autoplay-" + Guid.NewGuid().ToString("N"));
        // A run of its own: the game's services start fresh and end with it.
        var run = AppScope.Begin();
        AppPaths.SetDataFolder(dir);
        int won = 0, lost = 0;
        var inv = CultureInfo.InvariantCulture;
        try
        {
            using var host = new HeadlessHost(1080, 1920);
            // A silent run: no sound is built.
            Sfx.Init(new Node("[Sound]") { KeepAcrossScenes = true }, () => []);
            host.Runtime.OnLaunch(App.Launch);
            host.Step();
            int granted = 0;
            Inventory.Changed += c => { if (c.source == "level_win") granted += c.newValue - c.oldValue; };

            for (int level = from; level <= to; level++)
            {
                granted = 0;
                var r = PlayLevel(host, level, budget, paced ? interval : null);
                if (r.won) won++; else lost++;
                droppedAll += r.dropped;
                string dropped = paced ? $", {r.dropped.ToString(inv)} taps dropped" : "";
                output.Write($"level {level.ToString(inv)}: {(r.won ? "won" : "lost")} taps={r.taps.ToString(inv)} stars={r.stars.ToString(inv)} coins=+{granted.ToString(inv)} frames={r.frames.ToString(inv)}{dropped}\n");
            }
        }
        finally
        {
            Modal.CloseAll();
            run.Dispose();
            try { Directory.Delete(dir, recursive: true); } catch (DirectoryNotFoundException) { }
        }
        string droppedText = paced ? $", {droppedAll.ToString(inv)} taps dropped" : "";
        output.Write($"autoplay: {won.ToString(inv)} won, {lost.ToString(inv)} lost{droppedText}\n");
        return lost == 0 ? 0 : 1;
    }

    record struct Result(bool won, int taps, int stars, int frames, int dropped);

    /// <summary>Plays one level; with an <paramref name="interval"/> every tap is followed by that much time, not by the playback's end.</summary>
    static Result PlayLevel(HeadlessHost host, int level, int budget, float? interval)
    {
        int start = host.FrameCount;
        App.I!.StartLevel(level);
        host.Step();
        var game = host.Runtime.Scene.FindAny<GameScreen>()!;
        host.StepSeconds(1f);                                  // the fruit fall in
        int taps = 0, dropped = 0;

        var plan = budget > 0 ? Solver.Solve(game.M, budget) : null;
        if (plan != null)
            foreach (int col in plan)
            {
                if (!Tap(host, game, col, interval)) dropped++;
                taps++;
            }
        else
        {
            var rng = new Random(level);
            while (game.M.state != MatchState.Won && taps < TapLimit)
            {
                var m = game.M;
                if (m.state == MatchState.Failed)
                {
                    if (m.revives >= Balance.MaxRevives || !Inventory.TrySpend(ItemIds.Coin, Balance.ReviveCost, "revive")) break;
                    // What the level-lost dialog's revive does, once the playback has asked for it.
                    Settle(host, game);
                    Modal.CloseAll();
                    game.Revive();
                    Settle(host, game);
                    continue;
                }
                if (!m.slotUsed && m.chute.Count == m.chute.cap - 1 && Inventory.Get(ItemIds.Slot) > 0)
                {
                    host.TapElement("Item3");
                    Settle(host, game);
                }
                int col = AutoPilot.Pick(m, 1, rng);
                if (col < 0)
                {
                    // Nothing left to tap while the chute holds fruit that cannot pop: clear it.
                    if (Inventory.Get(ItemIds.Clear) <= 0) break;
                    host.TapElement("Item1");
                    Settle(host, game);
                    continue;
                }
                if (!Tap(host, game, col, interval)) dropped++;
                taps++;
            }
        }

        Settle(host, game);
        bool won = game.M.state == MatchState.Won;
        int stars = won ? SaveManager.Data.stars[level - 1] : 0;
        Modal.CloseAll();
        return new Result(won, taps, stars, host.FrameCount - start, dropped);
    }

    /// <summary>
    /// Taps the view of the column's bottom fruit where it is on screen, then waits for the playback, or with an
    /// <paramref name="interval"/> only that long. Whether the screen took the tap; without an interval a tap not
    /// taken is a fault.
    /// </summary>
    static bool Tap(HeadlessHost host, GameScreen game, int col, float? interval)
    {
        var cell = game.M.board.Bottom(col) ?? throw new InvalidOperationException($"column {col} is empty");
        int moves = game.M.moves;
        if (host.Element("Fruit" + cell.id) != null) host.TapElement("Fruit" + cell.id);
        bool taken = game.M.moves == moves + 1;
        if (interval is { } s)
        {
            // The tap itself stepped one frame.
            if (s > 1 / 60f) host.StepSeconds(s - 1 / 60f);
            return taken;
        }
        if (!taken) throw new InvalidOperationException($"the tap on fruit {cell.id} of level {game.Level} was not taken");
        Settle(host, game);
        return true;
    }

    static void Settle(HeadlessHost host, GameScreen game)
    {
        if (!host.RunUntil(() => !game.Busy, 30)) throw new InvalidOperationException("a playback never ended");
    }
}
