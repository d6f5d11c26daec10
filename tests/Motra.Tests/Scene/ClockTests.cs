/*
 * Checks how HeadlessHost frames drive time and input, then the order of work within one frame.
 * Events sent to the host wait in a queue until the next step, which hands them to the handlers
 * first. ClockTests reads the results through the static FrameTime, Clock and Display, while
 * FramePhaseTests has one component log each phase as it is called.
 */
using Motra.Headless;
using Motra.Input;
using Motra.Loop;
using Motra.Platform;

namespace Motra.Tests.Scene;

public class ClockTests : ScopedTest
{
    [Fact]
    public void Time_scale_slows_game_time_and_leaves_real_time_alone()
    {
        using var host = new HeadlessHost(frameSeconds: 0.02f);
        host.Step(5);
        Assert.Equal(5, FrameTime.Count);
        Assert.Equal(0.1f, FrameTime.Time, 1e-5f);
        host.Runtime.TimeScale = 0.5f;
        host.Step(5);
        Assert.Equal(0.01f, FrameTime.Delta, 1e-6f);
        Assert.Equal(0.02f, FrameTime.UnscaledDelta, 1e-6f);
        // Five frames of 0.02 s give 0.1 s, and five at half scale add 0.05 s, so game time is
        // 0.15 s. The unscaled clocks reach 0.2 s, or 200 ms.
        Assert.Equal(0.15f, FrameTime.Time, 1e-5f);
        Assert.Equal(0.2f, FrameTime.UnscaledTime, 1e-5f);
        Assert.Equal(0.2f, FrameTime.Realtime, 1e-5f);
        Assert.Equal(200, Clock.TickMs);
        Assert.Equal(FakeClock.DefaultStartUtcMs + 200, Clock.UtcNowMs);
    }

    [Fact]
    public void A_stall_counts_as_at_most_the_longest_frame()
    {
        using var host = new HeadlessHost();
        // One frame of 5 s: the delta is cut to MaxDelta, so game logic sees no huge jump, while
        // Realtime keeps the full 5 s.
        host.StepFrame(5f);
        Assert.Equal(host.Runtime.MaxDelta, FrameTime.UnscaledDelta);
        Assert.Equal(5f, FrameTime.Realtime, 1e-5f);
    }

    [Fact]
    public void Step_seconds_and_run_until_stop_where_they_should()
    {
        using var host = new HeadlessHost();
        host.StepSeconds(1f);
        Assert.Equal(60, host.FrameCount);
        Assert.True(host.RunUntil(() => host.FrameCount == 75));
        Assert.Equal(75, host.FrameCount);
        // The condition never holds, so it gives up at the limit and returns false: 0.5 s at 60
        // frames a second is 30 frames, from 75 to 105.
        Assert.False(host.RunUntil(() => false, limitSeconds: 0.5f));
        Assert.Equal(105, host.FrameCount);
    }

    [Fact]
    public void Keys_count_as_down_in_the_frame_they_arrive_and_escape_is_back()
    {
        using var host = new HeadlessHost();
        host.PressKey(Key.Escape);
        host.Step();
        Assert.True(host.Runtime.Input.WentDown(Key.Escape));
        Assert.True(host.Runtime.Input.BackPressed);
        // A press lasts for one frame; this step, without new input, clears it.
        host.Step();
        Assert.False(host.Runtime.Input.BackPressed);
        host.Send(InputEvent.Down(new(10, 10), PointerButton.Back));
        host.Step();
        Assert.True(host.Runtime.Input.BackPressed);
    }

    [Fact]
    public void Input_reaches_handlers_in_order_and_a_resize_changes_the_screen()
    {
        using var host = new HeadlessHost();
        var seen = new List<InputKind>();
        host.Runtime.Input.AddHandler(new Handler(seen));
        host.Tap(new(5, 6));
        host.Send(new InputEvent(InputKind.Resized, new(800, 600)));
        Assert.Empty(seen);
        host.Step();
        Assert.Equal([InputKind.PointerDown, InputKind.PointerUp, InputKind.Resized], seen);
        Assert.Equal((800, 600), (Display.Width, Display.Height));
        // The resize event carries 800, 600 in the same argument as a pointer position, but must
        // not move the pointer from where the tap left it.
        Assert.Equal(new(5, 6), host.Runtime.Input.PointerPosition);
    }

    sealed class Handler(List<InputKind> seen) : IInputHandler
    {
        public void OnInput(in InputEvent e) => seen.Add(e.Kind);
    }
}

public class FramePhaseTests : ScopedTest
{
    sealed class Phases : Motra.Scene.Component, IInputHandler, IFrameRenderer
    {
        public readonly List<string> Log = new();
        public void OnInput(in InputEvent e) => Log.Add("input");
        /// <summary>
        /// The event count shows that the frame's input can still be read during updates.
        /// </summary>
        protected override void OnUpdate() => Log.Add("update " + Runtime.Input.Events.Count);
        public void Render(Motra.Render.DrawList list)
        {
            Log.Add($"render {list.Width}x{list.Height}");
            list.Add().Color = Motra.Graphics.Color.White;
        }
    }

    [Fact]
    public void Input_comes_before_updates_tweens_and_routines_before_drawing_and_the_list_is_rebuilt_each_frame()
    {
        using var host = new HeadlessHost(640, 480);
        var p = new Motra.Scene.Node("P").Add<Phases>();
        host.Runtime.Input.AddHandler(p);
        host.Runtime.AddRenderer(p);
        IEnumerator<object?> Routine() { while (true) { p.Log.Add("routine"); yield return null; } }
        host.Step();
        p.StartRoutine(Routine());
        // Far shorter than one frame, so it is due in the very next step, and it fires once.
        Motra.Tweening.Tween.After(0.001f, () => p.Log.Add("tween"));
        // Drops the first step's entries and the "routine" that StartRoutine logged at once, so
        // that the list holds exactly one frame.
        p.Log.Clear();
        host.Tap(new(1, 1));
        host.Step();
        Assert.Equal(["input", "input", "update 2", "routine", "tween", "render 640x480"], p.Log);
        Assert.Equal(1, host.Draw.Count);
        host.Step();
        // Render adds one item per frame, so a list that was not emptied between frames would hold
        // more than 1 here.
        Assert.Equal(1, host.Draw.Count);
        Assert.Equal((640, 480), (host.Draw.Width, host.Draw.Height));
    }
}
