namespace Motra.Tweening;

/// <summary>Pooled state of one tween or sequence; callers hold a <see cref="Tween"/> handle instead.</summary>
public sealed class TweenCore
{
    internal static readonly TweenCore Finished = new();
    internal int generation = 1;
    internal bool playing;

    internal bool IsPlaying(int gen) => playing && generation == gen;
}
