using SeededRandom = KalomaPomzy.Core.Random;

namespace KalomaPomzy.View;

// The background music, composed sample by sample from the instruments. Each track is one array built in
// place; everything added into it stays inside its bounds.
public static partial class Sfx
{
    /// <summary>Which of the tracks below is the game's music.</summary>
    public const int MusicVariant = 1;

    public static readonly IReadOnlyList<string> MusicNames = ["1_original_strum", "2_island_breeze", "3_aloha_sunset"];

    public static float[] Music() => BuildMusic(MusicVariant);

    public static float[] BuildMusic(int variant) => variant switch
    {
        1 => IslandBreeze(),
        2 => AlohaSunset(),
        _ => OriginalStrum(false, false),
    };

    /// <summary>The strummed track with steel answers and surf.</summary>
    public static float[] IslandBreeze() => OriginalStrum(true, true);

    const float Beat96 = 0.625f;
    const int Strum96Samples = 882000;

    static readonly float[][] StrumChords =
    [
        [392f, 523.3f, 659.3f, 784f],
        [440f, 523.3f, 659.3f, 880f],
        [349.2f, 440f, 523.3f, 698.5f],
        [392f, 493.9f, 587.3f, 784f],
    ];

    static readonly bool[] StrumPattern = [true, false, true, true, false, true, true, true];

    static readonly float[] BellMelody =
    [
        659, 0, 784, 659, 587, 0, 523, 0, 523, 587, 659, 0, 587, 0, 494, 0,
        659, 0, 784, 880, 784, 0, 659, 0, 523, 587, 659, 587, 523, 0, 0, 0,
    ];

    static readonly float[][] SteelAnswers = [[523f, 659f, 784f], [587f, 523f, 494f], [659f, 784f, 880f], [659f, 587f, 523f]];

    /// <summary>
    /// 96 beats a minute, 8 bars (20 s): strummed ukulele chords an octave down, a bell melody, shaker ticks on
    /// every sixteenth, optionally steel-guitar answers and surf.
    /// </summary>
    public static float[] OriginalStrum(bool waves = false, bool steelAnswers = false)
    {
        var track = new float[Strum96Samples];
        AddStrums(track);
        AddBells(track);
        AddTicks(track);
        if (steelAnswers) AddSteelAnswers(track);
        if (waves) AddAt(track, 0, Waves(Strum96Samples, 3, 0.09f));
        ClampAll(track);
        return track;
    }

    /// <summary>Strums: down on even eighths (low to high), up on odd ones (high to low), strings 260 samples apart,
    /// an octave below the chord.</summary>
    internal static void AddStrums(float[] track)
    {
        for (int bar = 0; bar < 8; bar++)
        {
            var chord = StrumChords[bar % 4];
            for (int slot = 0; slot < 8; slot++)
            {
                if (!StrumPattern[slot]) continue;
                int p = (int)((4 * bar * Beat96 + slot * 0.3125f) * Rate);
                bool down = slot % 2 == 0;
                float vol = down ? 0.1f : 0.07f;
                for (int m = 0; m < 4; m++)
                    PluckInto(track, p + 260 * m, chord[down ? m : 3 - m] * 0.5f, 0.9f, vol);
            }
        }
    }

    /// <summary>The bell melody, one step a beat; each note rings up to a second, cut at the end of the track.</summary>
    internal static void AddBells(float[] track)
    {
        for (int k = 0; k < BellMelody.Length; k++)
        {
            float f = BellMelody[k];
            if (f == 0f) continue;
            int p = (int)(k * Beat96 * Rate);
            int end = Math.Min(Rate, track.Length - p);
            for (int j = 0; j < end; j++)
            {
                float tj = (float)j / Rate;
                track[p + j] += MathF.Min(j / 50f, 1f) * MathF.Exp(-4f * tj) * (MathF.Sin(TAU * f * tj) + 0.3f * MathF.Sin(TAU * 2.76f * f * tj)) * 0.09f;
            }
        }
    }

    /// <summary>Shaker ticks on every sixteenth, off-beats softer, from noise of their own.</summary>
    internal static void AddTicks(float[] track)
    {
        const float sixteenth = 0.15625f;
        var tick = new SeededRandom(11);
        for (int i = 0; i < track.Length; i++)
        {
            float t = (float)i / Rate;
            float q = t / sixteenth;
            float ph = t % sixteenth;
            float a = ((int)q & 1) == 1 ? 0.5f : 1f;
            float noise = 2f * (float)tick.NextDouble() - 1f;
            track[i] += a * Pow8(1f - ph / sixteenth) * noise * 0.03f;
        }
    }

