/*
 * Follows toasts from request to disappearance: waiting, fading, throttling, merging, replacing,
 * closing and scene changes. Each test raises toasts, steps the clock and reads the visible texts
 * and opacities, while the returned handle tells whether a request is still alive, on screen or in
 * the queue. FillScreen puts up three toasts that hold for 1000 s, which pins the queue until a
 * test closes them. The timed checks rest on a default life of 0.15 s fade-in, 1.6 s hold and 0.25
 * s fade-out.
 */
using KalomaPomzy.UI;

namespace KalomaPomzy.Game.Tests.UI;

/// <summary>Which toasts are on screen, which wait, and when they come and go, stepping the fake clock.</summary>
public sealed class ToastQueueTests : ToastFixture
{
    [Fact]
    public void Three_show_at_once_and_a_fourth_waits_until_the_first_has_faded_out()
    {
        Toast.Show("One");
        // The head start makes the first toast end half a second before the other two, so just one
        // place opens for the fourth.
        host.StepSeconds(0.5f);
        Toast.Show("Two");
        Toast.Show("Three");
        var fourth = Toast.Show("Four");
        host.Step();
        Assert.Equal(["One", "Two", "Three"], Texts());
        Assert.True(fourth.IsActive);

        // Fade-in 0.15 s, hold 1.6 s, fade-out 0.25 s: the first is still there, fading, just before 2 s.
        host.StepSeconds(1.4f);
        Assert.Equal(["One", "Two", "Three"], Texts());
        Assert.InRange(Only("One").Alpha, 0.05f, 0.95f);

        // This takes the clock to a little past 2 s: the first is gone, and the fourth has had
        // less than half of its fade-in.
        host.StepSeconds(0.15f);
        Assert.Equal(["Two", "Three", "Four"], Texts());
        Assert.True(Only("Four").Alpha < 0.5f, "the queued toast fades in");
        host.StepSeconds(0.2f);
        Assert.Equal(1f, Only("Four").Alpha);
    }

    [Fact]
    public void A_toast_fades_in_holds_and_fades_out_on_unscaled_time()
    {
        Motra.Loop.FrameTime.Scale = 0;   // a paused game still shows its notices
        var h = Toast.Show("Paused");
        host.Step();
        Assert.InRange(Only("Paused").Alpha, 0.05f, 0.2f);
        host.StepSeconds(0.2f);
        Assert.Equal(1f, Only("Paused").Alpha);
        // About 1.7 s have passed, just short of the 1.75 s at which the fade-out starts. The next
        // 0.4 s go past the end at 2 s.
        host.StepSeconds(1.5f);
        Assert.Equal(1f, Only("Paused").Alpha);
        host.StepSeconds(0.4f);
        Assert.Empty(OnScreen());
        Assert.False(h.IsActive);
    }

    [Fact]
    public void The_same_plain_text_inside_the_throttle_window_shows_once()
    {
        var first = Toast.Show("Not enough coins");
        var again = Toast.Show("Not enough coins");
        Assert.True(first.IsActive);
        Assert.False(again.IsActive);

        host.StepSeconds(0.25f);
        // This refused request must not restart the window. The next try comes just 0.1 s after
        // it, but 0.35 s after the toast that was shown, and gets through.
        Assert.False(Toast.Show("Not enough coins").IsActive);
        Assert.True(Toast.Show("Another text").IsActive, "other texts are not held back");

        host.StepSeconds(0.1f);
        Assert.True(Toast.Show("Not enough coins").IsActive);
        host.Step();
        // The first one is still holding, so both copies are on screen together.
        Assert.Equal(2, Texts().Count(t => t == "Not enough coins"));
    }

    [Fact]
    public void A_queued_toast_takes_a_merge_only_within_the_merge_window()
    {
        // With the screen full the keyed toast stays in the queue, so the merges below meet a
        // waiting toast and not a visible one.
        var fillers = FillScreen();
        var first = Toast.Show("Code accepted", new ToastOptions { mergeKey = "redeem" });
        host.StepSeconds(1f);
        var merged = Toast.Show("Code accepted twice", new ToastOptions { mergeKey = "redeem" });
        // A merge returns the handle of the toast it went into, so both callers hold the same one.
        Assert.Same(first, merged);

        // 1.5 s after the last merge it is too late: a second toast with the same key waits behind it.
        host.StepSeconds(1.6f);
        var second = Toast.Show("Code used up", new ToastOptions { mergeKey = "redeem" });
        Assert.NotSame(first, second);
        Assert.True(second.IsActive);

        CloseAndFade(fillers);
        // The merge replaced the text of the waiting toast and kept its place, so it comes up
        // ahead of the later one.
        Assert.Equal(["Code accepted twice", "Code used up"], Texts());
    }

