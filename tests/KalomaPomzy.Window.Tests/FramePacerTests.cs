using Motra.Desktop;

namespace KalomaPomzy.Window.Tests;

/// <summary>The frame limiter: no frame sooner than a period after the last one began, and no sleep added to a late frame.</summary>
public sealed class FramePacerTests
{
    const long Period = 100;

    [Theory]
    // A frame shorter than the period waits out the rest of it.
    [InlineData(1000L, 1030L, 70L)]
    [InlineData(1000L, 1099L, 1L)]
    // A frame that took the period or longer: the next one starts at once.
    [InlineData(1000L, 1100L, 0L)]
    [InlineData(1000L, 1250L, 0L)]
    public void The_first_frame_is_paced_from_its_own_start(long frameStart, long now, long wait)
    {
        Assert.Equal(wait, new FramePacer().WaitAfterFrame(frameStart, now, Period));
    }

    [Fact]
    public void Frames_keep_their_rhythm_and_a_late_one_starts_it_afresh_without_catching_up()
    {
        var pacer = new FramePacer();
        Assert.Equal(90, pacer.WaitAfterFrame(1000, 1010, Period));
        // The next frame was due at 1100 and took 30: it waits until 1200, whenever its own clock read began.
        Assert.Equal(70, pacer.WaitAfterFrame(1105, 1130, Period));
        // 250 late: no sleep, and the one after is due a period after this moment, not at the missed slots.
        Assert.Equal(0, pacer.WaitAfterFrame(1200, 1450, Period));
        Assert.Equal(80, pacer.WaitAfterFrame(1452, 1470, Period));
        Assert.Equal(0, pacer.WaitAfterFrame(null, 1700, Period));
        Assert.Equal(100, pacer.WaitAfterFrame(null, 1700, Period));
    }

    [Fact]
    public void After_a_wait_for_events_the_frame_that_follows_is_paced_from_when_it_began()
    {
        var pacer = new FramePacer();
        Assert.Equal(90, pacer.WaitAfterFrame(1000, 1010, Period));
        pacer.Restart();
        Assert.Equal(80, pacer.WaitAfterFrame(5000, 5020, Period));
        pacer.Restart();
        // Without a known start the frame counts as starting now: a whole period.
        Assert.Equal(Period, pacer.WaitAfterFrame(null, 6000, Period));
    }

    [Fact]
    public void Without_a_frame_rate_nothing_waits()
    {
        Assert.Equal(0, new FramePacer().WaitAfterFrame(1000, 1001, 0));
    }
}
