/*
 * Drives the gift code panel with taps, keys and pasted text, while the scripted Bridge records
 * the codes sent and answers when a test tells it to. A claim goes from the field through
 * GiftCodeService to the Bridge, and the result comes back as a toast, a change in the inventory
 * and a new state of the field and buttons. While a request is under way the panel is locked,
 * until a result or the time-out frees it. Start must run first, and a frame is stepped after most
 * inputs before the panel is read.
 */
using KalomaPomzy.Game.Tests.Sdk;
using KalomaPomzy.Meta;
using KalomaPomzy.Sdk;
using KalomaPomzy.UI;
using Motra.Headless;
using Motra.Input;
using Motra.Platform;
using Motra.Resources;
using Motra.UI;

namespace KalomaPomzy.Game.Tests.UI;

/// <summary>The gift code panel on the SDK's template, driven as a player would, against the scripted platform side.</summary>
public sealed class GiftCodePanelTests : GiftCodeFixture
{
    [Fact]
    public void Opening_twice_shows_one_panel_with_the_focus_in_its_field()
    {
        Start();
        GiftCodePanel.Open();
        // Opened twice within one frame and once more a frame later, so both a panel just made and
        // one already standing must be recognised.
        GiftCodePanel.Open();
        host.Step();
        GiftCodePanel.Open();
        host.Step();

        Assert.Equal(1, PanelCount());
        Assert.True(Field.IsFocused);
        Assert.Equal(GiftCodeService.MaxLength, Field.CharacterLimit);
        // Nothing has tapped the field, so the text arrives only if opening gave it the focus.
        Type("ALOHA");
        Assert.Equal("ALOHA", Field.Text);
        Assert.True(ClaimButton.IsInteractable);
        Assert.True(CloseButton.IsInteractable);
    }

    [Fact]
    public void The_panel_is_closed_by_its_button_and_opens_again_empty()
    {
        Start();
        OpenPanel();
        Type("HALF");
        host.TapElement("OpenAnim/CloseBtn");
        host.Step();
        Assert.Equal(0, PanelCount());

        OpenPanel();
        Assert.Equal("", Field.Text);
        Assert.True(Field.IsFocused);
    }

    [Theory]
    [InlineData("button")]
    [InlineData("back")]
    public void While_a_code_is_under_way_close_and_back_do_nothing_and_after_the_time_out_they_close(string how)
    {
        Start();
        OpenPanel();
        Claim("ALOHA");
        Assert.True(GiftCodeService.Busy);
        Assert.False(Field.IsInteractable);
        Assert.False(ClaimButton.IsInteractable);
        Assert.False(CloseButton.IsInteractable);

        CloseBy(how);
        Assert.Equal(1, PanelCount());
        // A back press refused by the locked panel must not fall through to the shell and open a
        // dialog there.
        Assert.Null(Modal.Top);

        PassTimeout();
        Assert.True(GiftCodeService.TimedOut);
        Assert.True(Field.IsInteractable);
        Assert.True(Field.IsFocused);
        Assert.True(CloseButton.IsInteractable);
        // The time-out frees the field and Close but not Claim, so the code still standing there
        // cannot be sent again at this point.
        Assert.False(ClaimButton.IsInteractable);
        Assert.Equal("ALOHA", Field.Text);

        CloseBy(how);
        Assert.Equal(0, PanelCount());
        // The back press that closed the panel opened nothing else.
        Assert.Null(Modal.Top);
    }

    /// <summary>
    /// Any word but "button" means the back key. Two frames follow, so that a dialog opened one
    /// frame late by the same press would still be noticed.
    /// </summary>
    void CloseBy(string how)
    {
        if (how == "button") host.TapElement("OpenAnim/CloseBtn");
        else host.PressKey(Key.Escape);
        host.Step();
        host.Step();
    }

    [Fact]
    public void A_back_press_on_an_idle_panel_closes_only_the_panel_and_the_next_one_reaches_the_shell()
    {
        Start();
        OpenPanel();
        host.PressKey(Key.Escape);
        host.Step();
        host.Step();
        Assert.Equal(0, PanelCount());
        Assert.Null(Modal.Top);

        // With the panel gone, the same key now reaches the shell, which answers with a dialog of
        // its own.
        host.PressKey(Key.Escape);
        host.Step();
        Assert.NotNull(Modal.Top);
    }

