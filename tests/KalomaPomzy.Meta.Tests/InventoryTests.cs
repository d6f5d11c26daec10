/*
 * Checks how Inventory changes balances in the live save record, and how ItemIds maps item ids to
 * names and booster slots. A balance test sets or relies on SaveManager.Data, calls an Inventory
 * method, then compares the balance, the recorded events and often the file read back from disk.
 * Coins live in the record's coins field and ids 100 to 103 in its items array, so the two layers
 * are tested together. The ItemIds tests at the end are pure lookups and need no record.
 */
using KalomaPomzy.Meta;

namespace KalomaPomzy.Meta.Tests;

public class InventoryTests : SaveTestBase
{
    /// <summary>
    /// Filled by the listeners below. An ItemChange reads as id, old balance, new balance and
    /// reason, while saves gets the reason of each write that succeeded, so an empty list proves
    /// that nothing was announced or stored.
    /// </summary>
    readonly List<ItemChange> changes = new();
    readonly List<string> saves = new();

    /// <summary>
    /// The base constructor has already run and cleared the static state, so these listeners must
    /// be attached here, after that reset. xUnit builds a new instance per test case, so the lists
    /// start empty each time.
    /// </summary>
    public InventoryTests()
    {
        Inventory.Changed += changes.Add;
        SaveManager.Saved += saves.Add;
    }

    /// <summary>
    /// Ids without a balance, such as 104 just past the last slot, read as 0 instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(1, 200)]
    [InlineData(100, 3)]
    [InlineData(101, 2)]
    [InlineData(102, 2)]
    [InlineData(103, 1)]
    [InlineData(104, 0)]
    [InlineData(7, 0)]
    public void Balances_of_a_fresh_record(int id, int balance) => Assert.Equal(balance, Inventory.Get(id));

    /// <summary>
    /// The first two rows fail on the amount with a known id, the last two on the id with a valid
    /// amount.
    /// </summary>
    [Theory]
    [InlineData(100, 0)]
    [InlineData(100, -3)]
    [InlineData(7, 5)]
    [InlineData(99, 5)]
    public void Add_refuses_nothing_and_unknown_ids_without_saving(int id, int amount)
    {
        Assert.False(Inventory.Add(id, amount, "x"));
        Assert.Empty(changes);
        Assert.Empty(saves);
    }

    [Fact]
    public void Add_saturates_at_the_largest_balance()
    {
        // Leaves room for 47 coins, so adding 100 is clipped rather than overflowing, and the
        // announced Delta is the 47 really gained.
        SaveManager.Data.coins = int.MaxValue - 47;
        Assert.True(Inventory.Add(ItemIds.Coin, 100, "level_win"));
        Assert.Equal(int.MaxValue, Inventory.Get(ItemIds.Coin));
        var c = Assert.Single(changes);
        Assert.Equal(new ItemChange(1, int.MaxValue - 47, int.MaxValue, "level_win"), c);
        Assert.Equal(47, c.Delta);
        Assert.Equal(["level_win"], saves);
        Assert.Equal(int.MaxValue, SaveManager.TryRead(Main)!.coins);
    }

    /// <summary>
    /// The edge is between 199 and 200: spending the exact balance is allowed and leaves 0. Zero
    /// and negative amounts are refused even when there are coins enough.
    /// </summary>
    [Theory]
    [InlineData(199, 200, false, 199)]
    [InlineData(200, 200, true, 0)]
    [InlineData(500, 200, true, 300)]
    [InlineData(500, 0, false, 500)]
    [InlineData(500, -1, false, 500)]
    public void TrySpend_needs_enough(int coins, int amount, bool ok, int after)
    {
        SaveManager.Data.coins = coins;
        Assert.Equal(ok, Inventory.TrySpend(ItemIds.Coin, amount, "revive"));
        Assert.Equal(after, Inventory.Get(ItemIds.Coin));
        Assert.Equal(ok ? 1 : 0, changes.Count);
        Assert.Equal(ok ? 1 : 0, saves.Count);
    }

