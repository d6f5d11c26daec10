/*
 * Drives GiftCodeService from the input check to the granted reward, with the scripted bridge
 * playing the SDK. A typical test calls Start, sends a code with Redeem, answers through
 * Bridge.Result and steps one frame, in which the service handles the answer. The effects are then
 * read from the toasts, the finished outcomes, the inventory and the save. Further tests cover
 * answers that come late, after a rebuild or for another account, the choice of text for a
 * refusal, and receipts replayed at the next start.
 */
using KalomaPomzy.Meta;
using KalomaPomzy.Sdk;
using Motra.Platform;
using PeloriSDK;

namespace KalomaPomzy.Game.Tests.Sdk;

/// <summary>Redeeming gift codes through the service, against the scripted platform side.</summary>
public sealed class GiftCodeServiceTests : GiftCodeFixture
{
    /// <summary>
    /// Item 1 is the coin and item 100 the hint: from the starting 200 coins and 3 hints this
    /// reward leads to 700 and 4.
    /// </summary>
    const string Reward500 = "{\"1\":500,\"100\":1}";

    /// <summary>
    /// 128 characters is the longest code that is sent. The padding adds five more, so the accepted
    /// input is 133 long before trimming and would fail if the limit were checked first.
    /// </summary>
    [Theory]
    [InlineData(128, true)]
    [InlineData(129, false)]
    public void The_limit_counts_characters_after_trimming(int length, bool sent)
    {
        Start();
        string code = new('K', length);
        bool started = GiftCodeService.Redeem("  \t" + code + " \n");
        host.Step();

        Assert.Equal(sent, started);
        Assert.Equal(sent, GiftCodeService.Busy);
        // The bridge must receive the trimmed code, without the blanks and the tab.
        Assert.Equal(sent ? [code] : [], Bridge.Redeemed);
        if (!sent) Assert.Contains("This gift code is not valid", Toasts());
        else Assert.Empty(Toasts());
        Assert.Empty(finished);
    }

    /// <summary>
    /// null and blank input end in the same refusal, before the SDK is asked and without making the
    /// service busy.
    /// </summary>
    [Theory]
    [InlineData(null, "Enter a gift code first")]
    [InlineData("", "Enter a gift code first")]
    [InlineData("   \t ", "Enter a gift code first")]
    public void Nothing_typed_is_refused_without_asking_the_SDK(string? input, string toast)
    {
        Start();
        Assert.False(GiftCodeService.Redeem(input));
        host.Step();
        Assert.Equal([toast], Toasts());
        Assert.Empty(Bridge.Redeemed);
        Assert.False(GiftCodeService.Busy);
    }

    [Fact]
    public void A_second_code_while_one_is_under_way_and_a_code_before_sign_in_are_refused()
    {
        // Refused because nobody is signed in yet; this call comes before Start on purpose.
        Assert.False(GiftCodeService.Redeem("EARLY"));
        Start();
        Assert.True(GiftCodeService.Redeem("FIRST"));
        Assert.False(GiftCodeService.Redeem("SECOND"));
        host.Step();
        Assert.Equal(["FIRST"], Bridge.Redeemed);
        Assert.Contains("Redeem failed. Please try again later", Toasts());
        // Refusing SECOND must not disturb FIRST, which is still waiting for its answer.
        Assert.True(GiftCodeService.Busy);
    }

