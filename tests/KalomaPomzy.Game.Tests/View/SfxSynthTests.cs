/*
 * Tests the instruments and mixing helpers that the sound clips are built from: how long their
 * output is, how it is shaped and how much shared noise they use up. The noise count matters
 * because clips are synthesized one after another from a single sequence, so one extra draw in an
 * instrument changes the clips that follow. DrawsOf measures it by finding the next draw in a
 * fresh generator with the same seed. The remaining tests compare samples with values worked out
 * by hand at 44100 samples a second.
 */
using KalomaPomzy.View;
using Motra.Platform;
using SeededRandom = KalomaPomzy.Core.Random;

namespace KalomaPomzy.Game.Tests.View;

public sealed class SfxSynthTests : IDisposable
{
    // The noise source is the run's: each test starts it from its first draw.
    readonly AppScope scope = AppScope.Begin();

    public void Dispose() => scope.Dispose();

    /// <summary>How many draws of the run's noise <paramref name="make"/> took from a fresh start.</summary>
    static int DrawsOf(Action make)
    {
        // The index of the next value is the number already taken: after 90 draws the next is the
        // 91st, found at k = 90. The seed below must match the one that ResetNoise uses.
        Sfx.ResetNoise();
        make();
        double next = Sfx.DrawForTests();
        var fresh = new SeededRandom(5);
        for (int k = 0; k < 2_000_000; k++)
            if (fresh.NextDouble() == next) return k;
        // Reached when the seeds differ or more draws were made than the loop searches.
        throw new Xunit.Sdk.XunitException("the next draw is not in the first two million");
    }

    /// <summary>
    /// At 44100 Hz, 0.01 s is 441 samples. A pluck draws one period: 100 samples at 441 Hz, 50 at
    /// 882 and 25 at 1764, so the strum needs 175. At 30000 Hz the period would be 1.47 samples,
    /// and two are used instead.
    /// </summary>
    public static TheoryData<string, Action, int> Draws => new()
    {
        { "wood clicks for 90 samples", () => Sfx.Wood(1500, 0.05f, 0.35f), 90 },
        { "ipu draws every sample", () => Sfx.Ipu(0.01f, 1, true), 441 },
        { "splash draws every sample", () => Sfx.Splash(0.01f, 1), 441 },
        { "shaker draws every sample", () => Sfx.Shaker(0.01f, 1), 441 },
        { "tone draws every sample", () => Sfx.Tone(0.01f, 100, 200, 1, 0, 0), 441 },
        { "boom draws every sample", () => Sfx.Boom(0.01f, 1), 441 },
        { "pluck fills one period", () => Sfx.Pluck(441, 1, 1), 100 },
        { "a very high pluck still has two samples", () => Sfx.Pluck(30000, 0.1f, 1), 2 },
        { "uke plucks each note", () => Sfx.Uke([441, 882], 0.05f, 1), 150 },
        { "strum plucks each string", () => Sfx.Strum([441, 882, 1764], 0.2f, 1), 175 },
        { "a pluck cut off by its target still fills its period", () => Sfx.PluckInto(new float[10], 5, 441, 1, 1), 100 },
        { "bubble has no noise", () => Sfx.Bubble(0.1f, 1), 0 },
        { "steel has no noise", () => Sfx.Steel([440], [0.1f], 1, true), 0 },
        { "seq, chime and bass have no noise", () => { Sfx.Seq([440], 0.1f, 1, 1); Sfx.Chime([440], 0.1f); Sfx.Bass(60, 0.1f, 1); }, 0 },
        { "surf has noise of its own", () => Sfx.Waves(1000, 3, 0.1f), 0 },
    };

    [Theory]
    [MemberData(nameof(Draws))]
    public void Instruments_take_their_share_of_the_noise(string what, Action make, int draws)
    {
        // The row's description is the failure message, since the bare counts would not tell which
        // instrument is wrong.
        Assert.True(draws == DrawsOf(make), what);
    }

