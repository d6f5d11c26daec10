/*
 * Runs the JSON parser, the reward readers and the save reader against random input made with
 * CsCheck. Tree grows a random value tree from a seed, the serializer turns it into text, and
 * Mutate or Damage can then spoil that text, so much of the input is almost valid. The properties
 * check what must hold whatever was drawn: a value or a known error, a second writing equal to the
 * first, or agreement with a simpler calculation.
 */
using System.Text;
using System.Text.RegularExpressions;
using CsCheck;
using KalomaPomzy.Meta;
using Motra.Platform;

namespace KalomaPomzy.Meta.Tests;

/// <summary>Random and mutated text: the readers only ever answer with their documented outcomes.</summary>
public partial class PropertyTests
{
    /// <summary>
    /// Samples for one property. The record round trip divides it by four and runs 5,000.
    /// </summary>
    const long Iterations = 20_000;

    /// <summary>
    /// Unescaped white space in the pattern is ignored, so each real blank carries a backslash.
    /// Singleline lets the dot match a line feed, as the reported character may be one. The anchors
    /// make the whole message count, so a new or reworded parser error must be added here too.
    /// </summary>
    [GeneratedRegex("""
        ^(null\ json|unexpected\ end|unexpected\ '.'\ at\ \d+|expected\ '.'\ at\ \d+|expected\ key\ at\ \d+
        |expected\ ','\ or\ '[}\]]'\ at\ \d+|expected\ (true|false|null)\ at\ \d+|unterminated\ string|bad\ escape
        |bad\ escape\ \\.|bad\ unicode\ escape|bad\ unicode\ escape\ \\u.{4}\ at\ \d+|bad\ number\ [-+.eE\p{Nd}]+
        |trailing\ characters\ at\ \d+|nesting\ deeper\ than\ 512\ at\ \d+)$
        """, RegexOptions.IgnorePatternWhitespace | RegexOptions.Singleline)]
    private static partial Regex DocumentedMessage();

    /// <summary>
    /// Names the readers look for, mixed with strangers. 1 and 01 are different keys but the same
    /// item id, and the last name needs escaping when written.
    /// </summary>
    static readonly string[] keys =
        ["rewards", "reward", "item_map", "itemMap", "items", "item_id", "item_count", "1", "01", " 100", "101", "102", "103",
         "7", "coins", "Hint", "gems", "coins", "level", "stars", "pendingPurchases", "rewardJson", "a", "", "é\"\\"];
    /// <summary>
    /// RandomSave picks from positions 13 to 17 and casts to string, so those five must stay
    /// strings when this table changes. The whole numbers lie on both sides of the int limit and at
    /// both ends of long.
    /// </summary>
    static readonly object?[] scalars =
        [0L, 1L, -1L, 5L, 2147483647L, 2147483648L, long.MaxValue, long.MinValue, 3.0, 0.5, -2.5e-7, 1e300, "3", "", "x\ny",
         "\u0000\u001f\"\\/", "\ud83c\udf4d", "\ud800", true, false, null];

    /// <summary>A random value tree, shaped like the rewards and saves the game reads.</summary>
    internal static object? Tree(System.Random r, int depth)
    {
        // From depth 4 on only cases 0 to 2 can come up, all scalars, so the recursion ends.
        // Before that the draw runs from 0 to 5, and as default takes both 4 and 5, a map is twice
        // as likely as a list.
        int pick = r.Next(depth >= 4 ? 3 : 6);
        switch (pick)
        {
            case 0:
                return scalars[r.Next(scalars.Length)];
            case 1:
                // The cast is needed because the serializer refuses an int.
                return (long)r.Next(-3, 300);
            case 2:
                return r.NextDouble() * 1000 - 500;
            case 3:
            {
                var list = new List<object?>();
                for (int k = r.Next(5); k > 0; k--) list.Add(Tree(r, depth + 1));
                return list;
            }
            default:
            {
                var map = new MiniJson.Map();
                // A name drawn twice replaces its earlier value, so the map can end up with fewer
                // entries than the count drawn.
                for (int k = r.Next(6); k > 0; k--) map[keys[r.Next(keys.Length)]] = Tree(r, depth + 1);
                return map;
            }
        }
    }

    const string Interesting = "{}[]\":,\\/0123456789.eE+-tfnrbu \t\n\u00a0\u2028\u0663'x";

