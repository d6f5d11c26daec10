using Motra.Audio;
using Motra.Platform;
using SDL;
using static SDL.SDL3;

namespace Motra.Desktop;

/// <summary>
/// Sound through SDL: one playback device, one SDL audio stream per voice bound to it, so SDL mixes
/// any number of voices with per-stream gain and resampling (pitch). When no device opens, audio is
/// restarted on SDL's dummy driver and the game runs silent, which is logged once per process.
/// </summary>
public sealed unsafe class SdlAudioOutput : IAudioOutput, IDisposable
{
    /// <summary>The float mix hard-clips at 1: leave room for a few loud voices at once.</summary>
    public const float DefaultMasterGain = 0.5f;

    public const int DeviceFrequency = 44100;

    /// <summary>The environment setting (and hint) that picks SDL's audio driver.</summary>
    public const string DriverSetting = "SDL_AUDIO_DRIVER";

    static bool silenceLogged;

    readonly List<SdlAudioVoice> voices = new();
    bool subsystemUp;
    float masterGain = DefaultMasterGain;

    public SdlAudioOutput()
    {
        string? failure = TryOpen();
        if (failure != null)
        {
            // Whatever went wrong with the real driver, the game carries on without sound. The override
            // priority is needed: a driver named in the environment beats an ordinary hint.
            string? asked = Environment.GetEnvironmentVariable(DriverSetting);
            SDL_SetHintWithPriority(SDL_HINT_AUDIO_DRIVER, "dummy", SDL_HintPriority.SDL_HINT_OVERRIDE);
            string? dummyFailure = TryOpen();
            IsSilent = true;
            if (!silenceLogged)
            {
                silenceLogged = true;
                if (!string.IsNullOrEmpty(asked) && !DriverExists(asked))
                    Log.Warning($"[Audio] the setting {DriverSetting}={Log.Quote(asked, 40)} was refused: SDL has no such audio driver (it has {string.Join(", ", Drivers())}); running silent");
                else
                    Log.Warning($"[Audio] no audio device could be opened ({failure}); running silent");
            }
            if (dummyFailure != null) Log.Warning($"[Audio] the dummy audio driver failed too: {dummyFailure}");
        }
        else
        {
            IsSilent = DriverName == "dummy";
        }
        if (Device != 0) Log.Info($"[Audio] driver \"{DriverName}\", {DeviceSpec.freq} Hz, {DeviceSpec.channels} channels");
    }

    public bool IsSilent { get; }

    /// <summary>SDL's audio driver in use ("pulseaudio", "disk", "dummy" ...), empty without one.</summary>
    public string DriverName { get; private set; } = "";

    internal SDL_AudioDeviceID Device { get; private set; }
    internal SDL_AudioSpec DeviceSpec { get; private set; }

    /// <summary>Multiplies every voice's volume.</summary>
    public float MasterGain
    {
        get => masterGain;
        set
        {
            masterGain = Math.Max(0f, value);
            foreach (var v in voices) v.ApplyGain();
        }
    }

    public int VoiceCount => voices.Count;

    string? TryOpen()
    {
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO)) return $"audio start-up failed: {SdlPlatform.LastError}";
        subsystemUp = true;
        DriverName = SDL_GetCurrentAudioDriver() ?? "";
        var wanted = new SDL_AudioSpec { format = SDL_AUDIO_F32, channels = 2, freq = DeviceFrequency };
        SDL_AudioDeviceID dev = SDL_OpenAudioDevice(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &wanted);
        if (dev == 0)
        {
            string error = SdlPlatform.LastError;
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
            subsystemUp = false;
            DriverName = "";
            return $"driver \"{SDL_GetHint(SDL_HINT_AUDIO_DRIVER) ?? "default"}\": {error}";
        }
        SDL_AudioSpec spec;
        int frames;
        if (!SDL_GetAudioDeviceFormat(dev, &spec, &frames)) spec = wanted;
        Device = dev;
        DeviceSpec = spec;
        return null;
    }

    /// <summary>The audio drivers this SDL was built with.</summary>
    public static IReadOnlyList<string> Drivers()
    {
        var names = new List<string>();
        int n = SDL_GetNumAudioDrivers();
        for (int i = 0; i < n; i++)
            if (SDL_GetAudioDriver(i) is { } name) names.Add(name);
        return names;
    }

    // SDL takes a comma-separated list of drivers to try.
    static bool DriverExists(string asked)
    {
        var known = Drivers();
        foreach (string part in asked.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            if (known.Contains(part, StringComparer.OrdinalIgnoreCase)) return true;
        return false;
    }

    public IAudioVoice CreateVoice()
    {
        var v = new SdlAudioVoice(this);
        voices.Add(v);
        return v;
    }

    internal void Forget(SdlAudioVoice v) => voices.Remove(v);

    /// <summary>Lets a test see the "running silent" line again.</summary>
    public static void ResetForTests() => silenceLogged = false;

    public void Dispose()
    {
        foreach (var v in voices.ToArray()) v.Dispose();
        voices.Clear();
        if (Device != 0) SDL_CloseAudioDevice(Device);
        Device = 0;
        if (subsystemUp) SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
        subsystemUp = false;
    }
}
