using Motra.Audio;

namespace Motra.Headless;

/// <summary>
/// Audio without a device: a voice "plays" for the clip's length divided by its pitch, in the host's (fake) real
/// time. Every play is recorded, so tests can ask what was heard.
/// </summary>
public sealed class HeadlessAudioOutput : IAudioOutput
{
    readonly Func<double> now;
    readonly List<Played> played = new();

    /// <param name="now">Real seconds of the host's clock.</param>
    public HeadlessAudioOutput(Func<double> now) => this.now = now;

    public bool IsSilent => false;

    public IAudioVoice CreateVoice() => new Voice(this);

    /// <summary>One call to play: the clip, its volume and pitch, and when it started.</summary>
    public readonly record struct Played(AudioClip Clip, float Volume, float Pitch, bool Loop, double At);

    public IReadOnlyList<Played> History => played;

    public void ClearHistory() => played.Clear();

    sealed class Voice(HeadlessAudioOutput output) : IAudioVoice
    {
        AudioClip? clip;
        bool loop, disposed;
        double position, lastNow; // position in seconds of the clip at pitch 1
        float pitch = 1;

        public float Volume { get; set; }

        public float Pitch
        {
            get => pitch;
            set
            {
                Advance();
                pitch = value;
            }
        }

        public bool IsPlaying
        {
            get
            {
                Advance();
                return clip != null;
            }
        }

        public void Play(AudioClip c, float volume, float p, bool lp)
        {
            if (disposed) return;
            clip = c;
            Volume = volume;
            pitch = p;
            loop = lp;
            position = 0;
            lastNow = output.now();
            output.played.Add(new Played(c, volume, p, lp, lastNow));
            if (c.SampleCount == 0) clip = null;
        }

        public void Stop() => clip = null;

        public void Dispose()
        {
            disposed = true;
            clip = null;
        }

        void Advance()
        {
            double t = output.now();
            if (clip == null) { lastNow = t; return; }
            position += (t - lastNow) * Math.Max(0f, pitch);
            lastNow = t;
            if (position >= clip.Length)
            {
                if (loop) position %= clip.Length;
                else clip = null;
            }
        }
    }
}
