/*
 * Tests two values the runtime reports after a frame: FrameChanged, whether the picture differs,
 * and IdleSeconds, how long the loop may sleep. Most tests start from StillScene, a settled scene
 * with change tracking on, then make one change, step the host and read both values. Steps between
 * cases let the scene settle again, so that one case does not leak into the next. The two values
 * are independent: input or a pending wait can shorten the sleep while the picture stays the same.
 */
using System.Collections;
using System.Numerics;
using Motra.Graphics;
using Motra.Loop;
using Motra.Routines;
using Motra.Scene;
using Motra.Tests.UI;
using Motra.Tweening;

using Motra.UI;

namespace Motra.Tests.Frames;

/// <summary>Whether a frame would look different, and how long the loop may wait for events when it would not.</summary>
public class FrameChangeTests : ScopedTest
{
    sealed class Waiter : Component
    {
        /// <summary>
        /// Yields the same wait object forever, so a routine started on it never ends by itself and
        /// has to be stopped.
        /// </summary>
        public IEnumerator Body(object wait)
        {
            while (true) yield return wait;
        }
    }

    /// <summary>
    /// Tracking has to be switched on here, because without it each frame counts as changed. The
    /// two steps use up the changes made by building the scene, so the next step starts from a
    /// still picture. The caller owns the returned scene and disposes it.
    /// </summary>
    static (UiScene ui, Image img) StillScene()
    {
        var ui = new UiScene();
        ui.Host.Runtime.TrackChanges = true;
        var img = UiScene.Img("Box", ui.Root, new(0.5f, 0.5f), new(0, 0), new(200, 200));
        img.Sprite = Sprite.Create(new Texture(8, 8), 8);
        ui.Host.Step(2);
        return (ui, img);
    }

    [Fact]
    public void Without_tracking_every_frame_counts_as_changed()
    {
        using var ui = new UiScene();
        ui.Host.Step(3);
        Assert.True(ui.Host.Runtime.FrameChanged);
        Assert.Equal(0, ui.Host.Runtime.IdleSeconds);
    }

    [Fact]
    public void A_still_screen_is_unchanged_and_idles_until_the_poll()
    {
        var (ui, _) = StillScene();
        // A deconstructed variable cannot be declared with using, so this second name is what
        // disposes the scene.
        using var _ui = ui;
        ui.Host.Step();
        Assert.False(ui.Host.Runtime.FrameChanged);
        Assert.Equal(Runtime.IdlePollSeconds, ui.Host.Runtime.IdleSeconds, 6);
    }

    [Fact]
    public void Moving_tinting_new_pixels_and_input_each_mark_the_frame()
    {
        var (ui, img) = StillScene();
        using var _ui = ui;
        var rt = ui.Host.Runtime;
        var cases = new (string what, Action change)[]
        {
            ("moved", () => UiRect.Of(img.Node).Offset += new Vector2(1, 0)),
            ("tinted", () => img.Color = new Color(1, 0, 0)),
            ("new pixels", () => img.Sprite!.Texture.Apply()),
            ("resized", () => rt.SetScreenSize(1080, 2400)),
        };
        foreach (var (what, change) in cases)
        {
            change();
            ui.Host.Step();
            Assert.True(rt.FrameChanged, what);
            // The second step proves that a change marks one frame and does not stick.
            ui.Host.Step();
            Assert.False(rt.FrameChanged, what + ", a frame later");
        }

        // A tap that changes nothing still keeps the next frame coming at once.
        ui.Tap(new Vector2(5, 5));
        Assert.False(rt.FrameChanged);
        Assert.Equal(0, rt.IdleSeconds);
    }

