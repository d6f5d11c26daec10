/*
 * Couples a sample array with the rate it is played at; destroying a clip only sets a flag, which
 * AudioSource checks before it starts a voice.
 */
namespace Motra.Audio;

/// <summary>A sound held in memory: single-channel float samples, nominally -1..1.</summary>
public sealed class AudioClip
{
    public const int DefaultFrequency = 44100;

    public AudioClip(string name, float[] samples, int frequency = DefaultFrequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        Name = name;
        // The array is kept by reference, not copied, so later writes by the caller show through
        // Samples.
        Samples = samples;
        Frequency = frequency;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int Frequency { get; }
    public int Channels => 1;
    public int SampleCount => Samples.Length;

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => (float)Samples.Length / Frequency;

    public bool IsDestroyed { get; private set; }
    public void Destroy() => IsDestroyed = true;
}
