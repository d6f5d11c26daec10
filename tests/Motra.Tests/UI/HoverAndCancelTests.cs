/*
 * Feeds pointer, focus and key events to a scene and checks what is hovered, how a press ends, and
 * when a key counts as newly down. Hover is worked out both on a pointer event and on a host step,
 * so it can change while the mouse rests.
 */
using System.Numerics;
using Motra.Input;
using Motra.Scene;
using Motra.UI;

namespace Motra.Tests.UI;

/// <summary>What lies under a resting mouse, and a press called off by a lost focus.</summary>
public class HoverAndCancelTests : ScopedTest
{
    /// <summary>
    /// Records each release with its flags, in order, and counts clicks apart from them, since a
    /// release need not be a click.
    /// </summary>
    sealed class UpProbe : Component, IPointerUp, IPointerClick
    {
        public readonly List<(bool dragging, bool cancelled)> Ups = new();
        public int Clicks;
        public void OnPointerUp(PointerEvent e) => Ups.Add((e.Dragging, e.Cancelled));
        public void OnPointerClick(PointerEvent e) => Clicks++;
    }

    /// <summary>
    /// The middle of the default 1080 x 1920 scene, where an element with a centred anchor and no
    /// offset lies.
    /// </summary>
    static readonly Vector2 Centre = new(540, 960);

    [Fact]
    public void TheHoveredElementFollowsTheMouseAndWhatMovesUnderItAndIsNoneOnceItLeaves()
    {
        using var ui = new UiScene();
        var a = UiScene.Img("A", ui.Root, new(0.5f, 0.5f), Vector2.Zero, new(200, 200));
        var b = UiScene.Img("B", ui.Root, new(0.5f, 0.5f), new(400, 0), new(200, 200));
        ui.Host.Step();
        Assert.Null(UiInput.Hovered);                       // no mouse seen yet

        ui.Input(InputEvent.Move(Centre));
        Assert.Same(a, UiInput.Hovered);

        // The mouse rests while the elements trade places.
        a.Rect.Offset = new Vector2(400, 0);
        b.Rect.Offset = Vector2.Zero;
        // No pointer event is sent here: the step alone has to test the resting position again.
        ui.Host.Step();
        Assert.Same(b, UiInput.Hovered);

        b.Node.SetActive(false);
        ui.Host.Step();
        Assert.Null(UiInput.Hovered);

        ui.Input(InputEvent.Move(Centre + new Vector2(400, 0)));
        Assert.Same(a, UiInput.Hovered);
        ui.Input(new InputEvent(InputKind.PointerLeft));
        Assert.Null(UiInput.Hovered);
    }

    [Fact]
    public void AReleaseSaysWhetherItWasDraggedOrCalledOff()
    {
        using var ui = new UiScene();
        var img = UiScene.Img("A", ui.Root, new(0.5f, 0.5f), Vector2.Zero, new(300, 300));
        var probe = img.Node.Add<UpProbe>();

        ui.Tap(Centre);
        // Moving 40 pixels turns the press into a drag, so its release is marked as dragged and
        // gives no click.
        ui.Input(InputEvent.Down(Centre), InputEvent.Move(Centre + new Vector2(0, 40)), InputEvent.Up(Centre + new Vector2(0, 40)));
        ui.Input(InputEvent.Down(Centre));
        // No Up event follows the Down; losing the focus ends the press itself with a cancelled
        // release.
        ui.Input(new InputEvent(InputKind.FocusLost));

        Assert.Equal(new[] { (false, false), (true, false), (false, true) }, probe.Ups);
        Assert.Equal(1, probe.Clicks);

        // The next press is an ordinary one again.
        ui.Tap(Centre);
        Assert.Equal((false, false), probe.Ups[^1]);
    }

    [Fact]
    public void DigitLetterAndSpaceKeysGoDownOnceWhileHeld()
    {
        using var ui = new UiScene();
        ui.Input(InputEvent.KeyPress(Key.D1), InputEvent.KeyPress(Key.H), InputEvent.KeyPress(Key.Space));
        Assert.True(ui.Host.Runtime.Input.WentDown(Key.D1));
        Assert.True(ui.Host.Runtime.Input.WentDown(Key.H));
        Assert.True(ui.Host.Runtime.Input.WentDown(Key.Space));
        Assert.False(ui.Host.Runtime.Input.BackWentDown);
        // The key was not released in between, so this second press is a repeat: it stays held but
        // did not go down again.
        ui.Input(InputEvent.KeyPress(Key.D1));
        Assert.False(ui.Host.Runtime.Input.WentDown(Key.D1));
        Assert.True(ui.Host.Runtime.Input.IsHeld(Key.D1));
    }
}
