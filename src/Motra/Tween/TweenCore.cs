/*
 * Holds the state of one tween or sequence and works out its value for a given time. The runner
 * calls Advance on top-level cores; Advance moves the clock and passes it to Goto, which picks the
 * phase, fires the callbacks and lets Apply write the value. A sequence writes no value of its
 * own: Apply turns its progress into seconds and SeekItems calls Goto on each child, so sequences
 * can nest and run backwards. The start value is read once, by Begin, at the first Goto past the
 * delay.
 */
using System.Numerics;
using Motra.Loop;
using Motra.Scene;

namespace Motra.Tweening;

/// <summary>
/// Pooled state of one tween or sequence. Callers hold a <see cref="Tween"/> handle, which goes stale when the
/// tween ends, so a recycled core is never driven through an old handle.
/// </summary>
public sealed class TweenCore
{
    internal enum Kind : byte { Value, Punch, Shake, Call, Sequence }
    enum Phase : byte { Before, Inside, After }

    internal struct Entry
    {
        public TweenCore Core;
        public float Start;
    }

    /// <summary>Stands for a handle of nothing: never playing.</summary>
    internal static readonly TweenCore Finished = new(false) { generation = -1 };

    internal TweenCore(bool sequence)
    {
        IsSequence = sequence;
        if (sequence) items = new List<Entry>(8);
    }

    internal readonly bool IsSequence;
    internal readonly List<Entry>? items;

    /// <summary>
    /// Grows when the core ends and is left alone by Reset, so a handle that kept an earlier number
    /// still fails IsPlaying after the core is reused.
    /// </summary>
    internal int generation = 1;
    internal bool alive, inPool, doneFired;
    internal TweenRunner? runner;
    internal TweenCore? parent;
    internal Kind kind;

    // timing
    internal float delay, duration;
    internal int loops = 1;
    internal LoopMode loopMode;
    internal bool unscaled;
    internal float elapsed;
    internal bool started;
    Phase phase;
    /// <summary>
    /// Leg that SeekItems handled last; -1 means none yet, which keeps the first seek from closing
    /// a loop that never ran.
    /// </summary>
    int lastLeg = -1;
    internal Ease ease;
    internal float overshoot = Easing.DefaultOvershoot;

    // target and value
    internal object? target;
    internal ILifetime? life;
    internal TweenProperty? prop;
    internal object? binding;
    internal Vector4 from, to;
    Vector4 change;
    internal bool relative, shortest;

    // punch and shake
    internal Vector4 strength;
    /// <summary>
    /// Counted per second: PunchWave and ShakeOffset multiply it by the duration and use at least
    /// two segments.
    /// </summary>
    internal int vibrato;
    internal float elasticity, randomness;
    internal bool fadeOut;
    Vector4 shakeFrom, shakeTo;
    int shakeSegment;
    float shakeAngle;

    internal Action? onStart, onDone;

    // sequence contents
    float lastAppendStart;

    internal bool IsPlaying(int gen) => generation == gen && alive && !doneFired;

    /// <summary>
    /// A target that does not implement ILifetime leaves life null and so never counts as gone.
    /// </summary>
    internal bool TargetGone => life != null && life.IsDestroyed;

    /// <summary>Time from this core's own start to its end (delay included); one loop for endless ones.</summary>
    internal float Span => delay + (loops < 0 ? duration : duration * loops);

    internal void SetTarget(object? t)
    {
        target = t;
        life = t as ILifetime;
    }

    // ---- sequence building ----

    internal void AddItem(TweenCore child, float start)
    {
        child.parent = this;
        items!.Add(new Entry { Core = child, Start = start });
        // The child's span is read here, so its delay, duration and loops must be set before it is
        // added. A 2 s child at start 1 stretches a 1 s sequence to 3 s.
        duration = MathF.Max(duration, start + child.Span);
        // The first child with a target lends it to a sequence that has none, so the sequence ends
        // with that target and is found when tweens are killed by target.
        if (target == null && child.target != null) SetTarget(child.target);
    }

    internal void Append(TweenCore child)
    {
        // Join reuses this start. After appending 1 s and then 2 s, a joined child starts at 1,
        // beside the second one.
        lastAppendStart = duration;
        AddItem(child, duration);
    }

    internal void Join(TweenCore child) => AddItem(child, lastAppendStart);

    internal void AppendDelay(float seconds)
    {
        // A Join after a pause starts together with the pause, and the next Append after it: at
        // length 2 with a pause of 1, they start at 2 and 3.
        lastAppendStart = duration;
        duration += MathF.Max(0, seconds);
    }

    // ---- running ----

