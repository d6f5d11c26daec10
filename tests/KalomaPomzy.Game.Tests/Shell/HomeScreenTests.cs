/*
 * Looks at home from the player's side: what the pill and wallet show for a given save, which
 * pictures are used, and what Back does. Saves and art are put in place before the launch that
 * reads them; after that, tests act through taps and keys, or change the inventory and save
 * directly to see the labels follow.
 */
using KalomaPomzy.Meta;
using KalomaPomzy.UI;
using Motra.Headless;
using Motra.Input;
using Motra.UI;

namespace KalomaPomzy.Game.Tests.Shell;

/// <summary>The home screen as a player meets it, after the services started.</summary>
public sealed class HomeScreenTests : ShellFixture
{
    [Theory]
    [InlineData(0, "Level 1")]
    [InlineData(1, "Level 1")]
    [InlineData(7, "Level 7")]
    public void The_level_pill_names_the_next_level_and_play_starts_it(int saved, string shown)
    {
        WriteSave(saved, 0);
        ReachHome();
        Assert.Equal(shown, host.TextOf("LevelPill"));

        host.TapElement("Play");
        var game = Assert.IsType<GameScreen>(App.I!.Current);
        // A saved level of 0 is lifted to 1, in the game as on the pill: Math.Max(1, 0) = 1, while
        // 7 stays 7.
        Assert.Equal(Math.Max(1, saved), game.Level);
        Assert.Null(host.Element("Home"));
    }

    [Fact]
    public void The_wallet_follows_a_coin_change_and_a_replaced_save_at_once()
    {
        WriteSave(3, 1500);
        ReachHome();
        Assert.Equal("1,500", host.TextOf("Wallet"));

        Inventory.Add(ItemIds.Coin, 250, "test");
        // No frame is stepped between the change and the read, so the label must be updated by the
        // change itself and not by a later update: 1500 + 250 = 1750.
        Assert.Equal("1,750", host.TextOf("Wallet"));

        SaveManager.ReplaceAll(new SaveData { coins = 42, level = 12 }, "cloud_apply", write: false);
        Assert.Equal("42", host.TextOf("Wallet"));
        Assert.Equal("Level 12", host.TextOf("LevelPill"));
    }

    [Fact]
    public void Every_element_of_the_menu_is_there_and_the_fruit_bob()
    {
        ReachHome();
        foreach (string name in new[] { "Wallet", "LevelPill", "Play", "ALBUM", "SHOP", "GIFT CODE", "SETTINGS", "Version", "Kaloma", "Pomzy" })
            Assert.NotNull(host.Element(name));
        Assert.Equal("PLAY", host.TextOf("Play"));
        Assert.Equal("GIFT CODE", host.TextOf("GIFT CODE"));
        Assert.Equal("v" + Motra.Loop.AppInfo.Version, host.TextOf("Version"));
        Assert.NotNull(host.Element("Float7"));
        // Together with the line above this fixes the fruit at eight, Float0 to Float7.
        Assert.Null(host.Element("Float8"));

        var fruit = host.Element("Float0")!;
        // The starting offset is the baseline; after 0.8 s the fruit must be more than 5 units
        // higher, so a still fruit or one moving down fails.
        float y0 = fruit.Offset.Y;
        host.StepSeconds(0.8f);
        Assert.True(fruit.Offset.Y > y0 + 5, "the fruit bobs upwards");
        Assert.True(host.Element("Play")!.Scale.X > 1.01f, "the play button pulses");
    }

    /// <summary>
    /// With no art both screens use the generated sky. "bg" alone serves both screens and keeps the
    /// fruit and lettered title, while "bg_home" with "logo" also gives the boot screen a picture
    /// and removes fruit and letters.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "Sky", "Sky", true, "Kaloma")]
    [InlineData(new[] { "bg" }, "Background", "Background", true, "Kaloma")]
    [InlineData(new[] { "bg_home", "logo" }, "Background", "Background", false, "Logo")]
    public void Packaged_pictures_replace_the_generated_island_fruit_and_title(string[] art, string bootBackground, string homeBackground, bool fruit, string title)
    {
        UseConfig(null);
        foreach (string a in art) AddArt(a);
        Launch();
        Assert.NotNull(host.Element("Boot/" + bootBackground));
        // IsBuilt is part of the wait because home can be the current screen before its elements
        // exist.
        StepUntil(() => App.I!.Current is HomeScreen { IsBuilt: true }, "the home screen");
        host.Step();
        Assert.NotNull(host.Element("Home/" + homeBackground));
        Assert.Equal(fruit, host.Element("Float0") != null);
        Assert.NotNull(host.Element(title));
        Assert.Equal(title == "Logo", host.Element("Kaloma") == null);
    }

    [Fact]
    public void Back_on_home_asks_to_leave_back_again_closes_the_question_and_quit_ends_the_game()
    {
        ReachHome();

        host.PressKey(Key.Escape);
        host.Step();
        Assert.NotNull(host.Element("Modal Leave the island?"));

        host.PressKey(Key.Escape);
        host.Step(2);
        // Top shows that no modal is open any more, and the lookup after it that the question's
        // element is gone from the tree as well.
        Assert.Null(Modal.Top);
        Assert.Null(host.Element("Modal Leave the island?"));
        Assert.IsType<HomeScreen>(App.I!.Current);

        host.PressKey(Key.Escape);
        host.Step(20);
        Assert.Equal("Your fruit and coins are saved. Come back soon!", host.TextOf("Modal Leave the island?/Body/Question"));
        host.TapElement("Btn Quit");
        Assert.True(host.Runtime.QuitRequested);
    }

    [Fact]
    public void A_panel_that_took_the_back_key_this_frame_leaves_the_shell_alone()
    {
        ReachHome();
        // Added once home is up, so the taker and the shell both meet the same key press in the
        // frame stepped below.
        var taker = new Motra.Scene.Node("Taker").Add<BackTaker>();
        host.PressKey(Key.Escape);
        host.Step();
        Assert.Equal(1, taker.Took);
        Assert.Null(Modal.Top);
    }

    /// <summary>
    /// Stands in for a panel with its own use of Back: it counts the presses it sees and marks the
    /// frame as handled.
    /// </summary>
    sealed class BackTaker : Motra.Scene.Component
    {
        public int Took;

        protected override void OnUpdate()
        {
            if (!UiInput.BackWentDown) return;
            // The mark holds for this frame number only. Without it the same press would also open
            // the question about leaving, so a component that uses Back has to set it in the frame
            // where the key went down.
            App.BackHandledFrame = Motra.Loop.FrameTime.Count;
            Took++;
        }
    }
}
