using Motra.Graphics;
using Motra.Headless;
using Motra.Input;
using Motra.Scene;
using Motra.Text;
using Motra.UI;
using PeloriDesktop;
using PeloriSDK;

namespace PeloriServices.Tests.Platform;

/// <summary>
/// The platform side's own sheets on desktop and handheld windows: each one whole on the screen, unsqueezed,
/// no button over another, and its text readable (at least 16 px at 1280x800, more on a larger screen); on a
/// portrait window whole as before. Driven as a player: the real flows open them, taps and keys answer them.
/// </summary>
public sealed class SheetShapeTests : PlatformFixture
{
    // The two the game is made for, the ends of the landscape range (a 5:4 monitor, an ultrawide), a tablet and a phone.
    public static readonly TheoryData<int, int> Windows = new() { { 1280, 800 }, { 1920, 1080 }, { 1024, 768 }, { 1280, 1024 }, { 2560, 1080 }, { 1536, 2048 }, { 1080, 1920 } };

    const float SmallestPx = 16;

    int width, height;

    void Window(int w, int h)
    {
        width = w;
        height = h;
        host.SetScreen(w, h);
    }

    // The node and every active one under it.
    static IEnumerable<Node> Shown(Node n) => n.ActiveInHierarchy ? n.Children.SelectMany(Shown).Prepend(n) : [];

    static bool Inside(RectF r, int w, int h) => r.xMin >= -0.5f && r.yMin >= -0.5f && r.xMax <= w + 0.5f && r.yMax <= h + 0.5f;

    static bool Overlap(RectF a, RectF b) => a.xMin < b.xMax - 0.5f && b.xMin < a.xMax - 0.5f && a.yMin < b.yMax - 0.5f && b.yMin < a.yMax - 0.5f;

