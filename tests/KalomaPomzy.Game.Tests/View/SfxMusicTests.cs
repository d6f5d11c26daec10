/*
 * Checks the generated music as a whole and layer by layer: strums, bells, steel answers, ticks
 * and surf. Plucked strings draw from a noise source shared by the run, so two builds match only
 * when they start at the same draw; Fresh rewinds that source before a build. The layer tests
 * write one layer into a silent track and look at the samples around a known start time, at 44100
 * samples a second. A scope per test keeps the noise position from leaking into the next one.
 */
using KalomaPomzy.View;
using Motra.Platform;

namespace KalomaPomzy.Game.Tests.View;

public sealed class SfxMusicTests : IDisposable
{
    // The noise source is the run's: each test starts it from its first draw.
    readonly AppScope scope = AppScope.Begin();

    public void Dispose() => scope.Dispose();

    /// <summary>
    /// Rewinds and builds in one step, because a build leaves the noise where its last draw ended.
    /// </summary>
    static float[] Fresh(Func<float[]> make)
    {
        Sfx.ResetNoise();
        return make();
    }

    [Fact]
    public void The_built_music_is_twenty_seconds_within_range_with_surf_and_steel()
    {
        var music = Fresh(Sfx.Music);
        // 20 s * 44100 = 882000 samples.
        Assert.Equal(882_000, music.Length);
        Assert.All(music, v => Assert.InRange(v, -1f, 1f));
        Assert.Equal(music, Fresh(() => Sfx.BuildMusic(1)));
        Assert.Equal(music, Fresh(() => Sfx.OriginalStrum(true, true)));
        Assert.NotEqual(music, Fresh(() => Sfx.OriginalStrum(false, false)));
        Assert.Equal(["1_original_strum", "2_island_breeze", "3_aloha_sunset"], Sfx.MusicNames);
        Assert.Equal(1, Sfx.MusicVariant);
    }

    [Fact]
    public void A_variant_built_as_the_game_builds_its_music_takes_the_noise_left_by_the_effects()
    {
        Sfx.ResetNoise();
        // The music is the last clip, so its noise begins after the draws of the effects before
        // it.
        var game = Sfx.Synthesize()[^1];
        Assert.Equal("music", game.name);
        // Whatever was drawn before, the variant starts where the effects leave the noise.
        Sfx.DrawForTests();
        Assert.Equal(game.samples, Sfx.MusicAsInGame(Sfx.MusicVariant));
        Assert.Equal(Fresh(() => { Sfx.Synthesize(); return Sfx.MusicAsInGame(0); }), Sfx.MusicAsInGame(0));
        // BuildMusic uses the noise from where it stands, here the first draw, and so differs from
        // the in-game version of the same variant.
        Assert.NotEqual(Fresh(() => Sfx.BuildMusic(0)), Sfx.MusicAsInGame(0));
    }

    [Fact]
    public void Unknown_variants_are_the_plain_strum()
    {
        var plain = Fresh(() => Sfx.OriginalStrum());
        Assert.Equal(plain, Fresh(() => Sfx.BuildMusic(0)));
        Assert.Equal(plain, Fresh(() => Sfx.BuildMusic(7)));
        Assert.Equal(plain, Fresh(() => Sfx.BuildMusic(-1)));
    }

    [Fact]
    public void The_sunset_track_is_longer_and_within_range()
    {
        var sunset = Fresh(() => Sfx.BuildMusic(2));
        Assert.Equal(1_008_000, sunset.Length);
        Assert.All(sunset, v => Assert.InRange(v, -1f, 1f));
        // A silent track would pass the range check, so something audible is required too.
        Assert.Contains(sunset, v => MathF.Abs(v) > 0.1f);
    }

    [Fact]
    public void The_first_strum_starts_at_zero_on_the_low_string_an_octave_down()
    {
        var track = new float[882_000];
        Sfx.AddStrums(track);
        // Rewound so that this single string takes the same draws as the first string of the
        // strums.
        Sfx.ResetNoise();
        var low = Sfx.Pluck(392 * 0.5f, 0.9f, 0.1f);
        // Until the second string comes in, 260 samples later, the track is that one string.
        Assert.Equal(low[..260], track[..260]);
        Assert.NotEqual(low[260], track[260]);
    }

