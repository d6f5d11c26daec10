using KalomaPomzy.Game.Tests.Shell;
using KalomaPomzy.Store;
using KalomaPomzy.UI;
using Motra.Graphics;
using Motra.Headless;
using Motra.Scene;
using Motra.UI;
using PeloriDesktop;

namespace KalomaPomzy.Game.Tests.StoreTests;

/// <summary>
/// The online services' own sheets in the game's look on desktop and handheld windows: the payment sheet over the
/// shop and the account overlay over home, whole with their title ribbons, and read as well as the game's own
/// dialogs (at least 16 px at 1280x800).
/// </summary>
public sealed class PlatformSheetLandscapeTests
{
    sealed class Window(int width, int height) : ShellFixture(width, height)
    {
        public HeadlessHost Host => host;
        public void Home() => ReachHome();
        public void Until(Func<bool> done, string what) => StepUntil(done, what);
    }

    const float SmallestPx = 16;

    // The node and every active one under it.
    static IEnumerable<Node> Shown(Node n) => n.ActiveInHierarchy ? n.Children.SelectMany(Shown).Prepend(n) : [];

    static bool Inside(RectF r, int w, int h) => r.xMin >= -0.5f && r.yMin >= -0.5f && r.xMax <= w + 0.5f && r.yMax <= h + 0.5f;

    static void WholeAndRead(HeadlessHost host, string root, int w, int h)
    {
        host.Step(3);
        var panel = host.Element(root + "/Panel")!;
        var rects = Shown(panel.Node).Select(UiRect.Of).ToList();
        foreach (var r in rects)
            Assert.True(Inside(r.ScreenBounds, w, h), $"{root}: {r.Node.Name} {r.ScreenBounds} leaves the {w}x{h} screen");
        var title = host.Element(root + "/Panel/Title")!.ScreenBounds;
        // The ribbon stands out over the panel's top edge (screen y up), and the two are in the middle together.
        Assert.True(title.yMax > panel.ScreenBounds.yMax, "the ribbon does not stand out over the panel");
        Assert.InRange((title.yMax + panel.ScreenBounds.yMin) / 2, h / 2f - h * 0.02f, h / 2f + h * 0.02f);
        var texts = new List<TextElement>();
        panel.Node.GetAllInChildren(texts);
        float least = SmallestPx * h / 800f;
        var small = texts.Where(t => t.IsActiveAndEnabled && !string.IsNullOrWhiteSpace(t.Text) && t.Rect.RectSize.Y > 0)
            .Select(t => (t.Text, px: t.FontSizeUsed * t.Rect.ScreenBounds.height / t.Rect.RectSize.Y))
            .Where(s => s.px < least - 0.01f).ToList();
        Assert.True(small.Count == 0, $"{root}: text under {least:0.#} px: " + string.Join(", ", small.Select(s => $"\"{s.Text}\" {s.px:0.#}")));
    }

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    // A 5:4 monitor: the game keeps its portrait arrangement there, the sheets are already landscape ones.
    [InlineData(1280, 1024)]
    public void The_payment_sheet_over_the_wide_shop_and_the_account_overlay_are_whole_and_read(int w, int h)
    {
        using var win = new Window(w, h);
        var host = win.Host;
        win.Home();
        win.Until(() => StoreCatalogService.Source == "remote", "the remote catalogue");
        host.TapElement("SHOP");
        host.Step(20);
        // The biggest pack: its contents are the longest line of the sheet.
        host.TapElement("BuyPack3");
        win.Until(() => host.Element(PaymentSheet.RootName + "/Panel/Pay") != null, "the payment sheet");
        WholeAndRead(host, PaymentSheet.RootName, w, h);
        host.TapElement(PaymentSheet.RootName + "/Panel/Cancel");
        win.Until(() => !PurchaseService.Busy, "the payment to be called off");
        host.TapElement("Close");
        host.Step(20);

        host.Key(PeloriDesktopDriver.AccountKey);
        win.Until(() => host.Element(AccountOverlay.RootName + "/Panel/Close") != null, "the account overlay");
        WholeAndRead(host, AccountOverlay.RootName, w, h);
        host.TapElement(AccountOverlay.RootName + "/Panel/Close");
        Assert.Null(host.Element(AccountOverlay.RootName));
        Assert.IsType<HomeScreen>(App.I!.Current);
    }
}