    /// <summary>Advances a top-level core by <paramref name="dt"/> seconds of its clock.</summary>
    internal void Advance(float dt)
    {
        elapsed += dt;
        if (loops < 0 && duration > 0)
        {
            // Keep the clock of endless loops small so float precision never wears off.
            float cycle = loopMode == LoopMode.YoYo ? 2 * duration : duration;
            // Nothing changes during the first 64 cycles. With a 1 s Restart loop and no delay,
            // 64.5 gives over = 0.5, so one cycle comes off and the clock reads 63.5, the same
            // point of the loop.
            float over = elapsed - delay - 64 * cycle;
            if (over > 0)
            {
                float cycles = MathF.Floor(over / cycle + 1);
                elapsed -= cycles * cycle;
                // Same place in the same kind of leg: a sequence must not take this for a new loop.
                if (lastLeg >= 0) lastLeg -= (int)cycles * (loopMode == LoopMode.YoYo ? 2 : 1);
            }
        }
        Goto(elapsed);
    }

    /// <summary>Brings the core to <paramref name="time"/> seconds after its own start (delay included).</summary>
    internal void Goto(float time)
    {
        if (!alive) return;
        if (time < delay)
        {
            // A parent can seek a child back before its start. The start value is then written
            // once, on the change of phase, and later calls leave the property to other tweens.
            if (phase != Phase.Before)
            {
                phase = Phase.Before;
                if (started) Apply(0, 0f);
            }
            return;
        }
        if (!started)
        {
            started = true;
            Begin();
            Fire(onStart);
            // The start callback may have killed this core, and a dead one must not write its
            // value.
            if (!alive) return;
        }
        float p = time - delay;
        float total = loops < 0 ? float.PositiveInfinity : duration * loops;
        if (p >= total)
        {
            // A finished child still gets a Goto at each seek of its parent; returning here keeps
            // it from overwriting a later child that animates the same property.
            if (phase == Phase.After) return;
            phase = Phase.After;
            ApplyEnd();
            if (!doneFired)
            {
                // Set before the callback runs, so IsPlaying is already false inside it and a
                // completing Kill from there does not fire it again.
                doneFired = true;
                Fire(onDone);
            }
            // A child stays alive after its end because a looping or reversing parent may seek it
            // back.
            if (parent == null) End();
            return;
        }
        phase = Phase.Inside;
        if (duration <= 0)
        {
            Apply(0, 1f);
            return;
        }
        // With a duration of 2, p = 5 gives leg 2 and a fraction of 0.5.
        int leg = (int)(p / duration);
        Apply(leg, (p - leg * duration) / duration);
    }

    /// <summary>Stops it; with <paramref name="complete"/> it first jumps to its end and runs its callbacks.</summary>
    internal void Kill(bool complete)
    {
        if (!alive) return;
        if (complete && !TargetGone && !doneFired)
        {
            // A core killed before its start still needs Begin, since ApplyEnd builds the end
            // value from what Begin captures.
            if (!started)
            {
                started = true;
                Begin();
                Fire(onStart);
                if (!alive) return;
            }
            phase = Phase.After;
            ApplyEnd();
            doneFired = true;
            Fire(onDone);
        }
        End();
    }

    void End()
    {
        if (!alive) return;
        alive = false;
        generation++;
        if (items != null)
            for (int i = 0; i < items.Count; i++) items[i].Core.EndAsChild();
        runner?.MarkDirty();
    }

    /// <summary>
    /// Ends children without firing callbacks. Only End marks the runner dirty, as children are
    /// recycled through their sequence.
    /// </summary>
    void EndAsChild()
    {
        if (!alive) return;
        alive = false;
        generation++;
        if (items != null)
            for (int i = 0; i < items.Count; i++) items[i].Core.EndAsChild();
    }

    void Begin()
    {
        lastLeg = -1;
        shakeSegment = -1;
        if (kind is Kind.Call or Kind.Sequence || prop == null || TargetGone) return;
        // Read at the start rather than at creation, so a later child of a sequence continues from
        // the value an earlier one left.
        from = prop.Get(binding);
        if (kind != Kind.Value) return;
        Vector4 end = relative ? from + to : to;
        change = end - from;
        if (shortest)
        {
            change.X = ShortestTurn(change.X);
            change.Y = ShortestTurn(change.Y);
            change.Z = ShortestTurn(change.Z);
            change.W = ShortestTurn(change.W);
        }
    }

    static float ShortestTurn(float degrees)
    {
        // Going from 350 to 10 degrees is a change of -340, which becomes 20, so the tween ends at
        // 370, the same direction as 10. Exactly 180 or -180 is kept.
        float d = degrees % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }

    void ApplyEnd()
    {
        // The last leg decides where the value rests: two YoYo loops end on leg 1, which runs
        // backwards, so the value returns to its start. An endless tween ends as if after one full
        // cycle.
        if (loops < 0) Apply(loopMode == LoopMode.YoYo ? 1 : 0, 1f);
        else Apply(Math.Max(loops, 1) - 1, 1f);
    }

