/*
 * Drives the focus through a headless host, with key, gamepad and pointer input, and reads back
 * the name of the focused element. Most tests start from Grid, whose buttons have known places and
 * click counters, and step the host once after building so that the layout is in place before the
 * first key. UiFocus and UiInput are read as static state, while the scene is disposed at the end
 * of each test. A first key or pad direction merely shows the focus, so expected names lag one
 * press behind the number of presses.
 */
using System.Numerics;
using Motra.Headless;
using Motra.Input;
using Motra.Scene;
using Motra.UI;

namespace Motra.Tests.UI;

/// <summary>The keyboard and gamepad focus: moving by places, Tab order, pressing, what it never lands on.</summary>
public class FocusTests : ScopedTest
{
    // A 3 x 2 grid of buttons named by row and column ("B00" top left), each counting its clicks.
    sealed class Grid
    {
        public readonly UiScene Ui = new();
        public readonly Dictionary<string, int> Clicks = new();
        public readonly Dictionary<string, Button> Buttons = new();

        public Grid()
        {
            // Offsets are from the centre with y upwards: columns at -300, 0 and 300, rows at 200
            // and -200. B12 is therefore at (300, -200).
            for (int row = 0; row < 2; row++)
                for (int col = 0; col < 3; col++)
                    Add("B" + row + col, new Vector2(-300 + 300 * col, 200 - 400 * row));
        }

        /// <summary>
        /// Places a 200 x 120 button by its offset from the centre of the parent, or of the root if
        /// none is given. The name is the key in both dictionaries, so a repeated name would
        /// replace the earlier button and share its counter.
        /// </summary>
        public Button Add(string name, Vector2 at, UiRect? parent = null)
        {
            var img = UiScene.Img(name, parent ?? Ui.Root, new Vector2(0.5f, 0.5f), at, new Vector2(200, 120));
            var b = img.Node.Add<Button>();
            // The counter must exist before a click, since the increment reads the entry first and
            // would throw on a missing key.
            Clicks[name] = 0;
            b.AddClickListener(() => Clicks[name]++);
            Buttons[name] = b;
            return b;
        }

        public HeadlessHost Host => Ui.Host;

        /// <summary>
        /// Sends the keys one after another and returns the focus after the last one, so a wrong
        /// step in between goes unseen unless the caller splits the sequence.
        /// </summary>
        public string? Keys(params Key[] keys)
        {
            foreach (var k in keys) Host.Key(k);
            return Host.FocusedName();
        }
    }

    [Fact]
    public void ArrowsMoveByPlaceOnScreenAndStopAtTheEdge()
    {
        var g = new Grid();
        using var _ = g.Ui;
        g.Host.Step();
        Assert.False(UiFocus.Visible);

        // The first key only shows where the focus is (the first in reading order); the next ones move it.
        Assert.Equal("B00", g.Keys(Key.Right));
        Assert.True(UiFocus.Visible);
        Assert.Equal("B01", g.Keys(Key.Right));
        Assert.Equal("B02", g.Keys(Key.Right));
        // A further press at the right edge stays on B02; arrows do not wrap as Tab does.
        Assert.Equal("B02", g.Keys(Key.Right));
        Assert.Equal("B12", g.Keys(Key.Down));
        Assert.Equal("B11", g.Keys(Key.Left));
        Assert.Equal("B01", g.Keys(Key.Up));
    }

