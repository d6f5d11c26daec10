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

    static bool silenceLogged;

    readonly List<SdlAudioVoice> voices = new();
    bool subsystemUp;
    float masterGain = DefaultMasterGain;

    public SdlAudioOutput()
    {
        string? failure = TryOpen();
        if (failure != null)
        {
            // Whatever went wrong with the real driver, the game carries on without sound.
            SDL_SetHint(SDL_HINT_AUDIO_DRIVER, "dummy");
            string? dummyFailure = TryOpen();
            IsSilent = true;
            if (!silenceLogged)
            {
                silenceLogged = true;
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