    [Fact]
    public void A_failure_keeps_the_code_with_the_focus_back_and_a_success_empties_the_field()
    {
        Start();
        OpenPanel();
        Type("ALOHA2O26");
        host.PressKey(Key.Enter);
        host.Step();
        Assert.Equal(["ALOHA2O26"], Bridge.Redeemed);
        Assert.False(Field.IsInteractable);

        // The player sees the panel's own wording for this error code, not the message sent with
        // it.
        Bridge.Result(false, errorCode: "REDEEM_INVALID_CODE", message: "gift code not found");
        host.Step();
        Assert.Equal("ALOHA2O26", Field.Text);
        Assert.True(Field.IsFocused);
        Assert.Contains("This gift code is not valid", Toasts());

        // Three deletions turn ALOHA2O26 into ALOHA2, and typing 026 makes ALOHA2026, with a zero
        // for the letter O. This works only if the caret came back at the end of the text.
        host.PressKey(Key.Backspace);
        host.PressKey(Key.Backspace);
        host.PressKey(Key.Backspace);
        Type("026");
        host.TapElement("OpenAnim/ClaimBtn");
        Assert.Equal(["ALOHA2O26", "ALOHA2026"], Bridge.Redeemed);
        Bridge.Result(true, "gc_9", "{\"1\":500}");
        host.Step();
        Assert.Equal("", Field.Text);
        Assert.True(Field.IsFocused);
        Assert.True(Field.IsInteractable);
        // The next code goes straight in.
        Type("NEXT1");
        Assert.Equal("NEXT1", Field.Text);
        // The 500 coins of the reward come on top of the 200 the player holds at the start.
        Assert.Equal(700, Inventory.Get(ItemIds.Coin));
        Assert.Equal(1, PanelCount());
    }

    [Fact]
    public void Claiming_nothing_says_so_and_leaves_the_focus_in_the_field()
    {
        Start();
        OpenPanel();
        Type("   ");
        host.TapElement("OpenAnim/ClaimBtn");
        host.Step();
        Assert.Contains("Enter a gift code first", Toasts());
        // Spaces alone count as no code, so no request goes out.
        Assert.Empty(Bridge.Redeemed);
        Assert.True(Field.IsFocused);
    }

    [Fact]
    public void A_pasted_code_is_claimed_like_a_typed_one()
    {
        Start();
        OpenPanel();
        host.Send(InputEvent.Pasted("ALOHA2026\n"));
        host.Step();
        host.PressKey(Key.Enter);
        host.Step();
        // The line break at the end of the pasted text is dropped before the code is sent, and the
        // code goes out once.
        Assert.Equal(["ALOHA2026"], Bridge.Redeemed);
    }

    [Fact]
    public void A_forced_close_removes_the_panel_even_during_a_request()
    {
        Start();
        OpenPanel();
        Claim("ALOHA");
        // Closes without regard to the lock that holds the Close button during a request.
        GiftCodePanel.CloseIfOpen();
        host.Step();
        Assert.Equal(0, PanelCount());
        Assert.Null(GiftCodePanel.Current);

        // No panel left listening: a result only changes the service.
        Bridge.Result(true, "gc_1", "{\"1\":5}");
        host.Step();
        // The reward is still paid with the panel gone: 200 coins at the start and 5 from the
        // result.
        Assert.Equal(205, Inventory.Get(ItemIds.Coin));
    }

    [Theory]
    [InlineData(1536, 2048, 1f)]   // 3:4, wider than 9:16: scaled by the height
    [InlineData(1080, 2340, 0f)]   // 9:19.5: the template's own setting
    [InlineData(1080, 1920, 0f)]   // exactly 9:16
    public void A_wide_screen_scales_the_template_by_its_height(int width, int height, float match)
    {
        Start();
        host.SetScreen(width, height);
        OpenPanel();
        // 1536 / 2048 is 0.75, above 9:16 at 0.5625, and gives 1. At exactly 9:16 the value stays
        // 0, so only a wider screen switches over.
        Assert.Equal(match, host.Element("PeloriSdkGiftCode")!.Node.Get<Canvas>()!.Match);
    }

    [Fact]
    public void Without_the_template_nothing_is_shown_and_the_error_is_logged()
    {
        Start();
        // Dropped after Start, so the app itself comes up with its resources and only the panel's
        // template is missing.
        Resource.ResetForTests();
        using var log = Log.Capture();
        GiftCodePanel.Open();
        host.Step();
        Assert.Equal(0, PanelCount());
        Assert.Contains("[GiftCode] panel prefab missing at Resources/UI/PeloriSdkGiftCode", log.Messages);
    }
}