    /// <summary>
    /// Two saves with a fixed order: the first stores the receipt before anything is paid, the
    /// second stores the coins, the granted mark and the removal together. A crash between them
    /// leaves a receipt that can be replayed, and not a reward lost or half recorded.
    /// </summary>
    [Fact]
    public void A_granted_code_writes_its_receipt_first_then_grants_marks_and_removes_it_in_one_save()
    {
        Start();
        var reasons = new List<string>();
        var pendingAtSave = new List<int>();
        // The count is taken inside the event, because after the step the list is empty and would
        // no longer show that the receipt was there at the first save.
        SaveManager.Saved += r => { reasons.Add(r); pendingAtSave.Add(SaveManager.Data.pendingRedeems.Count); };
        using var log = Log.Capture();

        Assert.True(GiftCodeService.Redeem("ALOHA"));
        Bridge.Result(true, "gc_1", Reward500);
        host.Step();

        Assert.Equal(["redeem_receipt", "redeem"], reasons);
        Assert.Equal([1, 0], pendingAtSave);
        Assert.Equal(700, Inventory.Get(ItemIds.Coin));
        Assert.Equal(4, Inventory.Get(ItemIds.Hint));
        Assert.True(SaveManager.IsTransactionGranted("gc_1"));
        // Read back from disk, since memory alone would not prove that the mark and the removal
        // were written.
        var onDisk = SaveManager.TryRead(SaveManager.PathMain)!;
        Assert.Empty(onDisk.pendingRedeems);
        Assert.Contains("gc_1", onDisk.grantedTransactions);
        Assert.Contains("Redeemed successfully", Toasts());
        Assert.Equal([RedeemOutcome.Success], finished);
        Assert.Contains("[Redeem] result ok=True code=", log.Messages);
        Assert.False(GiftCodeService.Busy);

        // The same transaction delivered again grants nothing more.
        Assert.True(GiftCodeService.Redeem("ALOHA"));
        Bridge.Result(true, "gc_1", Reward500);
        host.Step();
        Assert.Equal(700, Inventory.Get(ItemIds.Coin));
        Assert.Contains("You have already used this gift code", Toasts());
        Assert.Equal([RedeemOutcome.Success, RedeemOutcome.Failed], finished);
    }

    /// <summary>
    /// The SDK reports success each time, but the grant cannot be made: there is no transaction
    /// key, the item name is unknown, the reward is not JSON, or the sum overflows, as 200 +
    /// 2147483647 exceeds what an int holds. Unreadable rewards get their own text, the other two
    /// the general one.
    /// </summary>
    [Theory]
    [InlineData("", Reward500, "Redeem failed. Please try again later")]
    [InlineData("gc_2", "{\"gems\":5}", "Redeem failed. Reward is invalid")]
    [InlineData("gc_3", "not json", "Redeem failed. Reward is invalid")]
    [InlineData("gc_4", "{\"1\":2147483647}", "Redeem failed. Please try again later")]
    public void A_success_without_a_usable_grant_fails_and_changes_no_balance(string key, string reward, string toast)
    {
        Start();
        Assert.True(GiftCodeService.Redeem("ALOHA"));
        Bridge.Result(true, key, reward);
        host.Step();
        Assert.Equal(200, Inventory.Get(ItemIds.Coin));
        Assert.Contains(toast, Toasts());
        Assert.Equal([RedeemOutcome.Failed], finished);
        Assert.False(SaveManager.IsTransactionGranted(key));
    }

    /// <summary>
    /// A time-out tells the player but does not give up the request, because the reward may already
    /// have been booked for this code. Listeners of Finished must therefore cope with TimedOut
    /// followed by a second outcome.
    /// </summary>
    [Fact]
    public void A_result_after_the_time_out_is_still_granted_and_shown_and_Finished_comes_twice()
    {
        Start();
        Assert.True(GiftCodeService.Redeem("SLOW"));
        PassTimeout();

        Assert.True(GiftCodeService.TimedOut);
        // Still busy after the time-out, so ANOTHER is refused and the bridge has seen just SLOW.
        Assert.True(GiftCodeService.Busy);
        Assert.Equal([RedeemOutcome.TimedOut], finished);
        Assert.Contains("Redeem failed. Please try again later", Toasts());
        Assert.False(GiftCodeService.Redeem("ANOTHER"));
        Assert.Equal(["SLOW"], Bridge.Redeemed);

        // The reward may name the item instead of giving its number: "coins" pays into the same
        // balance, 200 + 50 = 250.
        Bridge.Result(true, "gc_late", "{\"coins\":50}");
        host.Step();
        Assert.Equal(250, Inventory.Get(ItemIds.Coin));
        Assert.Contains("Redeemed successfully", Toasts());
        Assert.Equal([RedeemOutcome.TimedOut, RedeemOutcome.Success], finished);
        Assert.False(GiftCodeService.Busy);
        Assert.False(GiftCodeService.TimedOut);
    }

    [Fact]
    public void A_result_in_time_cancels_the_time_out()
    {
        Start();
        Assert.True(GiftCodeService.Redeem("QUICK"));
        Bridge.Result(false, errorCode: "REDEEM_INVALID_CODE");
        host.Step();
        // Passes the full time-out after the answer. A timer still running would add a TimedOut
        // outcome and the general toast, which differs from the text for REDEEM_INVALID_CODE.
        PassTimeout();
        Assert.Equal([RedeemOutcome.Failed], finished);
        Assert.False(GiftCodeService.TimedOut);
        Assert.DoesNotContain("Redeem failed. Please try again later", Toasts());
    }

