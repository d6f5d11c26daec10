/*
 * Checks how the headless host finds elements by name or path, taps them and reads their text.
 */
using System.Numerics;
using Motra.Headless;
using Motra.UI;

namespace Motra.Tests.UI;

public class HeadlessPlayerTests : ScopedTest
{
    [Fact]
    public void TapsFindAndReadElementsByName()
    {
        using var ui = new UiScene();
        var panel = UiScene.Rect("Panel", ui.Root).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 400));
        var hidden = UiScene.Img("Close", panel, new Vector2(0, 1), new Vector2(40, -40), new Vector2(80, 80));
        // This one comes first among the siblings, so a search that ignored the active state would
        // return it.
        hidden.Node.SetActive(false);
        var close = UiScene.Img("Close", panel, new Vector2(1, 1), new Vector2(-40, -40), new Vector2(80, 80));
        int clicks = 0;
        close.Node.Add<Button>().AddClickListener(() => clicks++);
        var label = UiScene.Rect("Title", panel).Stretch().Node.Add<TextElement>();
        label.Text = "Shop";
        // The label stretches over the whole panel and comes after the button, so it would take
        // the tap if it received touches.
        label.ReceivesTouches = false;
        ui.Host.Step();

        // The inactive "Close" is passed over; the shown one is found by name and by path.
        Assert.Equal(close.Node, ui.Host.Element("Close")!.Node);
        Assert.Equal(close.Node, ui.Host.Element("Panel/Close")!.Node);
        ui.Host.TapElement("Close");
        Assert.Equal(1, clicks);
        Assert.Equal("Shop", ui.Host.TextOf("Title"));
        Assert.Null(ui.Host.Element("Missing"));
        // Looking up an unknown name gives null, but tapping it throws, so a misspelt name fails a
        // test at once.
        Assert.Throws<InvalidOperationException>(() => ui.Host.TapElement("Missing"));
    }
}
