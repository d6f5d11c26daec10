/*
 * Checks how RewardParser turns JSON into lists of item ids and amounts. ParseStrict takes one
 * shape, an object from id to amount, and answers the first fault with false and a message.
 * ParseServer takes many shapes, skips what it cannot use and reports through the log, so its
 * tests capture the log and compare the warnings as well as the rewards. TryAmount and Merge are
 * also tested alone. Show flattens a list to text, so ids, amounts and order are compared at once.
 */
using KalomaPomzy.Meta;
using Motra.Platform;

namespace KalomaPomzy.Meta.Tests;

public class RewardParserTests
{
    static string Show(IEnumerable<Reward> list) => string.Join(" ", list.Select(r => r.itemId + "x" + r.amount));

    /// <summary>
    /// Different spellings of one id are summed by the reward parser, 5 + 6 + 7 = 18. The same
    /// spelling twice is settled earlier, in the JSON map, where the last value wins in the first
    /// place, so 100 ends with 3 and not 4.
    /// </summary>
    [Theory]
    [InlineData("{\"1\":500,\"100\":2}", "1x500 100x2")]
    [InlineData("{\"103\":1}", "103x1")]
    [InlineData("{\" 1 \":5,\"01\":6,\"+1\":7}", "1x18")]
    [InlineData("{\"101\":2147483647}", "101x2147483647")]
    [InlineData("{\"100\":1,\"1\":2,\"100\":3}", "100x3 1x2")]
    public void Strict_reads_the_catalogue_form(string json, string expected)
    {
        Assert.True(RewardParser.ParseStrict(MiniJson.Parse(json), out var rewards, out string? error));
        Assert.Null(error);
        Assert.Equal(expected, Show(rewards));
    }

    /// <summary>
    /// An amount must be a JSON integer from 1 to 2147483647, so 500.0 fails although it is whole.
    /// Names are reported as written, hence the two blanks before 100. In the last case 2147483000
    /// + 1000 passes the limit by 353.
    /// </summary>
    [Theory]
    [InlineData("{}", "rewards must be a non-empty object")]
    [InlineData("[]", "rewards must be a non-empty object")]
    [InlineData("[{\"1\":5}]", "rewards must be a non-empty object")]
    [InlineData("5", "rewards must be a non-empty object")]
    [InlineData("null", "rewards must be a non-empty object")]
    [InlineData("{\"1\":500.0}", "bad amount for item 1")]
    [InlineData("{\"1\":\"5\"}", "bad amount for item 1")]
    [InlineData("{\"1\":0}", "bad amount for item 1")]
    [InlineData("{\"1\":-5}", "bad amount for item 1")]
    [InlineData("{\"1\":2147483648}", "bad amount for item 1")]
    [InlineData("{\" 100\":null}", "bad amount for item  100")]
    [InlineData("{\"coins\":5}", "unknown item id 'coins'")]
    [InlineData("{\"7\":5}", "unknown item id '7'")]
    [InlineData("{\"1\":5,\"1.0\":5}", "unknown item id '1.0'")]
    [InlineData("{\"99999999999\":5}", "unknown item id '99999999999'")]
    // The library's integer reader also takes trailing NULs; a name is a number only with white space around it.
    [InlineData("{\"1\\u0000\":5}", "unknown item id '1\u0000'")]
    [InlineData("{\"100 \\u0000\":5}", "unknown item id '100 \u0000'")]
    [InlineData("{\"1\":2147483000,\"01\":1000}", "reward overflow for item 1")]
    public void Strict_names_the_first_fault(string json, string message)
    {
        Assert.False(RewardParser.ParseStrict(MiniJson.Parse(json), out _, out string? error));
        Assert.Equal(message, error);
    }

