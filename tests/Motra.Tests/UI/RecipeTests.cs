/*
 * Runs three worked uses of the engine from start to end and checks the figures they should give.
 * The first moves a mirrored, rotated element to another parent by way of its screen position. The
 * second plays a two-phase tween sequence while a routine waits for it. The third builds a
 * template in code, loads and instantiates it, and clicks a button found by its path.
 */
using Motra.Headless;
using System.Collections;
using System.Numerics;
using Motra.Resources;
using Motra.Scene;
using Motra.Tweening;
using Tweens = Motra.Tweening.Tween;
using Motra.UI;

namespace Motra.Tests.UI;

/// <summary>The recipes of docs/engine.md, run as written there, so the guide stays true.</summary>
public class RecipeTests : ScopedTest
{
    /// <summary>
    /// A rectangle's local origin is its pivot, so local zero gives the point that Offset moves and
    /// about which it turns and scales.
    /// </summary>
    static Vector2 PivotOnScreen(UiRect r) => r.LocalToScreen(Vector2.Zero);

    [Fact]
    public void An_element_moves_to_another_parent_without_a_jump()
    {
        using var ui = new UiScene(1080, 2400);
        var stage = UiScene.Rect("Stage", ui.Root);
        stage.AnchorMin = new Vector2(0.5f, 0);
        stage.AnchorMax = new Vector2(0.5f, 1);
        // The anchors meet in x and span the parent in y, so 1080 is a fixed width while 0 adds
        // nothing to the full height.
        stage.Size = new Vector2(1080, 0);
        var fx = UiScene.Rect("Fx", stage).Stretch();
        var field = UiScene.Rect("Field", stage);
        field.AnchorMin = Vector2.Zero;
        field.AnchorMax = new Vector2(1, 0);
        field.Pivot = new Vector2(0.5f, 0);
        field.Offset = new Vector2(0, 806);
        field.Size = new Vector2(0, 900);
        var content = UiScene.Rect("Content", field);
        content.AnchorMin = Vector2.Zero;
        content.AnchorMax = new Vector2(1, 0);
        content.Pivot = new Vector2(0.5f, 0);
        content.Offset = new Vector2(0, -130); // scrolled
        content.Size = new Vector2(0, 1200);
        var fruit = UiScene.Img("Fruit7", content, Vector2.Zero, new Vector2(390, 275), new Vector2(168, 168));
        fruit.Rect.Scale = new Vector2(-1, 1); // mirrored, like the right-hand pillar
        fruit.Rect.Rotation = 30;
        Vector2 before = PivotOnScreen(fruit.Rect);

        // Where it is in the effect layer, measured from the layer's bottom-left corner.
        Assert.True(fx.ScreenToLocal(before, out Vector2 local));
        // ScreenToLocal measures from the pivot of fx, but an offset with zero anchors measures
        // from its bottom-left corner. Here p comes to (390, 951), the height being 806 - 130 +
        // 275.
        Vector2 p = local - fx.Rect.Min;
        fruit.Node.SetParent(fx.Node);          // local values stay as they are
        // The offset set next means a distance from the corner just when both anchors are at zero.
        fruit.Rect.SetAnchor(Vector2.Zero);
        fruit.Rect.Offset = p;

        Vector2 after = PivotOnScreen(fruit.Rect);
        Assert.True(Vector2.Distance(before, after) < 0.01f, $"{before} -> {after}");
        // Mirrored and rotated, it is still hit where it is drawn.
        ui.Host.Step();
        Assert.Same(fruit, UiHitTest.At(after));
        // Of these nodes the fruit alone has an image, so one quad is drawn.
        Assert.Equal(1, ui.Host.Draw.Count);
    }

