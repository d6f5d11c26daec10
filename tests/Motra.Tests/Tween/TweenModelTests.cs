/*
 * Generates loop counts, loop modes, easings and frame lengths, plays each combination on a fresh
 * headless host, and predicts the final value from the loop settings alone.
 */
using System.Numerics;
using CsCheck;
using Motra.Headless;
using Motra.Tweening;
using T = Motra.Tweening.Tween;

namespace Motra.Tests.Tween;

/// <summary>Random tweens and sequences driven by frames of random length always land where their loops say.</summary>
public class TweenModelTests : ScopedTest
{
    [Fact]
    public void Any_finite_tween_or_sequence_ends_once_at_its_loop_end_whatever_the_frame_lengths()
    {
        var gen = Gen.Select(Gen.Int[1, 6], Gen.Bool, Gen.Int[0, 15], Gen.Bool, Gen.Float[0.001f, 0.3f].Array[1, 8]);
        gen.Sample((loops, yoyo, ease, inSequence, frames) =>
        {
            using var host = new HeadlessHost();
            // Kept above the longest generated frame, 0.3 s.
            host.Runtime.MaxDelta = 1f;
            var box = Box.Make();
            box.Value = new Vector4(1, 0, 0, 0);
            int done = 0;
            T t = T.To(box, Box.Prop.Instance, new Vector4(5, 0, 0, 0), 0.2f).Eased((Ease)ease).Delayed(0.05f);
            if (inSequence)
                T.Sequence().Append(t).AppendDelay(0.1f).Looped(loops, yoyo ? LoopMode.YoYo : LoopMode.Restart).OnDone(() => done++);
            else
                t.Looped(loops, yoyo ? LoopMode.YoYo : LoopMode.Restart).OnDone(() => done++);
            // The cap turns a tween that never ends into a failed assertion instead of a hang;
            // even frames of 0.001 s add up to 10 s.
            for (int i = 0; done == 0 && i < 10000; i++) host.StepFrame(frames[i % frames.Length]);
            // One more frame would expose a second OnDone call.
            host.Step();
            // Four yo-yo legs end at 1, three at 5.
            bool backAtStart = yoyo && loops % 2 == 0;
            Assert.Equal(1, done);
            Assert.Equal(backAtStart ? 1f : 5f, box.Value.X);
            Assert.Equal(0, host.Runtime.Tweens.ActiveCount);
        }, iter: 300, threads: 1);
    }
}
