using System.Collections;
using Motra.Scene;
using Motra.Tweening;

namespace Motra.Routines;

/// <summary>A running routine: an iterator that waits and resumes on later frames.</summary>
public sealed class Routine
{
    internal enum WaitKind : byte { Frame, GameTime, RealTime, Tween, Routine, Task, Until, While }

    internal readonly IEnumerator body;
    internal readonly RoutineRunner runner;
    internal WaitKind kind;
    internal double until;
    internal TweenCore? tween;
    internal int tweenGeneration;
    internal Routine? inner;
    internal bool innerIsChild;
    internal Task? task;
    internal Func<bool>? condition;

    internal Routine(RoutineRunner runner, IEnumerator body, Component? owner)
    {
        this.runner = runner;
        this.body = body;
        Owner = owner;
    }

    /// <summary>The component that owns it (stopped with it), or null for a free routine.</summary>
    public Component? Owner { get; }

    /// <summary>True once it ran to its end or was stopped.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>True when it was stopped before its end.</summary>
    public bool WasStopped { get; internal set; }

    /// <summary>Stops it where it waits; its <c>finally</c> blocks run.</summary>
    public void Stop() => runner.Stop(this, stopped: true);
}