    [Fact]
    public void A_sheet_that_holds_the_input_is_the_only_place_the_focus_goes_until_it_closes()
    {
        var g = new Grid();
        using var _ = g.Ui;
        // A sheet with no dim: the grid stays tappable around its two buttons, but not by keys.
        var sheetNode = new Node("Sheet");
        var sheet = sheetNode.Add<Canvas>();
        sheet.Overlay = true;
        sheet.SortOrder = 10;
        sheet.HoldsInput = true;
        // Both buttons sit well below the grid, whose lowest edge is 260 under the centre, so an
        // arrow up would have grid buttons to go to if the sheet did not hold the input.
        g.Add("Stay", new Vector2(-150, -800), sheet.Rect);
        g.Add("Go", new Vector2(150, -800), sheet.Rect);
        g.Host.Step();
        Assert.True(UiInput.Held);

        var seen = new HashSet<string?>();
        foreach (var k in new[] { Key.Tab, Key.Tab, Key.Tab, Key.Up, Key.Right, Key.Left, Key.Down, Key.Tab })
            seen.Add(g.Keys(k));
        // Comparing sets checks two things: no key reached the grid, and both sheet buttons were
        // visited.
        Assert.Equal(new HashSet<string?> { "Stay", "Go" }, seen);
        // The names are sorted first, so the order of the reachable elements is not part of this
        // check.
        Assert.Equal(new[] { "Go", "Stay" }, UiSystem.Current.Focus.Reachables().Select(n => n.Name).OrderBy(n => n));

        sheetNode.Destroy();
        g.Host.Step();
        Assert.False(UiInput.Held);
        // Any grid button will do here; which one gets the focus is left open.
        Assert.StartsWith("B", g.Keys(Key.Tab), StringComparison.Ordinal);
    }

    [Fact]
    public void TabGoesInReadingOrderRoundTheEndAndShiftTabBack()
    {
        var g = new Grid();
        using var _ = g.Ui;
        g.Host.Step();
        Assert.Equal("B00", g.Keys(Key.Tab));
        // The focus is already on B00, so five Tabs reach B12 and the sixth wraps round to B00.
        // ToArray runs the presses in order.
        Assert.Equal(new string?[] { "B01", "B02", "B10", "B11", "B12", "B00" },
            Enumerable.Range(0, 6).Select(_ => g.Keys(Key.Tab)).ToArray());
        // Going back from the first button wraps to the last, the mirror image of the step above.
        g.Host.PressKey(Key.Shift, Key.Tab);
        g.Host.Step();
        Assert.Equal("B12", g.Host.FocusedName());
    }

    [Fact]
    public void EnterSpaceAndThePadsSouthButtonPressTheFocusedButtonOnce()
    {
        var g = new Grid();
        using var _ = g.Ui;
        g.Host.Step();
        // The first Tab shows B00 and the second moves to B01.
        g.Keys(Key.Tab, Key.Tab);
        g.Host.Key(Key.Enter);
        g.Host.Key(Key.Space);
        g.Host.Button(GamepadButton.South);
        // Three presses give three clicks, so none of them counts both when it goes down and when
        // it comes up.
        Assert.Equal(3, g.Clicks["B01"]);
        Assert.Equal(0, g.Clicks.Where(p => p.Key != "B01").Sum(p => p.Value));
    }

