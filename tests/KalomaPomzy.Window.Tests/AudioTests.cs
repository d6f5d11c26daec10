/*
 * Plays generated sine clips through SdlAudioOutput and checks what comes out, with no sound
 * hardware needed. The driver is picked by an SDL hint, which has to be set before the output is
 * created. Capture records to a raw file with the disk driver and Measure turns the samples into
 * peak, length and frequency; the other tests look at voice state on the dummy driver.
 */
using Motra.Audio;
using Motra.Desktop;
using Motra.Platform;

namespace KalomaPomzy.Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class AudioTests
{
    readonly WindowFixture fx;

    public AudioTests(WindowFixture fx) => this.fx = fx;

    static AudioClip Sine(float hz, float seconds, float amplitude)
    {
        var s = new float[(int)(seconds * AudioClip.DefaultFrequency)];
        for (int i = 0; i < s.Length; i++) s[i] = amplitude * MathF.Sin(2 * MathF.PI * hz * i / AudioClip.DefaultFrequency);
        return new AudioClip("sine", s);
    }

    /// <summary>
    /// Returns quietly when the ten seconds run out, so callers assert the condition again
    /// afterwards.
    /// </summary>
    static void WaitUntil(Func<bool> done)
    {
        // A bound on the wait, not a measurement: the disk driver plays in real time.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!done() && DateTime.UtcNow < until) Thread.Sleep(10);
    }

    /// <summary>Plays <paramref name="clip"/> on SDL's disk driver and returns the left channel of what the device received.</summary>
    float[] Capture(AudioClip clip, float volume, float pitch)
    {
        string path = Path.Combine(Path.GetTempPath(), $"kp-audio-{Guid.NewGuid():N}.raw");
        try
        {
            fx.Sdl.Run(() =>
            {
                SdlPlatform.SetHint("SDL_AUDIO_DRIVER", "disk");
                SdlPlatform.SetHint("SDL_AUDIO_DISK_OUTPUT_FILE", path);
                // Disposed when the lambda ends, so the device is closed before the raw file is
                // read below.
                using var output = new SdlAudioOutput();
                Assert.Equal("disk", output.DriverName);
                Assert.False(output.IsSilent);
                var voice = output.CreateVoice();
                voice.Play(clip, volume, pitch, loop: false);
                Assert.True(voice.IsPlaying);
                WaitUntil(() => !voice.IsPlaying);
                Assert.False(voice.IsPlaying);
                // The device's own buffer drains after the stream does.
                Thread.Sleep(100);
            });
            byte[] raw = File.ReadAllBytes(path);
            // A frame is 8 bytes, two channels of 4-byte floats, and the left sample comes first:
            // 800 bytes give 100 left samples, read at offsets 0, 8, 16 and so on.
            var left = new float[raw.Length / 8];
            for (int i = 0; i < left.Length; i++) left[i] = BitConverter.ToSingle(raw, i * 8);
            return left;
        }
        finally
        {
            // Hints hold for the whole process, so the driver is set back to dummy even after a
            // failure; otherwise later outputs would go on using the disk driver.
            fx.Sdl.Run(() => SdlPlatform.SetHint("SDL_AUDIO_DRIVER", "dummy"));
            File.Delete(path);
        }
    }

    static (float Peak, float Seconds, float Hz) Measure(float[] s)
    {
        // Cuts off the silence before and after the clip, which would otherwise lengthen the
        // measured time and lower the frequency. An all-silent recording gives zeros instead of a
        // division by a meaningless length.
        int first = Array.FindIndex(s, x => MathF.Abs(x) > 0.01f), last = Array.FindLastIndex(s, x => MathF.Abs(x) > 0.01f);
        if (first < 0) return (0, 0, 0);
        float peak = 0;
        int crossings = 0;
        for (int i = first; i <= last; i++)
        {
            peak = MathF.Max(peak, MathF.Abs(s[i]));
            if (i > first && (s[i - 1] < 0) != (s[i] < 0)) crossings++;
        }
        float seconds = (last - first + 1) / (float)SdlAudioOutput.DeviceFrequency;
        // A sine wave crosses zero twice a period, so half the crossings over the time is the
        // frequency: about 264 crossings in 0.3 s give 132 / 0.3 = 440 Hz.
        return (peak, seconds, crossings / 2f / seconds);
    }

    /// <summary>
    /// Pitch works as playback speed: at 2 the 0.3 s clip lasts 0.15 s and its 440 Hz becomes 880.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.3f, 440f)]
    [InlineData(2f, 0.15f, 880f)]
    public void A_played_clip_reaches_the_device_at_its_pitch_under_the_master_gain(float pitch, float seconds, float hz)
    {
        var got = Measure(Capture(Sine(440, 0.3f, 0.8f), volume: 1f, pitch));
        Assert.InRange(got.Peak, 0.8f * SdlAudioOutput.DefaultMasterGain * 0.9f, 0.8f * SdlAudioOutput.DefaultMasterGain * 1.1f);
        Assert.InRange(got.Seconds, seconds * 0.9f, seconds * 1.1f);
        Assert.InRange(got.Hz, hz * 0.95f, hz * 1.05f);
    }

    [Fact]
    public void Looping_voices_keep_playing_until_stopped_and_volume_changes_live()
    {
        fx.Sdl.Run(() =>
        {
            SdlPlatform.SetHint("SDL_AUDIO_DRIVER", "dummy");
            using var output = new SdlAudioOutput();
            var voice = output.CreateVoice();
            // The clip lasts 0.02 s, so a voice that is still playing after the sleep must have
            // looped.
            voice.Play(Sine(440, 0.02f, 0.5f), 0.5f, 1f, loop: true);
            Thread.Sleep(200); // ten times the clip
            Assert.True(voice.IsPlaying);
            voice.Volume = 0.25f;
            voice.Pitch = 1.5f;
            Assert.Equal((0.25f, 1.5f), (voice.Volume, voice.Pitch));
            voice.Stop();
            Assert.False(voice.IsPlaying);
            voice.Dispose();
            Assert.Equal(0, output.VoiceCount);
        });
    }

    [Fact]
    public void Without_a_device_the_output_falls_back_to_silence_and_says_so_once()
    {
        fx.Sdl.Run(() =>
        {
            // Clears what earlier outputs left in static state, so that the silence message can be
            // logged and counted here.
            SdlAudioOutput.ResetForTests();
            using var log = Log.Capture();
            SdlPlatform.SetHint("SDL_AUDIO_DRIVER", "no-such-driver");
            using (var first = new SdlAudioOutput())
            {
                Assert.True(first.IsSilent);
                Assert.Equal("dummy", first.DriverName);
                var voice = first.CreateVoice();
                voice.Play(Sine(440, 0.05f, 0.5f), 1f, 1f, loop: false);
                // A silent voice must still come to its end, or game code that waits for a sound
                // to finish would hang without a device.
                WaitUntil(() => !voice.IsPlaying);
                Assert.False(voice.IsPlaying);
            }
            // Chosen again so that the second output has to fall back as well; the single message
            // asserted below then covers both.
            SdlPlatform.SetHint("SDL_AUDIO_DRIVER", "no-such-driver");
            using (var second = new SdlAudioOutput()) Assert.True(second.IsSilent);
            Assert.Single(log.Messages, m => m.Contains("running silent"));
        });
    }
}
