using System.Collections.Immutable;

namespace KalomaPomzy.Core;

/// <summary>Every tuning number of the puzzle, and the generation parameters of each level.</summary>
public static class Balance
{
    /// <summary>Levels over which difficulty ramps; later levels keep the level-30 ramp.</summary>
    public const int Levels = 30;
    public const int Cols = 7;
    public const int Kinds = 12;
    public const int ChuteCap = 3;
    public const int ChuteCapMax = 4;
    /// <summary>Booster slots: 0 hint, 1 clear, 2 shuffle, 3 extra slot (item id 100 + slot).</summary>
    public const int ItemCount = 4;
    public const int ReviveCost = 200;
    public const int MaxRevives = 2;

    static readonly int[] startItems = [3, 2, 2, 1];

    /// <summary>Booster counts of a fresh save, by slot. A new copy on every read.</summary>
    public static int[] StartItems => (int[])startItems.Clone();

    /// <summary>Coin price of one booster, by slot.</summary>
    public static readonly ImmutableArray<int> ItemCost = [60, 120, 90, 150];

    /// <summary>Coins for winning a level.</summary>
    public static int WinCoins(int level) => 2 * level + 20;

    /// <summary>Every fifth level is a larger "Big Wave" level.</summary>
    public static bool IsWave(int level) => level % 5 == 0;

    /// <summary>
    /// The parameters a level is dealt from; a new record on every call. Levels past 30 add the tick count
    /// to the seed so they deal afresh on every start.
    /// </summary>
    public static LevelSpec Spec(int level)
    {
        int l = Math.Max(1, level);
        int a = Math.Min(l, Levels) - 1;
        int w = l % 5 == 0 ? 1 : 0;
        // Single precision, in this exact order: the boards depend on the bits.
        float openBias = MathF.Min(0.62f, (w == 1 ? 0.06f : 0f) + (float)((float)(a * 0.012f) + 0.3f));
        float mystery = l <= 3 ? 0f : MathF.Min(0.2f, (float)((float)(a * 0.006f) + 0.06f));
        int seed = unchecked(l * 7919 + 17);
        if (l >= 31) seed = unchecked(seed + Environment.TickCount);
        return new LevelSpec
        {
            level = l,
            pairs = l == 1 ? 6 : (w == 1 ? 13 : 8) + 8 * a / 5,
            kinds = Math.Min(11, a / 3 + w + 3),
            depth = l >= 3 ? 3 : 2,
            openBias = openBias,
            mystery = mystery,
            seed = seed,
        };
    }

    /// <summary>Generation parameters of one level. Owned by the round generated from it.</summary>
    public sealed record LevelSpec
    {
        public int level;
        /// <summary>Pairs dealt; the board holds twice as many fruits.</summary>
        public int pairs;
        /// <summary>Distinct kinds used: 0 to kinds - 1.</summary>
        public int kinds;
        /// <summary>Most unmatched fruits the planted solution keeps in the chute.</summary>
        public int depth;
        /// <summary>Chance of opening a new pair rather than closing the newest open one.</summary>
        public float openBias;
        /// <summary>Fraction of fruits dealt face down.</summary>
        public float mystery;
        public int seed;
    }
}
