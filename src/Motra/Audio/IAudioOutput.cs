namespace Motra.Audio;

/// <summary>What a host gives the engine for sound: a mixer of any number of voices.</summary>
public interface IAudioOutput
{
    /// <summary>True when no device could be opened: voices accept calls and play nothing audible.</summary>
    bool IsSilent { get; }

    IAudioVoice CreateVoice();
}

/// <summary>One mixer input: plays one clip at a time.</summary>
public interface IAudioVoice : IDisposable
{
    /// <summary>Starts <paramref name="clip"/> from its beginning, replacing whatever this voice played.</summary>
    void Play(AudioClip clip, float volume, float pitch, bool loop);

    void Stop();

    /// <summary>Live volume (0..1) of the sound now playing.</summary>
    float Volume { get; set; }

    /// <summary>Live playback-rate ratio (1 = as recorded) of the sound now playing.</summary>
    float Pitch { get; set; }

    bool IsPlaying { get; }
}
