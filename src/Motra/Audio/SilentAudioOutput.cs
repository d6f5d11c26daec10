/*
 * Implements the audio interfaces without a mixer: a voice stores volume and pitch so they read
 * back, but always reports itself as not playing.
 */
namespace Motra.Audio;

/// <summary>No device: voices accept every call and never play.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    public bool IsSilent => true;
    public IAudioVoice CreateVoice() => new Voice();

    sealed class Voice : IAudioVoice
    {
        public float Volume { get; set; }
        public float Pitch { get; set; } = 1;
        public bool IsPlaying => false;
        /// <summary>
        /// Clip and loop are dropped, so no reference to the clip is held.
        /// </summary>
        public void Play(AudioClip clip, float volume, float pitch, bool loop) { Volume = volume; Pitch = pitch; }
        public void Stop() { }
        public void Dispose() { }
    }
}