    [Fact]
    public void The_clips_are_built_in_their_fixed_order()
    {
        Sfx.ResetNoise();
        var clips = Sfx.Synthesize();
        Assert.Equal(
            ["click", "tap", "drop", "stack", "pop", "splash", "reveal", "warn", "lose", "win", "coin", "deny", "star", "hint", "shuffle", "slot", "found", "music"],
            clips.Select(c => c.name));
        // "tap" gets the 90 draws after those of "click".
        Sfx.ResetNoise();
        // Stands in for "click": a wood sound takes 90 draws whatever its pitch, length or volume.
        Sfx.Wood(1, 0.01f, 1);
        Assert.Equal(Sfx.Wood(1150, 0.08f, 0.5f), clips[1].samples);
        // "warn" has notes of 0.16 and 0.3 s and a tail of 0.3 s.
        Assert.Equal((int)(0.76f * 44100), clips[7].samples.Length);
        Assert.All(clips, c => Assert.All(c.samples, v => Assert.InRange(v, -1f, 1f)));
        // Silence would pass the range check above.
        Assert.All(clips, c => Assert.Contains(c.samples, v => v != 0));
    }

    [Fact]
    public void Steel_lasts_its_notes_plus_a_tail_and_glides_into_the_first_note()
    {
        var warn = Sfx.Steel([740, 622], [0.16f, 0.3f], 0.32f, false);
        Assert.Equal(33516, warn.Length);
        // Without notes just the tail is left: 0.3 s * 44100 = 13230.
        Assert.Equal(13230, Sfx.Steel([], [], 1, false).Length);

        // Zero crossings of the fundamental: the first 30 ms sound lower than 60 to 150 ms, which sound at 740 Hz.
        double early = Hz(warn, 0, 1323);
        double settled = Hz(warn, 2646, 6615);
        // The accepted band is 687.6 to 714.1 Hz, wholly below the 740 Hz of the note.
        Assert.InRange(early, 0.94 * 740 - 8, 0.965 * 740);
        Assert.InRange(settled, 740 * 0.99, 740 * 1.01);
    }

    /// <summary>Frequency from rising zero crossings, fine for steel's harmonics which never cross on their own.</summary>
    static double Hz(float[] s, int from, int to)
    {
        // The first crossing opens the measurement, so count holds whole periods: crossings at
        // 100, 200 and 300 give 2 * 44100 / 200 = 441 Hz. With fewer than two crossings the result
        // is NaN.
        int first = -1, last = -1, count = 0;
        for (int i = from + 1; i < to; i++)
        {
            if (s[i - 1] < 0 && s[i] >= 0)
            {
                if (first < 0) first = i; else count++;
                last = i;
            }
        }
        return count * 44100.0 / (last - first);
    }

    [Fact]
    public void The_tail_of_steel_rings_away_from_the_last_written_value()
    {
        var s = Sfx.Steel([440], [0.1f], 1, false);
        // Sample 4410 is the first of the tail, and each tail sample is 0.995 times the one
        // before.
        int end = (int)(0.1f * 44100);
        Assert.Equal(s[end - 1] * 0.995f, s[end]);
        Assert.Equal(s[end + 10] * 0.995f, s[end + 11]);
        Assert.Equal(0f, s[0]);
    }

    [Fact]
    public void Pluck_repeats_its_period_averaged_and_fades_to_silence()
    {
        // The period is two samples here, so s[2] is the first one made by averaging s[0] and
        // s[1].
        var s = Sfx.Pluck(30000, 0.01f, 1);
        int n = s.Length;
        Assert.Equal(441, n);
        // The fade multiplies sample i by 1 - i / n. Dividing it out of s[1] restores the value
        // that was averaged; s[0] has no fade to undo.
        float v0 = s[0], v1 = s[1] / (1f - 1f / n);
        Assert.Equal((v0 + v1) * 0.498f * (1f - 2f / n), s[2], 6);

        var p = Sfx.Pluck(220, 1, 0.5f);
        Assert.Equal(44100, p.Length);
        Assert.True(MathF.Abs(p[^1]) < 1e-3f);
        Assert.All(p, v => Assert.InRange(v, -0.5f, 0.5f));
    }