    /// <summary>
    /// Each row holds the text, the rewards as Show prints them and the exact warnings in order.
    /// CREDITS counts as item 1 whatever its case, so 5 + 2 gives 1x7. A rewards or items member
    /// hides plain ids beside it, even when items is just a number. An item_id may be 100.0, but an
    /// item_count may not be 4.0. On overflow the amount reached so far stays and later entries are
    /// still read.
    /// </summary>
    public static TheoryData<string, string, string[]> LenientCases => new()
    {
        { "{\"rewards\":{\"Coins\":100,\"hint\":1}}", "1x100 100x1", [] },
        { "{\"items\":[{\"item_id\":1,\"item_count\":50},{\"item_id\":1,\"item_count\":25}]}", "1x75", [] },
        { "[{\"item_id\":\"101\",\"item_count\":3},{\"item_id\":\"101\",\"item_count\":3}]", "101x6", [] },
        // The whole text is depth 0; a node below depth 3 is not read.
        { "{\"reward\":{\"reward\":{\"reward\":{\"1\":5}}}}", "1x5", [] },
        { "{\"reward\":{\"reward\":{\"reward\":{\"reward\":{\"1\":5}}}}}", "", [] },
        { "[[[[{\"1\":5}]]]]", "", [] },
        { "[[[{\"1\":5}]]]", "1x5", [] },
        { "{\"items\":5,\"1\":10}", "", [] },
        { "{\"gems\":10,\"1\":5,\"7\":10,\"CREDITS\":2}", "1x7",
            ["[Reward] unregistered reward key skipped: gems", "[Reward] invalid reward entry skipped: 7"] },
        { "{\"rewards\":{\"1\":1},\"1\":99}", "1x1", [] },
        { "{\"item_map\":{\"slot\":1},\"reward\":{\"1\":9}}", "1x9", [] },
        { "{\"itemMap\":{\"shuffle\":2}}", "102x2", [] },
        { "{\"item_id\":100.0,\"item_count\":4,\"extra\":1}", "100x4", [] },
        { "{\"item_id\":\"clear\",\"item_count\":4}", "101x4", [] },
        { "{\"item_id\":null,\"item_count\":4}", "", ["[Reward] unregistered reward key skipped: "] },
        { "{\"item_id\":1,\"item_count\":4.0}", "", ["[Reward] invalid reward entry skipped: 1"] },
        { "{\"item_id\":1.5,\"item_count\":4}", "", ["[Reward] unregistered reward key skipped: 1.5"] },
        { "{\"item_id\":1e17,\"item_count\":4}", "", ["[Reward] unregistered reward key skipped: 100000000000000000"] },
        { "{\"1\\u0000\":5,\"101\":1}", "101x1", ["[Reward] unregistered reward key skipped: 1\0"] },
        { "{\"items\":[5,{\"item_id\":1},{\"item_id\":103,\"item_count\":1}]}", "103x1", [] },
        { "{\"1\":2147483647,\"coin\":1,\"100\":1}", "1x2147483647 100x1", ["[Reward] reward overflow for item 1"] },
        { "{\"1\":\"5\",\"100\":-1,\"101\":0}", "",
            ["[Reward] invalid reward entry skipped: 1", "[Reward] invalid reward entry skipped: 100", "[Reward] invalid reward entry skipped: 101"] },
        { "{}", "", [] },
        { "\"1\"", "", [] },
        { "42", "", [] },
        { "null", "", [] },
        { "", "", [] },
        { "  \n", "", [] },
        { "{\"1\":", "", ["[Reward] server reward unparsable, skipped"] },
    };

    [Theory]
    [MemberData(nameof(LenientCases))]
    public void Lenient_reads_every_server_shape(string json, string expected, string[] warnings)
    {
        using var log = Log.Capture();
        Assert.Equal(expected, Show(RewardParser.ParseServer(json)));
        // The whole list is compared, so a row with an empty array demands that nothing is logged.
        Assert.Equal(warnings, log.Messages);
        Assert.All(log.Lines, l => Assert.Equal(LogLevel.Warning, l.Level));
    }

    [Fact]
    public void Lenient_absent_text_is_empty()
    {
        using var log = Log.Capture();
        // Absent text means no rewards and not a broken reply, so it leaves no warning, unlike
        // text that cannot be parsed.
        Assert.Empty(RewardParser.ParseServer(null));
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData("1", true, 1)]
    [InlineData("2147483647", true, 2147483647)]
    [InlineData("0", false, 0)]
    [InlineData("-1", false, 0)]
    [InlineData("2147483648", false, 0)]
    [InlineData("3.0", false, 0)]
    [InlineData("\"3\"", false, 0)]
    [InlineData("true", false, 0)]
    [InlineData("null", false, 0)]
    public void TryAmount_takes_json_integers_from_1(string json, bool ok, int amount)
    {
        // A refused value must also leave 0 in the out amount. 3.0 and "3" fail for their kind,
        // 2147483648 because it does not fit an int.
        Assert.Equal(ok, RewardParser.TryAmount(MiniJson.Parse(json), out int got));
        Assert.Equal(amount, got);
    }

    [Fact]
    public void Merge_sums_in_place_and_refuses_overflow_with_the_input_list()
    {
        var list = new List<Reward> { new(1, 10), new(100, 1) };
        var merged = RewardParser.Merge(list, new Reward(1, 5), out string? error);
        Assert.Null(error);
        Assert.Equal("1x15 100x1", Show(merged));
        // The input list still holds 10 after the merge. Item 1 keeps its position in the result,
        // with 10 + 5 = 15.
        Assert.Equal("1x10 100x1", Show(list));
        // An id that is not in the list yet goes to the end.
        Assert.Equal("1x10 100x1 103x2", Show(RewardParser.Merge(list, new Reward(103, 2), out _)));

        var full = new List<Reward> { new(1, int.MaxValue) };
        // On overflow the very same list object comes back, not a copy, so the result is usable
        // either way and error alone tells that the reward was not added.
        Assert.Same(full, RewardParser.Merge(full, new Reward(1, 1), out error));
        Assert.Equal("reward overflow for item 1", error);
    }
}
