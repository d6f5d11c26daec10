using System.Runtime.InteropServices;
using Motra.Audio;
using SDL;
using static SDL.SDL3;

namespace Motra.Desktop;

/// <summary>
/// One voice: an SDL audio stream bound to the output's device. Samples are fed from SDL's audio
/// thread as the device asks for them (so a loop never runs dry while the main thread is busy);
/// everything the feeder reads is changed only under the stream's lock.
/// </summary>
sealed unsafe class SdlAudioVoice : IAudioVoice
{
    const float MinRatio = 0.01f, MaxRatio = 100f;
    const int MinFeedSamples = 1024;

    readonly SdlAudioOutput output;
    SDL_AudioStream* stream;
    GCHandle self;

    // Guarded by the stream lock.
    AudioClip? clip;
    int cursor;
    bool loop;
    bool finished;
    int streamFrequency;

    float volume = 1f, pitch = 1f;

    public SdlAudioVoice(SdlAudioOutput output)
    {
        this.output = output;
        if (output.Device == 0) return;
        var src = new SDL_AudioSpec { format = SDL_AUDIO_F32, channels = 1, freq = AudioClip.DefaultFrequency };
        var dst = output.DeviceSpec;
        stream = SDL_CreateAudioStream(&src, &dst);
        if (stream == null) return;
        streamFrequency = src.freq;
        self = GCHandle.Alloc(this);
        SDL_SetAudioStreamGetCallback(stream, &OnStreamWantsData, GCHandle.ToIntPtr(self));
        if (!SDL_BindAudioStream(output.Device, stream))
        {
            SDL_DestroyAudioStream(stream);
            stream = null;
            self.Free();
        }
    }

    public void Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        this.volume = Math.Clamp(volume, 0f, 1f);
        this.pitch = pitch;
        if (stream == null) return;
        SDL_LockAudioStream(stream);
        try
        {
            SDL_ClearAudioStream(stream);
            if (clip.Frequency != streamFrequency)
            {
                var src = new SDL_AudioSpec { format = SDL_AUDIO_F32, channels = 1, freq = clip.Frequency };
                SDL_SetAudioStreamFormat(stream, &src, null);
                streamFrequency = clip.Frequency;
            }
            this.clip = clip;
            this.loop = loop;
            cursor = 0;
            finished = clip.SampleCount == 0;
            ApplyGain();
            ApplyPitch();
        }
        finally { SDL_UnlockAudioStream(stream); }
    }

    public void Stop()
    {
        if (stream == null) return;
        SDL_LockAudioStream(stream);
        clip = null;
        finished = true;
        SDL_ClearAudioStream(stream);
        SDL_UnlockAudioStream(stream);
    }

    public float Volume
    {
        get => volume;
        set { volume = Math.Clamp(value, 0f, 1f); ApplyGain(); }
    }

    public float Pitch
    {
        get => pitch;
        set { pitch = value; ApplyPitch(); ApplyGain(); }
    }

    public bool IsPlaying
    {
        get
        {
            if (stream == null) return false;
            SDL_LockAudioStream(stream);
            try
            {
                if (clip == null || clip.IsDestroyed) return false;
                return !finished || SDL_GetAudioStreamQueued(stream) > 0 || SDL_GetAudioStreamAvailable(stream) > 0;
            }
            finally { SDL_UnlockAudioStream(stream); }
        }
    }

    internal void ApplyGain()
    {
        // SDL cannot resample at a ratio of 0: a stopped pitch is a silent one.
        if (stream != null) SDL_SetAudioStreamGain(stream, pitch > 0 ? volume * output.MasterGain : 0f);
    }

    void ApplyPitch()
    {
        if (stream != null) SDL_SetAudioStreamFrequencyRatio(stream, Math.Clamp(float.IsFinite(pitch) ? pitch : 1f, MinRatio, MaxRatio));
    }

    /// <summary>On SDL's audio thread, with the stream locked: queue the next stretch of the clip.</summary>
    void Feed(int bytesWanted)
    {
        var c = clip;
        if (c == null || finished) return;
        if (c.IsDestroyed)
        {
            finished = true;
            return;
        }
        float[] samples = c.Samples;
        int need = Math.Max(bytesWanted / sizeof(float), MinFeedSamples);
        fixed (float* p = samples)
        {
            while (need > 0)
            {
                int n = Math.Min(need, samples.Length - cursor);
                if (n > 0) SDL_PutAudioStreamData(stream, (IntPtr)(p + cursor), n * sizeof(float));
                cursor += n;
                need -= n;
                if (cursor < samples.Length) continue;
                if (loop && samples.Length > 0)
                {
                    cursor = 0;
                    continue;
                }
                finished = true;
                // Let the resampler give out its last samples too.
                SDL_FlushAudioStream(stream);
                break;
            }
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static void OnStreamWantsData(IntPtr userdata, SDL_AudioStream* stream, int additional, int total)
    {
        try
        {
            if (GCHandle.FromIntPtr(userdata).Target is SdlAudioVoice v) v.Feed(additional);
        }
        catch
        {
            // An exception must never cross into SDL's audio thread.
        }
    }

    public void Dispose()
    {
        if (stream != null)
        {
            SDL_DestroyAudioStream(stream);
            stream = null;
            self.Free();
        }
        output.Forget(this);
    }
}
