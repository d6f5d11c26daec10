using KalomaPomzy.Meta;
using Motra.Audio;
using Motra.Loop;
using Motra.Platform;
using Motra.Resources;
using Motra.Scene;
using SeededRandom = KalomaPomzy.Core.Random;

namespace KalomaPomzy.View;

/// <summary>
/// The game's sounds: every effect and the music are synthesized once at start-up into mono sample arrays,
/// kept as clips by name, and played through twelve voices with optional per-name throttling. The looping
/// music follows the player's music switch. Main thread only.
/// </summary>
public static partial class Sfx
{
    /// <summary>Samples per second of every clip.</summary>
    public const int Rate = 44100;

    /// <summary>Effect voices; the oldest request gives way when all of them sound.</summary>
    public const int VoiceCount = 12;

    const float MusicVolume = 0.32f;

    // One run's sounds: the app's in the process's scope, each test's in its own.
    sealed class State
    {
        /// <summary>The noise of the effect instruments; its draws are handed out in the order the clips are built.</summary>
        public SeededRandom rng = new(5);

        // Nothing has been drawn from the noise source since it started.
        public bool fresh = true;

        public readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);
        public readonly Dictionary<string, float> lastPlayed = new(StringComparer.Ordinal);
        public AudioSource[]? voices;
        public AudioSource? music;
        public Runtime? runtime;
        public int next;
    }

    static State S => AppScope.Current.Get<State>();

    // Taken once per instrument: the instruments draw per sample.
    static SeededRandom Rng
    {
        get
        {
            var s = S;
            s.fresh = false;
            return s.rng;
        }
    }

    // Every run that builds its sounds from a fresh noise source gets the same ones: they are built once for the
    // process (in a run of their own), and each such run is left with the noise where building them leaves it.
    static readonly Lazy<(List<(string name, float[] samples)> clips, SeededRandom after)> shipped = new(() =>
    {
        using var run = AppScope.Begin();
        var clips = Build();
        return (clips, S.rng);
    });

    /// <summary>Creates the voices and the music source on <paramref name="host"/>, builds every clip and applies the
    /// music switch. Runs once; later calls do nothing.</summary>
    public static void Init(Node host) => Init(host, Synthesize);

    /// <summary><see cref="Init(Node)"/> with the sounds made by <paramref name="synthesize"/> (tests reuse one set).</summary>
    internal static void Init(Node host, Func<IEnumerable<(string name, float[] samples)>> synthesize)
    {
        var s = S;
        if (s.voices != null) return;
        s.runtime = host.Runtime;
        var pool = new AudioSource[VoiceCount];
        for (int k = 0; k < pool.Length; k++) pool[k] = host.Add(new AudioSource());
        s.music = host.Add(new AudioSource { Loop = true, Volume = MusicVolume });
        s.voices = pool;
        foreach (var (name, samples) in synthesize()) Add(name, samples);
        Apply();
    }

    /// <summary>
    /// Plays the clip <paramref name="name"/> once on the next voice. With <paramref name="minGap"/> above 0, a request
    /// within that many unscaled seconds of the last one of the same name is dropped. Nothing before
    /// <see cref="Init"/> or with the sound switch off.
    /// </summary>
    public static void Play(string name, float pitch = 1f, float volume = 1f, float minGap = 0f)
    {
        var s = S;
        var pool = s.voices;
        if (pool == null || !SaveManager.Data.sound) return;
        float now = (float)(s.runtime ?? Runtime.Current).UnscaledTime;
        if (minGap > 0f && s.lastPlayed.TryGetValue(name, out float last) && now - last < minGap) return;
        // Also for a name with no clip, so the gap holds whatever the name.
        s.lastPlayed[name] = now;
        if (!s.clips.TryGetValue(name, out var clip)) return;
        var voice = pool[s.next];
        s.next = (s.next + 1) % pool.Length;
        voice.Pitch = pitch;
        voice.Volume = volume;
        voice.Clip = clip;
        voice.Play();
    }

    /// <summary>Starts the music from its beginning or stops it, as the save's music switch says.</summary>
    public static void Apply()
    {
        var source = S.music;
        if (source == null) return;
        if (!SaveManager.Data.music)
        {
            if (source.IsPlaying) source.Stop();
        }
        else if (!source.IsPlaying)
        {
            source.Clip = Clip("music");
            source.Play();
        }
    }

    /// <summary>The clip of that name, or null.</summary>
    public static AudioClip? Clip(string name) => S.clips.TryGetValue(name, out var c) ? c : null;

    /// <summary>Stores the clip <paramref name="name"/>: the packaged "Audio/" resource of that name when there is one,
    /// else a clip of <paramref name="samples"/>. Replaces an earlier clip of the name.</summary>
    public static void Add(string name, float[] samples)
    {
        S.clips[name] = LoadPackaged(name) ?? new AudioClip(name, samples, Rate);
    }

    /// <summary>Moves the music's pitch a tenth of the way towards <paramref name="p"/>.</summary>
    public static void MusicPitch(float p)
    {
        var source = S.music;
        if (source == null) return;
        source.Pitch += (p - source.Pitch) * 0.1f;
    }

    /// <summary>A packaged clip that stands in for the synthesized one of the same name, or null.</summary>
    static AudioClip? LoadPackaged(string name) => Resource.Load<AudioClip>("Audio/" + name);

    internal static AudioSource? MusicSource => S.music;
    internal static IReadOnlyList<AudioSource>? Voices => S.voices;

    /// <summary>
    /// Every clip of the game with its samples, in the order they are built (the order fixes which noise each
    /// sound gets). The music comes last. From a fresh noise source the sample arrays are the process's shared
    /// ones: nobody writes into them.
    /// </summary>
    internal static List<(string name, float[] samples)> Synthesize()
    {
        var s = S;
        if (!s.fresh) return Build();
        var (clips, after) = shipped.Value;
        s.rng = after.Copy();
        s.fresh = false;
        return [.. clips];
    }

    /// <summary>Every clip built now from the run's noise source, whatever the process has made before.</summary>
    internal static List<(string name, float[] samples)> Build()
    {
        var all = Effects();
        all.Add(("music", Music()));
        return all;
    }

    /// <summary>Music <paramref name="variant"/> as the game would build it in place of its own: from a fresh noise
    /// source, after the effects have taken their draws. Restarts the noise source.</summary>
    internal static float[] MusicAsInGame(int variant)
    {
        ResetNoise();
        Effects();
        return BuildMusic(variant);
    }

    /// <summary>The effect clips in build order, without the music.</summary>
    static List<(string name, float[] samples)> Effects()
    {
        return
        [
            ("click", Wood(1500f, 0.05f, 0.35f)),
            ("tap", Wood(1150f, 0.08f, 0.5f)),
            ("drop", Mix(Wood(620f, 0.12f, 0.55f), Ipu(0.18f, 0.35f, false), 0f)),
            ("stack", Wood(480f, 0.12f, 0.5f)),
            ("pop", Mix(Uke([784f, 1047f, 1319f], 0.045f, 0.5f), Bubble(0.18f, 0.25f), 0f)),
            ("splash", Splash(0.35f, 0.35f)),
            ("reveal", Uke([659f, 784f, 988f, 1319f], 0.05f, 0.4f)),
            ("warn", Steel([740f, 622f], [0.16f, 0.3f], 0.32f, false)),
            ("lose", Steel([659f, 622f, 587f, 494f], [0.3f, 0.3f, 0.3f, 1.0f], 0.35f, true)),
            ("win", Mix(Strum([392f, 523.3f, 659.3f, 784f], 0.9f, 0.16f),
                Steel([523f, 659f, 784f, 1047f], [0.14f, 0.14f, 0.14f, 1.1f], 0.32f, false), 0.35f)),
            ("coin", Uke([1319f, 1976f], 0.05f, 0.4f)),
            ("deny", Wood(300f, 0.1f, 0.4f)),
            ("star", Uke([1568f], 0.05f, 0.5f)),
            ("hint", Steel([784f, 1175f], [0.08f, 0.45f], 0.28f, false)),
            ("shuffle", Shaker(0.6f, 0.3f)),
            ("slot", Uke([523f, 659f, 784f, 1047f], 0.04f, 0.45f)),
            // A teaching card or a fruit found for the album: a bright rising arpeggio.
            ("found", Uke([1047f, 1319f, 1568f, 2093f], 0.06f, 0.45f)),
        ];
    }

    /// <summary>Puts the run's noise source back to its first draw, as at its start.</summary>
    internal static void ResetNoise()
    {
        var s = S;
        s.rng = new SeededRandom(5);
        s.fresh = true;
    }

    /// <summary>The next draw of the noise source, so tests can tell how many draws a sound took.</summary>
    internal static double DrawForTests() => Rng.NextDouble();
}
