/*
 * Pins down on which frame a routine resumes for each kind of wait, and how it ends when its
 * component stops or its body throws. Each test starts iterator bodies on an Owner component,
 * steps a HeadlessHost by hand and compares host.FrameCount, or a counter, as recorded inside the
 * body. A body runs up to its first wait inside StartRoutine, so frame 0 is the time before any
 * step. The expected numbers depend on the order within a frame, where routines are resumed before
 * tweens advance.
 */
using System.Collections;
using System.Numerics;
using Motra.Headless;
using Motra.Routines;
using Motra.Scene;
using Motra.Tests.Tween;
using T = Motra.Tweening.Tween;

namespace Motra.Tests.Routines;

public class RoutineTests : ScopedTest
{
    sealed class Owner : Component { }

    /// <summary>
    /// Call it after the host is made, because a new Node belongs to the runtime that is current at
    /// that moment.
    /// </summary>
    static Owner MakeOwner() => new Node("Owner").Add<Owner>();

    [Fact]
    public void A_routine_runs_at_once_to_its_first_wait_and_then_once_per_frame()
    {
        using var host = new HeadlessHost();
        var steps = new List<int>();
        IEnumerator Body()
        {
            steps.Add(host.FrameCount);
            yield return null;
            steps.Add(host.FrameCount);
            yield return Wait.Frame;
            steps.Add(host.FrameCount);
        }
        // The first step is recorded inside this call, at frame 0. The two waits then cost one
        // frame each, and the rest of the five steps find the routine ended.
        Routine r = MakeOwner().StartRoutine(Body());
        Assert.Equal([0], steps);
        host.Step(5);
        Assert.Equal([0, 1, 2], steps);
        Assert.True(r.IsDone);
        Assert.False(r.WasStopped);
    }

