using Motra.Loop;

namespace Motra.Tweening;

/// <summary>Advances the runtime's tweens once per frame, after routines.</summary>
public sealed class TweenRunner
{
    readonly Runtime runtime;
    internal TweenRunner(Runtime runtime) => this.runtime = runtime;
    internal void Update(float delta, float unscaledDelta) { }
    internal void Clear() { }
}