    [Fact]
    public void The_up_strum_of_slot_five_starts_with_the_highest_string()
    {
        // Build the strums up to slot 5 of bar 0, then compare what slot 5 adds with its first string alone.
        int p = (int)(1.5625f * 44100);
        Assert.Equal(68906, p);
        var full = new float[882_000];
        Sfx.AddStrums(full);

        Sfx.ResetNoise();
        var before = new float[882_000];
        // These are slots 0, 2 and 3 of 0.3125 s each; slot 5 starts at 1.5625 s. At that point
        // just slot 3 still rings, as a string lasts 0.9 s, but the earlier plucks must be made as
        // well to use up their draws in order.
        foreach (float start in new[] { 0f, 0.625f, 0.9375f })
        {
            float[] chord = [392f, 523.3f, 659.3f, 784f];
            bool down = start != 0.9375f;
            for (int m = 0; m < 4; m++)
                Sfx.PluckInto(before, (int)(start * 44100) + 260 * m, chord[down ? m : 3 - m] * 0.5f, 0.9f, down ? 0.1f : 0.07f);
        }
        // Must follow the loop: it takes the draws that come after those twelve strings.
        var high = Sfx.Pluck(784 * 0.5f, 0.9f, 0.07f);
        for (int i = 0; i < 260; i++)
            Assert.Equal(before[p + i] + high[i], full[p + i], 6);
    }

    [Fact]
    public void The_bell_of_step_two_starts_at_sample_55125()
    {
        // A step is 0.625 s, so step 2 starts at 1.25 s, sample 55125. A bell's first sample is
        // itself 0, hence the checks one sample later.
        var bells = new float[882_000];
        Sfx.AddBells(bells);
        // Step 0 rings one second, step 1 rests: nothing between 44100 and the start of step 2.
        Assert.All(bells[44100..55126], v => Assert.Equal(0f, v));
        Assert.NotEqual(0f, bells[55126]);
        Assert.NotEqual(0f, bells[1]);
    }

    [Fact]
    public void The_last_steel_answer_starts_at_826875_and_is_cut_at_the_end()
    {
        var steel = new float[882_000];
        Sfx.AddSteelAnswers(steel);
        // Three notes of 0.21875, 0.21875 and 1 s plus a 0.3 s tail make 1.7375 s. From 18.75 s
        // that would reach 20.4875 s, past the end of the 20 s track.
        int third = (int)(13.75f * 44100), phrase = (int)((0.21875f * 2 + 1 + 0.3f) * 44100);
        Assert.NotEqual(0f, steel[third + 1]);
        Assert.All(steel[(third + phrase)..826876], v => Assert.Equal(0f, v));
        Assert.NotEqual(0f, steel[826876]);
        Assert.NotEqual(0f, steel[881999]);
    }

    [Fact]
    public void Ticks_and_surf_have_noise_of_their_own()
    {
        var a = new float[10_000];
        var b = new float[10_000];
        Sfx.AddTicks(a);
        // Moves the shared noise between the two calls; equal ticks prove that they do not draw
        // from it.
        Sfx.Wood(1, 0.01f, 1);
        Sfx.AddTicks(b);
        Assert.Equal(a, b);
        Assert.Equal(Sfx.Waves(5000, 3, 0.1f), Sfx.Waves(5000, 3, 0.1f));
        // Off-beat sixteenths are half as loud: compare the loudest tick of each kind over the first bar.
        var ticks = new float[110_250];
        Sfx.AddTicks(ticks);
        // 6890.625 cut to 6890, so by slot 15 the start falls 9 samples short of the exact time;
        // the window of 198 samples leaves room for that.
        int sixteenth = (int)(0.15625f * 44100);
        float on = 0, off = 0;
        for (int k = 0; k < 16; k++)
            for (int i = k * sixteenth + 2; i < k * sixteenth + 200; i++)
                if (k % 2 == 0) on = MathF.Max(on, MathF.Abs(ticks[i])); else off = MathF.Max(off, MathF.Abs(ticks[i]));
        Assert.InRange(off / on, 0.3f, 0.6f);
    }

    [Fact]
    public void Surf_swells_and_sinks()
    {
        // A sixth of 90000 is 15000 and a third is 30000, the middles of the two windows compared
        // below.
        var w = Sfx.Waves(90_000, 3, 0.1f);
        Assert.Equal(90_000, w.Length);
        static float Rms(float[] s, int from, int to)
        {
            double sum = 0;
            for (int i = from; i < to; i++) sum += s[i] * s[i];
            return (float)Math.Sqrt(sum / (to - from));
        }
        // Crest of the first swell at 1/6 of the length, trough at 1/3.
        Assert.True(Rms(w, 12_000, 18_000) > 2 * Rms(w, 28_000, 32_000));
    }
}
