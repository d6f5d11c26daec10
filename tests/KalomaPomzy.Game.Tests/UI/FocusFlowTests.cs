using KalomaPomzy.Core;
using KalomaPomzy.Meta;
using KalomaPomzy.UI;
using Motra.Headless;
using Motra.Input;
using Motra.Scene;
using Motra.UI;

namespace KalomaPomzy.Game.Tests.UI;

/// <summary>
/// The game played through with a gamepad only and with a keyboard only: no pointer event is ever sent, and
/// the focus is read as the ring shows it.
/// </summary>
public sealed class FocusFlowTests : GameScreenFixture
{
    /// <summary>One way of playing: how it moves, presses and goes back.</summary>
    public sealed record Controller(string Name, Action<HeadlessHost, FocusDirection> Move, Action<HeadlessHost> Press, Action<HeadlessHost> Back, Action<HeadlessHost> Pause)
    {
        public override string ToString() => Name;
    }

    static readonly Controller Pad = new("gamepad",
        (h, d) => h.Button(d switch
        {
            FocusDirection.Up => GamepadButton.DPadUp,
            FocusDirection.Down => GamepadButton.DPadDown,
            FocusDirection.Left => GamepadButton.DPadLeft,
            _ => GamepadButton.DPadRight,
        }),
        h => h.Button(GamepadButton.South),
        h => h.Button(GamepadButton.East),
        h => h.Button(GamepadButton.Start));

    static readonly Controller Keys = new("keyboard",
        (h, d) => h.Key(d switch
        {
            FocusDirection.Up => Key.Up,
            FocusDirection.Down => Key.Down,
            FocusDirection.Left => Key.Left,
            _ => Key.Right,
        }),
        h => h.Key(Key.Enter),
        h => h.Key(Key.Escape),
        h => h.Key(Key.P));

    // Each way on the phone-shaped screen, and on the two landscape ones of a handheld and a desktop.
    public static TheoryData<string, int, int> Controllers => new()
    {
        { "gamepad", 1080, 1920 }, { "keyboard", 1080, 1920 }, { "gamepad", 1280, 800 }, { "keyboard", 1920, 1080 },
    };

    static Controller Of(string name) => name == "gamepad" ? Pad : Keys;

    GameControls Controls => host.Runtime.Scene.FindAny<GameControls>() ?? throw new InvalidOperationException("no level");

    void Home()
    {
        App.I!.ShowHome();
        host.ConnectGamepad();
        host.Step(2);
    }

    // Moves the focus that way until it is on the element of that name; fails after a dozen steps.
    void MoveTo(Controller c, FocusDirection d, string name)
    {
        for (int i = 0; i < 12 && host.FocusedName() != name; i++) c.Move(host, d);
        Assert.Equal(name, host.FocusedName());
    }

    // Chooses the column with left and right, then drops its fruit.
    void Drop(Controller c, int col)
    {
        if (Controls.Column < 0) c.Move(host, FocusDirection.Left);
        for (int i = 0; i < 8 && Controls.Column != col; i++)
            c.Move(host, Controls.Column < col ? FocusDirection.Right : FocusDirection.Left);
        Assert.Equal(col, Controls.Column);
        c.Press(host);
        Settle();
    }

