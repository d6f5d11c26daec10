using SeededRandom = KalomaPomzy.Core.Random;

namespace KalomaPomzy.View;

// The synthesizer: every instrument turns a few numbers into a fresh mono sample array at Rate samples per
// second. Instruments with noise draw from the run's rng, so the order in which sounds are built fixes
// what each of them sounds like.
public static partial class Sfx
{
    const float TAU = 6.2832f;
    const float PI = 3.1415927f;

    /// <summary>Samples in <paramref name="seconds"/>, truncated; never negative.</summary>
    static int Count(float seconds) => Math.Max(0, (int)(seconds * Rate));

    /// <summary>One draw of the run's noise source, -1..1.</summary>
    static float Noise(SeededRandom rng) => 2f * (float)rng.NextDouble() - 1f;

    static float Clamp01(float x) => x < 0f ? 0f : x > 1f ? 1f : x;

    /// <summary>A struck wooden block with a short noise click.</summary>
    public static float[] Wood(float f, float dur, float vol)
    {
        var rng = Rng;
        int n = Count(dur);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float c = i < 90 ? (1f - i / 90f) * Noise(rng) * 0.5f : 0f;
            s[i] = MathF.Exp(-55f * t) * (0.7f * MathF.Sin(TAU * f * t) + 0.25f * MathF.Sin(TAU * 2.71f * f * t)) * vol + c * vol;
        }
        return s;
    }

    /// <summary>A gourd drum: a falling-then-rising tone under filtered noise; <paramref name="slap"/> is the high, bright stroke.</summary>
    public static float[] Ipu(float dur, float vol, bool slap)
    {
        var rng = Rng;
        (float f0, float df, float kTone, float kNoise, float a) = slap ? (260f, -80f, 40f, 60f, 0.9f) : (140f, -70f, 18f, 90f, 0.3f);
        int n = Count(dur);
        var s = new float[n];
        float phase = 0f, lp = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float noise = Noise(rng);
            phase += (f0 + df * Clamp01(12f * t)) / Rate;
            lp += (noise - lp) * 0.3f;
            s[i] = (MathF.Exp(-kTone * t) * MathF.Sin(TAU * phase) + a * MathF.Exp(-kNoise * t) * lp) * vol;
        }
        return s;
    }

    /// <summary>A rising sine blip.</summary>
    public static float[] Bubble(float dur, float vol)
    {
        int n = Count(dur);
        var s = new float[n];
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float x = (float)i / n;
            phase += (500f + 900f * MathF.Min(x * x, 1f)) / Rate;
            s[i] = MathF.Sin(PI * x) * MathF.Sin(TAU * phase) * vol;
        }
        return s;
    }

    /// <summary>Water: noise that darkens as it fades, over a falling tone.</summary>
    public static float[] Splash(float dur, float vol)
    {
        var rng = Rng;
        int n = Count(dur);
        var s = new float[n];
        float phase = 0f, lp = 0f;
        for (int i = 0; i < n; i++)
        {
            float x = (float)i / n;
            float noise = Noise(rng);
            float k = 0.5f - 0.45f * MathF.Min(x, 1f);
            lp += k * (noise - lp);
            phase += (900f - 600f * MathF.Min(MathF.Sqrt(x), 1f)) / Rate;
            s[i] = MathF.Min(i / 60f, 1f) * MathF.Pow(1f - x, 2.5f) * (0.35f * MathF.Sin(TAU * phase) + 0.8f * lp) * vol;
        }
        return s;
    }

    /// <summary>Eight shakes a second of high-passed noise, fading out linearly.</summary>
    public static float[] Shaker(float dur, float vol)
    {
        var rng = Rng;
        int n = Count(dur);
        var s = new float[n];
        float hp = 0f, prev = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float e = Noise(rng);
            hp = (hp + e - prev) * 0.7f;
            float q = 1f - (8f * t) % 1f;
            s[i] = (1f - t / dur) * (q * q * q) * hp * vol;
            prev = e;
        }
        return s;
    }

    /// <summary>A plucked string (Karplus-Strong), fading out linearly over <paramref name="dur"/>.</summary>
    public static float[] Pluck(float f, float dur, float vol)
    {
        int n = Count(dur);
        var s = new float[n];
        PluckAdd(s, 0, f, n, vol);
        return s;
    }

    /// <summary>Adds <see cref="Pluck"/>(f, dur, vol) into <paramref name="s"/> from sample <paramref name="start"/>; what falls outside is dropped.</summary>
    public static void PluckInto(float[] s, int start, float f, float dur, float vol) => PluckAdd(s, start, f, Count(dur), vol);

    // Writes straight into the target instead of through a temporary array: the same draws and the same sums,
    // without a large allocation per string (the music plucks 192 of them).
    static void PluckAdd(float[] s, int start, float f, int n, float vol)
    {
        var rng = Rng;
        // At most a second of delay line, whatever the frequency.
        int period = Math.Clamp((int)(Rate / f), 2, Rate);
        Span<float> buf = period <= 4096 ? stackalloc float[period] : new float[period];
        for (int k = 0; k < period; k++) buf[k] = Noise(rng);

        int from = Math.Max(0, -start);
        int to = Math.Min(n, s.Length - start);
        int pos = 0;
        for (int i = 0; i < to; i++)
        {
            float v = buf[pos];
            int nextPos = pos + 1 == period ? 0 : pos + 1;
            buf[pos] = (v + buf[nextPos]) * 0.498f;
            if (i >= from) s[start + i] += (1f - (float)i / n) * v * vol;
            pos = nextPos;
        }
    }

    /// <summary>An arpeggio: note k starts <paramref name="gap"/> seconds after note k - 1, each rings for half a second.</summary>
    public static float[] Uke(float[] notes, float gap, float vol)
    {
        int g = Count(gap);
        var s = new float[g * notes.Length + 22050];
        for (int k = 0; k < notes.Length; k++) PluckInto(s, k * g, notes[k], 0.5f, vol);
        return s;
    }

    /// <summary>A chord strummed low to high, strings 300 samples apart.</summary>
    public static float[] Strum(float[] chord, float dur, float vol)
    {
        var s = new float[Count(dur) + 2000];
        for (int k = 0; k < chord.Length; k++) PluckInto(s, k * 300, chord[k], dur, vol);
        return s;
    }

    /// <summary><paramref name="a"/> plus <paramref name="b"/> delayed by <paramref name="bDelay"/> seconds, clamped to -1..1.</summary>
    public static float[] Mix(float[] a, float[] b, float bDelay = 0f)
    {
        int d = Count(bDelay);
        var s = new float[Math.Max(a.Length, d + b.Length)];
        for (int i = 0; i < a.Length; i++) s[i] += a[i];
        for (int i = 0; i < b.Length; i++) s[d + i] += b[i];
        for (int i = 0; i < s.Length; i++) s[i] = Math.Clamp(s[i], -1f, 1f);
        return s;
    }

    /// <summary>
    /// A sliding steel guitar: each note glides in from the one before (the first from 6 % below itself) with a
    /// light vibrato; the last note decays; <paramref name="wah"/> swells each note and lets it sink at its end.
    /// 0.3 s of tail follow the notes. <paramref name="notes"/> and <paramref name="lengths"/> (seconds) are parallel.
    /// </summary>
    public static float[] Steel(float[] notes, float[] lengths, float vol, bool wah)
    {
        float total = 0f;
        foreach (float l in lengths) total += l;
        int n = Count(total + 0.3f);
        var s = new float[n];
        int notesUsed = Math.Min(notes.Length, lengths.Length);
        float phi = 0f;
        int pos = 0;
        for (int k = 0; k < notesUsed && pos < n; k++)
        {
            int count = Count(lengths[k]);
            float prev = k == 0 ? notes[0] * 0.94f : notes[k - 1];
            if (count <= 0) continue;
            bool last = k == notesUsed - 1;
            int j = 0;
            for (; j < count && pos + j < n; j++)
            {
                float e = (float)j / count;
                float tj = (float)j / Rate;
                float w = wah ? 1f - 0.06f * Clamp01(MathF.Max(e - 0.6f, 0f) / 0.4f) : 1f;
                float vib = MathF.Sin(TAU * 5.5f * tj);
                float g = Clamp01(tj / 0.07f);
                float target = notes[k] * w;
                float fade = MathF.Min(4f * tj, 1f);
                float freq = (1f + fade * 0.006f * vib) * (prev + g * (target - prev));
                phi += freq / Rate;
                float decay = last ? MathF.Exp(-1.6f * tj) : 1f;
                float swell = wah ? 0.6f + 0.4f * MathF.Sin(PI * e) : 1f;
                float attack = MathF.Min(tj / 0.03f, 1f);
                // sin a + 0.45 sin 2a + 0.2 sin 3a + 0.08 sin 4a, the higher ones from sin a and cos a.
                var (sin1, cos1) = MathF.SinCos(TAU * phi);
                float sin2 = 2f * sin1 * cos1, cos2 = 1f - 2f * sin1 * sin1;
                float sin3 = sin1 * (3f - 4f * sin1 * sin1), sin4 = 2f * sin2 * cos2;
                s[pos + j] = attack * decay * swell * (sin1 + 0.45f * sin2 + 0.2f * sin3 + 0.08f * sin4) * vol * 0.55f;
            }
            pos += j;
        }
        // The last written value rings away.
        for (int i = Math.Max(pos, 1); i < n; i++) s[i] = s[i - 1] * 0.995f;
        return s;
    }

    // ---- the rest of the toolkit: no sound of the current set uses these ----

    /// <summary>One value of a periodic wave: 2 saw, 1 square, anything else sine.</summary>
    public static float Wave(int shape, float phase)
    {
        float p = phase - MathF.Floor(phase);
        return shape switch
        {
            2 => 2f * p - 1f,
            1 => p < 0.5f ? 1f : -1f,
            _ => MathF.Sin(2f * PI * p),
        };
    }

    /// <summary>A sweep from <paramref name="f0"/> to <paramref name="f1"/>, <paramref name="noise"/> (0..1) of it replaced by white noise.</summary>
    public static float[] Tone(float dur, float f0, float f1, float vol, float noise, int shape)
    {
        var rng = Rng;
        int n = Count(dur);
        var s = new float[n];
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float x = (float)i / n;
            phase += (f0 + (f1 - f0) * Clamp01(x)) / Rate;
            float w = Wave(shape, phase);
            float r = (float)rng.NextDouble();
            float fade = 1f - x;
            s[i] = fade * fade * MathF.Min(i / 80f, 1f) * ((1f - noise) * w + (2f * r - 1f) * noise) * vol;
        }
        return s;
    }

    /// <summary>A low thump with rumbling noise.</summary>
    public static float[] Boom(float dur, float vol)
    {
        var rng = Rng;
        int n = Count(dur);
        var s = new float[n];
        float phase = 0f, lp = 0f;
        for (int i = 0; i < n; i++)
        {
            float x = (float)i / n;
            float noise = Noise(rng);
            phase += (120f - 88f * MathF.Min(x, 1f)) / Rate;
            lp += (0.35f - 0.33f * MathF.Min(MathF.Sqrt(x), 1f)) * (noise - lp);
            float v = MathF.Min(i / 40f, 1f) * MathF.Pow(1f - x, 2.2f) * (0.9f * MathF.Sin(TAU * phase) + 2.2f * lp) * vol;
            s[i] = Math.Clamp(v, -1f, 1f);
        }
        return s;
    }

    /// <summary>Notes one after the other, <paramref name="each"/> seconds apart, each with a quarter second of tail.</summary>
    public static float[] Seq(float[] notes, float each, float vol, int shape)
    {
        int e = Count(each);
        int span = e + 11025;
        var s = new float[e * notes.Length + 11025];
        float level = shape != 0 ? 0.55f : 1f;
        for (int k = 0; k < notes.Length; k++)
        {
            float phase = 0f;
            for (int j = 0; j < span; j++)
            {
                phase += notes[k] / Rate;
                float fade = 1f - (float)j / span;
                s[k * e + j] += level * MathF.Min(j / 60f, 1f) * fade * fade * Wave(shape, phase) * vol;
            }
        }
        return s;
    }

    /// <summary>Bell notes <paramref name="each"/> seconds apart, each ringing 0.4 s past the next.</summary>
    public static float[] Chime(float[] notes, float each)
    {
        int e = Count(each);
        int span = e + 17640;
        var s = new float[e * notes.Length + 17640];
        for (int k = 0; k < notes.Length; k++)
        {
            float f = notes[k];
            for (int j = 0; j < span; j++)
            {
                float tj = (float)j / Rate;
                s[k * e + j] += MathF.Min(j / 40f, 1f) * MathF.Exp(-7f * tj) * (MathF.Sin(TAU * f * tj) + 0.35f * MathF.Sin(TAU * 2.76f * f * tj)) * 0.3f;
            }
        }
        return s;
    }

    /// <summary>A soft decaying bass note.</summary>
    public static float[] Bass(float f, float dur, float vol)
    {
        int n = Count(dur);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            s[i] = MathF.Exp(-3.2f * t) * MathF.Min(t / 0.008f, 1f) * (MathF.Sin(TAU * f * t) + 0.3f * MathF.Sin(2f * TAU * f * t)) * vol;
        }
        return s;
    }
}