    [Fact]
    public void Set_on_an_id_without_balance_changes_nothing_but_still_saves_and_announces()
    {
        Inventory.Set(42, 9, "x");
        Assert.Equal(0, Inventory.Get(42));
        // The change carries the requested value 9, although the balance still reads 0 because id
        // 42 has nowhere to store it.
        Assert.Equal(new ItemChange(42, 0, 9, "x"), Assert.Single(changes));
        Assert.Single(saves);
    }

    [Fact]
    public void Grant_sums_per_id_saves_once_and_announces_in_first_occurrence_order()
    {
        // Id 100 goes 3 + 1 + 3 = 7 and is announced once, ahead of 101, because it came first in
        // the list.
        Assert.True(Inventory.Grant([new Reward(100, 1), new Reward(101, 2), new Reward(100, 3)], "purchase"));
        Assert.Equal(7, Inventory.Get(100));
        Assert.Equal(4, Inventory.Get(101));
        Assert.Equal(["purchase"], saves);
        Assert.Equal([new ItemChange(100, 3, 7, "purchase"), new ItemChange(101, 2, 4, "purchase")], changes);
    }

    /// <summary>
    /// The first reward is valid in each row, so an unchanged record shows that nothing is applied
    /// before the whole list is checked. In the last row 200 + 2147483000 still fits an int, but
    /// 1000 more does not.
    /// </summary>
    [Theory]
    [InlineData(100, 1, 5, 1)]
    [InlineData(100, 1, 100, 0)]
    [InlineData(100, 1, 100, -2)]
    [InlineData(1, 2147483000, 1, 1000)]
    public void Grant_rejects_the_whole_list(int id1, int amount1, int id2, int amount2)
    {
        string before = SaveManager.ToJson();
        bool ran = false;
        Assert.False(Inventory.Grant([new Reward(id1, amount1), new Reward(id2, amount2)], "purchase", _ => ran = true));
        Assert.Equal(before, SaveManager.ToJson());
        Assert.False(ran);
        Assert.Empty(changes);
        Assert.Empty(saves);
        Assert.False(File.Exists(Main));
    }

    // A fresh record holds 200 coins and 1 extra slot; each list tops its id up to exactly the largest balance.
    [Theory]
    [InlineData(1, int.MaxValue - 200, 0)]
    [InlineData(1, int.MaxValue - 1200, 1000)]      // the running total reaches the cap on the second reward
    [InlineData(103, int.MaxValue - 1, 0)]
    public void A_grant_landing_exactly_on_the_largest_balance_is_granted(int id, int amount1, int amount2)
    {
        var rewards = new List<Reward> { new(id, amount1) };
        if (amount2 > 0) rewards.Add(new Reward(id, amount2));
        int old = Inventory.Get(id);
        Assert.True(Inventory.Grant(rewards, "purchase"));
        Assert.Equal(int.MaxValue, Inventory.Get(id));
        Assert.Equal([new ItemChange(id, old, int.MaxValue, "purchase")], changes);
        Assert.Equal(["purchase"], saves);
        var onDisk = SaveManager.TryRead(Main)!;
        // Ids from 100 up map to items by subtracting 100, so 103 is index 3.
        Assert.Equal(int.MaxValue, id == 1 ? onDisk.coins : onDisk.items[id - 100]);

        // Full now: one more of it is refused and changes nothing.
        Assert.False(Inventory.Grant([new Reward(id, 1)], "purchase"));
        Assert.Equal(int.MaxValue, Inventory.Get(id));
        Assert.Single(saves);
    }

