/*
 * Tests the sound service that plays clips by name: starting it, choosing a voice, throttling
 * repeats, obeying the save's switches and loading packaged files. Each test gets its own scope,
 * folders and headless host, whose audio history records what was started and with which settings.
 * Init puts the service on the app node using sounds that are synthesized once and shared; two
 * tests let the service synthesize its own. Time moves when a test steps the host, so gaps are
 * exact.
 */
using KalomaPomzy.Meta;
using KalomaPomzy.View;
using Motra.Audio;
using Motra.Headless;
using Motra.Platform;
using Motra.Scene;

namespace KalomaPomzy.Game.Tests.View;

/// <summary>The sound service on a headless host, with a save of its own.</summary>
public sealed class SfxTests : IDisposable
{
    // Synthesizing takes a while; the service tests share one set of sounds, made in a run of its own.
    static readonly Lazy<List<(string name, float[] samples)>> Sounds = new(() =>
    {
        // A separate scope keeps this synthesis from moving the noise of whichever test asks for
        // the sounds first.
        using var run = AppScope.Begin();
        return Sfx.Synthesize();
    });

    /// <summary>
    /// A field initializer runs before the constructor body, so the scope is open when the paths
    /// and the host are set up.
    /// </summary>
    readonly AppScope scope = AppScope.Begin();
    readonly string dir = Path.Combine(Path.GetTempPath(), "kp-sfx-" + Guid.NewGuid().ToString("N"));
    readonly HeadlessHost host;
    readonly Node app;

    public SfxTests()
    {
        // Both folders are set before the host or the service exists, so saves and packaged audio
        // are looked for under this test's own folder.
        AppPaths.SetDataFolder(Path.Combine(dir, "data"));
        AppPaths.SetResourcesFolder(Path.Combine(dir, "res"));
        host = new HeadlessHost();
        app = new Node("[App]");
    }

