/*
 * Drives a text field on a headless canvas with typed, pasted and key events, then reads back its
 * text, caret and focus. Each test builds its own scene and takes an eight-character field from
 * the shared helper. Focus comes from a tap at the centre or from ActivateInput, and input sent
 * without it must leave the text alone.
 */
using System.Numerics;
using Motra.Input;
using Motra.UI;

namespace Motra.Tests.UI;

public class TextFieldTests : ScopedTest
{
    /// <summary>
    /// Half of the scene's default 1080 by 1920, where the centre-anchored field sits; another
    /// scene size would make the taps miss.
    /// </summary>
    static readonly Vector2 Centre = new(540, 960);

    static TextField Field(UiScene ui)
    {
        var bg = UiScene.Img("Bg", ui.Root, new(0.5f, 0.5f), Vector2.Zero, new(600, 120));
        var field = bg.Node.Add<TextField>();
        field.CharacterLimit = 8;
        return field;
    }

    [Fact]
    public void TypingGoesInOnlyWhileActive()
    {
        using var ui = new UiScene();
        var field = Field(ui);
        ui.Input(InputEvent.Typed("LOST"));
        Assert.Equal("", field.Text);

        var changes = new List<string>();
        field.ValueChanged += changes.Add;
        ui.Tap(Centre);
        Assert.True(field.IsFocused);
        // The twelve typed characters are cut at eight, KALOMA-P, and Backspace leaves seven. Each
        // event raises its own change although all three share a frame.
        ui.Input(InputEvent.Typed("KALO"), InputEvent.Typed("MA-POMZY"), InputEvent.KeyPress(Key.Backspace));
        Assert.Equal("KALOMA-", field.Text);
        Assert.Equal(["KALO", "KALOMA-P", "KALOMA-"], changes);
        Assert.Equal(7, field.Caret);
    }

    [Fact]
    public void PastedTextGoesInAtTheCaretOnOneLineWithinTheLimit()
    {
        using var ui = new UiScene();
        var field = Field(ui);
        ui.Input(InputEvent.Pasted("LOST"));
        Assert.Equal("", field.Text);

        field.ActivateInput();
        // Left puts the caret between A and B with six places free. The paste loses its line break
        // and gives X1Y2-T, so the caret ends at 1 + 6 = 7.
        ui.Input(InputEvent.Typed("AB"), InputEvent.KeyPress(Key.Left), InputEvent.Pasted("X1\r\nY2-TOO-LONG"));
        Assert.Equal("AX1Y2-TB", field.Text);
        Assert.Equal(7, field.Caret);
    }

    [Fact]
    public void EnterOrAPressElsewhereEndsTyping()
    {
        using var ui = new UiScene();
        var field = Field(ui);
        string? ended = null;
        field.EndEdit += t => ended = t;
        field.ActivateInput();
        // Enter takes the focus before the C is handled, so the C is dropped even within the same
        // frame.
        ui.Input(InputEvent.Typed("AB"), InputEvent.KeyPress(Key.Enter), InputEvent.Typed("C"));
        Assert.Equal("AB", ended);
        Assert.Equal("AB", field.Text);
        Assert.False(field.IsFocused);

        field.ActivateInput();
        ui.Tap(new Vector2(10, 10));
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void ANonInteractableFieldTakesNoFocusAndNoTyping()
    {
        using var ui = new UiScene();
        var field = Field(ui);
        field.Interactable = false;
        ui.Tap(Centre);
        field.ActivateInput();
        Assert.False(field.IsFocused);
        field.Interactable = true;
        field.ActivateInput();
        field.Interactable = false;
        Assert.False(field.IsFocused);
        ui.Input(InputEvent.Typed("X"));
        Assert.Equal("", field.Text);
    }

    [Fact]
    public void SettingTheTextRespectsTheLimit()
    {
        using var ui = new UiScene();
        var field = Field(ui);
        field.Text = "0123456789";
        Assert.Equal("01234567", field.Text);
        field.ActivateInput();
        // Deleting the 0 leaves seven characters, which makes room for the X.
        ui.Input(InputEvent.KeyPress(Key.Home), InputEvent.KeyPress(Key.Delete), InputEvent.Typed("X"));
        Assert.Equal("X1234567", field.Text);
    }
}
