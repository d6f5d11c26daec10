/*
 * Drives iterators through their waits. Start lists a routine and steps it at once to its first
 * wait; after that Run, called once per frame, steps those whose wait Ready finds over. Step turns
 * what the body yielded into a wait kind plus the matching fields on the Routine, which Ready and
 * SecondsUntilWork read back. Stop only marks a routine done and leaves it in the list, so indexes
 * hold while bodies start and stop routines; Run compacts the list after its pass.
 */
using System.Collections;
using Motra.Loop;
using Motra.Scene;
using Motra.Tweening;

namespace Motra.Routines;

/// <summary>Runs the runtime's routines once per frame, after the per-frame updates.</summary>
public sealed class RoutineRunner
{
    readonly Runtime runtime;
    readonly List<Routine> running = new();
    /// <summary>
    /// Done routines still sitting in the list; Stop adds one for each and Compact returns it to
    /// zero.
    /// </summary>
    int finished;

    internal RoutineRunner(Runtime runtime) => this.runtime = runtime;

    public int Count => running.Count - finished;

    /// <summary>Starts a routine not owned by any component (stopped only by itself or <see cref="StopAll"/>).</summary>
    public Routine Start(IEnumerator body) => Start(body, null);

    internal Routine Start(IEnumerator body, Component? owner)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(this, body, owner);
        running.Add(r);
        // Counted before the first step, because a body that ends within that step goes through
        // Stop, which takes the count down again.
        if (owner != null) owner.routineCount++;
        Step(r);
        return r;
    }

    public void StopAll()
    {
        // The count is read again on each pass, so a routine started by a finally block during the
        // loop is stopped too.
        for (int i = 0; i < running.Count; i++) Stop(running[i], stopped: true);
    }

    internal void StopOwnedBy(Component owner)
    {
        for (int i = 0; i < running.Count && owner.routineCount > 0; i++)
            if (running[i].Owner == owner) Stop(running[i], stopped: true);
    }

    internal void Stop(Routine r, bool stopped)
    {
        if (r.IsDone) return;
        // Marked before any foreign code runs, so a finally block that calls back into Stop
        // returns at once and the counts change once per routine.
        r.IsDone = true;
        r.WasStopped = stopped;
        finished++;
        if (r.Owner != null) r.Owner.routineCount--;
        Routine? inner = r.inner;
        bool child = r.innerIsChild;
        r.inner = null; r.tween = null; r.task = null; r.condition = null;
        // A body that returned or threw has already left its finally blocks, so only a stop from
        // outside disposes it. The outer body is disposed before its nested child, and the child
        // is stopped even when that disposal throws.
        if (stopped)
        {
            if (r.body is IDisposable d)
            {
                try { d.Dispose(); }
                catch (Exception e) { runtime.Report(r.Owner ?? (object)"routine", "routine", e); }
            }
            if (child && inner != null) Stop(inner, stopped: true);
        }
    }

    internal void Run()
    {
        // Routines started during the pass had their first step in Start and wait for the next
        // frame. A nested routine is listed after its parent: with the parent at 0 and the child
        // at 1, a child ending in this pass resumes the parent one frame later.
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            Routine r = running[i];
            if (!r.IsDone && Ready(r)) Step(r);
        }
        if (finished > 0) Compact();
    }

    /// <summary>
    /// Seconds until a routine may resume: 0 for one waiting a frame, the time left of the nearest timed wait,
    /// <paramref name="poll"/> for conditions (nobody says when they turn), infinity when none waits. Tasks wake
    /// the loop themselves when they finish; tweens and inner routines are counted where they run.
    /// </summary>
    internal double SecondsUntilWork(double poll)
    {
        double best = double.PositiveInfinity;
        for (int i = 0; i < running.Count; i++)
        {
            Routine r = running[i];
            if (r.IsDone) continue;
            // Game time is converted to real seconds: 2 s left at time scale 0.5 gives 4, and a
            // scale of 0 gives infinity.
            double left = r.kind switch
            {
                Routine.WaitKind.Frame => 0,
                Routine.WaitKind.GameTime => runtime.TimeScale > 0 ? (r.until - runtime.Time) / runtime.TimeScale : double.PositiveInfinity,
                Routine.WaitKind.RealTime => r.until - runtime.Realtime,
                Routine.WaitKind.Task => r.task!.IsCompleted ? 0 : double.PositiveInfinity,
                Routine.WaitKind.Until or Routine.WaitKind.While => poll,
                Routine.WaitKind.Tween => r.tween!.IsPlaying(r.tweenGeneration) ? double.PositiveInfinity : 0,
                Routine.WaitKind.Routine => r.inner!.IsDone ? 0 : double.PositiveInfinity,
                _ => 0,
            };
            if (left <= 0) return 0;
            best = Math.Min(best, left);
        }
        return best;
    }

    bool Ready(Routine r)
    {
        switch (r.kind)
        {
            case Routine.WaitKind.Frame: return true;
            case Routine.WaitKind.GameTime: return runtime.Time >= r.until;
            case Routine.WaitKind.RealTime: return runtime.Realtime >= r.until;
            case Routine.WaitKind.Tween: return !r.tween!.IsPlaying(r.tweenGeneration);
            case Routine.WaitKind.Routine: return r.inner!.IsDone;
            // A failed or cancelled task counts as completed too; the body has to look at the
            // outcome itself.
            case Routine.WaitKind.Task: return r.task!.IsCompleted;
            case Routine.WaitKind.Until:
            case Routine.WaitKind.While:
                bool v;
                try { v = r.condition!(); }
                catch (Exception e)
                {
                    runtime.Report(r.Owner ?? (object)"routine", "routine condition", e);
                    // A throwing condition ends the routine as stopped, so the body's finally
                    // blocks run.
                    Stop(r, stopped: true);
                    return false;
                }
                return r.kind == Routine.WaitKind.Until ? v : !v;
        }
        return true;
    }

    void Step(Routine r)
    {
        bool more;
        try { more = r.body.MoveNext(); }
        catch (Exception e)
        {
            runtime.Report(r.Owner ?? (object)"routine", "routine", e);
            // A throwing body counts as ended, not stopped; a routine waiting for it sees IsDone
            // and carries on.
            Stop(r, stopped: false);
            return;
        }
        if (r.IsDone) return; // it stopped itself (or its owner) from inside
        if (!more)
        {
            Stop(r, stopped: false);
            return;
        }
        r.inner = null; r.tween = null; r.task = null; r.condition = null; r.innerIsChild = false;
        // Tiny margin so waits of a whole number of frames do not slip by one frame on rounding.
        const double margin = 1e-6;
        switch (r.body.Current)
        {
            case null:
            case FrameWait:
                r.kind = Routine.WaitKind.Frame;
                break;
            case SecondsWait w:
                r.kind = w.Real ? Routine.WaitKind.RealTime : Routine.WaitKind.GameTime;
                // At time 10 a wait of 0.5 s gives 10.499999, so a frame at 10.4999995 resumes it.
                // A zero wait still lasts until the next Run.
                r.until = (w.Real ? runtime.Realtime : runtime.Time) + w.Duration - margin;
                break;
            case Tween t:
                r.kind = Routine.WaitKind.Tween;
                r.tween = t.core ?? TweenCore.Finished;
                r.tweenGeneration = t.generation;
                break;
            case Routine other:
                r.kind = Routine.WaitKind.Routine;
                // Only waited for: stopping the waiting routine leaves this one running.
                r.inner = other;
                break;
            case IEnumerator nested:
                r.kind = Routine.WaitKind.Routine;
                // The nested body shares the owner and runs to its first wait right here; the
                // child flag makes Stop take it along.
                r.inner = Start(nested, r.Owner);
                r.innerIsChild = true;
                break;
            case Task task:
                r.kind = Routine.WaitKind.Task;
                r.task = task;
                // A loop waiting for events hears of the end at once.
                if (!task.IsCompleted) task.ContinueWith(static (_, rt) => ((Runtime)rt!).Wake(), runtime, TaskContinuationOptions.ExecuteSynchronously);
                break;
            case ConditionWait c:
                r.kind = c.IsUntil ? Routine.WaitKind.Until : Routine.WaitKind.While;
                r.condition = c.Condition;
                break;
            default:
                r.kind = Routine.WaitKind.Frame;
                break;
        }
    }

    void Compact()
    {
        int w = 0;
        for (int i = 0; i < running.Count; i++)
            if (!running[i].IsDone) running[w++] = running[i];
        running.RemoveRange(w, running.Count - w);
        finished = 0;
    }
}