    /// <summary>Four steel phrases answering the bells, at 3.75, 8.75, 13.75 and 18.75 s; the last runs past the end.</summary>
    internal static void AddSteelAnswers(float[] track)
    {
        float[] lengths = [0.21875f, 0.21875f, 1f];
        for (int p = 0; p < SteelAnswers.Length; p++)
            AddAt(track, (int)(((8 * p + 4) * Beat96 + 1.25f) * Rate), Steel(SteelAnswers[p], lengths, 0.12f, false));
    }

    const float Beat84 = 0.71428573f;
    const float Eighth84 = 0.35714287f;
    const int Sunset84Samples = 1008000;

    static readonly float[][] SunsetChords =
    [
        [261.6f, 392f, 523.3f, 659.3f],
        [220f, 329.6f, 440f, 523.3f],
        [174.6f, 349.2f, 440f, 523.3f],
        [196f, 293.7f, 392f, 493.9f],
        [261.6f, 392f, 523.3f, 659.3f],
        [220f, 329.6f, 440f, 523.3f],
        [174.6f, 349.2f, 440f, 523.3f],
        [196f, 349.2f, 392f, 493.9f],
    ];

    static readonly int[] ArpeggioOrder = [0, 2, 1, 3, 2, 1, 3, 2];

    static readonly (float f, int beats)[] SunsetMelody =
    [
        (659, 2), (784, 1), (659, 1), (587, 2), (523, 2), (523, 1), (587, 1), (659, 2), (587, 2), (494, 2),
        (659, 2), (784, 1), (880, 1), (784, 2), (659, 2), (523, 1), (587, 1), (659, 1), (587, 1), (523, 4),
    ];

    /// <summary>84 beats a minute, 8 bars: an arpeggiated ukulele under a sliding steel melody, shaker and surf.</summary>
    public static float[] AlohaSunset()
    {
        var track = new float[Sunset84Samples];

        for (int bar = 0; bar < 8; bar++)
            for (int j = 0; j < 8; j++)
                PluckInto(track, (int)((4 * bar * Beat84 + j * Eighth84) * Rate), SunsetChords[bar][ArpeggioOrder[j]], 1.1f, j == 0 ? 0.11f : 0.075f);

        // Each melody note slides in from the one before it.
        float time = 0f, before = 0f;
        foreach (var (f, beats) in SunsetMelody)
        {
            float from = before > 0f ? before : 0.94f * f;
            AddAt(track, (int)(time * Rate), Steel([from, f], [0.08f, beats * Beat84 * 0.92f], 0.13f, false));
            time += beats * Beat84;
            before = f;
        }

        var shake = new SeededRandom(5);
        for (int i = 0; i < track.Length; i++)
        {
            float ph = (float)i / Rate % Eighth84;
            float d = 1f - ph / Eighth84;
            float d2 = d * d, d4 = d2 * d2;
            float noise = 2f * (float)shake.NextDouble() - 1f;
            track[i] += d4 * d4 * d2 * noise * 0.02f;
        }

        AddAt(track, 0, Waves(Sunset84Samples, 3, 0.1f));
        ClampAll(track);
        return track;
    }

    /// <summary><paramref name="n"/> samples of surf swelling <paramref name="cycles"/> times: a rumble that never
    /// drops below a quarter of its swell, and a hiss heard only near the crests. Its own noise, seeded with 23.</summary>
    public static float[] Waves(int n, int cycles, float vol)
    {
        var s = new float[Math.Max(0, n)];
        var sea = new SeededRandom(23);
        float slow = 0f, fast = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float sw = MathF.Sin((float)i / n * cycles * PI);
            float b = sw * sw;
            float c = 2f * (float)sea.NextDouble() - 1f;
            slow += (c - slow) * 0.02f;
            fast += (c - fast) * 0.25f;
            s[i] = ((0.75f * b + 0.25f) * 3.2f * slow + b * b * 0.25f * (c - fast)) * vol;
        }
        return s;
    }

    /// <summary>Adds <paramref name="src"/> into <paramref name="s"/> from sample <paramref name="start"/>; what falls outside is dropped.</summary>
    public static void AddAt(float[] s, int start, float[] src)
    {
        int from = Math.Max(0, -start);
        int to = Math.Min(src.Length, s.Length - start);
        for (int i = from; i < to; i++) s[start + i] += src[i];
    }

    static float Pow8(float x)
    {
        float x2 = x * x, x4 = x2 * x2;
        return x4 * x4;
    }

    static void ClampAll(float[] s)
    {
        for (int i = 0; i < s.Length; i++) s[i] = Math.Clamp(s[i], -1f, 1f);
    }
}