    [Theory]
    [MemberData(nameof(Controllers))]
    public void Home_to_a_won_level_the_next_level_the_shop_settings_and_home_without_the_pointer(string controller, int width, int height)
    {
        var c = Of(controller);
        host.SetScreen(width, height);
        host.Step();
        Home();
        Assert.Equal("Play", host.FocusedName());

        // The main button first: the level starts, with the focus on its field.
        c.Press(host);
        host.StepSeconds(1);
        Assert.Equal(1, Game.Level);
        Assert.Equal("Field", host.FocusedName());
        foreach (int col in Solver.Solve(M, 400000)!) Drop(c, col);
        Assert.True(host.RunUntil(() => Dialogs("Aloha! Cleared") == 1, 5));

        // The won dialog starts on "Next Level".
        Assert.Equal("Next", host.FocusedName());
        c.Press(host);
        host.StepSeconds(1);
        Assert.Equal(2, Game.Level);

        // Paused, then home from the dialog.
        c.Pause(host);
        Assert.Equal("Resume", host.FocusedName());
        MoveTo(c, FocusDirection.Down, "Home");
        c.Press(host);
        host.Step();
        Assert.NotNull(host.Element("Play"));

        // The shop from the menu row; it starts on its close button, never on a purchase.
        MoveTo(c, FocusDirection.Down, "SHOP");
        c.Press(host);
        host.Step();
        Assert.Equal("Close", host.FocusedName());
        int coins = Inventory.Get(ItemIds.Coin), hints = Inventory.Get(ItemIds.FromSlot(0));
        if (App.I!.Landscape)
        {
            // The wide shop: the items two by two on the left, past the coin packs.
            MoveTo(c, FocusDirection.Left, "BuyItem1");
            MoveTo(c, FocusDirection.Left, "BuyItem0");
        }
        else
        {
            MoveTo(c, FocusDirection.Down, "BuyItem3");
            MoveTo(c, FocusDirection.Left, "BuyItem0");
        }
        c.Press(host);
        Assert.Equal(hints + 1, Inventory.Get(ItemIds.FromSlot(0)));
        Assert.Equal(coins - Balance.ItemCost[0], Inventory.Get(ItemIds.Coin));

        // Back closes the shop and the focus is where it was before it.
        c.Back(host);
        Assert.Null(Modal.Top);
        Assert.Equal("SHOP", host.FocusedName());
        MoveTo(c, FocusDirection.Right, "SETTINGS");
        c.Press(host);
        Assert.Equal("Toggle Sound", host.FocusedName());
        MoveTo(c, FocusDirection.Down, "Toggle Rumble");
        c.Press(host);
        Assert.False(SaveManager.Data.rumble);
        c.Back(host);
        Assert.Null(Modal.Top);
        Assert.Equal("SETTINGS", host.FocusedName());
        Assert.NotNull(host.Element("Play"));

        Assert.NotEqual(InputDevice.Pointer, host.Runtime.Input.LastDevice);
        Assert.False(host.Runtime.Input.PointerInside);
    }

    [Fact]
    public void The_focus_never_lands_under_a_dialog_and_Enter_on_the_quit_question_stays()
    {
        Home();
        host.Key(Key.Escape);
        Assert.Equal("Btn Stay", host.FocusedName());
        // Every way round the question stays inside it.
        foreach (var k in new[] { Key.Tab, Key.Tab, Key.Tab, Key.Down, Key.Left, Key.Up, Key.Right })
        {
            host.Key(k);
            Assert.Contains(host.FocusedName(), new[] { "Btn Stay", "Btn Quit", "Close" });
        }
        MoveTo(Keys, FocusDirection.Down, "Btn Stay");
        host.Key(Key.Enter);
        Assert.Null(Modal.Top);
        Assert.False(host.Runtime.QuitRequested);
        Assert.Equal("Play", host.FocusedName());
    }

    [Fact]
    public void A_lost_level_starts_on_retry_never_on_the_paid_revive()
    {
        Start(3);
        Inventory.Add(ItemIds.Coin, 1000, "test");
        int coins = Inventory.Get(ItemIds.Coin);
        Overflow();
        Assert.True(host.RunUntil(() => Dialogs("Chute Overflow!") == 1, 5));
        host.ConnectGamepad();
        host.Step();
        host.Button(GamepadButton.South);
        host.Step();
        Assert.Equal(coins, Inventory.Get(ItemIds.Coin));
        Assert.Null(Modal.Top);
        Assert.Equal(MatchState.Playing, M.state);
        Assert.Equal(0, M.revives);
    }

