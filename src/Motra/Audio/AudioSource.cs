using Motra.Scene;

namespace Motra.Audio;

/// <summary>
/// Plays clips on one voice of the host's audio output. Volume and pitch act live on the sound playing.
/// Disabling the component stops it; destroying it gives the voice back.
/// </summary>
public sealed class AudioSource : Component
{
    IAudioVoice? voice;
    float volume = 1f, pitch = 1f;

    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            if (voice != null) voice.Volume = volume;
        }
    }

    /// <summary>Playback-rate ratio, 1 = as recorded; negative values count as 0.</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            pitch = Math.Max(0f, value);
            if (voice != null) voice.Pitch = pitch;
        }
    }

    public bool IsPlaying => voice != null && voice.IsPlaying;

    /// <summary>Plays <see cref="Clip"/> from its start, cutting off what this source played.</summary>
    public void Play()
    {
        AudioClip? clip = Clip;
        if (clip == null || clip.IsDestroyed || IsDestroyed || !IsActiveAndEnabled) return;
        voice ??= Runtime.Audio.CreateVoice();
        voice.Play(clip, volume, pitch, Loop);
    }

    /// <summary>Sets the clip and plays it.</summary>
    public void Play(AudioClip clip)
    {
        Clip = clip;
        Play();
    }

    public void Stop() => voice?.Stop();

    protected override void OnDisabled() => voice?.Stop();

    protected override void OnDestroyed()
    {
        voice?.Dispose();
        voice = null;
    }
}