    [Fact]
    public void A_held_key_button_or_leaning_stick_keeps_frames_coming_until_let_go()
    {
        var (ui, _) = StillScene();
        using var _ui = ui;
        var rt = ui.Host.Runtime;
        // The stick is let go at 0.05, not at exactly 0, so a small remaining lean must count as
        // released.
        var holds = new (string what, Motra.Input.InputEvent press, Motra.Input.InputEvent release)[]
        {
            ("a key", Motra.Input.InputEvent.KeyPress(Motra.Input.Key.Up), Motra.Input.InputEvent.KeyRelease(Motra.Input.Key.Up)),
            ("a pad button", Motra.Input.InputEvent.PadDown(Motra.Input.GamepadButton.DPadDown), Motra.Input.InputEvent.PadUp(Motra.Input.GamepadButton.DPadDown)),
            ("a stick", Motra.Input.InputEvent.PadAxis(Motra.Input.GamepadAxis.LeftX, 0.8f), Motra.Input.InputEvent.PadAxis(Motra.Input.GamepadAxis.LeftX, 0.05f)),
        };
        foreach (var (what, press, release) in holds)
        {
            ui.Input(press);
            // Several steps without new input show that the held state itself keeps frames coming,
            // not just the arrival of the press.
            ui.Host.Step(3);
            Assert.True(rt.IdleSeconds == 0, what + " held");
            ui.Input(release);
            ui.Host.Step(2);
            Assert.True(rt.IdleSeconds > 0, what + " let go");
        }
    }

    [Fact]
    public void Tweens_and_routines_set_how_long_the_loop_may_wait()
    {
        var (ui, img) = StillScene();
        using var _ui = ui;
        var rt = ui.Host.Runtime;
        var w = new Node("W", ui.Root.Node).Add<Waiter>();
        ui.Host.Step(2);

        // A running tween needs a new picture each frame, so no sleep is allowed until it is
        // killed.
        var moving = UiRect.Of(img.Node).TweenScale(2f, 1f);
        ui.Host.Step();
        Assert.Equal(0, rt.IdleSeconds);
        moving.Kill();
        ui.Host.Step(2);

        // Each idle value is what remains after the single step below, which takes 1/60 s: the
        // delayed call leaves 0.05 - 0.0167 = 0.0333 s and the real-time wait 0.04 - 0.0167 =
        // 0.0233 s. A condition or a task has no known end, so the loop falls back to the poll
        // interval.
        var cases = new (string what, Func<object> start, double idle)[]
        {
            ("a delayed call", () => Motra.Tweening.Tween.After(0.05f, () => { }, unscaled: true), 0.05 - 1 / 60.0),
            ("a real-time wait", () => w.StartRoutine(w.Body(Wait.RealSeconds(0.04f))), 0.04 - 1 / 60.0),
            ("a frame wait", () => w.StartRoutine(w.Body(Wait.Frame)), 0),
            ("a condition", () => w.StartRoutine(w.Body(Wait.Until(() => false))), Runtime.IdlePollSeconds),
            ("an unfinished task", () => w.StartRoutine(w.Body(new TaskCompletionSource().Task)), Runtime.IdlePollSeconds),
        };
        foreach (var (what, start, idle) in cases)
        {
            start();
            ui.Host.Step();
            Assert.True(Math.Abs(rt.IdleSeconds - idle) < 1e-3, $"{what}: {rt.IdleSeconds}");
            // Both calls are needed: the delayed call lives among the tweens, the other cases are
            // routines on the waiter. One left running would shorten the idle time of the next
            // case.
            Motra.Tweening.Tween.KillAll();
            w.StopAllRoutines();
            ui.Host.Step(2);
        }
    }

    [Fact]
    public void Game_time_waits_sleep_while_game_time_stands_still_and_a_frame_asked_for_comes()
    {
        var (ui, img) = StillScene();
        using var _ui = ui;
        var rt = ui.Host.Runtime;
        // The tween below runs on game time, which now stands still, so it cannot advance and must
        // not keep the loop awake as it would at normal speed.
        rt.TimeScale = 0;
        UiRect.Of(img.Node).TweenScale(2f, 1f);
        ui.Host.Step(2);
        Assert.Equal(Runtime.IdlePollSeconds, rt.IdleSeconds, 6);

        rt.RequestFrameIn(0.03);
        // Read without a step in between: the request shortens the wait at once.
        Assert.True(Math.Abs(rt.IdleSeconds - 0.03) < 1e-6);
        rt.TimeScale = 1;
    }
}
