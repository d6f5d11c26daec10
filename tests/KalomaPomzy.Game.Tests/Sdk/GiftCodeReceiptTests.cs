/*
 * Makes the receipt's write fail between an accepted code and its reward, and checks that no
 * coins, granted mark or pending receipt remain.
 */
using KalomaPomzy.Meta;
using KalomaPomzy.Sdk;
using Motra.Platform;

namespace KalomaPomzy.Game.Tests.Sdk;

/// <summary>A gift-code reward is granted only after its receipt is on disk.</summary>
public sealed class GiftCodeReceiptTests : GiftCodeFixture
{
    [Fact]
    public void A_reward_whose_receipt_could_not_be_saved_is_not_granted()
    {
        Start();
        Assert.True(GiftCodeService.Redeem("ALOHA"));
        // Set after Redeem was accepted and cleared after the step, so the failure hits the
        // receipt's write and no later save in the same process.
        SaveFiles.Seam = (op, _, _) =>
        {
            if (op == FileOp.Write) throw new IOException("the disk is full");
        };
        using var log = Log.Capture();
        Bridge.Result(true, "gc_1", "{\"1\":500}");
        host.Step();
        SaveFiles.Seam = null;

        Assert.Equal(200, Inventory.Get(ItemIds.Coin));
        Assert.False(SaveManager.IsTransactionGranted("gc_1"));
        Assert.Empty(SaveManager.Data.pendingRedeems);
        Assert.Contains("Redeem failed. Please try again later", Toasts());
        Assert.Contains("[Redeem] receipt could not be saved, reward not granted", log.Messages);
    }
}
