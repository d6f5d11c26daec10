/*
 * Measures the cost of a frame in two loads, a steady one and one that replaces its tweens every
 * frame. Each class builds its own Runtime and nodes in Setup, runs frames there until the load
 * has settled, and then times single calls that step by a fixed 1/60 s. The components hold a
 * plain Vector4 that the tweens reach through a shared TweenProperty instance, so drawing plays no
 * part. State carries over from one measured call to the next.
 */
using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Motra.Loop;
using Motra.Routines;
using Motra.Scene;
using Motra.Tweening;

namespace KalomaPomzy.Benchmarks;

/// <summary>
/// One engine frame over 2,000 objects that each update, 600 running tweens (values with several easings, punches,
/// shakes, looping sequences) and 100 routines. Target: well under 1 ms of CPU, nothing allocated per frame.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBenchmarks
{
    sealed class Ticker : Component
    {
        public Vector4 Value;
        public int Frames;
        protected override void OnUpdate() => Frames++;
    }

    sealed class TickerValue : TweenProperty<Ticker>
    {
        public static readonly TickerValue Instance = new();
        public override int Dimensions => 4;
        protected override Vector4 Read(Ticker t) => t.Value;
        protected override void Write(Ticker t, Vector4 v) => t.Value = v;
    }

    Runtime runtime = null!;
    Ticker[] tickers = null!;
    /// <summary>
    /// Seven entries, the same period as the i % 7 in the durations, so each easing keeps one
    /// duration: InQuad (i = 1, 8, 15...) runs 0.6 s.
    /// </summary>
    static readonly Ease[] eases = [Ease.Linear, Ease.InQuad, Ease.OutBack, Ease.InOutSine, Ease.OutBounce, Ease.OutCubic, Ease.InOutQuad];

    /// <summary>
    /// Loops without end so the routine count stays constant. The one Wait is reused on each pass,
    /// because a new one per pass would add its allocation to the frame's figure.
    /// </summary>
    static IEnumerator Idle()
    {
        Wait wait = Wait.Seconds(0.05f);
        while (true)
        {
            yield return null;
            yield return wait;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        runtime = new Runtime();
        Tween.Reserve(600, 200);
        tickers = new Ticker[2000];
        int k = 0;
        // 20 roots x 10 groups x 10 items fill the 2,000 slots exactly; k must end at
        // tickers.Length, so change the loop bounds and the array size together.
        for (int r = 0; r < 20; r++)
        {
            var root = new Node("Root" + r);
            for (int c = 0; c < 10; c++)
            {
                var group = new Node("Group" + c, root);
                for (int i = 0; i < 10; i++) tickers[k++] = new Node("Item" + i, group).Add<Ticker>();
            }
        }
        // 400 value tweens, 50 punches, 50 shakes, 50 sequences of two: 600 tweens in all.
        for (int i = 0; i < 400; i++)
            Tween.To(tickers[i], TickerValue.Instance, new Vector4(1, 2, 3, 1), 0.5f + i % 7 * 0.1f)
                .Eased(eases[i % eases.Length]).Looped(-1, LoopMode.YoYo).Unscaled(i % 2 == 0);
        // Each kind of tween gets its own range of tickers, so no two kinds write the same Value.
        for (int i = 400; i < 450; i++)
            Tween.Punch(tickers[i], TickerValue.Instance, new Vector3(0.15f, -0.15f, 0), 0.3f, 6, 1).Looped(-1);
        for (int i = 450; i < 500; i++)
            Tween.Shake(tickers[i], TickerValue.Instance, new Vector3(16, 0, 0), 0.5f, 24, 90).Looped(-1);
        for (int i = 500; i < 550; i++)
            Tween.Sequence()
                .Append(Tween.To(tickers[i], TickerValue.Instance, new Vector4(1.35f, 0, 0, 0), 0.08f))
                .Append(Tween.To(tickers[i], TickerValue.Instance, new Vector4(0.2f, 0, 0, 0), 0.12f).Eased(Ease.OutBack))
                .Looped(-1, LoopMode.YoYo);
        // These tickers carry no tween, which keeps routine work and tween work on separate
        // objects.
        for (int i = 1000; i < 1100; i++) tickers[i].StartRoutine(Idle());
        // Two seconds of frames, longer than the slowest value tween's 1.1 s leg.
        for (int i = 0; i < 120; i++) runtime.Frame(1f / 60f);   // every start hook done, pools warm
    }

    [GlobalCleanup]
    public void Cleanup() => runtime.Dispose();

    [Benchmark(Description = "frame: 2,000 objects, 600 tweens, 100 routines")]
    public void Frame() => runtime.Frame(1f / 60f);
}

/// <summary>Short tweens made and finished every frame: the pools keep this free of allocation too.</summary>
[MemoryDiagnoser]
public class EngineTweenChurnBenchmarks
{
    sealed class Dot : Component
    {
        public Vector4 Value;
    }

    sealed class DotValue : TweenProperty<Dot>
    {
        public static readonly DotValue Instance = new();
        public override int Dimensions => 2;
        protected override Vector4 Read(Dot d) => d.Value;
        protected override void Write(Dot d, Vector4 v) => d.Value = v;
    }

    Runtime runtime = null!;
    Dot[] dots = null!;

    [GlobalSetup]
    public void Setup()
    {
        runtime = new Runtime();
        Tween.Reserve(600, 200);
        dots = new Dot[100];
        for (int i = 0; i < dots.Length; i++) dots[i] = new Node("Dot" + i).Add<Dot>();
        for (int i = 0; i < 60; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => runtime.Dispose();

    [Benchmark(Description = "100 tweens killed, made and advanced per frame")]
    public void Frame()
    {
        for (int i = 0; i < dots.Length; i++)
        {
            // Without the kill, a 0.2 s tween would live for about 12 frames and some 1,200 would
            // pile up instead of 100. Each one therefore advances a single step before the next
            // call replaces it.
            Tween.Kill(dots[i]);
            Tween.To(dots[i], DotValue.Instance, new Vector2(i, 1), 0.2f).Eased(Ease.OutCubic);
        }
        runtime.Frame(1f / 60f);
    }
}
