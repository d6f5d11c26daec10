/*
 * Checks that one gesture on a button inside a scroll view ends up as either a scroll or a click,
 * depending on how far the pointer travels.
 */
using Motra.Headless;
using System.Numerics;
using Motra.UI;

namespace Motra.Tests.UI;

public class HeadlessDragTests : ScopedTest
{
    [Fact]
    public void A_swipe_over_a_tappable_element_scrolls_and_does_not_click_it()
    {
        using var ui = new UiScene();
        var field = UiScene.Rect("Field", ui.Root).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1080, 800));
        field.Node.Add<ClipRect>();
        field.Node.Add<Image>().Color = new(1, 1, 1, 0);
        var content = UiScene.Rect("Content", field);
        content.AnchorMin = Vector2.Zero;
        content.AnchorMax = new Vector2(1, 0);
        content.Pivot = new Vector2(0.5f, 0);
        // The content hangs on the bottom edge of the field at full width and is 2000 high against
        // 800 visible, which leaves room to scroll.
        content.Size = new Vector2(0, 2000);
        var scroll = field.Node.Add<ScrollView>();
        scroll.Content = content;
        // Without inertia the content stops with the pointer, so the offset equals the 300
        // dragged.
        scroll.Inertia = false;
        var fruit = UiScene.Img("Fruit3", content, new Vector2(0.5f, 0), new Vector2(0, 300), new Vector2(168, 168));
        int taps = 0;
        fruit.Node.Add<Button>().AddClickListener(() => taps++);
        ui.Host.Step();

        Vector2 at = ui.Host.CentreOf("Fruit3");
        ui.Host.Drag(at, at - new Vector2(0, 300));
        Assert.Equal(0, taps);
        Assert.Equal(-300f, content.Offset.Y, 1);

        // The button moved with the content, so its centre must be looked up again.
        at = ui.Host.CentreOf("Fruit3");
        ui.Host.Drag(at, at + new Vector2(0, 5)); // within the drag threshold: a tap
        Assert.Equal(1, taps);
    }
}
