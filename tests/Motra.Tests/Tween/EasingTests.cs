/*
 * Checks the easing curves in three ways: against tabulated numbers, by general shape (ends,
 * continuity, overshoot), and against a second implementation. Formula is that second
 * implementation, worked in double, and AllCurves feeds it each value of the Ease enum. A curve
 * added to the enum is therefore tested without further work, but fails until Formula has an arm
 * for it.
 */
using Motra.Tweening;

namespace Motra.Tests.Tween;

public class EasingTests : ScopedTest
{
    // Values of the published formulas at t = 0.1, 0.25, 0.5, 0.8 and 1 (out-back with overshoot 1.70158).
    [Theory]
    [InlineData(Ease.Linear, 0.1, 0.25, 0.5, 0.8)]
    [InlineData(Ease.InQuad, 0.01, 0.0625, 0.25, 0.64)]
    [InlineData(Ease.OutBack, 0.408828, 0.81741, 1.087697, 1.046451)]
    [InlineData(Ease.InOutSine, 0.024472, 0.146447, 0.5, 0.904508)]
    [InlineData(Ease.OutBounce, 0.075625, 0.472656, 0.765625, 0.94)]
    [InlineData(Ease.OutCubic, 0.271, 0.578125, 0.875, 0.992)]
    [InlineData(Ease.InOutQuad, 0.02, 0.125, 0.5, 0.92)]
    public void Curves_match_the_published_formulas(Ease ease, double at01, double at025, double at05, double at08)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 1e-6f);
        Assert.Equal(at01, Easing.Evaluate(ease, 0.1f), 1e-5);
        Assert.Equal(at025, Easing.Evaluate(ease, 0.25f), 1e-5);
        Assert.Equal(at05, Easing.Evaluate(ease, 0.5f), 1e-5);
        Assert.Equal(at08, Easing.Evaluate(ease, 0.8f), 1e-5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 1e-5f);
    }

    [Fact]
    public void Out_back_overshoot_sets_how_far_it_goes_past_the_end()
    {
        // Highest value among 1001 evenly spaced samples, both ends included. By the out-back
        // expression in Formula, the top lies 4s³ / (27(s + 1)²) above 1: about 0.1 for s =
        // 1.70158 and 0.25 for s = 3. With s = 0 the curve is a plain cubic that never passes 1.
        float Peak(float s)
        {
            float best = 0;
            for (int i = 0; i <= 1000; i++) best = MathF.Max(best, Easing.Evaluate(Ease.OutBack, i / 1000f, s));
            return best;
        }
        Assert.Equal(1.1f, Peak(Easing.DefaultOvershoot), 2e-3f);   // the usual constant overshoots by 10 %
        Assert.True(Peak(3f) > Peak(Easing.DefaultOvershoot));
        Assert.Equal(1f, Peak(0f), 1e-5f);
    }

    [Theory]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InCubic)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.InSine)]
    [InlineData(Ease.OutSine)]
    [InlineData(Ease.InBack)]
    [InlineData(Ease.InOutBack)]
    [InlineData(Ease.InBounce)]
    [InlineData(Ease.InOutBounce)]
    public void Every_other_curve_starts_at_0_ends_at_1_and_is_continuous(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 1e-5f);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 1e-5f);
        // Neighbouring samples are 0.005 apart, so the limit allows a slope of 16. The steepest
        // stretch here, the middle of InOutBack, has a slope near 5.6 and moves about 0.028 per
        // step, while a wrong constant at a branch border shows up as a jump.
        for (int i = 1; i <= 200; i++)
            Assert.True(MathF.Abs(Easing.Evaluate(ease, i / 200f) - Easing.Evaluate(ease, (i - 1) / 200f)) < 0.08f, $"{ease} jumps near {i / 200f}");
    }

    // Each curve written out again independently, in double precision, and compared at interior points
    // on both halves (a swapped or mistyped curve is off by far more than the tolerance there).
    static double Formula(Ease ease, double t)
    {
        // The in-out variant needs the larger s2 (about 2.595) because each half covers only half
        // the height; InBack and OutBack use s itself.
        const double s = 1.70158, s2 = s * 1.525;
        // Four parabolas of equal steepness, each shifted to its own lowest point. For x = 0.5 the
        // second applies: 0.5 - 1.5 / 2.75 = -0.04545, squared and times 7.5625 gives 0.015625,
        // plus 0.75 gives 0.765625, as in the table above.
        static double Bounce(double x)
        {
            if (x < 1 / 2.75) return 7.5625 * x * x;
            if (x < 2 / 2.75) { x -= 1.5 / 2.75; return 7.5625 * x * x + 0.75; }
            if (x < 2.5 / 2.75) { x -= 2.25 / 2.75; return 7.5625 * x * x + 0.9375; }
            x -= 2.625 / 2.75;
            return 7.5625 * x * x + 0.984375;
        }
        return ease switch
        {
            Ease.Linear => t,
            Ease.InQuad => t * t,
            Ease.OutQuad => t * (2 - t),
            Ease.InOutQuad => t < 0.5 ? 2 * t * t : -1 + (4 - 2 * t) * t,
            Ease.InCubic => t * t * t,
            Ease.OutCubic => Math.Pow(t - 1, 3) + 1,
            Ease.InOutCubic => t < 0.5 ? 4 * t * t * t : (t - 1) * (2 * t - 2) * (2 * t - 2) + 1,
            Ease.InSine => 1 - Math.Cos(t * Math.PI / 2),
            Ease.OutSine => Math.Sin(t * Math.PI / 2),
            Ease.InOutSine => 0.5 * (1 - Math.Cos(Math.PI * t)),
            Ease.InBack => t * t * ((s + 1) * t - s),
            Ease.OutBack => (t - 1) * (t - 1) * ((s + 1) * (t - 1) + s) + 1,
            Ease.InOutBack => t < 0.5
                ? 2 * t * t * ((s2 + 1) * 2 * t - s2)
                : 0.5 * ((2 * t - 2) * (2 * t - 2) * ((s2 + 1) * (2 * t - 2) + s2) + 2),
            Ease.InBounce => 1 - Bounce(1 - t),
            Ease.OutBounce => Bounce(t),
            Ease.InOutBounce => t < 0.5 ? 0.5 * (1 - Bounce(1 - 2 * t)) : 0.5 * (1 + Bounce(2 * t - 1)),
            _ => throw new ArgumentOutOfRangeException(nameof(ease)),
        };
    }

    public static TheoryData<Ease> AllCurves()
    {
        var data = new TheoryData<Ease>();
        foreach (Ease e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllCurves))]
    public void Every_curve_follows_its_formula_at_interior_points(Ease ease)
    {
        // Four points on each side of 0.5 reach both branches of the in-out curves. Narrowing t to
        // float adds an error far below the 1e-5 tolerance.
        foreach (double t in new[] { 0.05, 0.2, 0.3, 0.45, 0.55, 0.7, 0.85, 0.95 })
            Assert.True(Math.Abs(Formula(ease, t) - Easing.Evaluate(ease, (float)t)) < 1e-5,
                $"{ease} at {t}: {Easing.Evaluate(ease, (float)t)}, the formula gives {Formula(ease, t)}");
    }
}