    [Fact]
    public void A_merge_into_a_toast_on_screen_restarts_its_hold_even_while_it_fades_out()
    {
        var o = new ToastOptions { mergeKey = "purchase" };
        var h = Toast.Show("Purchase pending", o);
        // The fade-out starts at 1.75 s, so this is 0.1 s into its 0.25 s.
        host.StepSeconds(1.85f);   // fading out
        Assert.InRange(Only("Purchase pending").Alpha, 0.05f, 0.95f);

        Assert.Same(h, Toast.Show("Purchase complete", new ToastOptions { mergeKey = "purchase" }));
        host.Step();
        // The merge brings the opacity straight back to full instead of fading in again.
        Assert.Equal(1f, Only("Purchase complete").Alpha);
        // The hold counts anew from the merge: still full after 1.5 s, and gone 0.4 s later, past
        // 1.6 s of hold and 0.25 s of fade.
        host.StepSeconds(1.5f);
        Assert.Equal(1f, Only("Purchase complete").Alpha);
        host.StepSeconds(0.4f);
        Assert.Empty(OnScreen());
    }

    [Theory]
    [InlineData(ToastQueuePolicy.Queue)]
    [InlineData(ToastQueuePolicy.ReplaceOldest)]
    [InlineData(ToastQueuePolicy.DropIfFull)]
    public void A_request_past_a_full_queue_follows_its_policy(ToastQueuePolicy policy)
    {
        var fillers = FillScreen();
        // Eight waiting toasts fill the queue, so the next request is the first that finds no room
        // on screen or in line.
        var waiting = Enumerable.Range(1, 8).Select(i => Toast.Show("Waiting " + i)).ToArray();
        Assert.All(waiting, w => Assert.True(w.IsActive));
        host.Step();

        var late = Toast.Show("Late", new ToastOptions { queuePolicy = policy });
        switch (policy)
        {
            case ToastQueuePolicy.Queue:
            case ToastQueuePolicy.DropIfFull:
                Assert.False(late.IsActive);
                Assert.Equal(["One", "Two", "Three"], Texts());
                break;
            case ToastQueuePolicy.ReplaceOldest:
                // The oldest is gone at once, without a fade, and the new one fades in.
                Assert.True(late.IsActive);
                Assert.False(fillers[0].IsActive);
                Assert.Equal(["Two", "Three", "Late"], Texts());
                Assert.Equal(0f, Only("Late").Alpha);
                host.Step();
                Assert.InRange(Only("Late").Alpha, 0.05f, 0.2f);
                break;
        }
        // Whatever the policy, the waiting toasts are untouched; a replacing request goes past
        // them straight to the screen.
        Assert.All(waiting, w => Assert.True(w.IsActive));
    }

    [Fact]
    public void DropIfFull_drops_a_request_while_the_screen_is_full_even_with_room_in_the_queue()
    {
        // The queue is empty here, so the refusal comes from the full screen alone; the Queue
        // request after it is accepted.
        FillScreen();
        Assert.False(Toast.Show("Dropped", new ToastOptions { queuePolicy = ToastQueuePolicy.DropIfFull }).IsActive);
        Assert.True(Toast.Show("Queued", new ToastOptions { queuePolicy = ToastQueuePolicy.Queue }).IsActive);
    }

    [Fact]
    public void Higher_priorities_go_first_and_equal_ones_keep_their_order()
    {
        // The screen must be full before the five requests, or the first ones would show at once
        // and their priorities would not be compared.
        var fillers = FillScreen();
        var handles = new Dictionary<string, ToastHandle>();
        foreach (var (text, priority) in new[] { ("p0 a", 0), ("p5 a", 5), ("p0 b", 0), ("p5 b", 5), ("p9", 9) })
            handles[text] = Toast.Show(text, new ToastOptions { priority = priority, holdSeconds = 1000 });

        CloseAndFade(fillers);
        Assert.Equal(["p9", "p5 a", "p5 b"], Texts());
        // Two places open up. "p5 b" stays as the oldest on screen, and the two of priority 0
        // follow in the order they were asked for.
        CloseAndFade([handles["p9"], handles["p5 a"]]);
        Assert.Equal(["p5 b", "p0 a", "p0 b"], Texts());
    }

    [Fact]
    public void An_immediate_toast_shows_at_full_opacity_at_once_and_replaces_the_oldest_when_full()
    {
        var alone = Toast.Show("Alone", new ToastOptions { immediate = true });
        Assert.Equal(1f, Only("Alone").Alpha);
        alone.Close();
        host.StepSeconds(0.3f);

        var fillers = FillScreen();
        // Fills the queue too, to show that an immediate toast neither waits behind the others nor
        // is refused for lack of room.
        for (int i = 0; i < 8; i++) Toast.Show("Waiting " + i);
        var now = Toast.Show("Now", new ToastOptions { immediate = true });
        Assert.True(now.IsActive);
        Assert.False(fillers[0].IsActive);
        Assert.Equal(["Two", "Three", "Now"], Texts());
        Assert.Equal(1f, Only("Now").Alpha);
        // A frame later the opacity is still full, so no fade-in was started behind the immediate
        // one.
        host.Step();
        Assert.Equal(1f, Only("Now").Alpha);
    }

