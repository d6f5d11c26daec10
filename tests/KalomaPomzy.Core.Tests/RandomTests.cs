/*
 * Holds the game's own seeded generator to the sequence of System.Random with the same seed.
 * Boards and bot games are pinned by seed elsewhere, so one differing draw would change them all.
 * The tests also fix how many samples a call uses up, since callers share one stream.
 */
using KalomaPomzy.Core;

namespace KalomaPomzy.Core.Tests;

public class RandomTests
{
    // The platform's seeded generator runs the same subtractive algorithm, so it is an independent oracle.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(7936)]
    [InlineData(237587)]
    [InlineData(-123456789)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void Sequence_matches_the_reference_generator(int seed)
    {
        var ours = new Random(seed);
        var reference = new System.Random(seed);
        for (int i = 0; i < 2000; i++)
        {
            // Mixing the calls shows that NextDouble and Next advance one common state by the same
            // step.
            switch (i % 3)
            {
                case 0: Assert.Equal(reference.NextDouble(), ours.NextDouble()); break;
                case 1: Assert.Equal(reference.Next(7), ours.Next(7)); break;
                default: Assert.Equal(reference.Next(1000003), ours.Next(1000003)); break;
            }
        }
    }

    /// <summary>
    /// The sign of a seed is dropped. int.MinValue has no positive counterpart and counts as
    /// int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(-7, 7)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void Seeds_of_equal_magnitude_give_equal_sequences(int a, int b)
    {
        var x = new Random(a);
        var y = new Random(b);
        for (int i = 0; i < 100; i++) Assert.Equal(x.NextDouble(), y.NextDouble());
    }

    [Fact]
    public void Next_of_zero_or_one_is_zero_and_still_consumes_a_sample()
    {
        var x = new Random(42);
        var y = new Random(42);
        Assert.Equal(0, x.Next(0));
        Assert.Equal(0, x.Next(1));
        y.NextDouble();
        y.NextDouble();
        // Two calls on each side have used two samples, so the third must agree.
        Assert.Equal(y.NextDouble(), x.NextDouble());
        Assert.Throws<ArgumentOutOfRangeException>(() => x.Next(-1));
    }
}