    [Fact]
    public void Log_out_waits_for_the_result_and_a_result_after_the_services_were_reset_is_ignored()
    {
        Start();
        Assert.True(GiftCodeService.Redeem("ALOHA"));
        // A request under way blocks the log-out, so the LogOut call has no effect and the account
        // stays ready.
        Assert.False(SdkBootstrap.CanLogOut);
        SdkBootstrap.LogOut();
        Assert.True(SdkAccount.IsReady);

        // Torn down between the send and the result (the services rebuild, the same player signs in again).
        SdkBootstrap.Instance!.Rebuild(true);
        StepUntil(() => SdkAccount.IsReady, "the services ready again");
        Assert.False(GiftCodeService.Busy);
        using var log = Log.Capture();
        Bridge.Result(true, "gc_1", Reward500);
        host.Step();

        Assert.Contains("[Redeem] result without a request, ignored", log.Messages);
        Assert.Equal(200, Inventory.Get(ItemIds.Coin));
        Assert.Empty(finished);
        Assert.DoesNotContain("Redeemed successfully", Toasts());
    }

    [Fact]
    public void A_result_that_arrives_after_another_account_signed_in_is_not_granted()
    {
        Start();
        Assert.True(GiftCodeService.Redeem("ALOHA"));
        // The ready event changes the account while the request is open. The result still ends the
        // request, but gives no coins, toast or outcome, because it belongs to the player who sent
        // the code.
        Bridge.Ready("player-2");
        host.Step();
        using var log = Log.Capture();
        Bridge.Result(true, "gc_1", Reward500);
        host.Step();

        Assert.Contains("[Redeem] result for a previous account, not granted", log.Messages);
        Assert.False(GiftCodeService.Busy);
        Assert.Equal(200, Inventory.Get(ItemIds.Coin));
        Assert.Empty(finished);
        Assert.Empty(Toasts());
    }

    /// <summary>
    /// The message is searched for known phrases, in English and Chinese, so they may stand
    /// anywhere in it. A message with none of them, an empty one or null falls back to the general
    /// text.
    /// </summary>
    [Theory]
    [InlineData("You have reached the limit of uses", "You have already used this gift code")]
    [InlineData("YOU HAVE REACHED the limit", "You have already used this gift code")]
    [InlineData("code Already Used", "You have already used this gift code")]
    [InlineData("已达到该兑换码的使用上限", "You have already used this gift code")]
    [InlineData("Usage Limit Reached for this gift code", "This gift code is not valid")]
    [InlineData("code not found", "This gift code is not valid")]
    [InlineData("兑换码无效", "This gift code is not valid")]
    [InlineData("this code EXPIRED yesterday", "This gift code has expired")]
    [InlineData("已过期", "This gift code has expired")]
    [InlineData("the event is Closed", "This gift code event has ended")]
    [InlineData("活动已结束", "This gift code event has ended")]
    [InlineData("code cannot be empty", "Enter a gift code first")]
    // The first row that matches wins: "you have reached" comes before "usage limit reached".
    [InlineData("you have reached the usage limit reached", "You have already used this gift code")]
    [InlineData("the server said no", "Redeem failed. Please try again later")]
    [InlineData("", "Redeem failed. Please try again later")]
    [InlineData(null, "Redeem failed. Please try again later")]
    public void A_refusal_message_selects_its_text_in_any_letter_case(string? message, string text)
    {
        Assert.Equal(text, GiftCodeService.RejectedText(message));
        // With SERVER_REJECTED the choice is left to the message, so both methods must agree on
        // every row.
        Assert.Equal(text, GiftCodeService.FailureText("SERVER_REJECTED", message));
    }

