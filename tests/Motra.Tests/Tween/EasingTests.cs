using Motra.Tweening;

namespace Motra.Tests.Tween;

public class EasingTests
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
        for (int i = 1; i <= 200; i++)
            Assert.True(MathF.Abs(Easing.Evaluate(ease, i / 200f) - Easing.Evaluate(ease, (i - 1) / 200f)) < 0.08f, $"{ease} jumps near {i / 200f}");
    }
}
