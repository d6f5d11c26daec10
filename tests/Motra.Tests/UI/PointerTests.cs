/*
 * Drives presses, drags, taps and the back key through a UiScene and checks what the nodes under
 * the pointer are told. UiHitTest.At is asked directly where just the choice of element matters;
 * elsewhere ui.Input or ui.Tap sends events and the probe components count the notices that
 * arrive. The press state is read from static members of UiInput, while the element under the
 * pointer depends on draw order, clips, groups and canvases. Most positions are given relative to
 * Centre, where an element with middle anchors and no offset has its local origin.
 */
using System.Numerics;
using Motra.Input;
using Motra.Scene;
using Motra.UI;

namespace Motra.Tests.UI;

public class PointerTests : ScopedTest
{
    /// <summary>Counts the notices a node gets.</summary>
    sealed class Probe : Component, IPointerDown, IPointerUp, IPointerClick
    {
        public int Downs, Ups, Clicks;
        /// <summary>
        /// Taken from the down event alone; a later up or click leaves it as it was.
        /// </summary>
        public Vector2 LastLocal;
        public void OnPointerDown(PointerEvent e) { Downs++; LastLocal = e.Local; }
        public void OnPointerUp(PointerEvent e) => Ups++;
        public void OnPointerClick(PointerEvent e) => Clicks++;
    }

    sealed class DragProbe : Component, IDrag
    {
        public int Begins, Drags, Ends;
        /// <summary>
        /// The sum of the deltas, which shows whether any movement was lost between notices.
        /// </summary>
        public Vector2 Moved;
        public void OnBeginDrag(PointerEvent e) => Begins++;
        public void OnDrag(PointerEvent e) { Drags++; Moved += e.Delta; }
        public void OnEndDrag(PointerEvent e) => Ends++;
    }

    static readonly Vector2 Centre = new(540, 960);

    [Fact]
    public void TheLastDrawnElementUnderThePointerIsHit()
    {
        using var ui = new UiScene();
        var a = UiScene.Img("A", ui.Root, new(0.5f, 0.5f), Vector2.Zero, new(200, 200));
        var b = UiScene.Img("B", ui.Root, new(0.5f, 0.5f), new(50, 0), new(200, 200));
        var child = UiScene.Img("AChild", a.Rect, new(0.5f, 0.5f), Vector2.Zero, new(50, 50));
        // In x, A covers 440 to 640, its child 515 to 565 and B 490 to 690. All three contain 540,
        // and B is drawn after A's whole subtree, so B wins; at 460 there is just A.
        Assert.Same(b, UiHitTest.At(Centre));
        Assert.Same(a, UiHitTest.At(Centre + new Vector2(-80, 0)));
        // As first sibling B is drawn before A, which leaves A's child as the last one drawn at
        // the centre.
        b.Rect.SetAsFirstSibling();
        Assert.Same(child, UiHitTest.At(Centre));
        Assert.Null(UiHitTest.At(new Vector2(10, 10)));
    }

    [Theory]
    [InlineData("touches off")]
    [InlineData("inactive")]
    [InlineData("disabled")]
    [InlineData("group lets touches through")]
    [InlineData("outside clip")]
    public void ElementsThatDoNotTakeTouchesLetThemThrough(string why)
    {
        using var ui = new UiScene();
        var under = UiScene.Img("Under", ui.Root, new(0.5f, 0.5f), Vector2.Zero, new(400, 400));
        var holder = UiScene.Rect("Holder", ui.Root).Place(new(0.5f, 0.5f), Vector2.Zero, new(400, 400));
        var over = UiScene.Img("Over", holder, new(0.5f, 0.5f), Vector2.Zero, new(400, 400));
        // The precondition for every case: before the change the upper image takes the touch, so
        // the final assertion shows the effect of that one change.
        Assert.Same(over, UiHitTest.At(Centre));
        switch (why)
        {
            case "touches off": over.ReceivesTouches = false; break;
            // Set on the parent, as is the group below, so these cases also show that the state
            // reaches down to the image.
            case "inactive": holder.Node.SetActive(false); break;
            case "disabled": over.Enabled = false; break;
            case "group lets touches through": holder.Node.Add<AlphaGroup>().BlocksTouches = false; break;
            case "outside clip":
                // The clip moves aside; the image stays over the point.
                holder.Size = new(10, 10);
                // The holder now spans 635 to 645 in x, which leaves 540 outside its clip. Moving
                // the image back by 100 keeps it over 340 to 740, so the clip alone can explain
                // the miss.
                holder.Offset = new(100, 0);
                over.Rect.Offset = new(-100, 0);
                holder.Node.Add<ClipRect>();
                break;
        }
        Assert.Same(under, UiHitTest.At(Centre));
    }

