using BenchmarkDotNet.Attributes;
using KalomaPomzy.Core;

namespace KalomaPomzy.Benchmarks;

/// <summary>The puzzle core's hot paths: the hint's solver, dealing a level, and the balance report.</summary>
[MemoryDiagnoser]
public class CoreBenchmarks
{
    Round hardest = null!;

    /// <summary>The designed level whose solve at the hint's budget costs the most expansions.</summary>
    public int HardestLevel { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        int most = -1;
        for (int level = 1; level <= Balance.Levels; level++)
        {
            Solver.Solve(LevelGen.Generate(level), 20000, out int left);
            if (20000 - left > most)
            {
                most = 20000 - left;
                HardestLevel = level;
            }
        }
        hardest = LevelGen.Generate(HardestLevel);
        Console.WriteLine($"// hardest designed level at budget 20000: {HardestLevel} ({most} expansions)");
    }

    [Benchmark]
    public List<int>? SolveHardestAtHintBudget() => Solver.Solve(hardest, 20000);

    [Benchmark]
    public int GenerateLevels1To30()
    {
        int cells = 0;
        for (int level = 1; level <= Balance.Levels; level++) cells += LevelGen.Generate(level).total;
        return cells;
    }

    [Benchmark]
    public string Report20() => Sim.Report(20);
}
