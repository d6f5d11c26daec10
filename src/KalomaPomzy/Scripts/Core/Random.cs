namespace KalomaPomzy.Core;

/// <summary>
/// The game's seeded random source: Knuth's subtractive generator with fixed seeding and sampling.
/// Level boards, rounds, the bot and the scenery all depend on its exact sequence, so it must never change.
/// One owner at a time; not thread-safe.
/// </summary>
public sealed class Random
{
    const int MBIG = int.MaxValue;
    const int MSEED = 161803398;

    readonly int[] seedArray = new int[56];
    int inext;
    int inextp;

    public Random(int seed)
    {
        int t = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
        int mj = MSEED - t;
        seedArray[55] = mj;
        int mk = 1;
        for (int i = 1; i < 55; i++)
        {
            int ii = 21 * i % 55;
            seedArray[ii] = mk;
            mk = mj - mk;
            if (mk < 0) mk += MBIG;
            mj = seedArray[ii];
        }
        for (int pass = 0; pass < 4; pass++)
        {
            for (int i = 1; i < 56; i++)
            {
                seedArray[i] -= seedArray[1 + (i + 30) % 55];
                if (seedArray[i] < 0) seedArray[i] += MBIG;
            }
        }
        inext = 0;
        inextp = 21;
    }

    /// <summary>A generator that gives the same draws from here on as this one.</summary>
    public Random Copy()
    {
        var c = new Random(0) { inext = inext, inextp = inextp };
        Array.Copy(seedArray, c.seedArray, seedArray.Length);
        return c;
    }

    int RawSample()
    {
        if (++inext >= 56) inext = 1;
        if (++inextp >= 56) inextp = 1;
        int r = seedArray[inext] - seedArray[inextp];
        if (r == MBIG) r--;
        if (r < 0) r += MBIG;
        seedArray[inext] = r;
        return r;
    }

    /// <summary>A double in [0, 1).</summary>
    public double NextDouble() => RawSample() * (1.0 / MBIG);

    /// <summary>A whole number in [0, maxValue); 0 when maxValue is 0 or 1. Always consumes one sample.</summary>
    public int Next(int maxValue)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxValue);
        return (int)(RawSample() * (1.0 / MBIG) * maxValue);
    }
}