    [Fact]
    public void OverlayCanvasesAreHitFirstUnlessTheyTestNoTouches()
    {
        using var ui = new UiScene();
        ui.Canvas.Camera = new Node("Main Camera").Add<Camera>();
        ui.Canvas.SortOrder = 100;
        var below = UiScene.Img("Screen", ui.Root, new(0.5f, 0.5f), Vector2.Zero, new(400, 400));
        var toasts = new Node("[ToastHost]").Add<Canvas>();
        toasts.Overlay = true;
        toasts.SortOrder = 32000;
        toasts.ReferenceSize = new(1170, 2532);
        toasts.Match = 1;
        var toast = UiScene.Img("Toast", toasts.Rect, new(0.5f, 0.5f), Vector2.Zero, new(400, 400));
        Assert.Same(toast, UiHitTest.At(Centre));
        // The toast stays in place above the screen image; with hit testing off, its canvas is
        // passed over and the canvas below gets the point.
        toasts.HitTesting = false;
        Assert.Same(below, UiHitTest.At(Centre));
        // Turned on again first, so that the next miss comes from the group and not from this
        // switch.
        toasts.HitTesting = true;
        toasts.Node.Add<AlphaGroup>().BlocksTouches = false;
        Assert.Same(below, UiHitTest.At(Centre));
    }

    [Fact]
    public void NestedClipsIntersectForHits()
    {
        using var ui = new UiScene();
        var outer = UiScene.Rect("Outer", ui.Root).Place(new(0, 0), new(100, 100), new(200, 200)); // 0..200
        outer.Node.Add<ClipRect>();
        var inner = UiScene.Rect("Inner", outer).Place(new(1, 1), Vector2.Zero, new(200, 200)); // 100..300
        inner.Node.Add<ClipRect>();
        // The image spans -300 to 700 on both axes, so it lies under all three points and the
        // clips decide. They overlap in 100 to 200: 150 is inside both, 250 is in the inner one
        // alone and 50 in the outer one alone.
        var img = UiScene.Img("Img", inner, new(0.5f, 0.5f), Vector2.Zero, new(1000, 1000));
        Assert.Same(img, UiHitTest.At(new(150, 150)));
        Assert.Null(UiHitTest.At(new(250, 250)));
        Assert.Null(UiHitTest.At(new(50, 50)));
    }

    [Fact]
    public void ATapClicksAndADragPastTheThresholdNeverDoes()
    {
        using var ui = new UiScene();
        var img = UiScene.Img("Btn", ui.Root, new(0.5f, 0.5f), Vector2.Zero, new(400, 400));
        var probe = img.Node.Add<Probe>();
        ui.Tap(Centre + new Vector2(10, 20));
        Assert.Equal((1, 1, 1), (probe.Downs, probe.Ups, probe.Clicks));
        // The local point is measured from the pivot, here the middle of the element, so it equals
        // the offset from Centre.
        Assert.Equal(new Vector2(10, 20), probe.LastLocal);

        // Wobbling within the threshold is still a click.
        ui.Input(InputEvent.Down(Centre), InputEvent.Move(Centre + new Vector2(6, 6)), InputEvent.Up(Centre + new Vector2(6, 6)));
        Assert.Equal(2, probe.Clicks);

        // Past the threshold the press ends (one up) and the release clicks nothing, even back on the element.
        ui.Input(InputEvent.Down(Centre), InputEvent.Move(Centre + new Vector2(0, 30)));
        Assert.Equal(3, probe.Ups);
        ui.Input(InputEvent.Move(Centre), InputEvent.Up(Centre));
        Assert.Equal((3, 3, 2), (probe.Downs, probe.Ups, probe.Clicks));
    }

    [Fact]
    public void ReleaseOffTheElementIsNoClick()
    {
        using var ui = new UiScene();
        // Raised so that the 300 units to the release are no drag; the missing click can then come
        // just from ending outside the element, which reaches 50 from its centre.
        UiInput.DragThreshold = 1000;
        var img = UiScene.Img("Btn", ui.Root, new(0.5f, 0.5f), Vector2.Zero, new(100, 100));
        var probe = img.Node.Add<Probe>();
        ui.Input(InputEvent.Down(Centre), InputEvent.Up(Centre + new Vector2(300, 0)));
        Assert.Equal((1, 1, 0), (probe.Downs, probe.Ups, probe.Clicks));
    }