    /// <summary>
    /// The place is a fraction of the length, not an index, so an edit fits any text, even one that
    /// earlier edits have shortened.
    /// </summary>
    static readonly Gen<(int kind, double at, char c, int len)> genMutation =
        Gen.Select(Gen.Int[0, 4], Gen.Double[0.0, 1.0], Gen.Char[Interesting], Gen.Int[1, 12]);

    /// <summary>Small edits of text: delete, insert, replace, cut off, repeat a piece.</summary>
    internal static string Mutate(string s, (int kind, double at, char c, int len)[] edits)
    {
        var sb = new StringBuilder(s);
        foreach (var (kind, at, c, len) in edits)
        {
            // With 10 characters, at 0.75 and len 5, i is 7 and n is cut down to 3. When at is 1,
            // i equals the length and n is 0, which the cases below must bear.
            int i = (int)(at * sb.Length);
            int n = Math.Min(len, sb.Length - i);
            switch (kind)
            {
                case 0: sb.Remove(i, n); break;
                case 1: sb.Insert(i, c); break;
                // At the end of the text, and so in empty text, there is nothing to replace and c
                // is appended.
                case 2: if (i < sb.Length) sb[i] = c; else sb.Append(c); break;
                case 3: sb.Length = i; break;
                // The piece is copied before the insert and then stands twice in a row: abc with i
                // 0 and n 2 becomes ababc.
                default: sb.Insert(i, sb.ToString(i, n)); break;
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// Zero edits can be drawn, which leaves valid JSON. Static fields are set in the order they
    /// are written, so this one has to stay below genMutation and above genAnyText.
    /// </summary>
    static readonly Gen<string> genJsonText =
        Gen.Select(Gen.Int, genMutation.Array[0, 4], (seed, edits) =>
            Mutate(MiniJson.Serialize(Tree(new System.Random(seed), 0)), edits));

    static readonly Gen<string> genAnyText = Gen.OneOf(
        genJsonText,
        Gen.String,
        Gen.String[Gen.Char[Interesting], 0, 40]);

    static void ParseOrDocumentedError(string text)
    {
        try
        {
            MiniJson.Parse(text);
        }
        catch (FormatException e)
        {
            // Only FormatException is caught; any other exception escapes and fails the sample.
            Assert.Matches(DocumentedMessage(), e.Message);
        }
    }

    [Fact]
    public void MiniJson_parse_gives_a_value_or_a_documented_format_error()
    {
        genAnyText.Sample(ParseOrDocumentedError, iter: Iterations);
    }

    [Fact]
    public void MiniJson_text_reads_back_to_the_same_text()
    {
        Gen.Int.Sample(seed =>
        {
            // Texts are compared, not trees, because a number can change its type on the way: 3.0
            // is written as 3, comes back as a long and is again written as 3.
            string text = MiniJson.Serialize(Tree(new System.Random(seed), 0));
            Assert.Equal(text, MiniJson.Serialize(MiniJson.Parse(text)));
        }, iter: Iterations);
    }

    [Fact]
    public void Decimal_numbers_read_exactly_as_the_library_reads_them()
    {
        Gen.Select(Gen.Long[0, 999_999_999_999_999], Gen.Int[0, 15], Gen.Bool).Sample((digits, point, neg) =>
        {
            string d = digits.ToString(System.Globalization.CultureInfo.InvariantCulture);
            int at = Math.Min(point, d.Length);
            // The point is counted from the right. 123 with point 2 becomes 1.23, and 5 with point
            // 3 becomes .5, which gets its leading zero on the next line. With point 0 the text
            // ends in the point, as in 5., and must still be read.
            string text = (neg ? "-" : "") + d[..(d.Length - at)] + "." + d[(d.Length - at)..];
            if (text.StartsWith('.') || text.StartsWith("-.")) text = text.Replace(".", "0.");
            double expected = double.Parse(text, System.Globalization.CultureInfo.InvariantCulture);
            // There is no tolerance, so the last bit must agree with double.Parse. The point makes
            // even a whole number a double.
            Assert.Equal(expected, Assert.IsType<double>(MiniJson.Parse(text)));
        }, iter: Iterations);
    }

    static void AssertWellFormed(List<Reward> rewards)
    {
        // As many distinct ids as rewards means that no id is listed twice.
        Assert.Equal(rewards.Count, rewards.Select(r => r.itemId).Distinct().Count());
        Assert.All(rewards, r =>
        {
            Assert.True(ItemIds.IsKnown(r.itemId));
            Assert.InRange(r.amount, 1, int.MaxValue);
        });
    }

    [Fact]
    public void Lenient_rewards_never_fail_and_only_warn()
    {
        genAnyText.Sample(text =>
        {
            using var log = Log.Capture();
            AssertWellFormed(RewardParser.ParseServer(text));
            Assert.All(log.Lines, l =>
            {
                Assert.Equal(LogLevel.Warning, l.Level);
                Assert.StartsWith("[Reward] ", l.Message);
            });
        }, iter: Iterations);
    }

    /// <summary>
    /// 7 and coins are no known ids; the other names are, some with a blank, a zero or a sign in
    /// front. The values mix amounts around zero and up to the int limit with kinds that strict
    /// reading refuses: 2.0, a string and null.
    /// </summary>
    static readonly Gen<(string key, object? value)[]> genStrictMembers =
        Gen.Select(
            Gen.OneOf(Gen.Const("1"), Gen.Const("100"), Gen.Const(" 101"), Gen.Const("0103"), Gen.Const("7"), Gen.Const("coins"), Gen.Const("+102")),
            Gen.OneOf(Gen.Int[-2, 3].Select(v => (object?)(long)v), Gen.Const<object?>(2147483647L), Gen.Const<object?>(1073741824L),
                      Gen.Const<object?>(2.0), Gen.Const<object?>("2"), Gen.Const<object?>(default(object?))!))
        .Array[0, 6];

    [Fact]
    public void Strict_rewards_agree_with_a_plain_model()
    {
        genStrictMembers.Sample(members =>
        {
            // A repeated name replaces its earlier value here, so the model walks the map and not
            // the drawn members.
            var map = new MiniJson.Map();
            foreach (var (k, v) in members) map[k] = v;
            bool ok = RewardParser.ParseStrict(map, out var rewards, out string? error);

            // The model: every member a registered id with an amount from 1, no id summing past the top.
            bool expected = map.Count > 0;
            // A list keeps the order in which ids first appear, which is compared with the
            // parser's order at the end. The sums are long, so adding two int-sized amounts cannot
            // wrap.
            var totals = new List<(int id, long sum)>();
            foreach (var (k, v) in map)
            {
                if (!expected) break;
                // NumberStyles.Integer allows white space around the number and a leading sign, so
                // 0103 and +102 read as 103 and 102.
                bool idOk = int.TryParse(k, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int id) && ItemIds.IsKnown(id);
                if (!idOk || v is not long l || l < 1 || l > int.MaxValue) { expected = false; break; }
                int at = totals.FindIndex(t => t.id == id);
                // The sum is tested before it is stored, so each stored total fits the later cast
                // to int.
                if (at < 0) totals.Add((id, l));
                else if (totals[at].sum + l > int.MaxValue) expected = false;
                else totals[at] = (id, totals[at].sum + l);
            }
            Assert.Equal(expected, ok);
            Assert.Equal(ok, error == null);
            if (ok)
            {
                AssertWellFormed(rewards);
                // Freshly made rewards are compared with the parsed ones in order, which relies on
                // Reward being equal by value.
                Assert.Equal(totals.Select(t => new Reward(t.id, (int)t.sum)), rewards);
            }
        }, iter: Iterations);
    }

    /// <summary>A random but sensible record, as the game could have written it.</summary>
    internal static SaveData RandomSave(System.Random r)
    {
        // The values keep to the bounds that AssertRepaired demands, such as four items, a level
        // from 1 and no negative coins.
        var d = new SaveData
        {
            updatedAtUnixMs = r.NextInt64(),
            coins = r.Next(),
            items = [r.Next(100), r.Next(100), r.Next(100), r.Next(100)],
            level = r.Next(1, 200),
            runsPlayed = r.Next(),
            fruitsPopped = r.Next(),
            sound = r.Next(2) == 0,
            music = r.Next(2) == 0,
        };
        for (int k = r.Next(30); k > 0; k--) d.stars.Add(r.Next(4));
        for (int k = r.Next(12); k > 0; k--) d.seenFruits.Add(r.Next(12));
        // The strings from scalars bring in escapes, an empty id and half a surrogate pair. The
        // Guids do not come from the seed, but they are always 32 characters long, so the same
        // seed still gives text of the same length.
        for (int k = r.Next(20); k > 0; k--) d.grantedTransactions.Add(r.Next(2) == 0 ? Guid.NewGuid().ToString("N") : (string)scalars[13 + r.Next(5)]!);
        for (int k = r.Next(4); k > 0; k--)
            d.pendingPurchases.Add(new PendingPurchase
            {
                clientPurchaseId = Guid.NewGuid().ToString("N"), accountId = "a" + r.Next(), productId = "p\"\n" + r.Next(),
                rewards = [new Reward(1, r.Next()), new Reward(100 + r.Next(4), r.Next())], createdAtUnixMs = r.NextInt64(),
            });
        // rewardJson is JSON held as a string inside JSON, so its quotes and backslashes are
        // escaped a second time when the record is written.
        for (int k = r.Next(4); k > 0; k--)
            d.pendingRedeems.Add(new PendingRedeem
            {
                transactionKey = "gc:" + r.Next(), accountId = "a", rewardJson = MiniJson.Serialize(Tree(r, 1)), createdAtUnixMs = r.Next(),
            });
        return d;
    }

    /// <summary>
    /// What a record from FromJson must satisfy however bad its text was, so that callers need no
    /// null or range checks of their own for these members.
    /// </summary>
    static void AssertRepaired(SaveData d)
    {
        Assert.Equal(1, d.version);
        Assert.NotNull(d.stars);
        Assert.NotNull(d.seenFruits);
        Assert.NotNull(d.grantedTransactions);
        Assert.Equal(4, d.items.Length);
        Assert.All(d.items, v => Assert.True(v >= 0));
        Assert.True(d.coins >= 0);
        Assert.True(d.level >= 1);
        Assert.All(d.pendingPurchases, p => Assert.True(p is { clientPurchaseId: not null, accountId: not null, productId: not null, rewards: not null }));
        Assert.All(d.pendingRedeems, p => Assert.True(p is { transactionKey: not null, accountId: not null, rewardJson: not null }));
    }

    [Fact]
    public void A_written_record_reads_back_exactly()
    {
        Gen.Int.Sample(seed =>
        {
            var d = RandomSave(new System.Random(seed));
            string text = SaveManager.ToJson(d);
            var back = SaveManager.FromJson(text);
            Assert.NotNull(back);
            Assert.Equal(text, SaveManager.ToJson(back));
        }, iter: Iterations / 4);
    }

    // Structural damage keeps the text JSON but puts values of the wrong kind where the record has members.
    static string Damage(string saveText, System.Random r)
    {
        var root = (MiniJson.Map)MiniJson.Parse(saveText)!;
        for (int k = r.Next(1, 4); k > 0; k--)
        {
            string member = root.Keys.ElementAt(r.Next(root.Count));
            // One round in five takes the member away. The others put a random tree in its place,
            // which may by chance be of the right kind.
            if (r.Next(5) == 0) root.Remove(member);
            else root[member] = Tree(r, 2);
        }
        return MiniJson.Serialize(root);
    }

    [Fact]
    public void Damaged_save_text_gives_none_with_a_warning_or_a_repaired_record()
    {
        Gen.Select(Gen.Int, Gen.Int[0, 1], genMutation.Array[0, 3]).Sample((seed, structural, edits) =>
        {
            // The same Random goes on from the record into Damage, so one seed drives both. When
            // structural is 1 the drawn edits go unused.
            var r = new System.Random(seed);
            string text = SaveManager.ToJson(RandomSave(r));
            text = structural == 1 ? Damage(text, r) : Mutate(text, edits);
            using var log = Log.Capture();
            var d = SaveManager.FromJson(text);
            // Empty text, which a cut at the start can leave, is the one case where no record
            // comes without a warning.
            if (d == null && text.Length == 0)
            {
                Assert.Empty(log.Lines);
                return;
            }
            if (d == null)
            {
                Assert.StartsWith("[Save] parse failed: ", Assert.Single(log.Messages));
                return;
            }
            Assert.Empty(log.Lines);
            AssertRepaired(d);
            // Whatever was read is kept whole by the next write.
            string again = SaveManager.ToJson(d);
            // The damaged text cannot serve as the reference, since repair may have changed
            // values. The first rewrite does instead, and loading it must find nothing more to
            // change.
            Assert.Equal(again, SaveManager.ToJson(SaveManager.FromJson(again)!));
        }, iter: Iterations);
    }
}
