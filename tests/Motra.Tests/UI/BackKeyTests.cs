using System.Numerics;
using Motra.Headless;
using Motra.Input;
using Motra.UI;

namespace Motra.Tests.UI;

public class BackKeyTests : ScopedTest
{
    static InputEvent Ev(char c) => c switch
    {
        'E' => InputEvent.KeyPress(Key.Escape),
        'e' => new InputEvent(InputKind.KeyUp, Key: Key.Escape),
        'B' => InputEvent.KeyPress(Key.Back),
        'b' => new InputEvent(InputKind.KeyUp, Key: Key.Back),
        'M' => InputEvent.Down(new Vector2(5, 5), PointerButton.Back),
        'm' => InputEvent.Up(new Vector2(5, 5), PointerButton.Back),
        'X' => InputEvent.KeyPress(Key.Other),
        _ => throw new ArgumentOutOfRangeException(nameof(c)),
    };

    /// <summary>
    /// Frames separated by "|", each a string of events (upper case down, lower case up): E Escape, B Back,
    /// M the mouse's back button, X another key. Expected: "1" where back went down in that frame.
    /// </summary>
    [Theory]
    [InlineData("Ee|", "10")]
    [InlineData("E|E|E|e", "1000")]           // held: the OS repeats the key, it went down once
    [InlineData("EeE|e|E", "101")]             // pressed twice within one frame: once
    [InlineData("E|B|e|b", "1100")]            // Back while Escape is held is a new press
    [InlineData("Mm|M|m", "110")]
    [InlineData("X|Xe|", "000")]
    public void Back_went_down_once_per_press_and_every_reader_agrees(string frames, string expected)
    {
        using var host = new HeadlessHost();
        string[] parts = frames.Split('|');
        var seen = "";
        foreach (string part in parts)
        {
            foreach (char c in part) host.Send(Ev(c));
            host.Step();
            bool back = host.Runtime.Input.BackWentDown;
            Assert.Equal(back, UiInput.BackWentDown);
            Assert.Equal(back, host.Runtime.Input.BackPressed);
            seen += back ? "1" : "0";
        }
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void The_back_key_taken_before_the_updates_goes_no_further_in_that_frame_only()
    {
        using var host = new HeadlessHost();
        var taker = new Motra.Scene.Node("Taker").Add<EarlyTaker>();
        var late = new Motra.Scene.Node("Late").Add<BackReader>();
        host.Send(Ev('E'));
        host.Step();
        Assert.Equal(1, taker.Took);
        Assert.Equal(0, late.Heard);
        Assert.False(UiInput.BackWentDown);
        Assert.False(UiInput.TakeBack());

        // Nobody takes the next press: it reaches the update as before.
        taker.Taking = false;
        host.Send(Ev('e'));
        host.Send(Ev('E'));
        host.Step();
        Assert.Equal(1, late.Heard);
    }

    // Takes the key in the input phase, as a sheet over everything does.
    sealed class EarlyTaker : Motra.Scene.Component, Motra.Loop.IInputHandler
    {
        public int Took;
        public bool Taking = true;

        protected override void OnEnabled() => Runtime.Input.AddHandler(this);

        public void OnInput(in InputEvent e) { }

        public void OnInputDone()
        {
            if (Taking && Runtime.Input.TakeBack()) Took++;
        }
    }

    sealed class BackReader : Motra.Scene.Component
    {
        public int Heard;

        protected override void OnUpdate()
        {
            if (UiInput.BackWentDown) Heard++;
        }
    }
}