    /// <summary>The sheet under <paramref name="root"/> after a few frames: whole, unsqueezed, its buttons apart, its text readable.</summary>
    void Whole(string root, string what)
    {
        host.Step(3);
        var panel = host.Element(root + "/Panel") ?? throw new InvalidOperationException("no " + what);
        Assert.Equal(panel.Scale.X, panel.Scale.Y);
        var rects = Shown(panel.Node).Select(UiRect.Of).ToList();
        foreach (var r in rects)
            Assert.True(Inside(r.ScreenBounds, width, height), $"{what}: {r.Node.Name} {r.ScreenBounds} leaves the {width}x{height} screen");
        var buttons = new List<Button>();
        panel.Node.GetAllInChildren(buttons);
        for (int i = 0; i < buttons.Count; i++)
            for (int j = i + 1; j < buttons.Count; j++)
                Assert.False(Overlap(UiRect.Of(buttons[i].Node).ScreenBounds, UiRect.Of(buttons[j].Node).ScreenBounds), $"{what}: {buttons[i].Node.Name} overlaps {buttons[j].Node.Name}");
        // Narrower than square a sheet is drawn by the portrait rule, as before.
        if (width < height) return;
        float least = SmallestPx * height / 800f;
        var texts = new List<TextElement>();
        panel.Node.GetAllInChildren(texts);
        var small = texts.Where(t => t.IsActiveAndEnabled && !string.IsNullOrWhiteSpace(t.Text) && t.Rect.RectSize.Y > 0)
            .Select(t => (t.Text, px: t.FontSizeUsed * t.Rect.ScreenBounds.height / t.Rect.RectSize.Y))
            .Where(s => s.px < least - 0.01f).ToList();
        Assert.True(small.Count == 0, $"{what}: text under {least:0.#} px: " + string.Join(", ", small.Select(s => $"\"{s.Text}\" {s.px:0.#}")));
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_payment_sheet_and_every_account_page_are_whole_and_read(int w, int h)
    {
        Window(w, h);
        StartReady();
        Assert.True(PeloriSdkMotra.StartConsumablePurchase("coins_large", Guid.NewGuid().ToString("N")));
        StepUntil(() => host.Element("Pay") != null, "the payment sheet");
        Whole(PaymentSheet.RootName, "payment");
        Assert.Equal("$4.99", host.TextOf(PaymentSheet.RootName + "/Panel/Price"));
        host.TapElement(PaymentSheet.RootName + "/Panel/Cancel");
        WaitFor("PurchaseCanceled");

        host.Key(PeloriDesktopDriver.AccountKey);
        Whole(AccountOverlay.RootName, "account");
        host.TapElement("GetTransferCode");
        StepUntil(() => host.TextOf("TransferCode") is { Length: 11 }, "the transfer code");
        Whole(AccountOverlay.RootName, "transfer code");
        host.TapElement(AccountOverlay.RootName + "/Panel/Close");

        host.Key(PeloriDesktopDriver.AccountKey);
        host.TapElement("UseTransferCode");
        StepUntil(() => host.Element("CodeInput") != null, "the code field");
        host.Key(Key.Enter);
        StepUntil(() => !string.IsNullOrEmpty(host.TextOf(AccountOverlay.RootName + "/Panel/Status")), "the refusal of an empty code");
        Whole(AccountOverlay.RootName, "transfer code entry");
        host.Key(Key.Escape);
        Assert.Null(host.Element(AccountOverlay.RootName));
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_terms_are_whole_and_read(int w, int h)
    {
        Window(w, h);
        Start(Config(extra: ",\"autoAcceptTerms\":false"));
        StepUntil(() => host.Element(TermsScreen.RootName + "/Panel/Accept") != null, "the terms");
        Whole(TermsScreen.RootName, "terms");
        host.TapElement(TermsScreen.RootName + "/Panel/Accept");
        WaitFor("BootstrapReady");
    }

    // Four accounts is the most the list shows: on a window 800 px high they stand two a row.
    [Theory]
    [MemberData(nameof(Windows))]
    public void Four_accounts_on_the_sign_in_list_and_the_forget_question_are_whole_and_read(int w, int h)
    {
        Window(w, h);
        StartReady();
        for (int i = 0; i < SignInScreen.MaxShown - 1; i++)
        {
            Assert.True(PeloriSdkMotra.SignOut());
            ColdStartChoosing("NewGuest");
        }
        Assert.True(PeloriSdkMotra.SignOut());
        ColdStart();
        const string Panel = SignInScreen.RootName + "/Panel/";
        StepUntil(() => host.Element(Panel + "Account 3") != null, "the sign-in list of four");
        Whole(SignInScreen.RootName, "sign-in list");
        host.TapElement(Panel + "Forget 3");
        StepUntil(() => host.Element(Panel + "Keep") != null, "the forget question");
        Whole(SignInScreen.RootName, "forget question");
        host.TapElement(Panel + "Keep");
        StepUntil(() => host.Element(Panel + "Account 3") != null, "the list again");
        int readies = Count("BootstrapReady");
        host.TapElement(Panel + "Account 0");
        WaitFor("BootstrapReady", readies + 1);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_conflict_screen_stands_both_copies_side_by_side_whole_and_read(int w, int h)
    {
        Window(w, h);
        host.Step();
        string kept = "";
        var screen = new ConflictScreen();
        long at = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        screen.Show(new AccountStore.Summary(8, 940, 5, at, "vm"), new AccountStore.Summary(21, 3120, 11, at - 3_600_000, "A-RATHER-LONG-COMPUTER-NAME"),
            () => kept = "local", () => kept = "remote");
        Whole(ConflictScreen.RootName, "conflict");
        RectF local = host.Element("PeloriConflict/Panel/Local")!.ScreenBounds, remote = host.Element("PeloriConflict/Panel/Remote")!.ScreenBounds;
        Assert.True(local.xMax < remote.xMin, "the two copies are not side by side");
        Assert.Equal("Level 21", host.TextOf("PeloriConflict/Panel/Remote/Level"));
        host.TapElement("PeloriConflict/Panel/KeepCloud");
        Assert.Equal("remote", kept);
        Assert.False(screen.IsOpen);
    }

    // A sheet laid out for one shape is drawn again for the other when the window turns under it, as it would
    // have been opened there, and takes taps where it is drawn; within one shape it is only fitted.
    [Theory]
    [InlineData(1080, 1920, 1280, 800)]
    [InlineData(1920, 1080, 1080, 1920)]
    [InlineData(1280, 800, 1024, 768)]
    public void A_sheet_is_drawn_for_the_window_it_turns_to(int w, int h, int toW, int toH)
    {
        Window(toW, toH);
        StartReady();
        Assert.True(PeloriSdkMotra.StartConsumablePurchase("coins_small", Guid.NewGuid().ToString("N")));
        StepUntil(() => host.Element("Pay") != null, "the payment sheet");
        host.Step(3);
        var there = new[] { "Panel", "Panel/Pay", "Panel/Cancel", "Panel/Product" }.Select(n => host.Element(PaymentSheet.RootName + "/" + n)!.ScreenBounds).ToList();
        host.TapElement(PaymentSheet.RootName + "/Panel/Cancel");
        WaitFor("PurchaseCanceled");

        Window(w, h);
        host.Step(3);
        string id = Guid.NewGuid().ToString("N");
        Assert.True(PeloriSdkMotra.StartConsumablePurchase("coins_small", id));
        StepUntil(() => host.Element("Pay") != null, "the payment sheet");
        host.Step(2);
        Window(toW, toH);
        Whole(PaymentSheet.RootName, "payment after the turn");
        var turned = new[] { "Panel", "Panel/Pay", "Panel/Cancel", "Panel/Product" }.Select(n => host.Element(PaymentSheet.RootName + "/" + n)!.ScreenBounds).ToList();
        Assert.Equal(there, turned);
        host.TapElement(PaymentSheet.RootName + "/Panel/Cancel");
        Assert.Equal(id, Str(WaitFor("PurchaseCanceled", 2), "clientPurchaseId"));
        Assert.Equal(0, Count("PurchaseVerified"));
    }

    // The code field turned with the window keeps what was typed and the typing, and signs in with it.
    [Fact]
    public void A_typed_transfer_code_stays_when_the_window_turns()
    {
        Window(1080, 1920);
        StartReady();
        host.Key(PeloriDesktopDriver.AccountKey);
        host.TapElement("UseTransferCode");
        host.Send(InputEvent.Typed("ABCDE-FGH"));
        host.Step();
        Window(1280, 800);
        Whole(AccountOverlay.RootName, "transfer code entry after the turn");
        Assert.Equal("ABCDE-FGH", host.TextOf("CodeInput/Text"));
        host.Send(InputEvent.Typed("JK"));
        host.Key(Key.Enter);
        StepUntil(() => !string.IsNullOrEmpty(host.TextOf(AccountOverlay.RootName + "/Panel/Status")), "the answer to the code");
        Assert.NotNull(host.Element(AccountOverlay.RootName));
        Assert.Equal("ABCDE-FGHJK", host.TextOf("CodeInput/Text"));
    }
}
