/*
 * Checks when an AudioSource counts as playing, as host time is stepped by hand. Audio.History
 * holds the plays that were really started, which shows that a refused play leaves no trace.
 */
using Motra.Audio;
using Motra.Headless;
using Motra.Scene;

namespace Motra.Tests.Scene;

public class AudioSourceTests : ScopedTest
{
    /// <summary>
    /// A silent clip: the sample count is the length times the default rate, cut to a whole number.
    /// </summary>
    static AudioClip Clip(float seconds) => new("beep", new float[(int)(seconds * AudioClip.DefaultFrequency)]);

    [Theory]
    [InlineData(1f, 0.95f, 1.05f)]
    [InlineData(2f, 0.45f, 0.55f)]
    [InlineData(0.5f, 1.95f, 2.05f)]
    public void A_clip_plays_for_its_length_divided_by_pitch_in_host_time(float pitch, float stillPlaying, float over)
    {
        using var host = new HeadlessHost();
        var src = new Node("Music").Add<AudioSource>();
        src.Clip = Clip(1f);
        src.Pitch = pitch;
        src.Play();
        Assert.True(src.IsPlaying);
        // Steps to just before and just after the expected end, 1 s / pitch: pitch 2 ends at 0.5
        // s, between 0.45 and 0.55. Time adds up, so the second step is only the difference.
        host.StepSeconds(stillPlaying);
        Assert.True(src.IsPlaying);
        host.StepSeconds(over - stillPlaying);
        Assert.False(src.IsPlaying);
        var played = Assert.Single(host.Audio.History);
        Assert.Equal(pitch, played.Pitch);
    }

    [Fact]
    public void Looping_plays_on_until_stopped_and_disabling_stops()
    {
        using var host = new HeadlessHost();
        var src = new Node("Music").Add<AudioSource>();
        src.Loop = true;
        src.Play(Clip(0.2f));
        host.StepSeconds(3f);
        Assert.True(src.IsPlaying);
        src.Stop();
        Assert.False(src.IsPlaying);

        src.Play();
        src.Enabled = false;
        Assert.False(src.IsPlaying);
        src.Play();                       // a disabled source stays quiet
        Assert.False(src.IsPlaying);
        // Exactly two plays in all: the looped one and the one before disabling. Repeats of the
        // loop and the play on the disabled source add none.
        Assert.Single(host.Audio.History.Skip(1));
    }

    [Fact]
    public void Volume_and_pitch_are_clamped_and_a_missing_clip_plays_nothing()
    {
        using var host = new HeadlessHost();
        var src = new Node("S").Add<AudioSource>();
        src.Volume = 3f;
        src.Pitch = -1f;
        Assert.Equal((1f, 0f), (src.Volume, src.Pitch));
        src.Play();
        Assert.False(src.IsPlaying);
        Assert.Empty(host.Audio.History);
    }
}
