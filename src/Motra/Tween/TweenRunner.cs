/*
 * Drives tweens from one list, active, and reuses finished ones through two pools, one for
 * sequences and one for the rest. The factory methods draw a core through Take, which enters it in
 * active at once, and return a handle to it. Update then advances the live top-level entries; a
 * tween that has joined a sequence has a parent and is skipped. Dead and adopted entries keep
 * their place until Compact drops them, so indexes hold while callbacks run, and each scan of the
 * list has to test alive and parent itself.
 */
using System.Numerics;
using Motra.Loop;
using Motra.Scene;

namespace Motra.Tweening;

/// <summary>Advances the runtime's tweens once per frame, after routines, and keeps the pools of finished ones.</summary>
public sealed class TweenRunner
{
    readonly Runtime runtime;
    readonly List<TweenCore> active = new();
    readonly Stack<TweenCore> pool = new();
    readonly Stack<TweenCore> sequencePool = new();
    /// <summary>
    /// Set when active may hold entries to drop; Update compacts at its end only if it is set.
    /// </summary>
    bool dirty;

    internal TweenRunner(Runtime runtime) => this.runtime = runtime;

    /// <summary>Tweens and sequences running at top level.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < active.Count; i++)
                if (active[i].alive && active[i].parent == null) n++;
            return n;
        }
    }

    public int PooledCount => pool.Count + sequencePool.Count;

    internal void MarkDirty() => dirty = true;

    internal void Report(TweenCore core, Exception e) => runtime.Report(core, "tween callback", e);

    /// <summary>
    /// Counts idle cores only, not those in use: with 4 idle, asking for 10 tweens makes 6.
    /// </summary>
    internal void Reserve(int tweens, int sequences)
    {
        while (pool.Count < tweens) pool.Push(Pooled(new TweenCore(false)));
        while (sequencePool.Count < sequences) sequencePool.Push(Pooled(new TweenCore(true)));
        if (active.Capacity < tweens + sequences) active.Capacity = tweens + sequences;
    }

    static TweenCore Pooled(TweenCore c)
    {
        c.Reset();
        c.inPool = true;
        return c;
    }

    /// <summary>
    /// The core is live and listed before the caller has filled it in, so callers check their
    /// arguments first; a throw after this would leave a half-set tween running.
    /// </summary>
    internal TweenCore Take(bool sequence, TweenCore.Kind kind)
    {
        Stack<TweenCore> from = sequence ? sequencePool : pool;
        TweenCore c = from.Count > 0 ? from.Pop() : new TweenCore(sequence);
        c.Reset();
        c.inPool = false;
        c.runner = this;
        c.kind = kind;
        c.alive = true;
        active.Add(c);
        return c;
    }

    internal Tween Value(object? target, TweenProperty prop, object? binding, Vector4 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(prop);
        TweenCore c = Take(false, TweenCore.Kind.Value);
        c.SetTarget(target);
        c.prop = prop;
        c.binding = binding;
        c.to = to;
        c.duration = MathF.Max(0, duration);
        c.ease = Ease.OutQuad;
        return new Tween(c);
    }

    internal Tween Punch(object? target, TweenProperty prop, object? binding, Vector4 strength, float duration, int vibrato, float elasticity)
    {
        ArgumentNullException.ThrowIfNull(prop);
        TweenCore c = Take(false, TweenCore.Kind.Punch);
        c.SetTarget(target);
        c.prop = prop;
        c.binding = binding;
        c.strength = strength;
        c.duration = MathF.Max(0, duration);
        c.vibrato = Math.Max(0, vibrato);
        c.elasticity = Math.Clamp(elasticity, 0f, 1f);
        return new Tween(c);
    }

    internal Tween Shake(object? target, TweenProperty prop, object? binding, Vector4 strength, float duration, int vibrato, float randomness, bool fadeOut)
    {
        ArgumentNullException.ThrowIfNull(prop);
        TweenCore c = Take(false, TweenCore.Kind.Shake);
        c.SetTarget(target);
        c.prop = prop;
        c.binding = binding;
        c.strength = strength;
        c.duration = MathF.Max(0, duration);
        c.vibrato = Math.Max(0, vibrato);
        c.randomness = Math.Clamp(randomness, 0f, 180f);
        c.fadeOut = fadeOut;
        return new Tween(c);
    }

    /// <summary>
    /// The wait is the tween's delay and the callback its completion, so a plain kill drops the
    /// call and a completing kill runs it.
    /// </summary>
    internal Tween After(float seconds, Action callback, bool unscaled, object? target)
    {
        ArgumentNullException.ThrowIfNull(callback);
        TweenCore c = Take(false, TweenCore.Kind.Call);
        c.SetTarget(target);
        c.delay = MathF.Max(0, seconds);
        c.unscaled = unscaled;
        c.onDone = callback;
        return new Tween(c);
    }

    /// <summary>
    /// Seconds until a tween next moves anything: 0 while one is moving, the rest of the nearest delay while all
    /// wait, infinity when none runs. Game-time tweens wait for ever while game time stands still.
    /// </summary>
    internal double SecondsUntilWork(float timeScale)
    {
        double best = double.PositiveInfinity;
        for (int i = 0; i < active.Count; i++)
        {
            TweenCore c = active[i];
            if (!c.alive || c.parent != null) continue;
            // Reported as due even while game time stands still, so that Update gets to remove it.
            if (c.TargetGone) return 0;
            float rate = c.unscaled ? 1f : timeScale;
            // Also keeps the division below from a zero rate.
            if (rate <= 0) continue;
            float left = c.delay - c.elapsed;
            if (left <= 0) return 0;
            // Turns the tween's own time into real time: delay 3 with 1 elapsed at time scale 0.5
            // leaves 2 / 0.5 = 4 seconds.
            best = Math.Min(best, left / rate);
        }
        return best;
    }

    internal Tween NewSequence() => new(Take(true, TweenCore.Kind.Sequence));

    internal void Update(float delta, float unscaledDelta)
    {
        // Taken once, so tweens that callbacks add during this pass lie beyond n and first advance
        // in the next Update.
        int n = active.Count;
        for (int i = 0; i < n; i++)
        {
            TweenCore c = active[i];
            if (!c.alive || c.parent != null) { dirty = true; continue; }
            if (c.TargetGone)
            {
                c.Kill(complete: false);
                continue;
            }
            // Caught per tween: one that throws is reported and killed, and the rest still advance
            // this frame.
            try { c.Advance(c.unscaled ? unscaledDelta : delta); }
            catch (Exception e)
            {
                runtime.Report(c, "tween", e);
                c.Kill(complete: false);
            }
        }
        if (dirty) Compact();
    }

    /// <summary>
    /// Closes the gaps in place and keeps the order: r reads each entry, w is where the next kept
    /// one goes. From live, dead, live, the third moves to index 1 and the last slot is cut off.
    /// </summary>
    void Compact()
    {
        dirty = false;
        int w = 0;
        for (int r = 0; r < active.Count; r++)
        {
            TweenCore c = active[r];
            // A child still listed here may have been pooled a moment ago along with its sequence.
            if (c.inPool) continue;
            if (c.parent != null) continue;           // its sequence drives it now
            if (!c.alive) { Recycle(c); continue; }
            active[w++] = c;
        }
        active.RemoveRange(w, active.Count - w);
    }

    void Recycle(TweenCore c)
    {
        // Pushing a core twice would let Take hand it to two owners.
        if (c.inPool) return;
        // Children go back with their sequence, before Reset, while items is still as the sequence
        // left it.
        if (c.items != null)
            for (int i = 0; i < c.items.Count; i++) Recycle(c.items[i].Core);
        c.Reset();
        c.inPool = true;
        (c.IsSequence ? sequencePool : pool).Push(c);
    }

    /// <summary>
    /// Matches by reference and counts a sequence as one, leaving out its children even if they
    /// have this target. The list's count is read afresh each step, so a tween for the same target
    /// added by a completion callback is stopped too.
    /// </summary>
    internal int Kill(object target, bool complete)
    {
        int killed = 0;
        for (int i = 0; i < active.Count; i++)
        {
            TweenCore c = active[i];
            if (c.alive && c.parent == null && ReferenceEquals(c.target, target))
            {
                c.Kill(complete);
                killed++;
            }
        }
        return killed;
    }

    internal int KillUnder(Node root, bool complete)
    {
        int killed = 0;
        for (int i = 0; i < active.Count; i++)
        {
            TweenCore c = active[i];
            if (!c.alive || c.parent != null) continue;
            // Other kinds of target and destroyed components give null and are left running here.
            Node? n = c.target switch
            {
                Node node => node,
                Component comp when !comp.IsDestroyed => comp.Node,
                _ => null,
            };
            if (n != null && root.IsSelfOrAncestorOf(n))
            {
                c.Kill(complete);
                killed++;
            }
        }
        return killed;
    }

    internal int KillAll(bool complete)
    {
        int killed = 0;
        for (int i = 0; i < active.Count; i++)
        {
            TweenCore c = active[i];
            if (c.alive && c.parent == null)
            {
                c.Kill(complete);
                killed++;
            }
        }
        return killed;
    }

    internal bool IsTweening(object target)
    {
        for (int i = 0; i < active.Count; i++)
        {
            TweenCore c = active[i];
            // A tween whose doneFired is set no longer counts, even while it is still alive.
            if (c.alive && !c.doneFired && c.parent == null && ReferenceEquals(c.target, target)) return true;
        }
        return false;
    }

    /// <summary>
    /// Unlike KillAll, this kills children as well, runs no completions, and empties the list at
    /// once instead of at the next Update.
    /// </summary>
    internal void Clear()
    {
        for (int i = 0; i < active.Count; i++) active[i].Kill(complete: false);
        Compact();
    }
}