    [Fact]
    public void Closing_takes_a_queued_toast_out_and_fades_a_shown_one()
    {
        var fillers = FillScreen();
        var queued = Toast.Show("Queued");
        queued.Close();
        Assert.False(queued.IsActive);

        // Lets the fade-in finish, so the opacity read after one frame of closing has come down
        // from full.
        host.StepSeconds(0.2f);
        fillers[1].Close();
        host.Step();
        Assert.True(fillers[1].IsActive, "it fades out first");
        Assert.InRange(Only("Two").Alpha, 0.8f, 0.99f);
        host.StepSeconds(0.3f);
        Assert.False(fillers[1].IsActive);
        Assert.Equal(["One", "Three"], Texts());
    }

    [Fact]
    public void Hide_all_and_clear_by_key_remove_toasts_at_once_and_do_nothing_before_there_is_a_presenter()
    {
        // These calls have to come before the first Show, which brings the presenter into being.
        Toast.HideAll();
        Toast.ClearByKey("coin");
        Assert.False(ToastHost.HasInstance);

        var plain = Toast.Show("Plain", new ToastOptions { holdSeconds = 1000 });
        var logout = Toast.Show("Signing out", new ToastOptions { mergeKey = "logout", holdSeconds = 1000 });
        var other = Toast.Show("Code accepted", new ToastOptions { mergeKey = "redeem", holdSeconds = 1000 });
        var queuedLogout = Toast.Show("Sign out failed", new ToastOptions { mergeKey = "logout", immediate = false });
        // The key's toast is on screen, so the second request merged into it instead of queueing.
        Assert.Same(logout, queuedLogout);
        var queuedOther = Toast.Show("Queued", new ToastOptions { mergeKey = "purchase" });
        host.Step();

        // An empty key matches nothing, not even the toast that was given no key.
        Toast.ClearByKey("");
        Assert.Equal(3, OnScreen().Count);
        Toast.ClearByKey("logout");
        Assert.False(logout.IsActive);
        // The queued toast is not up yet because no frame has run since the place opened. HideAll
        // below therefore has to remove it from the queue.
        Assert.Equal(["Plain", "Code accepted"], Texts());

        Toast.HideAll();
        Assert.Empty(OnScreen());
        Assert.False(plain.IsActive);
        Assert.False(other.IsActive);
        Assert.False(queuedOther.IsActive);
        // Time passes to show that nothing was left waiting to come up.
        host.StepSeconds(1f);
        Assert.Empty(OnScreen());
    }

    [Fact]
    public void A_scene_change_keeps_only_the_toasts_that_persist()
    {
        var plain = Toast.Show("Level lost", new ToastOptions { holdSeconds = 1000 });
        var kept = Toast.Show("Signed in", new ToastOptions { persistAcrossScenes = true, holdSeconds = 1000 });
        Toast.Show("Third", new ToastOptions { holdSeconds = 1000 });
        var queued = Toast.Show("Queued");
        // Persisting counts for waiting toasts too: this one survives the change, while "Queued"
        // is dropped from the line.
        var queuedKept = Toast.Show("Queued and kept", new ToastOptions { persistAcrossScenes = true });
        host.Step();

        host.Runtime.ChangeScene("Next");
        host.Step();   // the scene changes at the end of this frame
        Assert.Equal(["Signed in"], Texts());
        // The places freed by the change are filled on the following frame, which is why the kept
        // toast from the queue was missing above.
        host.Step();
        Assert.False(plain.IsActive);
        Assert.False(queued.IsActive);
        Assert.True(kept.IsActive);
        Assert.True(queuedKept.IsActive);
        Assert.True(ToastHost.HasInstance);
        // The kept queued one moves up into the room left.
        Assert.Equal(["Signed in", "Queued and kept"], Texts());
    }

    [Fact]
    public void Empty_texts_show_nothing()
    {
        Assert.False(Toast.Show("").IsActive);
        Assert.False(Toast.Show(null).IsActive);
        // The text is checked after mergeText has had its say, so a non-empty request that it
        // turns into an empty one shows nothing either.
        Assert.False(Toast.Show("x", new ToastOptions { mergeText = _ => "" }).IsActive);
        host.Step();
        Assert.Empty(OnScreen());
    }
}