    [Fact]
    public void Grant_makes_the_callers_changes_part_of_the_same_write_unannounced()
    {
        SaveManager.Data.pendingRedeems.Add(new PendingRedeem { transactionKey = "gc:1" });
        // The callback edits the live record before the single write: 200 - 90 leaves 110 coins on
        // disk, with the key marked and the pending entry gone. The coin change raises no event,
        // since only the granted rewards are announced.
        Assert.True(Inventory.Grant([new Reward(ItemIds.Shuffle, 1)], "shop_item", d =>
        {
            d.coins -= 90;
            SaveManager.MarkTransactionGranted("gc:1");
            d.pendingRedeems.Clear();
        }));
        Assert.Equal(new ItemChange(102, 2, 3, "shop_item"), Assert.Single(changes));
        var onDisk = SaveManager.TryRead(Main)!;
        Assert.Equal((110, 3), (onDisk.coins, onDisk.items[2]));
        Assert.Equal(["gc:1"], onDisk.grantedTransactions);
        Assert.Empty(onDisk.pendingRedeems);
        Assert.Single(saves);
    }

    [Fact]
    public void An_empty_grant_changes_no_balance_but_runs_the_extra_step_and_saves()
    {
        bool ran = false;
        // No rewards still counts as success, so a caller can rely on its extra step being run and
        // stored.
        Assert.True(Inventory.Grant([], "redeem", _ => ran = true));
        Assert.True(ran);
        Assert.Empty(changes);
        Assert.Equal(["redeem"], saves);
    }

    [Fact]
    public void Changes_stay_in_memory_when_the_write_fails()
    {
        // An ordinary file stands where a parent folder is needed, so the data folder cannot be
        // created and the write fails.
        string blocker = Path.Combine(Path.GetTempPath(), "kp-meta-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(blocker, "");
        try
        {
            Motra.Platform.AppPaths.SetDataFolder(Path.Combine(blocker, "x"));
            // Add still returns true and announces 3 + 2 = 5. Only the missing Saved event tells
            // that the write failed.
            Assert.True(Inventory.Add(ItemIds.Hint, 2, "shop_item"));
            Assert.Equal(5, Inventory.Get(ItemIds.Hint));
            Assert.Single(changes);
            Assert.Empty(saves);
        }
        finally
        {
            File.Delete(blocker);
        }
    }
}

public class ItemIdsTests
{
    [Theory]
    [InlineData(1, "Coins", -1)]
    [InlineData(100, "Hint", 0)]
    [InlineData(101, "Clear", 1)]
    [InlineData(102, "Shuffle", 2)]
    [InlineData(103, "Extra Slot", 3)]
    [InlineData(104, "Item 104", -1)]
    [InlineData(99, "Item 99", -1)]
    [InlineData(42, "Item 42", -1)]
    [InlineData(-5, "Item -5", -1)]
    public void Names_and_slots(int id, string name, int slot)
    {
        Assert.Equal(name, ItemIds.DisplayName(id));
        Assert.Equal(slot, ItemIds.ItemSlot(id));
        // An id is known when it has a booster slot or is the coin, which has a balance but no
        // slot.
        Assert.Equal(slot >= 0 || id == 1, ItemIds.IsKnown(id));
        if (slot >= 0) Assert.Equal(id, ItemIds.FromSlot(slot));
    }

    [Fact]
    public void The_table_is_the_registry()
    {
        // The comparison is ordered, so moving a row in the table fails here too. Skip(1) below
        // relies on the coin being first.
        Assert.Equal([1, 100, 101, 102, 103], ItemIds.Table.Select(e => e.id));
        Assert.Equal(["Coin", "Hint", "Clear", "Shuffle", "Slot"], ItemIds.Table.Select(e => e.icon));
        Assert.Equal(ItemIds.Store.Wallet, ItemIds.Find(1)!.grantTo);
        Assert.All(ItemIds.Table.Skip(1), e => Assert.Equal((ItemIds.Kind.Consumable, ItemIds.Store.Inventory), (e.kind, e.grantTo)));
        Assert.All(ItemIds.Table, e => Assert.Equal((true, false), (e.displayable, e.permission)));
    }
}