    [Fact]
    public void DragsGoToTheNearestDragHandlerAboveTheHit()
    {
        using var ui = new UiScene();
        var field = UiScene.Img("Field", ui.Root, new(0.5f, 0.5f), Vector2.Zero, new(800, 800));
        var drag = field.Node.Add<DragProbe>();
        var fruit = UiScene.Img("Fruit", field.Rect, new(0.5f, 0.5f), Vector2.Zero, new(100, 100));
        var tap = fruit.Node.Add<Probe>();
        // The first move of 5 stays within the threshold. The one to 40 begins the drag and
        // reports it, and the one to 90 reports again, which makes one begin and two drags.
        ui.Input(InputEvent.Down(Centre), InputEvent.Move(Centre + new Vector2(0, 5)), InputEvent.Move(Centre + new Vector2(0, 40)),
            InputEvent.Move(Centre + new Vector2(0, 90)), InputEvent.Up(Centre + new Vector2(0, 90)));
        Assert.Equal((1, 2, 1), (drag.Begins, drag.Drags, drag.Ends));
        // The deltas are 40 and 50: the first drag notice includes the 5 units moved before the
        // drag began, so content that follows them does not lag behind the finger.
        Assert.Equal(new Vector2(0, 90), drag.Moved);
        // The fruit took the press, but once its ancestor starts to drag it gets its up and no
        // click.
        Assert.Equal((1, 1, 0), (tap.Downs, tap.Ups, tap.Clicks));
    }

    [Fact]
    public void ButtonsClickOnlyWhenInteractable()
    {
        using var ui = new UiScene();
        var panel = UiScene.Rect("Panel", ui.Root).Stretch();
        var img = UiScene.Img("Btn", panel, new(0.5f, 0.5f), Vector2.Zero, new(300, 100));
        var button = img.Node.Add<Button>();
        int clicks = 0;
        button.AddClickListener(() => clicks++);
        // No target was set: the button has taken the image on its own node.
        Assert.Same(img, button.Target);
        ui.Tap(Centre);
        Assert.Equal(1, clicks);

        button.Interactable = false;
        ui.Tap(Centre);
        // Restored before the group is switched off, so that the tap at 256 tests the group alone.
        // The count still being one covers both refused taps.
        button.Interactable = true;
        var group = panel.Node.Add<AlphaGroup>();
        group.Interactable = false;
        ui.Tap(Centre);
        Assert.Equal(1, clicks);
        // A non-interactable group still blocks what lies beneath it.
        Assert.Same(img, UiHitTest.At(Centre));

        group.Interactable = true;
        ui.Tap(Centre);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void AFailingClickListenerIsReportedAndThePressStillEnds()
    {
        using var ui = new UiScene();
        // Lets the listener's exception be collected for TakeErrors instead of ending the test.
        ui.Host.ThrowOnErrors = false;
        var img = UiScene.Img("Btn", ui.Root, new(0.5f, 0.5f), Vector2.Zero, new(300, 100));
        var probe = img.Node.Add<Probe>();
        int calls = 0;
        img.Node.Add<Button>().AddClickListener(() => { calls++; throw new InvalidOperationException("boom"); });
        ui.Tap(Centre);
        Assert.Single(ui.Host.Runtime.TakeErrors());
        Assert.False(UiInput.IsPressed);
        ui.Tap(Centre);
        Assert.Equal(2, calls);
        // Every click handler on the node hears, the failing one's neighbour too (a button and its press feedback).
        Assert.Equal((2, 2, 2), (probe.Downs, probe.Ups, probe.Clicks));
        // Takes the error of the second tap too, so none is left pending at the end.
        ui.Host.Runtime.TakeErrors();
    }

    [Fact]
    public void BackKeyWentDownOnlyInTheFrameOfThePress()
    {
        using var ui = new UiScene();
        var escUp = new InputEvent(InputKind.KeyUp, Key: Key.Escape);
        // Down and up arrive in one frame, and the press must still be seen; a check of whether
        // the key is held at the end of the frame would miss it.
        ui.Input(InputEvent.KeyPress(Key.Escape), escUp);
        Assert.True(UiInput.BackWentDown);
        ui.Input();
        Assert.False(UiInput.BackWentDown);
        // Held down, the OS repeats the key: it went down once.
        ui.Input(InputEvent.KeyPress(Key.Escape));
        Assert.True(UiInput.BackWentDown);
        // No key up was sent since the last press, so this one counts as a repeat. The state must
        // therefore outlive the frame.
        ui.Input(InputEvent.KeyPress(Key.Escape));
        Assert.False(UiInput.BackWentDown);
        ui.Input(escUp);
        Assert.False(UiInput.BackWentDown);
        // The back button of a pointer counts as the back key, and its release is likewise no new
        // press.
        ui.Input(InputEvent.Down(Centre, PointerButton.Back));
        Assert.True(UiInput.BackWentDown);
        ui.Input(InputEvent.Up(Centre, PointerButton.Back));
        Assert.False(UiInput.BackWentDown);
    }
}
