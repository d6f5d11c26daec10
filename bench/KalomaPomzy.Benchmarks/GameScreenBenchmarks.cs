using BenchmarkDotNet.Attributes;
using KalomaPomzy.Core;
using KalomaPomzy.UI;
using Motra.Headless;

namespace KalomaPomzy.Benchmarks;

/// <summary>
/// One frame of the game screen on level 30 (118 fruit) in the headless host: updates, routines, tweens and
/// the draw list. Idle: the board at rest with its bobbing hint. Play: the level played along its plan, a
/// tap as soon as the last move has played, so nearly every frame has a fruit in flight or a pop bursting.
/// Queued play: a tap of the plan every six frames (100 ms) whatever the screen shows, so the playback runs
/// behind the round with a run of pops waiting and plays them faster.
/// Target: under 2 ms median; the idle frame allocates nothing.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class GameScreenBenchmarks
{
    HeadlessShell shell = null!;
    HeadlessHost host = null!;
    GameScreen game = null!;
    List<int> plan = null!;
    int next, frame;

    [GlobalSetup]
    public void Setup()
    {
        shell = new HeadlessShell("game");
        host = shell.Host;
        plan = Solver.Solve(LevelGen.Generate(30), 400000) ?? throw new InvalidOperationException("level 30 has no plan");
        Restart();
        Console.WriteLine($"// level 30 on the game screen: {host.Draw.Count} quads a frame");
    }

    void Restart()
    {
        App.I!.StartLevel(30);
        host.Step();
        game = host.Runtime.Scene.FindAny<GameScreen>()!;
        host.StepSeconds(5f);                                   // fallen in, tip gone, pools warm
        next = 0;
    }

    [GlobalCleanup]
    public void Cleanup() => shell.Dispose();

    [Benchmark]
    public void IdleFrame() => host.Step();

    [Benchmark]
    public void PlayFrame()
    {
        if (!game.Busy)
        {
            if (next >= plan.Count || game.M.state != MatchState.Playing) Restart();
            game.TapColumn(plan[next++]);
        }
        host.Step();
    }

    [Benchmark]
    public void QueuedPlayFrame()
    {
        if (frame++ % 6 == 0)
        {
            if (next >= plan.Count || game.M.state != MatchState.Playing)
            {
                if (game.Busy) { host.Step(); return; }        // the last run plays out before the next deal
                Restart();
            }
            game.TapColumn(plan[next++]);
        }
        host.Step();
    }
}