    [Fact]
    public void Game_seconds_follow_the_time_scale_and_real_seconds_do_not()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1f);
        // Frames last 0.1 s, so one real second takes 10 of them. At half scale a frame adds just
        // 0.05 s of game time, and one game second takes 20.
        host.Runtime.TimeScale = 0.5f;
        int gameFrame = -1, realFrame = -1;
        IEnumerator Game() { yield return Wait.Seconds(1f); gameFrame = host.FrameCount; }
        IEnumerator Real() { yield return Wait.RealSeconds(1f); realFrame = host.FrameCount; }
        var owner = MakeOwner();
        owner.StartRoutine(Game());
        owner.StartRoutine(Real());
        host.Step(30);
        Assert.Equal(10, realFrame);
        Assert.Equal(20, gameFrame);

        // Time stopped: only the real wait ends.
        host.Runtime.TimeScale = 0;
        // Reset at frame 30, after both earlier routines have ended. The new real wait ends at 30
        // + 10 = 40, and -1 left in gameFrame means that the game wait never ended.
        gameFrame = realFrame = -1;
        owner.StartRoutine(Game());
        owner.StartRoutine(Real());
        host.Step(30);
        Assert.Equal(40, realFrame);
        Assert.Equal(-1, gameFrame);
    }

    [Fact]
    public void Waiting_for_a_tween_resumes_on_the_frame_after_it_completed_or_was_killed()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1f);
        var box = Box.Make();
        var other = Box.Make("other");
        int completedFrame = -1, tweenDoneFrame = -1, killedFrame = -1;
        IEnumerator WaitTween()
        {
            // 0.5 s at 0.1 s a frame completes in frame 5. Routines have already had their turn in
            // that frame, so the waiting one sees it in frame 6.
            yield return T.To(box, Box.Prop.Instance, Vector4.One, 0.5f).OnDone(() => tweenDoneFrame = host.FrameCount);
            completedFrame = host.FrameCount;
        }
        T victim = T.To(other, Box.Prop.Instance, Vector4.One, 5f);
        IEnumerator WaitKilled()
        {
            yield return victim;
            killedFrame = host.FrameCount;
        }
        var owner = MakeOwner();
        owner.StartRoutine(WaitTween());
        owner.StartRoutine(WaitKilled());
        host.Step(3);
        // Killed between frames 3 and 4, so the routine turn of frame 4 already finds it over. The
        // tween would otherwise have run for 50 frames.
        victim.Kill();
        host.Step(5);
        Assert.Equal(5, tweenDoneFrame);
        Assert.Equal(6, completedFrame);
        Assert.Equal(4, killedFrame);
    }

    [Fact]
    public void Waiting_for_another_routine_or_a_nested_one_resumes_when_it_ended()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1f);
        var log = new List<string>();
        IEnumerator Child(string name, int frames)
        {
            for (int i = 0; i < frames; i++) yield return null;
            log.Add(name + " ends " + host.FrameCount);
        }
        var owner = MakeOwner();
        IEnumerator Parent()
        {
            // Started at frame 0, other resumes in frames 1 and 2 and ends in 2; the parent goes
            // on in 3. The nested body starts there, resumes in 4, 5 and 6, and the parent goes on
            // in 7. Yielding a Routine waits for one that runs by itself, while yielding a bare
            // IEnumerator runs it as part of this routine.
            Routine other = owner.StartRoutine(Child("other", 2));
            yield return other;
            log.Add("after other " + host.FrameCount);
            yield return Child("nested", 3);
            log.Add("after nested " + host.FrameCount);
        }
        owner.StartRoutine(Parent());
        host.Step(10);
        Assert.Equal(["other ends 2", "after other 3", "nested ends 6", "after nested 7"], log);
    }

    [Fact]
    public void Waiting_for_a_task_resumes_once_it_completed()
    {
        using var host = new HeadlessHost();
        // With this option SetResult doesn't run continuations inline. The answer is still
        // expected after a single Step, on the host's own turn.
        var request = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        string? answer = null;
        IEnumerator Body()
        {
            yield return request.Task;
            answer = request.Task.Result;
        }
        MakeOwner().StartRoutine(Body());
        host.Step(3);
        Assert.Null(answer);
        request.SetResult("ready");
        host.Step();
        Assert.Equal("ready", answer);
    }

    [Fact]
    public void Until_and_while_are_checked_once_per_frame()
    {
        using var host = new HeadlessHost();
        int n = 0;
        bool passed = false;
        IEnumerator Body()
        {
            // The conditions count for themselves. Until raises n to 1, 2 and 3 and passes at 3;
            // While raises it to 4 and 5, then finds 5 < 5 false and ends without another
            // increment.
            yield return Wait.Until(() => ++n >= 3);
            yield return Wait.While(() => n < 5 && ++n > 0);
            passed = true;
        }
        MakeOwner().StartRoutine(Body());
        host.Step(10);
        Assert.True(passed);
        Assert.Equal(5, n);
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    [InlineData("stop all")]
    public void Routines_stop_with_their_component_and_run_their_finally_blocks(string how)
    {
        using var host = new HeadlessHost();
        var owner = MakeOwner();
        var nestedOwner = MakeOwner();
        int ticks = 0;
        bool cleaned = false;
        IEnumerator Forever()
        {
            try
            {
                while (true) { ticks++; yield return null; }
            }
            finally { cleaned = true; }
        }
        // The loop runs one level down, so stopping the outer routine must also dispose the nested
        // iterator; that is what makes a C# iterator suspended inside try run its finally block.
        IEnumerator Outer() { yield return Forever(); }
        Routine r = owner.StartRoutine(Outer());
        int freeTicks = 0;
        IEnumerator Free() { while (true) { freeTicks++; yield return null; } }
        // Started on the runtime with no owner, so none of the four ways may stop it. It ticks
        // once at the start and once in each of the 3 + 3 steps, 7 in all, and is the one routine
        // left in Count.
        host.Runtime.Routines.Start(Free());
        host.Step(3);
        switch (how)
        {
            case "disable": owner.Enabled = false; break;
            case "destroy": owner.Node.Destroy(); break;
            case "deactivate": owner.Node.SetActive(false); break;
            case "stop all": owner.StopAllRoutines(); break;
        }
        int at = ticks;
        host.Step(3);
        Assert.True(cleaned);
        Assert.True(r.IsDone && r.WasStopped);
        Assert.InRange(ticks, at, at + 1);     // a destroy waits for the end of its frame
        Assert.Equal(7, freeTicks);             // a free routine is not anyone's
        Assert.Equal(1, host.Runtime.Routines.Count);
        Assert.NotNull(nestedOwner);
    }

    [Fact]
    public void Starting_on_an_inactive_component_is_refused_and_a_failing_routine_is_reported()
    {
        // With ThrowOnErrors off, the exception in Bad does not come out of Step and the test can
        // look for it in the log.
        using var host = new HeadlessHost { ThrowOnErrors = false };
        using var capture = Platform.Log.Capture();
        var owner = MakeOwner();
        owner.Enabled = false;
        static IEnumerator Nothing() { yield break; }
        // The refusal comes from StartRoutine itself, since calling an iterator method runs none
        // of its body.
        Assert.Throws<InvalidOperationException>(() => owner.StartRoutine(Nothing()));

        owner.Enabled = true;
        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
        Routine r = owner.StartRoutine(Bad());
        host.Step();
        // A routine that threw counts as done, so anything waiting on IsDone is not left hanging.
        Assert.True(r.IsDone);
        Assert.Contains(capture.Messages, m => m.StartsWith("[Motra] routine of Owner on Owner failed") && m.Contains("routine broke"));
    }
}