    /// <summary>
    /// Here the code decides, and the message is consulted just for EMPTY_INPUT, where "too long"
    /// in any letter case changes the text. REDEEM_INVALID_CODE stays "not valid" even if the
    /// message says expired. Codes are matched with their case, so network_error falls through to
    /// the general text.
    /// </summary>
    [Theory]
    [InlineData("EMPTY_INPUT", "gift code is too long", "This gift code is not valid")]
    [InlineData("EMPTY_INPUT", "Gift code is TOO LONG", "This gift code is not valid")]
    [InlineData("EMPTY_INPUT", "gift code is empty", "Enter a gift code first")]
    [InlineData("EMPTY_INPUT", null, "Enter a gift code first")]
    [InlineData("AUTH_NETWORK", "", "Network error. Please check your connection and try again")]
    [InlineData("NETWORK_ERROR", "timeout", "Network error. Please check your connection and try again")]
    [InlineData("REDEEM_INVALID_CODE", "expired", "This gift code is not valid")]
    [InlineData("ACTIVITY_UNAVAILABLE", "", "This gift code event has ended")]
    [InlineData("REDEEM_BUSY", "", "Redeem failed. Please try again later")]
    [InlineData("network_error", "", "Redeem failed. Please try again later")]
    [InlineData("", "you have reached", "Redeem failed. Please try again later")]
    public void An_error_code_selects_its_text(string code, string? message, string text)
        => Assert.Equal(text, GiftCodeService.FailureText(code, message));

    [Fact]
    public void A_refusal_is_shown_and_keeps_nothing_locked()
    {
        Start();
        Assert.True(GiftCodeService.Redeem("ALOHA"));
        Bridge.Emit(SdkEvents.RedeemStateChanged, Json.Object("state", "REDEEMING"));
        Bridge.Result(false, errorCode: "SERVER_REJECTED", message: "You Have Reached the limit");
        // Capturing starts after both events were sent, yet their lines are found below: they are
        // handled in the next frame, not inside Emit or Result.
        using var log = Log.Capture();
        host.Step();
        Assert.Contains("You have already used this gift code", Toasts());
        Assert.Equal([RedeemOutcome.Failed], finished);
        Assert.Contains("[Redeem] state REDEEMING", log.Messages);
        Assert.Contains("[Redeem] result ok=False code=SERVER_REJECTED", log.Messages);
        // The refusal has ended the request, so logging out is possible again.
        Assert.True(SdkBootstrap.CanLogOut);
    }

    [Fact]
    public void A_receipt_left_by_a_crash_is_granted_at_the_next_ready_for_its_account_only()
    {
        // One receipt for each case: gc_mine is owed to player-1, gc_theirs belongs to someone
        // else, and gc_done was already granted but its receipt is still there.
        var d = new SaveData { coins = 100 };
        d.pendingRedeems.Add(new PendingRedeem { transactionKey = "gc_mine", accountId = "player-1", rewardJson = "{\"1\":300}" });
        d.pendingRedeems.Add(new PendingRedeem { transactionKey = "gc_theirs", accountId = "player-2", rewardJson = "{\"1\":40}" });
        d.pendingRedeems.Add(new PendingRedeem { transactionKey = "gc_done", accountId = "player-1", rewardJson = "{\"1\":999}" });
        d.grantedTransactions.Add("gc_done");
        // Written before Start, because the start-up loads this file and the ready event then
        // triggers the replay.
        File.WriteAllText(Path.Combine(Data, SaveManager.FileName), SaveManager.ToJson(d));
        using var log = Log.Capture();

        Start();
        // 100 + 300 from gc_mine. The 999 of gc_done is not paid a second time, and its receipt is
        // dropped.
        Assert.Equal(400, Inventory.Get(ItemIds.Coin));
        Assert.Equal(["gc_theirs"], SaveManager.Data.pendingRedeems.Select(r => r.transactionKey));
        Assert.True(SaveManager.IsTransactionGranted("gc_mine"));
        Assert.Contains("[Redeem] replayed receipt granted=True", log.Messages);
        // A single replay line: gc_done is cleared away without one, and gc_theirs is left alone.
        Assert.Single(log.Messages, m => m.StartsWith("[Redeem] replayed receipt"));
        // A replay pays silently, since the player has not just entered a code.
        Assert.DoesNotContain(Toasts(), t => t.StartsWith("Redeem"));
        Assert.Equal(["gc_theirs"], SaveManager.TryRead(SaveManager.PathMain)!.pendingRedeems.Select(r => r.transactionKey));

        // The other account's receipt waits for that account.
        Bridge.Ready("player-2");
        host.Step();
        // 400 + 40: the replay runs at each of these ready events and picks the receipts by their
        // accountId.
        Assert.Equal(440, Inventory.Get(ItemIds.Coin));
        Assert.Empty(SaveManager.Data.pendingRedeems);
    }
}
