using System.Numerics;
using Motra.Loop;
using Motra.Scene;
using Color = Motra.Graphics.Color;

namespace Motra.Tweening;

/// <summary>
/// A handle to a tween or a sequence. Settings chain: <c>Tween.To(view, Scale, 1.05f, 0.7f).Eased(Ease.InOutSine)
/// .Looped(-1, LoopMode.YoYo).Unscaled()</c>. A tween starts counting in the frame it was made; its start value is
/// read when it starts (after its delay). Once it ends the handle is stale and its calls do nothing. A routine
/// may <c>yield return</c> a tween to wait for its end.
/// </summary>
public readonly struct Tween
{
    internal readonly TweenCore? core;
    internal readonly int generation;

    internal Tween(TweenCore core)
    {
        this.core = core;
        generation = core.generation;
    }

    TweenCore? Live => core != null && core.generation == generation && core.alive ? core : null;

    /// <summary>Still running (or waiting out its delay).</summary>
    public bool IsActive => core != null && core.IsPlaying(generation);

    /// <summary>Past its delay.</summary>
    public bool IsStarted => Live?.started ?? false;

    /// <summary>Length of one loop in seconds, delay not included.</summary>
    public float Duration => Live?.duration ?? 0f;

    public object? Target => Live?.target;

    // ---- settings ----

    /// <summary>The easing curve (value tweens default to <see cref="Ease.OutQuad"/>, everything else to linear).</summary>
    public Tween Eased(Ease ease, float overshoot = Easing.DefaultOvershoot)
    {
        if (Live is { } c) { c.ease = ease; c.overshoot = overshoot; }
        return this;
    }

    /// <summary>Waits this long before starting.</summary>
    public Tween Delayed(float seconds)
    {
        if (Live is { } c && !c.started) c.delay = MathF.Max(0, seconds);
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> times (-1: endlessly); with yo-yo every loop is one leg there or back.</summary>
    public Tween Looped(int loops, LoopMode mode = LoopMode.Restart)
    {
        if (Live is { } c)
        {
            c.loops = loops < 0 ? -1 : Math.Max(1, loops);
            c.loopMode = mode;
        }
        return this;
    }

    /// <summary>Runs on real time: unaffected by the time scale.</summary>
    public Tween Unscaled(bool unscaled = true)
    {
        if (Live is { } c) c.unscaled = unscaled;
        return this;
    }

    /// <summary>The end value is an amount added to the start value.</summary>
    public Tween Relative(bool relative = true)
    {
        if (Live is { } c && !c.started) c.relative = relative;
        return this;
    }

    /// <summary>For angles in degrees: turn the short way round (at most 180 degrees).</summary>
    public Tween ShortestTurn()
    {
        if (Live is { } c && !c.started) c.shortest = true;
        return this;
    }

    /// <summary>The object this tween belongs to, for <see cref="Kill(object, bool)"/> and the destroyed-target check.</summary>
    public Tween For(object? target)
    {
        Live?.SetTarget(target);
        return this;
    }

    /// <summary>Runs when the tween starts, after its delay.</summary>
    public Tween OnStart(Action callback)
    {
        if (Live is { } c) c.onStart += callback;
        return this;
    }

    /// <summary>Runs when the tween completes (also when it is killed with completion); not when it is killed plainly.</summary>
    public Tween OnDone(Action callback)
    {
        if (Live is { } c) c.onDone += callback;
        return this;
    }

    // ---- sequences ----

    /// <summary>Adds <paramref name="tween"/> after everything in this sequence.</summary>
    public Tween Append(Tween tween)
    {
        if (Pair(tween, out var s, out var c)) s.Append(c);
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> to start together with the last appended one.</summary>
    public Tween Join(Tween tween)
    {
        if (Pair(tween, out var s, out var c)) s.Join(c);
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> at <paramref name="atSeconds"/> from the sequence's start.</summary>
    public Tween Insert(float atSeconds, Tween tween)
    {
        if (Pair(tween, out var s, out var c)) s.AddItem(c, MathF.Max(0, atSeconds));
        return this;
    }

    /// <summary>Adds a pause after everything in this sequence.</summary>
    public Tween AppendDelay(float seconds)
    {
        if (Live is { IsSequence: true } s && !s.started) s.AppendDelay(seconds);
        return this;
    }

    /// <summary>Adds a callback after everything in this sequence.</summary>
    public Tween AppendCall(Action callback)
    {
        if (Live is { IsSequence: true } s && !s.started)
        {
            TweenCore c = s.runner!.Take(sequence: false, TweenCore.Kind.Call);
            c.onDone = callback;
            s.Append(c);
        }
        return this;
    }

    bool Pair(Tween tween, out TweenCore seq, out TweenCore child)
    {
        seq = child = null!;
        TweenCore? s = Live;
        if (s == null) return false;
        if (!s.IsSequence) throw new InvalidOperationException("only a sequence takes other tweens");
        TweenCore? c = tween.Live;
        if (c == null) return false;
        if (c == s || c.parent != null || c.started || c.loops < 0)
            throw new ArgumentException("a tween joins a sequence once, before it started, and with a finite number of loops", nameof(tween));
        if (s.started) throw new InvalidOperationException("a sequence cannot grow once it started");
        seq = s;
        child = c;
        return true;
    }

    // ---- ending ----

    /// <summary>Stops it where it is; with <paramref name="complete"/> it first jumps to its end and runs its completion.</summary>
    public void Kill(bool complete = false) => Live?.Kill(complete);

    public void Complete() => Kill(complete: true);

    // ---- making tweens ----

    static TweenRunner Runner => Runtime.Current.Tweens;

    /// <summary>
    /// Tweens <paramref name="property"/> of <paramref name="target"/> to <paramref name="to"/>: the allocation-free
    /// path for layers that define their properties as singletons.
    /// </summary>
    public static Tween To(object target, TweenProperty property, Vector4 to, float duration) =>
        Runner.Value(target, property, target, to, duration);

    public static Tween To(object target, TweenProperty property, float to, float duration) =>
        Runner.Value(target, property, target, new Vector4(to, 0, 0, 0), duration);

    public static Tween To(object target, TweenProperty property, Vector2 to, float duration) =>
        Runner.Value(target, property, target, new Vector4(to, 0, 0), duration);

    public static Tween To(object target, TweenProperty property, Vector3 to, float duration) =>
        Runner.Value(target, property, target, new Vector4(to, 0), duration);

    public static Tween To(object target, TweenProperty property, Color to, float duration) =>
        Runner.Value(target, property, target, new Vector4(to.r, to.g, to.b, to.a), duration);

    /// <summary>A free float through a getter and a setter.</summary>
    public static Tween Value(Func<float> get, Action<float> set, float to, float duration, object? target = null) =>
        Runner.Value(target, new DelegateProperty.OfFloat(get, set), null, new Vector4(to, 0, 0, 0), duration);

    public static Tween Value(Func<Vector2> get, Action<Vector2> set, Vector2 to, float duration, object? target = null) =>
        Runner.Value(target, new DelegateProperty.OfVector2(get, set), null, new Vector4(to, 0, 0), duration);

    public static Tween Value(Func<Vector3> get, Action<Vector3> set, Vector3 to, float duration, object? target = null) =>
        Runner.Value(target, new DelegateProperty.OfVector3(get, set), null, new Vector4(to, 0), duration);

    public static Tween Value(Func<Color> get, Action<Color> set, Color to, float duration, object? target = null) =>
        Runner.Value(target, new DelegateProperty.OfColor(get, set), null, new Vector4(to.r, to.g, to.b, to.a), duration);

    /// <summary>
    /// A punch: damped swings from the start value toward start + <paramref name="strength"/> and back, ending where
    /// it began. <paramref name="vibrato"/> is swings per second (at least two swings in all); <paramref name="elasticity"/>
    /// (0..1) is how far the swings go past the start the other way.
    /// </summary>
    public static Tween Punch(object target, TweenProperty property, Vector4 strength, float duration, int vibrato = 10, float elasticity = 1f) =>
        Runner.Punch(target, property, target, strength, duration, vibrato, elasticity);

    public static Tween Punch(object target, TweenProperty property, Vector3 strength, float duration, int vibrato = 10, float elasticity = 1f) =>
        Runner.Punch(target, property, target, new Vector4(strength, 0), duration, vibrato, elasticity);

    /// <summary>
    /// A shake: moves between random points around the start value, <paramref name="vibrato"/> moves per second, each
    /// turned about 180 degrees ± <paramref name="randomness"/> from the last, shrinking when <paramref name="fadeOut"/>,
    /// and ending where it began.
    /// </summary>
    public static Tween Shake(object target, TweenProperty property, Vector4 strength, float duration, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Runner.Shake(target, property, target, strength, duration, vibrato, randomness, fadeOut);

    public static Tween Shake(object target, TweenProperty property, Vector3 strength, float duration, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Runner.Shake(target, property, target, new Vector4(strength, 0), duration, vibrato, randomness, fadeOut);

    /// <summary>Calls <paramref name="callback"/> after <paramref name="seconds"/> of game time (or real time when unscaled).</summary>
    public static Tween After(float seconds, Action callback, bool unscaled = false, object? target = null) =>
        Runner.After(seconds, callback, unscaled, target);

    /// <summary>An empty sequence to <see cref="Append"/> and <see cref="Join"/> tweens to.</summary>
    public static Tween Sequence() => Runner.NewSequence();

    // ---- by target ----

    /// <summary>Stops every tween of <paramref name="target"/>; returns how many.</summary>
    public static int Kill(object target, bool complete = false) => Runner.Kill(target, complete);

    /// <summary>Stops every tween whose target is <paramref name="root"/>, a node below it, or a component on one of those.</summary>
    public static int KillUnder(Node root, bool complete = false) => Runner.KillUnder(root, complete);

    public static int KillAll(bool complete = false) => Runner.KillAll(complete);

    public static bool IsTweening(object target) => Runner.IsTweening(target);

    /// <summary>Makes room ahead of time; more are made when needed.</summary>
    public static void Reserve(int tweens, int sequences) => Runner.Reserve(tweens, sequences);
}