    void Apply(int leg, float frac)
    {
        bool back = loopMode == LoopMode.YoYo && (leg & 1) == 1;
        float t = back ? 1f - frac : frac;
        if (kind == Kind.Sequence)
        {
            // The eased progress becomes seconds inside the sequence: in a 4 s linear one, a
            // quarter into a backward leg is t = 0.75, or 3 s.
            SeekItems(Easing.Evaluate(ease, t, overshoot) * duration, leg, back);
            return;
        }
        if (kind == Kind.Call || prop == null || TargetGone) return;
        Vector4 v;
        switch (kind)
        {
            case Kind.Value:
                // The curve is skipped at the end so that the tween lands on its end value
                // whatever the ease returns.
                v = t >= 1f ? from + change : from + change * Easing.Evaluate(ease, t, overshoot);
                break;
            case Kind.Punch:
                v = t >= 1f ? from : from + strength * PunchWave(Easing.Evaluate(ease, t, overshoot));
                break;
            default:
                v = t >= 1f ? from : from + ShakeOffset(Easing.Evaluate(ease, t, overshoot));
                break;
        }
        prop.Set(binding, v);
    }

    void SeekItems(float s, int leg, bool back)
    {
        var list = items!;
        if (leg != lastLeg && lastLeg >= 0)
        {
            // A new loop began: finish the one before at its edge, so no child or callback is skipped.
            bool wasBack = loopMode == LoopMode.YoYo && (lastLeg & 1) == 1;
            // A forward leg is closed at the full duration and a backward one at 0, before the
            // children move to their place in the new leg.
            float edge = wasBack ? 0f : duration;
            for (int i = 0; i < list.Count; i++) list[i].Core.Goto(edge - list[i].Start);
        }
        lastLeg = leg;
        for (int i = 0; i < list.Count; i++) list[i].Core.Goto(s - list[i].Start);
    }

    /// <summary>Damped swings around the start: the first toward the strength, every other one back, scaled by the elasticity.</summary>
    float PunchWave(float t)
    {
        int n = Math.Max(2, (int)(vibrato * duration));
        float x = t * n;
        // Capped so that t = 1 stays in the last swing. With 5 swings, t = 0.3 gives x = 1.5,
        // swing 1 at its peak, damped to 0.8 and pointing back.
        int k = Math.Min((int)x, n - 1);
        float u = x - k;
        float s = MathF.Sin(MathF.PI * u) * (1f - (float)k / n);
        return (k & 1) == 1 ? -s * elasticity : s;
    }

    /// <summary>Straight moves between random points around the start, each turned roughly opposite to the last.</summary>
    Vector4 ShakeOffset(float t)
    {
        int n = Math.Max(2, (int)(vibrato * duration));
        float x = t * n;
        int k = Math.Min((int)x, n - 1);
        if (k != shakeSegment)
        {
            // The next segment starts where the last one ended, so the path has no jump; after
            // skipped segments a new point is drawn. The final segment ends at zero offset.
            shakeFrom = k == shakeSegment + 1 ? shakeTo : k == 0 ? Vector4.Zero : ShakePoint(k, n);
            shakeTo = k + 1 >= n ? Vector4.Zero : ShakePoint(k + 1, n);
            shakeSegment = k;
        }
        return Vector4.Lerp(shakeFrom, shakeTo, x - k);
    }

    Vector4 ShakePoint(int j, int n)
    {
        shakeAngle = j <= 1 ? VisualRandom.Range(0f, 360f) : shakeAngle + 180f + VisualRandom.Range(-randomness, randomness);
        float a = shakeAngle * (MathF.PI / 180f);
        // With fadeOut the reach shrinks evenly: point 5 of 10 gets half the strength.
        float amp = fadeOut ? 1f - (float)j / n : 1f;
        float c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector4(c * strength.X, s * strength.Y, -c * strength.Z, 0) * amp;
    }

    void Fire(Action? callback)
    {
        if (callback == null || TargetGone) return;
        try { callback(); }
        catch (Exception e)
        {
            // Reporting keeps a failing callback from cutting short the step that fired it;
            // without a runner the exception goes to the caller.
            if (runner != null) runner.Report(this, e);
            else throw;
        }
    }

    /// <summary>
    /// Clears settings and references so that a pooled core holds on to no target or callback. The
    /// generation survives, and inPool and runner are left to TweenRunner.
    /// </summary>
    internal void Reset()
    {
        alive = false;
        doneFired = false;
        parent = null;
        kind = Kind.Value;
        delay = duration = elapsed = 0;
        loops = 1;
        loopMode = LoopMode.Restart;
        unscaled = started = relative = shortest = false;
        phase = Phase.Before;
        lastLeg = shakeSegment = -1;
        ease = Ease.Linear;
        overshoot = Easing.DefaultOvershoot;
        target = binding = null;
        life = null;
        prop = null;
        from = to = change = strength = Vector4.Zero;
        vibrato = 10;
        elasticity = 1;
        randomness = 90;
        fadeOut = true;
        onStart = onDone = null;
        lastAppendStart = 0;
        items?.Clear();
    }

    public override string ToString() => $"{(IsSequence ? "sequence" : kind.ToString().ToLowerInvariant() + " tween")} of {target?.ToString() ?? "nothing"}";
}
