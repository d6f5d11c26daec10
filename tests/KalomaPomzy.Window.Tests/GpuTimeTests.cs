/*
 * Draws the same moving scene through a plain renderer and one that carries a GPU timer, and
 * compares their pixels frame by frame. Both share one GL context and one window, so each frame is
 * drawn and read back by the first before the second draws. After the loop the timer is drained,
 * and its results are checked according to whether timer queries were switched on.
 */
using Motra.Desktop;
using Motra.Graphics;
using Motra.Render;
using GLEnum = Silk.NET.OpenGL.GLEnum;

namespace KalomaPomzy.Window.Tests;

/// <summary>
/// Frames timed with GL timer queries draw as untimed ones, results come back without waiting on the GPU, and a
/// driver without timer queries times nothing quietly.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class GpuTimeTests
{
    readonly WindowFixture fx;

    public GpuTimeTests(WindowFixture fx) => this.fx = fx;

    /// <summary>
    /// The small square moves 9 units a frame (x is 20, then 29, then 38), so a picture left over
    /// from an earlier frame would fail the comparison.
    /// </summary>
    static DrawList Scene(Texture sky, Texture white, int frame)
    {
        var list = new DrawList { Width = WindowFixture.Width, Height = WindowFixture.Height, ClearColor = new Color(0.2f, 0.3f, 0.4f) };
        Quads.Rect(list, sky, new RectF(0, 0, list.Width, list.Height), Color.White);
        Quads.Rect(list, white, new RectF(20 + frame * 9, 100, 60, 60), new Color(0.9f, 0.2f, 0.1f, 0.6f));
        return list;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Timed_frames_draw_the_same_pixels_and_a_driver_without_timers_times_nothing(bool driverTimers)
    {
        fx.Sdl.Run(() =>
        {
            fx.Window.MakeCurrent();
            var gl = fx.Window.Gl;
            var sky = Quads.Solid(new Color(0.3f, 0.7f, 0.9f));
            var white = Quads.Solid(Color.White);
            // Three times the ring's size, so the timer has to go on working after its slots have
            // been used once.
            const int frames = GpuFrameTimer.RingSize * 3;

            using var plain = new GlRenderer(gl);
            using var timed = new GlRenderer(gl) { GpuTimes = new GpuFrameTimer(gl, driverTimers) };
            var timer = timed.GpuTimes!;
            Assert.Equal(driverTimers, timer.Available);
            for (int i = 0; i < frames; i++)
            {
                plain.Draw(Scene(sky, white, i), fx.Window.PixelWidth, fx.Window.PixelHeight);
                var expected = plain.ReadPixels();
                timed.Draw(Scene(sky, white, i), fx.Window.PixelWidth, fx.Window.PixelHeight);
                Assert.Equal(expected.Rgba, timed.ReadPixels().Rgba);
                Assert.Equal(GLEnum.NoError, gl.GetError());
                fx.Window.Swap();
            }
            // Results may arrive some frames after they were asked for, so they are collected here
            // before the list is counted.
            timer.Drain();
            Assert.Equal(GLEnum.NoError, gl.GetError());
            if (driverTimers)
            {
                // Some frames may go untimed while the ring is full, never more than were drawn.
                Assert.InRange(timer.Millis.Count, 1, frames);
                Assert.All(timer.Millis, ms => Assert.True(ms >= 0));
                Assert.StartsWith($"gpu times: {timer.Millis.Count} frames, median ", timer.Report());
            }
            else
            {
                Assert.Empty(timer.Millis);
                // With no samples the summary must still give zeros, not fail on an empty list.
                Assert.Equal((0.0, 0.0), timer.Summary());
                Assert.Equal("gpu times: the driver has no timer queries", timer.Report());
            }
        });
    }
}
