using Motra.Desktop;

namespace KalomaPomzy.Window.Tests;

public sealed class LargeHeapTrimTests
{
    const long MB = 1 << 20;

    [Fact]
    public void One_collection_follows_a_burst_of_released_pictures_once_it_is_quiet_and_small_leftovers_wait()
    {
        var trim = new LargeHeapTrim();
        // (bytes released so far, seconds, collects)
        (long Released, double At, bool Collects)[] steps =
        [
            (0, 0, false),
            (3 * MB, 0.5, false), (6 * MB, 1.0, false), // start-up uploads
            (6 * MB, 2.9, false),                         // not quiet for long enough yet
            (6 * MB, 3.1, true),
            (6 * MB, 9.0, false),                         // nothing new since
            (8 * MB, 10.0, false), (8 * MB, 20.0, false), // 2 MB more is not worth a collection
            (11 * MB, 21.0, false), (11 * MB, 23.5, true),
        ];
        foreach (var (released, at, collects) in steps)
            Assert.True(trim.Tick(released, at) == collects, $"at {at} s with {released / MB} MB released");
        Assert.Equal(2, trim.Collections);
    }
}