    [Fact]
    public void DisabledHiddenAndCoveredButtonsAreSkipped()
    {
        var g = new Grid();
        using var _ = g.Ui;
        // Two ways of dropping out: B01 is still drawn but not interactable, while the node of B11
        // is switched off.
        g.Buttons["B01"].Interactable = false;
        g.Buttons["B11"].Node.SetActive(false);
        g.Host.Step();
        // Tab shows B00, then Right passes over B01 and lands on B02.
        Assert.Equal("B02", g.Keys(Key.Tab, Key.Right));
        Assert.Equal("B12", g.Keys(Key.Down));
        // Left from B12 passes over the hidden B11. B10 is also the place the focus must return to
        // once the dialog is gone.
        Assert.Equal("B10", g.Keys(Key.Left));

        // A dialog: a dim over everything and its own button. Nothing under it takes the focus, and the focus goes
        // to what the dialog marks, then back to where it was when the dialog is gone.
        var dialog = UiScene.Img("Dim", g.Ui.Root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1080, 1920));
        var ok = g.Add("Ok", new Vector2(0, -100), dialog.Rect);
        g.Add("Cancel", new Vector2(0, 100), dialog.Rect).Node.Add<DefaultFocus>();
        g.Host.Step();
        // No key was pressed since the dialog came up: the step alone moves the focus to the
        // element with DefaultFocus.
        Assert.Equal("Cancel", g.Host.FocusedName());
        foreach (var k in new[] { Key.Up, Key.Left, Key.Right, Key.Tab, Key.Tab, Key.Tab })
        {
            g.Host.Key(k);
            Assert.Contains(g.Host.FocusedName(), new[] { "Ok", "Cancel" });
        }
        ok.Interactable = false;
        // With Ok disabled there is a single element left, so neither Tab nor an arrow can leave
        // it.
        Assert.Equal("Cancel", g.Keys(Key.Tab, Key.Down));
        dialog.Node.Destroy();
        g.Host.Step();
        Assert.Equal("B10", g.Host.FocusedName());
    }

    [Fact]
    public void TheMouseHidesTheFocusAndTheNextKeyShowsItWithoutMoving()
    {
        var g = new Grid();
        using var _ = g.Ui;
        g.Host.Step();
        g.Keys(Key.Tab, Key.Tab);
        g.Ui.Input(InputEvent.Move(new Vector2(10, 10)));
        Assert.False(UiFocus.Visible);
        // Down would lead from B01 to B11, but as the first key after the mouse it is used up by
        // showing the focus again.
        Assert.Equal("B01", g.Keys(Key.Down));
        Assert.True(UiFocus.Visible);
        Assert.Equal("B11", g.Keys(Key.Down));
    }

    [Fact]
    public void ThePadsDPadAndLeftStickMoveAndAHeldDirectionRepeats()
    {
        var g = new Grid();
        using var _ = g.Ui;
        g.Host.ConnectGamepad();
        g.Host.Step();
        g.Host.Button(GamepadButton.DPadRight);
        // The pad follows the same rule as the keys: the first direction shows the focus and the
        // second moves it.
        Assert.Equal("B00", g.Host.FocusedName());
        g.Host.Button(GamepadButton.DPadRight);
        Assert.Equal("B01", g.Host.FocusedName());

        // A negative Y is down, so the stick goes from B01 to B11.
        g.Host.SetAxis(GamepadAxis.LeftY, -0.9f);
        g.Host.Step();
        Assert.Equal("B11", g.Host.FocusedName());
        // Y is centred before X is pushed, so the next step has one direction to read.
        g.Host.SetAxis(GamepadAxis.LeftY, 0);
        g.Host.SetAxis(GamepadAxis.LeftX, -0.8f);
        g.Host.Step();
        Assert.Equal("B10", g.Host.FocusedName());
        // The stick has to be back at rest, or it would count as a held direction beside the D-pad
        // below.
        g.Host.SetAxis(GamepadAxis.LeftX, 0);
        g.Host.Step();

        // Held to the right: one step at once, the next after the repeat delay.
        g.Host.Send(InputEvent.PadDown(GamepadButton.DPadRight, 1));
        g.Host.Step();
        Assert.Equal("B11", g.Host.FocusedName());
        g.Host.StepSeconds(FocusNavigator.RepeatDelay * 0.5f);
        Assert.Equal("B11", g.Host.FocusedName());
        // Together with the half already waited this is the delay plus one repeat interval, enough
        // for the second move. B12 is the last column, so a further repeat would not show.
        g.Host.StepSeconds(FocusNavigator.RepeatDelay * 0.5f + FocusNavigator.RepeatEvery);
        Assert.Equal("B12", g.Host.FocusedName());
        g.Host.Send(InputEvent.PadUp(GamepadButton.DPadRight, 1));
        g.Host.Step();
        Assert.Equal(InputDevice.Gamepad, g.Host.Runtime.Input.LastDevice);
    }

    [Fact]
    public void AKeyATypingFieldTakesNeverPressesTheFocusedButton()
    {
        var g = new Grid();
        using var _ = g.Ui;
        var box = UiScene.Img("Field", g.Ui.Root, new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(600, 120));
        var field = box.Node.Add<TextField>();
        field.TextComponent = UiScene.Rect("Text", box.Rect).Stretch().Node.Add<TextElement>();
        g.Host.Step();
        g.Keys(Key.Tab, Key.Tab);
        // The focus is on B01 while the field is typing, so a Space or Enter that slipped through
        // would be counted as a click on B01.
        field.ActivateInput();
        g.Ui.Input(InputEvent.Typed("AB"), InputEvent.KeyPress(Key.Space), InputEvent.KeyPress(Key.Enter));
        Assert.Equal(0, g.Clicks.Values.Sum());
        // The field has stopped typing by the end of the batch, and still the Enter did not go on
        // to the button.
        Assert.False(field.IsFocused);

        // Tab leaves a typing field for the next element.
        field.ActivateInput();
        g.Host.Key(Key.Tab);
        Assert.False(field.IsFocused);
        Assert.NotEqual("Field", g.Host.FocusedName());
        // Pressing a focused field starts typing in it.
        UiFocus.Set(box.Node);
        g.Host.Key(Key.Enter);
        Assert.True(field.IsFocused);
    }

    [Fact]
    public void APadsBIsBackAndRumbleReachesOnlyAPadInUse()
    {
        using var ui = new UiScene();
        var input = ui.Host.Runtime.Input;
        // Asked for with no pad connected, and again below with one connected that has not been
        // touched. Neither may reach the motors.
        input.Rumble(1, 1, 0.2f);
        ui.Host.ConnectGamepad();
        ui.Host.Step();
        input.Rumble(1, 1, 0.2f);
        Assert.Empty(ui.Host.Rumble.Shakes);

        // This press does two jobs: it is read as Back, and it makes the pad the device in use,
        // which lets the next rumble through.
        ui.Host.PressButton(GamepadButton.East);
        ui.Host.Step();
        Assert.True(input.BackWentDown);
        input.Rumble(0.4f, 2f, 0.15f);
        // The strength of 2 arrives as 1, so strengths are capped; the duration is passed on as it
        // is.
        Assert.Equal([(0.4f, 1f, 0.15f)], ui.Host.Rumble.Shakes);
        input.RumbleEnabled = false;
        input.Rumble(1, 1, 0.2f);
        // Still the one shake from before: the call made while rumble was off added nothing. After
        // the disconnect the same count is expected.
        Assert.Single(ui.Host.Rumble.Shakes);

        input.RumbleEnabled = true;
        ui.Host.DisconnectGamepad();
        ui.Host.Step();
        input.Rumble(1, 1, 0.2f);
        Assert.Single(ui.Host.Rumble.Shakes);
        Assert.Equal(0, input.GamepadCount);
    }

    [Fact]
    public void TheFocusFollowsAResizeAndNeverRestsOffScreen()
    {
        var g = new Grid();
        using var _ = g.Ui;
        g.Host.Step();
        g.Keys(Key.Tab, Key.Tab, Key.Tab);
        Assert.Equal("B02", g.Host.FocusedName());
        var before = g.Host.Focused()!.ScreenBounds;
        g.Host.SetScreen(1920, 1080);
        g.Host.Step();
        Assert.Equal("B02", g.Host.FocusedName());
        // The same button keeps the focus, but its bounds on screen must be worked out afresh for
        // the new shape.
        Assert.NotEqual(before, g.Host.Focused()!.ScreenBounds);

        // Moved off the screen, it is passed over: down goes to the nearest one below instead.
        UiRect.Of(g.Buttons["B12"].Node).Offset = new Vector2(5000, 0);
        g.Host.Step();
        // B12 was straight below B02; with it gone, B11 is the nearest in the row below.
        Assert.Equal("B11", g.Keys(Key.Down));
        // Up to B01 and right to B02, so that the next move takes away the focused button itself.
        g.Keys(Key.Up, Key.Right);
        UiRect.Of(g.Buttons["B02"].Node).Offset = new Vector2(5000, 0);
        g.Host.Step();
        // The step has to drop the focus from a button that left the screen without any key. Where
        // it goes instead is left open.
        Assert.NotEqual("B02", g.Host.FocusedName());
    }
}