    [Fact]
    public void The_pads_buttons_use_items_pause_and_scroll_in_a_level_and_a_pop_and_a_loss_rumble()
    {
        Start(3);
        host.ConnectGamepad();
        host.Step();
        int hints = Inventory.Get(ItemIds.FromSlot(0));
        host.Button(GamepadButton.LeftShoulder);
        Assert.Equal(hints - 1, Inventory.Get(ItemIds.FromSlot(0)));

        host.Button(GamepadButton.Start);
        Assert.Equal(1, Dialogs("Paused"));
        host.Button(GamepadButton.East);
        Assert.Null(Modal.Top);

        host.Rumble.Clear();
        var plan = Solver.Solve(M, 400000)!;
        Drop(Pad, plan[0]);
        for (int i = 1; i < plan.Count && host.Rumble.Shakes.Count == 0; i++) Drop(Pad, plan[i]);
        Assert.NotEmpty(host.Rumble.Shakes);

        // Switched off in Settings, a loss shakes nothing.
        SaveManager.Data.rumble = false;
        host.Rumble.Clear();
        Overflow();
        Assert.Empty(host.Rumble.Shakes);
    }

    [Fact]
    public void In_a_level_Space_and_Start_only_pause_and_resume_whatever_has_the_focus()
    {
        Start(3);
        host.ConnectGamepad();
        host.Step();
        host.Button(GamepadButton.DPadDown);
        MoveTo(Pad, FocusDirection.Down, "Item1");
        int clears = Inventory.Get(ItemIds.FromSlot(1));
        host.Key(Key.Space);
        Assert.Equal(1, Dialogs("Paused"));
        host.Key(Key.Space);
        Assert.Null(Modal.Top);
        host.Button(GamepadButton.Start);
        Assert.Equal(1, Dialogs("Paused"));
        host.Button(GamepadButton.Start);
        Assert.Null(Modal.Top);
        Assert.Equal(clears, Inventory.Get(ItemIds.FromSlot(1)));
        Assert.Equal("Item1", host.FocusedName());
    }

    [Fact]
    public void The_right_stick_scrolls_the_field_as_far_as_the_arrow_keys_do()
    {
        Start(30);
        host.ConnectGamepad();
        host.Step();
        var bottom = M.board.Bottom(3)!;
        float rest = host.CentreOf("Fruit" + bottom.id).Y;
        host.SetAxis(GamepadAxis.RightY, 1);
        host.StepSeconds(1.5f);
        float held = host.CentreOf("Fruit" + bottom.id).Y;
        host.SetAxis(GamepadAxis.RightY, 0);
        host.Step();
        // The field moved to show more above, and the bottom row stayed in view (the arrow keys' floor).
        Assert.True(held < rest - 10, $"the field did not move: {rest} then {held}");
        Assert.True(held >= rest + GameKeys.BottomRowFloor - 2, $"the bottom row went out of view: {rest} then {held}");
    }

    [Fact]
    public void The_ring_follows_its_element_through_a_resize_and_hides_when_the_mouse_moves()
    {
        Home();
        host.Key(Key.Tab);
        var ring = host.Element("[FocusRing]/Ring");
        Assert.NotNull(ring);
        Assert.True(ring!.ScreenBounds.Contains(host.Focused()!.ScreenBounds.Center));

        host.SetScreen(1920, 1080);
        host.Step(2);
        Assert.True(host.Element("[FocusRing]/Ring")!.ScreenBounds.Contains(host.Focused()!.ScreenBounds.Center));

        host.Send(InputEvent.Move(new System.Numerics.Vector2(50, 50)));
        host.Step();
        Assert.Null(host.Element("[FocusRing]/Ring"));
    }

    [Fact]
    public void The_gift_code_field_says_typing_needs_a_keyboard_on_a_pad_and_its_Enter_presses_nothing_under_it()
    {
        Home();
        Modals.Quit();
        Modals.GiftCode();
        host.Step(2);
        host.ConnectGamepad();
        host.Button(GamepadButton.DPadDown);
        Assert.Contains(GiftCodePanel.NeedsKeyboardText, Texts());
        host.Key(Key.Up);
        Assert.DoesNotContain(GiftCodePanel.NeedsKeyboardText, Texts());

        // Typing into the field over the quit question: its Enter is the field's, and the question stays.
        UiFocus.Set(host.Element("OpenAnim/RedeemCodePanel/Bg")!.Node);
        host.Key(Key.Enter);
        host.Send(InputEvent.Typed("ALOHA"));
        host.Key(Key.Enter);
        host.Step();
        Assert.Equal(1, Dialogs("Leave the island?"));
        Assert.False(host.Runtime.QuitRequested);
    }
}
