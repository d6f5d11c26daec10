using KalomaPomzy.UI;
using Motra.Headless;
using Motra.Input;
using Motra.UI;

namespace KalomaPomzy.Game.Tests.UI;

/// <summary>
/// The focus with the loop as a desktop runs it: frames only when something changed, else a wait as long as the
/// runtime allows. A held d-pad still repeats and the ring still pulses.
/// </summary>
public sealed class FocusIdleLoopTests : GameScreenFixture
{
    // One turn of the desktop loop: wait while nothing needs a frame (no events come in meanwhile), then a frame.
    float Turn()
    {
        double idle = host.Runtime.IdleSeconds;
        float dt = idle > 0 ? (float)idle : host.FrameSeconds;
        host.StepFrame(dt);
        return dt;
    }

    void Run(float seconds)
    {
        for (float t = 0; t < seconds;) t += Turn();
    }

    float ColumnX() => host.Element("ColumnMark")!.ScreenBounds.Center.X;

    [Fact]
    public void A_held_d_pad_repeats_and_the_ring_pulses_while_the_loop_waits_for_changes()
    {
        host.Runtime.TrackChanges = true;
        Start(2);
        // The tip gone, nothing moving, the focus not shown: the loop waits.
        Run(6);
        Assert.True(host.Runtime.IdleSeconds > 0, "the level at rest still asks for frames");

        host.ConnectGamepad();
        host.Button(GamepadButton.DPadRight);
        Assert.Equal("Field", host.FocusedName());
        var xs = new HashSet<float> { ColumnX() };
        host.Send(InputEvent.PadDown(GamepadButton.DPadRight));
        for (float t = 0; t < 1.2f;)
        {
            // A held direction alone keeps the frames coming.
            Assert.Equal(0, host.Runtime.IdleSeconds);
            t += Turn();
            xs.Add(MathF.Round(ColumnX()));
        }
        host.Send(InputEvent.PadUp(GamepadButton.DPadRight));
        // The press, then repeats after 0.4 s every 0.12 s: several columns in 1.2 s, not just the first step.
        Assert.True(xs.Count >= 4, $"the held d-pad moved over {xs.Count} columns");

        // A held arrow key: the system repeats it as further presses, each wakes the loop and moves on.
        host.Key(Key.Left);
        float before = ColumnX();
        host.Send(InputEvent.KeyPress(Key.Left));
        Turn();
        for (int i = 0; i < 2; i++)
        {
            // Held: no wait between frames while the system's next repeat comes.
            Assert.Equal(0, host.Runtime.IdleSeconds);
            host.Send(InputEvent.KeyPress(Key.Left));
            Turn();
        }
        host.Send(InputEvent.KeyRelease(Key.Left));
        Turn();
        Assert.True(ColumnX() < before - 1, "the held arrow key moved nothing");

        // The ring on the pause button: its pulse keeps the frames coming and its light changes.
        host.Button(GamepadButton.DPadUp);
        Run(0.5f);
        var ring = host.Element("[FocusRing]/Ring")!.Node.Get<AlphaGroup>()!;
        var seen = new HashSet<float>();
        for (int i = 0; i < 30; i++)
        {
            Assert.Equal(0, host.Runtime.IdleSeconds);
            Turn();
            seen.Add(MathF.Round(ring.Alpha, 3));
        }
        Assert.True(seen.Count > 5, $"the ring's light took {seen.Count} values in half a second");

        // Hidden by the mouse, the ring's pulse stops and the loop rests again.
        host.Send(InputEvent.Move(new System.Numerics.Vector2(300, 300)));
        Run(1);
        Assert.Null(host.Element("[FocusRing]/Ring"));
        Assert.True(host.Runtime.IdleSeconds > 0, "the hidden ring still asks for frames");
    }
}
