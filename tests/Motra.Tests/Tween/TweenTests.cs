/*
 * Plays tweens, sequences and delayed calls on a headless host and checks values, callbacks and
 * the number of active tweens at chosen moments. Each test creates its host first, then the boxes
 * and tweens, and moves time only by stepping, so elapsed time is the number of steps times the
 * frame length. Boxes stand in as targets because they hold one vector and count the writes to it.
 * Expected values are mostly worked out by hand from the elapsed share of a linear tween, which is
 * why many tests set Ease.Linear.
 */
using System.Numerics;
using Motra.Headless;
using Motra.Scene;
using Motra.Tweening;
using T = Motra.Tweening.Tween;

namespace Motra.Tests.Tween;

public class TweenTests : ScopedTest
{
    static Vector4 V(float x, float y = 0, float z = 0, float w = 0) => new(x, y, z, w);

    [Fact]
    public void A_tween_waits_out_its_delay_reads_its_start_then_and_lands_exactly()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1f);
        var box = Box.Make();
        var calls = new List<string>();
        // The delay takes five frames and the tween ten. The start value is read when the delay
        // ends, not when the tween is created, so after ten frames the value is halfway from 2 to
        // 10, which is 6.
        T.To(box, Box.Prop.Instance, V(10), 1f).Eased(Ease.Linear).Delayed(0.5f)
            .OnStart(() => calls.Add("start")).OnDone(() => calls.Add("done"));
        host.Step(3);
        box.Value = V(2);                 // changed during the delay: the tween starts from here
        host.Step(2);
        Assert.Equal(["start"], calls);
        host.Step(5);                      // 0.5 s into the tween
        Assert.Equal(6f, box.Value.X, 1e-4f);
        host.Step(5);
        Assert.Equal(V(10), box.Value);
        Assert.Equal(["start", "done"], calls);
        Assert.Equal(0, host.Runtime.Tweens.ActiveCount);
    }

    [Theory]
    [InlineData(1, LoopMode.Restart, 10f)]
    [InlineData(3, LoopMode.Restart, 10f)]
    [InlineData(3, LoopMode.YoYo, 10f)]
    [InlineData(6, LoopMode.YoYo, 0f)]    // six legs there and back end where they began
    [InlineData(4, LoopMode.YoYo, 0f)]
    public void Finite_loops_land_where_they_must(int loops, LoopMode mode, float end)
    {
        using var host = new HeadlessHost(frameSeconds: 0.05f);
        var box = Box.Make();
        bool done = false;
        T.To(box, Box.Prop.Instance, V(10), 0.25f).Eased(Ease.InOutSine).Looped(loops, mode).OnDone(() => done = true);
        // Stops one frame before the end: for three loops that is 0.70 s of 0.75 s. The two steps
        // that follow leave one spare frame, so rounding in the summed frame times can't decide
        // the result.
        host.StepSeconds(0.25f * loops - 0.05f);
        Assert.False(done);
        host.Step(2);
        Assert.True(done);
        Assert.Equal(end, box.Value.X);
    }

    [Fact]
    public void Endless_yoyo_goes_there_and_back_for_ever_and_restart_jumps_back()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1f);
        var yoyo = Box.Make("yoyo");
        var restart = Box.Make("restart");
        T.To(yoyo, Box.Prop.Instance, V(10), 1f).Eased(Ease.Linear).Looped(-1, LoopMode.YoYo);
        T.To(restart, Box.Prop.Instance, V(10), 1f).Eased(Ease.Linear).Looped(-1);
        host.Step(25);                                   // 2.5 s: third leg, halfway
        Assert.Equal(5f, yoyo.Value.X, 1e-3f);
        Assert.Equal(5f, restart.Value.X, 1e-3f);
        host.Step(2);                                    // 2.7 s: yo-yo on its way up, restart too
        Assert.Equal(7f, yoyo.Value.X, 1e-3f);
        host.Step(10);                                   // 3.7 s: yo-yo coming back down
        Assert.Equal(3f, yoyo.Value.X, 1e-3f);
        Assert.Equal(7f, restart.Value.X, 1e-3f);
        // After another 6000 frames the exact phase is no longer compared; what counts is that
        // both tweens are still running and the yo-yo has not drifted out of its range.
        host.StepSeconds(600f);
        Assert.Equal(2, host.Runtime.Tweens.ActiveCount);
        Assert.InRange(yoyo.Value.X, 0f, 10f);
    }

    [Theory]
    [InlineData(0.3f, 6, 1f)]
    [InlineData(0.2f, 5, 0.5f)]
    [InlineData(1f, 10, 0f)]
    public void Punch_swings_out_by_its_strength_and_returns_to_the_start(float duration, int vibrato, float elasticity)
    {
        using var host = new HeadlessHost(frameSeconds: 1f / 120f);
        var box = Box.Make();
        box.Value = V(1, 1, 1);
        // Equal and opposite strengths on x and y keep x + y at 2 in each frame, so the loop can
        // check that both axes follow the same swing. The zero on z must leave that axis exactly
        // at 1.
        var strength = new Vector3(0.18f, -0.18f, 0);
        T.Punch(box, Box.Prop.Instance, strength, duration, vibrato, elasticity);
        float max = 1, min = 1;
        // 400 frames are 3.3 s, well beyond the longest case of 1 s, so a punch that never ends
        // fails the assertions below instead of hanging.
        for (int i = 0; i < 400 && T.IsTweening(box); i++)
        {
            host.Step();
            max = MathF.Max(max, box.Value.X);
            min = MathF.Min(min, box.Value.X);
            Assert.Equal(2f, box.Value.X + box.Value.Y, 1e-5f);     // y mirrors x, z untouched
            Assert.Equal(1f, box.Value.Z);
        }
        Assert.Equal(V(1, 1, 1), box.Value);
        Assert.Equal(1.18f, max, 0.01f);
        // min starts at the rest value, so it stays exactly 1 if the punch never swings back past
        // its start, as zero elasticity demands. Otherwise the backswing must be visible: for
        // elasticity 0.5, x has to drop below 0.995.
        if (elasticity == 0) Assert.Equal(1f, min);
        else Assert.True(min < 1f - 0.01f * elasticity);
    }

    [Fact]
    public void Shake_stays_within_its_strength_on_the_shaken_axes_and_returns()
    {
        using var host = new HeadlessHost(frameSeconds: 1f / 120f);
        var box = Box.Make();
        box.Value = V(100, 50);
        // Strength 16 around a start of 100 gives the range 84 to 116 checked in each frame. Only
        // x has strength, so y must keep its exact value.
        T.Shake(box, Box.Prop.Instance, new Vector3(16, 0, 0), 0.5f, vibrato: 24, randomness: 90, fadeOut: true);
        bool moved = false;
        while (T.IsTweening(box))
        {
            host.Step();
            Assert.InRange(box.Value.X, 84f, 116f);
            Assert.Equal(50f, box.Value.Y);
            // Without this flag a shake that does nothing would pass the range checks.
            moved |= box.Value.X != 100f;
        }
        Assert.True(moved);
        Assert.Equal(V(100, 50), box.Value);
    }

    [Fact]
    public void Sequences_append_join_wait_and_call_in_order_each_tween_starting_from_where_the_last_left()
    {
        using var host = new HeadlessHost(frameSeconds: 0.01f);
        var a = Box.Make("a");
        var b = Box.Make("b");
        a.Value = V(1);
        var log = new List<string>();
        // Timeline: a runs from 0 to 0.08 s and the joined b from 0 to 0.2 s; the second tween of
        // a runs from 0.2 to 0.32 s, and the pause lasts until 0.42 s. An append begins after the
        // longest part of the group before it, and the call takes no time, so the duration is 0.2
        // + 0.12 + 0.1.
        T seq = T.Sequence()
            .Append(T.To(a, Box.Prop.Instance, V(1.35f), 0.08f).Eased(Ease.Linear))
            .Join(T.To(b, Box.Prop.Instance, V(5), 0.2f).Eased(Ease.Linear))
            .Append(T.To(a, Box.Prop.Instance, V(0), 0.12f).Eased(Ease.Linear).OnStart(() => log.Add($"second from {a.Value.X:0.00}")))
            .AppendDelay(0.1f)
            .AppendCall(() => log.Add("call"))
            .OnDone(() => log.Add("done"));
        // The sequence reports the target of its first tween, although b takes part as well.
        Assert.Equal(a, seq.Target);
        Assert.Equal(0.42f, seq.Duration, 1e-5f);

        host.Step(4);
        // 0.04 s is half of the first tween, 1 + 0.35 / 2, and a fifth of the joined one.
        Assert.Equal(1.175f, a.Value.X, 1e-3f);
        Assert.Equal(1f, b.Value.X, 1e-3f);              // joined: runs alongside the first
        host.Step(14);                                  // 0.18 s: a rests at 1.35; append waits for the longer b
        Assert.Empty(log);
        Assert.Equal(1.35f, a.Value.X, 1e-5f);
        Assert.Equal(4.5f, b.Value.X, 1e-2f);
        host.Step(10);                                  // 0.28 s: the second tween of a is two thirds in
        Assert.Equal(["second from 1.35"], log);
        Assert.Equal(0.45f, a.Value.X, 1e-2f);
        Assert.Equal(V(5), b.Value);
        host.Step(8);                                   // 0.36 s: in the pause
        Assert.Equal(V(0), a.Value);
        Assert.Single(log);
        // This makes 43 frames, one more than the 0.42 s need, so the call and the sequence's own
        // OnDone have both run, in that order.
        host.Step(7);
        Assert.Equal(["second from 1.35", "call", "done"], log);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void A_frame_longer_than_a_sequence_still_runs_every_part_in_order()
    {
        using var host = new HeadlessHost(frameSeconds: 5f);
        // Must exceed the 5 s frame, so that the whole frame length can reach the sequence, which
        // lasts only 0.2 s.
        host.Runtime.MaxDelta = 10f;
        var box = Box.Make();
        var log = new List<string>();
        // The callbacks record the box's value at the moment they run. "a 3" shows that the first
        // tween wrote its end value before its OnDone, and "b from 3" that the second had not yet
        // written anything when it started, even though all of it happens in one step.
        T.Sequence()
            .Append(T.To(box, Box.Prop.Instance, V(3), 0.1f).OnDone(() => log.Add("a " + box.Value.X)))
            .AppendCall(() => log.Add("call"))
            .Append(T.To(box, Box.Prop.Instance, V(7), 0.1f).OnStart(() => log.Add("b from " + box.Value.X)));
        host.Step();
        Assert.Equal(["a 3", "call", "b from 3"], log);
        Assert.Equal(7f, box.Value.X);
    }

    [Fact]
    public void Yoyo_sequences_play_back_to_their_start()
    {
        using var host = new HeadlessHost(frameSeconds: 0.02f);
        var box = Box.Make();
        T.Sequence()
            .Append(T.To(box, Box.Prop.Instance, V(2), 0.2f))
            .Append(T.To(box, Box.Prop.Instance, V(5), 0.2f))
            .Looped(2, LoopMode.YoYo);
        // The forward leg ends here at 5. After 0.3 s more the sequence has played back to its 0.1
        // s mark, inside the first tween and so between 0 and 2. The last 0.2 s outlast the 0.1 s
        // that remain, and the box rests at its start.
        host.StepSeconds(0.4f);
        Assert.Equal(5f, box.Value.X, 1e-4f);
        host.StepSeconds(0.3f);
        Assert.InRange(box.Value.X, 0.01f, 2f);
        host.StepSeconds(0.2f);
        Assert.Equal(0f, box.Value.X);
    }

    [Fact]
    public void Killing_by_target_with_and_without_completing()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1f);
        var plain = Box.Make("plain");
        var completed = Box.Make("completed");
        var other = Box.Make("other");
        int plainDone = 0, completedDone = 0;
        T.To(plain, Box.Prop.Instance, V(10), 1f).Eased(Ease.Linear).OnDone(() => plainDone++);
        T.To(completed, Box.Prop.Instance, V(10), 1f).Eased(Ease.Linear).OnDone(() => completedDone++);
        T.To(completed, Box.Prop.Instance, V(1, 1, 1, 1), 1f).Delayed(5f);   // not started yet: completes from its start value
        T.To(other, Box.Prop.Instance, V(10), 1f);
        host.Step(3);

        Assert.Equal(1, T.Kill(plain));
        // Both tweens of this box count, including the one still in its delay. The first completes
        // to x = 10 and the delayed one then to (1, 1, 1, 1), which is the value left behind. Only
        // the first has an OnDone, hence one call.
        Assert.Equal(2, T.Kill(completed, complete: true));
        Assert.Equal(3f, plain.Value.X, 1e-4f);
        Assert.Equal(V(1, 1, 1, 1), completed.Value);
        Assert.Equal((0, 1), (plainDone, completedDone));
        // The plain box must stay at 3, where the kill left it, while the tween on the other box
        // runs to its end.
        host.Step(10);
        Assert.Equal(3f, plain.Value.X, 1e-4f);
        Assert.Equal(V(10), other.Value);
        Assert.False(T.IsTweening(plain));
        Assert.Equal(0, T.Kill(plain));
    }

    [Fact]
    public void Completing_an_endless_yoyo_leaves_it_at_rest_and_a_punch_at_its_start()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1f);
        var pulse = Box.Make("pulse");
        var punched = Box.Make("punched");
        pulse.Value = V(1);
        punched.Value = V(1);
        T.To(pulse, Box.Prop.Instance, V(1.05f), 0.7f).Looped(-1, LoopMode.YoYo);
        T.Punch(punched, Box.Prop.Instance, new Vector3(0.12f, -0.1f, 0), 0.25f, 6, 1f);
        // One frame lets both tweens begin before they are completed.
        host.Step(1);
        T.Kill(pulse, complete: true);
        T.Kill(punched, complete: true);
        // An endless yo-yo has no last leg to land on, so completing it puts the value back at its
        // start, 1, and not at the target 1.05.
        Assert.Equal(V(1), pulse.Value);
        Assert.Equal(V(1), punched.Value);
    }

    [Fact]
    public void Unscaled_tweens_and_calls_run_while_game_time_stands_still()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1f);
        host.Runtime.TimeScale = 0;
        var real = Box.Make("real");
        var game = Box.Make("game");
        bool realCall = false, gameCall = false;
        T.To(real, Box.Prop.Instance, V(1), 0.5f).Unscaled();
        T.To(game, Box.Prop.Instance, V(1), 0.5f);
        T.After(0.3f, () => realCall = true, unscaled: true);
        T.After(0.3f, () => gameCall = true);
        // 0.6 s of real time is enough for the unscaled tween (0.5 s) and call (0.3 s). The scaled
        // pair has made no progress, so it needs the six further frames at scale 1 to finish.
        host.Step(6);
        Assert.Equal(V(1), real.Value);
        Assert.True(realCall);
        Assert.Equal(Vector4.Zero, game.Value);
        Assert.False(gameCall);
        host.Runtime.TimeScale = 1;
        host.Step(6);
        Assert.Equal(V(1), game.Value);
        Assert.True(gameCall);
    }

    [Fact]
    public void Tweens_of_a_destroyed_target_stop_silently()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1f);
        var box = Box.Make();
        var onNode = Box.Make("second");
        int done = 0;
        T.To(box, Box.Prop.Instance, V(10), 1f).OnDone(() => done++);
        // The box sits inside a sequence here, so the destroyed target has to stop the sequence as
        // a whole, its OnDone included.
        T.Sequence().Append(T.To(onNode, Box.Prop.Instance, V(10), 1f)).OnDone(() => done++);
        host.Step(2);
        box.Node.Destroy();
        onNode.Node.Destroy();
        // The write counts are taken only after one frame has followed the destruction; from then
        // on they must not change.
        host.Step();
        int writes = box.Writes + onNode.Writes;
        host.Step(20);
        Assert.Equal(writes, box.Writes + onNode.Writes);
        Assert.Equal(0, done);
        Assert.Equal(0, host.Runtime.Tweens.ActiveCount);
    }

    [Fact]
    public void Free_values_relative_and_shortest_turn()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1f);
        float f = 0;
        Vector3 rot = new(0, 0, 350);
        Vector3 spin = new(0, 0, 45);
        Motra.Graphics.Color c = new(1, 1, 1, 1);
        T.Value(() => f, v => f = v, 4f, 1f);
        // From 350 to 0 the short way is ten degrees up, so the tween runs to 360 and the value is
        // left there, not wrapped to 0. Linear easing puts the midpoint at 355.
        T.Value(() => rot, v => rot = v, new Vector3(0, 0, 0), 1f).ShortestTurn().Eased(Ease.Linear);
        // Relative adds the given value to the start: 45 + 360 = 405.
        T.Value(() => spin, v => spin = v, new Vector3(0, 0, 360), 1f).Relative();
        T.Value(() => c, v => c = v, new Motra.Graphics.Color(1, 0.55f, 0.55f, 1), 1f);
        host.Step(5);
        Assert.Equal(355f, rot.Z, 1e-3f);          // ten degrees forward, not 350 back
        host.Step(5);
        Assert.Equal(4f, f);
        Assert.Equal(360f, rot.Z, 1e-3f);
        Assert.Equal(405f, spin.Z, 1e-3f);
        Assert.Equal(new Motra.Graphics.Color(1, 0.55f, 0.55f, 1), c);
    }

    [Fact]
    public void Value_tweens_ease_out_quad_unless_told_and_other_tweens_too()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1f);
        float f = 0;
        var box = Box.Make();
        T.Value(() => f, v => f = v, 10f, 1f);
        T.To(box, Box.Prop.Instance, V(10), 1f);
        int frames = 0;
        // The list holds absolute frame numbers, so each round steps only the difference: 2, 3 and
        // 2 frames. At frame 5 both values should be 10 * 0.5 * (2 - 0.5) = 7.5.
        foreach (int at in new[] { 2, 5, 7 })     // tenths of a second into the tween
        {
            host.Step(at - frames);
            frames = at;
            float want = 10 * Easing.Evaluate(Ease.OutQuad, at / 10f);
            Assert.Equal(want, f, 1e-3f);
            Assert.Equal(want, box.Value.X, 1e-3f);
        }
    }

    [Fact]
    public void A_stale_handle_does_not_touch_the_tween_that_reuses_its_slot()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1f);
        var box = Box.Make();
        T old = T.To(box, Box.Prop.Instance, V(1), 0.1f);
        host.Step(2);
        Assert.False(old.IsActive);
        T fresh = T.To(box, Box.Prop.Instance, V(5), 1f);
        // None of these calls through the finished tween's handle may reach the new tween. If they
        // did, it would be killed, loop without end, or throw from its OnDone, and the box would
        // not rest at 5 after 1.1 s.
        old.Kill();
        old.Looped(-1).OnDone(() => throw new InvalidOperationException("stale"));
        Assert.True(fresh.IsActive);
        host.Step(11);
        Assert.Equal(V(5), box.Value);
    }

    [Fact]
    public void Kill_under_a_node_reaches_its_descendants_only()
    {
        using var host = new HeadlessHost();
        var screen = new Node("Screen");
        var inner = new Node("Inner", screen).Add<Box>();
        var hidden = new Node("Hidden", screen);
        hidden.SetActive(false);
        var hiddenBox = new Node("Deep", hidden).Add<Box>();
        var outside = Box.Make("Outside");
        T.To(inner, Box.Prop.Instance, V(1), 1f);
        T.To(hiddenBox, Box.Prop.Instance, V(1), 1f);
        // A value tween has no component to write to, so the target argument ties it to a node;
        // here that places it below the screen.
        T.Value(() => 0f, _ => { }, 1f, 1f, target: hidden);
        T.To(outside, Box.Prop.Instance, V(1), 1f);
        // Counts the tweens on the inner box, on the box below the inactive node, and on the
        // inactive node itself. Being inactive does not exempt a branch, and the box outside keeps
        // its tween.
        Assert.Equal(3, T.KillUnder(screen));
        Assert.True(T.IsTweening(outside));
    }

    [Fact]
    public void Reserving_fills_the_pools_and_more_tweens_than_reserved_still_run()
    {
        using var host = new HeadlessHost();
        // PooledCount covers both reserved amounts together, 600 + 200.
        T.Reserve(600, 200);
        Assert.Equal(800, host.Runtime.Tweens.PooledCount);
        var box = Box.Make();
        // 700 value tweens are more than the first amount reserved. They must all run, and once
        // they have ended the pools hold no fewer entries than before.
        for (int i = 0; i < 700; i++) T.Value(() => 0f, _ => { }, 1f, 0.5f);
        host.Step();
        Assert.Equal(700, host.Runtime.Tweens.ActiveCount);
        host.StepSeconds(1f);
        Assert.Equal(0, host.Runtime.Tweens.ActiveCount);
        Assert.True(host.Runtime.Tweens.PooledCount >= 800);
    }

    [Fact]
    public void A_failing_callback_is_reported_and_the_other_tweens_go_on()
    {
        // With ThrowOnErrors off, the exception from the callback ends up in the log, where the
        // capture can find it, and the step continues.
        using var host = new HeadlessHost(frameSeconds: 0.1f) { ThrowOnErrors = false };
        using var capture = Platform.Log.Capture();
        var box = Box.Make();
        T.After(0.1f, () => throw new InvalidOperationException("bad callback"));
        T.To(box, Box.Prop.Instance, V(1), 0.5f);
        // Six frames outlast the 0.5 s tween, which was still running when the callback failed at
        // about 0.1 s.
        host.Step(6);
        Assert.Equal(V(1), box.Value);
        Assert.Contains(capture.Messages, m => m.StartsWith("[Motra] tween callback of"));
    }
}