    [Fact]
    public void A_flight_runs_two_phases_and_a_routine_waits_for_it()
    {
        using var ui = new UiScene();
        var v = UiScene.Img("Fruit", ui.Root, Vector2.Zero, new Vector2(100, 100), new Vector2(168, 168)).Rect;
        // The control point lies midway in x and 160 above the higher end: from (100, 100) to
        // (540, 864) it is (320, 1024), which makes the path an arc.
        Vector2 p0 = v.Offset, p2 = new(540, 864), p1 = new((p0.X + 540) / 2, MathF.Max(p0.Y, 864) + 160);
        float t = 0;
        // Append starts a phase after the one before, and Join runs beside the last appended
        // tween. The first phase turns the fruit from 0 to -200. The second asks for 0 by the
        // shortest turn, which goes 160 degrees on to -360 and not 200 back.
        Tweens flight = Tweens.Sequence()
            .Append(Tweens.Value(() => t, x =>
            {
                t = x;
                float u = 1 - x;
                // A quadratic Bezier curve: p0 at x = 0 and p2 at x = 1. Halfway the weights are
                // 0.25, 0.5 and 0.25, which gives (320, 753).
                v.Offset = u * u * p0 + 2 * u * x * p1 + x * x * p2;
            }, 1f, 0.24f, v.Node).Eased(Ease.Linear))
            .Join(v.TweenRotation(-200, 0.24f).Relative())
            .Join(v.TweenScale(0.8f, 0.24f))
            .Append(v.TweenOffset(new Vector2(540, 388), 0.26f).Eased(Ease.InQuad))
            .Join(v.TweenRotation(0, 0.12f).ShortestTurn());
        // The phases last 0.24 and 0.26 seconds; the joined tweens end within them and add
        // nothing.
        Assert.Equal(0.5f, flight.Duration, 3);

        var log = new List<string>();
        IEnumerator Wait()
        {
            yield return flight;
            log.Add("landed");
        }
        ui.Host.Runtime.Routines.Start(Wait());
        ui.Host.StepSeconds(0.24f);
        Assert.Equal(p2.X, v.Offset.X, 1);
        // The curve has reached its end, but the sequence has its second phase to go, so the
        // routine must still be waiting.
        Assert.Empty(log);
        ui.Host.StepSeconds(0.3f);
        Assert.Equal(["landed"], log);
        Assert.Equal((540f, 388f, 0.8f), (v.Offset.X, v.Offset.Y, v.Scale.X));
        // Upright again the short way: from -200 by +160 degrees.
        Assert.Equal(-360f, v.Rotation, 3);
    }

    [Fact]
    public void A_template_is_registered_after_the_host_and_its_parts_are_found_by_path()
    {
        using var ui = new UiScene();
        Resource.RegisterTemplate("UI/PeloriSdkGiftCode", parent =>
        {
            // Every node of an interface carries a layout rectangle; a plain node would cut its subtree off.
            static Node Rect(string name, Node parent) => UiRect.Of(new Node(name, parent)).Stretch().Node;
            var root = new Node("GiftCode", parent);
            root.Add<Canvas>().Overlay = true;
            // Nested from the inside out, this makes OpenAnim, RedeemCodePanel and Bg under the
            // root. It has to come before the close button, which looks OpenAnim up.
            var bg = Rect("Bg", Rect("RedeemCodePanel", Rect("OpenAnim", root)));
            bg.Add<Image>();
            bg.Add<TextField>();
            var close = UiRect.Of(new Node("CloseBtn", root.FindChild("OpenAnim"))).Place(new Vector2(1, 1), new Vector2(-60, -60), new Vector2(100, 100)).Node;
            close.Add<Image>();
            close.Add<Button>();
            return root;
        });

        var template = Resource.Load<Template>("UI/PeloriSdkGiftCode");
        Assert.NotNull(template);
        Node copy = template.Instantiate();
        // Paths start below the node that is asked, so the root's own name is not part of them.
        Node open = copy.Find("OpenAnim")!;
        Assert.NotNull(open.Find("RedeemCodePanel/Bg")?.Get<TextField>());
        var closeButton = open.Find("CloseBtn")!.Get<Button>()!;
        int closes = 0;
        closeButton.AddClickListener(() => closes++);
        copy.Get<Canvas>()!.Match = 1;
        ui.Host.Step();
        ui.Host.TapElement("CloseBtn");
        Assert.Equal(1, closes);
        // A name that was not registered gives null and does not throw.
        Assert.Null(Resource.Load<Template>("UI/Missing"));
    }
}