    public void Dispose()
    {
        host.Dispose();
        scope.Dispose();
        // A test that wrote no file may never have created the folder.
        try { Directory.Delete(dir, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>
    /// Hands over the shared sounds through a factory, which avoids a synthesis per test.
    /// </summary>
    void Init() => Sfx.Init(app, () => Sounds.Value);

    IReadOnlyList<HeadlessAudioOutput.Played> Heard => host.Audio.History;

    int HeardCount(string clip) => Heard.Count(p => p.Clip.Name == clip);

    [Fact]
    public void Init_builds_every_clip_and_starts_the_music_once()
    {
        Sfx.Init(app);
        var sources = app.Components.OfType<AudioSource>().ToList();
        // Twelve voices for effects plus one source for the music.
        Assert.Equal(13, sources.Count);
        Assert.Equal(12, Sfx.Voices!.Count);
        Assert.All(Sfx.Voices, v => Assert.False(v.IsPlaying));
        var music = Sfx.MusicSource!;
        Assert.True(music.Loop);
        Assert.Equal(0.32f, music.Volume);
        Assert.True(music.IsPlaying);
        Assert.Same(Sfx.Clip("music"), music.Clip);
        Assert.Equal(882_000, music.Clip!.SampleCount);
        Assert.Equal(44100, music.Clip.Frequency);

        foreach (string name in new[] { "click", "tap", "drop", "stack", "pop", "splash", "reveal", "warn", "lose", "win", "coin", "deny", "star", "hint", "shuffle", "slot" })
            Assert.Equal(name, Sfx.Clip(name)?.Name);
        Assert.Equal(33516, Sfx.Clip("warn")!.SampleCount);

        // A second call must add no sources and must not start the music again.
        Sfx.Init(app);
        Assert.Equal(13, app.Components.OfType<AudioSource>().Count());
        Assert.Equal(1, HeardCount("music"));
    }

    [Fact]
    public void Before_init_nothing_plays_and_nothing_fails()
    {
        // None of these calls may throw while there are no voices, clips or music source.
        Sfx.Play("tap");
        Sfx.Apply();
        Sfx.MusicPitch(2);
        Assert.Empty(Heard);
        Assert.Null(Sfx.Clip("tap"));
    }

    [Fact]
    public void A_play_sets_pitch_and_volume_on_the_next_voice()
    {
        Init();
        Sfx.Play("tap", 1.1f, 0.6f);
        // The omitted volume falls back to 1, as checked on the second voice.
        Sfx.Play("pop", 0.95f);
        var voices = Sfx.Voices!;
        Assert.Equal(("tap", 1.1f, 0.6f, true), (voices[0].Clip!.Name, voices[0].Pitch, voices[0].Volume, voices[0].IsPlaying));
        Assert.Equal(("pop", 0.95f, 1f), (voices[1].Clip!.Name, voices[1].Pitch, voices[1].Volume));
        var last = Heard[^1];
        Assert.Equal(("pop", 0.95f, 1f, false), (last.Clip.Name, last.Pitch, last.Volume, last.Loop));
    }

    [Fact]
    public void A_thirteenth_sound_cuts_off_the_oldest_voice()
    {
        Init();
        // Fills the twelve voices with a clip long enough to be playing still after one step.
        for (int k = 0; k < 12; k++) Sfx.Play("lose");
        host.Step();
        Assert.All(Sfx.Voices!, v => Assert.True(v.IsPlaying));
        Sfx.Play("tap");
        Assert.Equal("tap", Sfx.Voices![0].Clip!.Name);
        Assert.All(Sfx.Voices.Skip(1), v => Assert.Equal("lose", v.Clip!.Name));
        // Voices are taken in turn: after wrapping to 0, the next sound goes to 1 even though that
        // one is busy.
        Sfx.Play("coin");
        Assert.Equal("coin", Sfx.Voices[1].Clip!.Name);
    }

    [Fact]
    public void A_repeat_within_the_gap_is_dropped_and_does_not_move_the_gap()
    {
        Init();
        Sfx.Play("tap", 1, 1, 0.1f);
        // 0.05 s is inside the 0.1 s gap, so the next request is dropped.
        host.StepFrame(0.05f);
        Sfx.Play("tap", 1, 1, 0.1f);
        Assert.Equal(1, HeardCount("tap"));
        host.StepFrame(0.06f);
        // 0.11 s after the first request, 0.06 s after the dropped one.
        Sfx.Play("tap", 1, 1, 0.1f);
        Assert.Equal(2, HeardCount("tap"));
        // Without a gap nothing is throttled, and other names have their own times.
        Sfx.Play("tap");
        Sfx.Play("click", 1, 1, 0.1f);
        Assert.Equal((3, 1), (HeardCount("tap"), HeardCount("click")));
    }

    [Fact]
    public void A_name_without_a_clip_plays_nothing_but_still_counts_for_the_gap()
    {
        Init();
        // No clip has this name yet, but the time of the request is noted.
        Sfx.Play("late");
        // The looping music is in the history already, so looped entries are left out.
        Assert.DoesNotContain(Heard, p => !p.Loop);
        Sfx.Add("late", [0.5f, 0.5f]);
        // No time has passed since the request above, so the gap of 0.5 s blocks it although the
        // clip now exists.
        Sfx.Play("late", 1, 1, 0.5f);
        Assert.Equal(0, HeardCount("late"));
        host.StepSeconds(0.6f);
        Sfx.Play("late", 1, 1, 0.5f);
        Assert.Equal(1, HeardCount("late"));
    }

    [Fact]
    public void With_the_sound_switch_off_nothing_plays_and_no_time_is_kept()
    {
        Init();
        SaveManager.Data.sound = false;
        Sfx.Play("tap");
        Assert.Equal(0, HeardCount("tap"));
        SaveManager.Data.sound = true;
        // A gap of 10 s would drop this one if the muted request had left its time behind.
        Sfx.Play("tap", 1, 1, 10f);
        Assert.Equal(1, HeardCount("tap"));
        Assert.True(Sfx.MusicSource!.IsPlaying, "the sound switch leaves the music alone");
    }

    [Fact]
    public void The_music_follows_its_switch_only_when_applied()
    {
        // Set before Init, so the music source is created but not started.
        SaveManager.Data.music = false;
        Init();
        var music = Sfx.MusicSource!;
        Assert.False(music.IsPlaying);

        SaveManager.Data.music = true;
        // Changing the save does nothing by itself; Apply reads the switch.
        Assert.False(music.IsPlaying);
        Sfx.Apply();
        Assert.True(music.IsPlaying);
        Assert.Equal(1, HeardCount("music"));

        // Already playing: applying again does not restart it.
        host.StepSeconds(1);
        Sfx.Apply();
        Assert.Equal(1, HeardCount("music"));

        SaveManager.Data.music = false;
        Sfx.Apply();
        Assert.False(music.IsPlaying);
        SaveManager.Data.music = true;
        Sfx.Apply();
        // Stopping and starting again is a new entry in the history, unlike the repeated Apply
        // above.
        Assert.Equal(2, HeardCount("music"));
        Assert.True(Heard[^1].Loop);
        Assert.Equal(0.32f, Heard[^1].Volume);
    }

    /// <summary>
    /// Each call moves the pitch by a tenth of the remaining distance: 1 + 0.1 * (2 - 1) = 1.1,
    /// then 1.1 + 0.1 * (2 - 1.1) = 1.19.
    /// </summary>
    [Fact]
    public void Music_pitch_moves_a_tenth_of_the_way()
    {
        Init();
        Sfx.MusicPitch(2);
        Assert.Equal(1.1f, Sfx.MusicSource!.Pitch, 5);
        Sfx.MusicPitch(2);
        Assert.Equal(1.19f, Sfx.MusicSource.Pitch, 5);
    }

    [Fact]
    public void Add_replaces_a_clip_by_name()
    {
        Init();
        var before = Sfx.Clip("tap");
        Sfx.Add("tap", [0.1f, 0.2f, 0.3f]);
        var after = Sfx.Clip("tap")!;
        // The clip is a new object, so a later Play must look the name up again to find it.
        Assert.NotSame(before, after);
        Assert.Equal(new[] { 0.1f, 0.2f, 0.3f }, after.Samples);
        Assert.Equal((1, 44100), (after.Channels, after.Frequency));
        Sfx.Play("tap");
        Assert.Same(after, Heard[^1].Clip);
    }

    [Fact]
    public void A_packaged_clip_replaces_the_synthesized_one_and_the_rest_sound_the_same()
    {
        Directory.CreateDirectory(Path.Combine(dir, "res", "Audio"));
        // Must be on disk before Init, which picks up packaged clips.
        File.WriteAllBytes(Path.Combine(dir, "res", "Audio", "click.wav"), Wav16([1000, -1000, 0, 16384]));
        Sfx.Init(app);
        var click = Sfx.Clip("click")!;
        Assert.Equal(4, click.SampleCount);
        // A 16-bit sample is scaled by 32768, so 16384 becomes 0.5.
        Assert.Equal(0.5f, click.Samples[3], 3);
        // "click" was still synthesized, so "tap" got the same noise as without the packaged file.
        Assert.Equal(Sounds.Value[1].samples, Sfx.Clip("tap")!.Samples);
        // The synthesized click has 0.05 s, 2205 samples, so the four samples above can come from
        // nothing but the packaged file.
        Assert.Equal(2205, Sounds.Value[0].samples.Length);
        Sfx.Play("click");
        Assert.Same(click, Heard[^1].Clip);
    }

    /// <summary>A mono 16-bit WAVE file at 44100 Hz.</summary>
    static byte[] Wav16(short[] samples)
    {
        var m = new MemoryStream();
        var w = new BinaryWriter(m);
        // The RIFF size leaves out its own first 8 bytes: 36 for the rest of the headers plus 2
        // per sample, so 44 for four samples.
        w.Write("RIFF"u8); w.Write(36 + samples.Length * 2); w.Write("WAVE"u8);
        // Format 1 is PCM, followed by one channel, the rate, 88200 bytes a second (44100 * 2), 2
        // bytes a frame and 16 bits a sample.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(44100); w.Write(88200); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples.Length * 2);
        foreach (short v in samples) w.Write(v);
        return m.ToArray();
    }
}
