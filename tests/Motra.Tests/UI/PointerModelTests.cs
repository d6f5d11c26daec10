/*
 * Compares the pointer and hit-test code with a small model worked out beside it, over inputs
 * drawn by CsCheck. The press test sends one down, up to six moves and one up to a square element,
 * and derives from the same path how many clicks and drags its Probe must have counted. The layout
 * test nests one to four transformed rectangles, takes a point to the screen and back, and hits
 * the innermost one at its centre.
 */
using System.Numerics;
using CsCheck;
using Motra.Input;
using Motra.Scene;
using Motra.UI;

namespace Motra.Tests.UI;

/// <summary>Random press paths and random layouts, checked against what the rules say must happen.</summary>
public class PointerModelTests : ScopedTest
{
    sealed class Probe : Component, IPointerDown, IPointerUp, IPointerClick, IDrag
    {
        public int Downs, Ups, Clicks, Begins, Ends;
        public void OnPointerDown(PointerEvent e) => Downs++;
        public void OnPointerUp(PointerEvent e) => Ups++;
        public void OnPointerClick(PointerEvent e) => Clicks++;
        public void OnBeginDrag(PointerEvent e) => Begins++;
        public void OnDrag(PointerEvent e) { }
        public void OnEndDrag(PointerEvent e) => Ends++;
    }

    [Fact]
    public void APressClicksExactlyWhenItStaysWithinTheThresholdAndEndsOnTheElement()
    {
        var step = Gen.Select(Gen.Int[-40, 40], Gen.Int[-40, 40], Gen.Bool);
        // The element reaches 100 units from the centre each way, so a start within 90 lands on it
        // and one down is certain.
        Gen.Select(Gen.Int[-90, 90], Gen.Int[-90, 90], step.Array[0, 6]).Sample((x0, y0, moves) =>
        {
            using var ui = new UiScene();
            var img = UiScene.Img("Btn", ui.Root, new(0.5f, 0.5f), Vector2.Zero, new(200, 200));
            var probe = img.Node.Add<Probe>();
            Vector2 centre = new(540, 960), press = centre + new Vector2(x0, y0), at = press;
            float farthest = 0;
            ui.Host.Send(InputEvent.Down(press));
            foreach (var (dx, dy, newFrame) in moves)
            {
                // Quarter units keep a step within 10 per axis, so that paths fall on both sides
                // of the threshold; quarters add up exactly in floats.
                at += new Vector2(dx, dy) * 0.25f;
                farthest = MathF.Max(farthest, Vector2.Distance(at, press));
                ui.Host.Send(InputEvent.Move(at));
                if (newFrame) ui.Host.Step();
            }
            ui.Host.Send(InputEvent.Up(at));
            ui.Host.Step();

            // The farthest point counts, not the last: a path that goes out and comes back is
            // still a drag.
            bool dragged = farthest > UiInput.DragThreshold;
            bool endsOn = MathF.Abs(at.X - centre.X) <= 100 && MathF.Abs(at.Y - centre.Y) <= 100;
            Assert.Equal(1, probe.Downs);
            Assert.Equal(1, probe.Ups);
            Assert.Equal(!dragged && endsOn ? 1 : 0, probe.Clicks);
            Assert.Equal(dragged ? 1 : 0, probe.Begins);
            Assert.Equal(probe.Begins, probe.Ends);
            Assert.False(UiInput.IsPressed);
        }, iter: 300, threads: 1);
    }

    [Fact]
    public void ScreenAndLocalPointsRoundTripAndTheCentreHitsTheElement()
    {
        // The scale stays well above zero, at least 0.3 * 0.8 = 0.24 on an axis, so the transform
        // can be inverted.
        var placement = Gen.Select(Gen.Float[-300, 300], Gen.Float[0.3f, 2.5f], Gen.Float[-180, 180], Gen.Float[0, 1]);
        placement.Array[1, 4].Sample(chain =>
        {
            using var ui = new UiScene(720, 1280);
            UiRect parent = ui.Root;
            foreach (var (off, scale, rot, pivot) in chain)
            {
                parent = UiScene.Rect("R", parent).Place(new(0.5f, 0.5f), new(off, -off * 0.5f), new(300, 200));
                parent.Pivot = new(pivot, 1 - pivot);
                parent.Scale = new(scale, scale * 0.8f);
                parent.Rotation = rot;
            }
            var img = parent.Node.Add<Image>();
            Vector2 local = new(37, -21);
            Assert.True(parent.ScreenToLocal(parent.LocalToScreen(local), out Vector2 back));
            Assert.True(Vector2.Distance(local, back) < 0.01f, $"{local} came back as {back}");
            Vector2 centre = parent.LocalToScreen(parent.Rect.Center);
            // Offsets may carry the centre off the 720 by 1280 screen, where no hit is expected.
            if (centre.X is > 0 and < 720 && centre.Y is > 0 and < 1280) Assert.Same(img, UiHitTest.At(centre));
        }, iter: 200, threads: 1);
    }
}
