namespace Motra.Tweening;

/// <summary>A handle to a running tween; stale once the tween ended (its calls then do nothing).</summary>
public readonly struct Tween
{
    internal readonly TweenCore? core;
    internal readonly int generation;

    internal Tween(TweenCore core)
    {
        this.core = core;
        generation = core.generation;
    }
}