    [Fact]
    public void Mix_spans_both_sounds_and_clamps()
    {
        var a = Enumerable.Repeat(0.8f, 44100).ToArray();
        var b = Enumerable.Repeat(0.8f, 22050).ToArray();
        var m = Sfx.Mix(a, b, 0.75f);
        // The second sound starts at 0.75 s, sample 33075, and lasts 22050 samples. Where both
        // sound, 0.8 + 0.8 = 1.6 is cut to 1.
        Assert.Equal(55125, m.Length);
        Assert.Equal(0.8f, m[33074]);
        Assert.Equal(1f, m[33075]);
        Assert.Equal(1f, m[44099]);
        Assert.Equal(0.8f, m[44100]);
        Assert.Equal(0.8f, m[^1]);
        Assert.Equal(a.Length, Sfx.Mix(a, b).Length);
    }

    /// <summary>
    /// Phase counts cycles and wraps, below zero too: -0.25 is the same place as 0.75. Shape 2
    /// rises from -1 to 1 over a cycle, so phase 0.25 gives 2 * 0.25 - 1 = -0.5.
    /// </summary>
    [Theory]
    [InlineData(2, 0.25f, -0.5f)]
    [InlineData(2, 1.75f, 0.5f)]
    [InlineData(2, -0.25f, 0.5f)]
    [InlineData(1, 0.25f, 1f)]
    [InlineData(1, 0.75f, -1f)]
    [InlineData(0, 0.25f, 1f)]
    [InlineData(7, 1.75f, -1f)]
    public void Wave_shapes(int shape, float phase, float expected)
    {
        Assert.Equal(expected, Sfx.Wave(shape, phase), 5);
    }

    [Fact]
    public void The_toolkit_instruments_have_their_lengths()
    {
        Assert.Equal(4410, Sfx.Tone(0.1f, 200, 400, 0.5f, 0.2f, 1).Length);
        Assert.Equal(4410, Sfx.Boom(0.1f, 2).Length);
        Assert.All(Sfx.Boom(0.1f, 50), v => Assert.InRange(v, -1f, 1f));
        // Notes follow one another and a tail is added after the last: 0.25 s here, 0.4 s for the
        // chime and 0.5 s for the ukulele. Strum instead adds 2000 samples to its full length.
        Assert.Equal(2 * 4410 + 11025, Sfx.Seq([440, 660], 0.1f, 0.3f, 2).Length);
        Assert.Equal(3 * 4410 + 17640, Sfx.Chime([440, 660, 880], 0.1f).Length);
        Assert.Equal(22050, Sfx.Bass(55, 0.5f, 0.4f).Length);
        Assert.Equal(2 * 2205 + 22050, Sfx.Uke([440, 660], 0.05f, 0.3f).Length);
        Assert.Equal(39690 + 2000, Sfx.Strum([196, 262], 0.9f, 0.3f).Length);
    }

    /// <summary>
    /// Values that land outside the target are skipped one by one: from -1 the 1 is lost, while 2
    /// and 3 land at the front.
    /// </summary>
    [Theory]
    [InlineData(0, new float[] { 1, 2, 3, 0, 0 })]
    [InlineData(3, new float[] { 0, 0, 0, 1, 2 })]
    [InlineData(-1, new float[] { 2, 3, 0, 0, 0 })]
    [InlineData(5, new float[] { 0, 0, 0, 0, 0 })]
    [InlineData(-9, new float[] { 0, 0, 0, 0, 0 })]
    public void AddAt_drops_what_falls_outside(int start, float[] expected)
    {
        var s = new float[5];
        Sfx.AddAt(s, start, [1, 2, 3]);
        Assert.Equal(expected, s);
    }

    [Fact]
    public void Plucking_into_a_track_keeps_inside_it()
    {
        var s = new float[100];
        // One second of sound into 100 samples: ten fit from here. Neither call may throw for the
        // rest.
        Sfx.PluckInto(s, 90, 441, 1, 1);
        Sfx.PluckInto(s, -50, 441, 1, 1);
        Assert.Contains(s[90..], v => v != 0);
    }
}
