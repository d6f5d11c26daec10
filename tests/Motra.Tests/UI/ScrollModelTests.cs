/*
 * Tests the arithmetic of scrolling on a bare ScrollModel, without nodes or input. Position runs
 * from Min, which is negative for long content, up to Max at 0. Drags hand in pointer positions,
 * and Step advances inertia and the spring by a time in seconds.
 */
using Motra.UI;

namespace Motra.Tests.UI;

public class ScrollModelTests : ScopedTest
{
    /// <summary>
    /// The content is 121.8 longer than the view, so positions run from -121.8 to 0.
    /// </summary>
    static ScrollModel Field() => new() { ViewSize = 864, ContentSize = 985.8f, DecelerationRate = 0.12f };

    [Fact]
    public void OverDragStretchesLessThanTheFingerAndSpringsBack()
    {
        var m = Field();
        m.BeginDrag(0);
        m.Drag(300); // past the bottom end
        Assert.InRange(m.Position, 1, 299);
        m.Step(1 / 60f);
        m.EndDrag();
        for (int i = 0; i < 120; i++) m.Step(1 / 60f);
        // The spring must land on the end itself, not just near it, hence the exact comparison.
        Assert.Equal(0f, m.Position);
        Assert.Equal(0f, m.Velocity);
    }

    [Fact]
    public void InertiaDecaysAndStops()
    {
        // The velocity can carry the content about 2000 / -ln(0.12) = 943 units, so from -50000 it
        // meets neither end and decay alone stops it.
        var m = new ScrollModel { ViewSize = 500, ContentSize = 100000, DecelerationRate = 0.12f, Position = -50000, Velocity = 2000 };
        float last = m.Velocity;
        int frames = 0;
        while (m.Velocity != 0 && frames < 10000)
        {
            m.Step(1 / 60f);
            Assert.True(m.Velocity < last || m.Velocity == 0);
            last = m.Velocity;
            frames++;
        }
        // 2000 * 0.12^t falls below one unit per second after about 3.6 s.
        Assert.InRange(frames, 200, 230);
        float stopped = m.Position;
        m.Step(1 / 60f);
        Assert.Equal(stopped, m.Position);
    }

    [Fact]
    public void FlickCarriesOnAfterRelease()
    {
        var m = new ScrollModel { ViewSize = 500, ContentSize = 5000, Position = -2000 };
        m.BeginDrag(0);
        // Drag takes the pointer's position since the start, not a step: 20 units a frame, or 1200
        // a second downwards.
        for (int i = 1; i <= 10; i++) { m.Drag(-20 * i); m.Step(1 / 60f); }
        m.EndDrag();
        float released = m.Position;
        m.Step(1 / 60f);
        Assert.True(m.Position < released);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, -121.8f)]
    [InlineData(0.5f, -60.9f)]
    public void NormalisedPositionReadsAndSets(float n, float position)
    {
        var m = Field();
        m.Normalized = n;
        Assert.Equal(position, m.Position, 3);
        Assert.Equal(n, m.Normalized, 4);
    }

    [Fact]
    public void WheelMovesBySensitivityWithinBounds()
    {
        var m = Field();
        m.WheelSensitivity = 30;
        m.Wheel(1); // away from the user: shows content further up
        Assert.Equal(-30f, m.Position);
        // Ten notches would lead to -330, so the wheel stops at the end and does not stretch past
        // it.
        m.Wheel(10);
        Assert.Equal(m.Min, m.Position);
        m.Wheel(-100);
        Assert.Equal(0f, m.Position);
    }

    [Fact]
    public void ShortContentRestsAtItsAlignment()
    {
        var m = new ScrollModel { ViewSize = 800, ContentSize = 600, ShortContentAlign = 1 };
        // The spare 200 units times the alignment of 1 give the resting place. Min and Max are
        // then equal, and Normalized must give 0 for the empty range.
        Assert.Equal(200f, m.Min);
        Assert.Equal(200f, m.Max);
        Assert.Equal(0f, m.Normalized);
    }
}
