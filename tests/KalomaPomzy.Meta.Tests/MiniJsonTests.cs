/*
 * Pins down how MiniJson reads and writes JSON, including the exact error messages and the order
 * of map entries. Parsed trees go through Describe, which flattens them into a short string that
 * also shows the kind of each number, so one string comparison checks value and type together. The
 * error cases run Parse and TryParse on the same text and hold both to the same verdict. The other
 * tests cover the writer, the nesting limit, the parser's single steps and the ordered Map on its
 * own.
 */
using System.Globalization;
using System.Text;
using KalomaPomzy.Meta;

namespace KalomaPomzy.Meta.Tests;

public class MiniJsonTests
{
    // A typed picture of a value tree: L for integers, D for doubles, quotes for strings.
    internal static string Describe(object? v) => v switch
    {
        null => "null",
        bool b => b ? "true" : "false",
        long l => l.ToString(CultureInfo.InvariantCulture) + "L",
        double d => d.ToString("R", CultureInfo.InvariantCulture) + "D",
        string s => "'" + s + "'",
        MiniJson.Map m => "{" + string.Join(",", m.Select(kv => kv.Key + ":" + Describe(kv.Value))) + "}",
        List<object?> l => "[" + string.Join(",", l.Select(Describe)) + "]",
        _ => throw new InvalidOperationException("parser made a " + v.GetType().Name),
    };

    /// <summary>
    /// The suffix matters as much as the value. Digits alone give a long, while a point or an
    /// exponent gives a double, so 1e2 is 100D. One past long.MaxValue no longer fits and becomes a
    /// double. A repeated name takes its last value but keeps its first place, as in {a:3L,b:2L}.
    /// </summary>
    [Theory]
    [InlineData(" { \"a\" : [1, 2.5, -3e2, true, null, \"x\\u0041\"] } ", "{a:[1L,2.5D,-300D,true,null,'xA']}")]
    [InlineData("{}", "{}")]
    [InlineData("[]", "[]")]
    [InlineData("{ }", "{}")]
    [InlineData("[ ]", "[]")]
    [InlineData("{\"a\":1,\"a\":2}", "{a:2L}")]
    [InlineData("{\"a\":1,\"b\":2,\"a\":3}", "{a:3L,b:2L}")]
    [InlineData("01", "1L")]
    [InlineData("-0", "0L")]
    [InlineData("1.", "1D")]
    [InlineData("1e2", "100D")]
    [InlineData("1E+2", "100D")]
    [InlineData("-.5", "-0.5D")]
    [InlineData("4.99", "4.99D")]
    [InlineData("-0.1", "-0.1D")]
    [InlineData("123456789012.345", "123456789012.345D")]
    [InlineData("0.30000000000000004", "0.30000000000000004D")]
    [InlineData("1234567890.1234567", "1234567890.1234567D")]
    [InlineData("9223372036854775807", "9223372036854775807L")]
    [InlineData("-9223372036854775808", "-9223372036854775808L")]
    [InlineData("9223372036854775808", "9.223372036854776E+18D")]
    [InlineData("123456789012345678", "123456789012345678L")]
    [InlineData("null", "null")]
    [InlineData("\u00a0\u2003true\u2028", "true")]
    [InlineData("\"\"", "''")]
    [InlineData("\"a\\\"b\\/c\\\\d\"", "'a\"b/c\\d'")]
    [InlineData("\"\\ud83c\\udf4d\"", "'\U0001F34D'")]
    [InlineData("\"\\uD83C\\uDF4D\"", "'\U0001F34D'")]
    [InlineData("\"raw\ttab\nline\"", "'raw\ttab\nline'")]
    [InlineData("\"\\b\\f\\n\\r\\t\"", "'\b\f\n\r\t'")]
    [InlineData("[[[]],{\"k\":{}}]", "[[[]],{k:{}}]")]
    public void Parses_values(string json, string expected)
    {
        Assert.Equal(expected, Describe(MiniJson.Parse(json)));
    }

    /// <summary>
    /// Positions count from zero over the whole text, white space included: in {"a":1,} the closing
    /// brace stands at 7. A broken literal is reported at its first letter, so [tru] gives 1. Text
    /// that simply runs out gets no position.
    /// </summary>
    [Theory]
    [InlineData("", "unexpected end")]
    [InlineData("   ", "unexpected end")]
    [InlineData("{", "unexpected end")]
    [InlineData("[1,", "unexpected end")]
    [InlineData("{\"a\"", "unexpected end")]
    [InlineData("{\"a\":", "unexpected end")]
    [InlineData("{,}", "expected key at 1")]
    [InlineData("{\"a\":1,}", "expected key at 7")]
    [InlineData("{ a:1}", "expected key at 2")]
    [InlineData("[1,]", "unexpected ']' at 3")]
    [InlineData("[1 2]", "expected ',' or ']' at 3")]
    [InlineData("{\"a\":1 \"b\":2}", "expected ',' or '}' at 7")]
    [InlineData("{\"a\" 1}", "expected ':' at 5")]
    [InlineData("nul", "expected null at 0")]
    [InlineData("[tru]", "expected true at 1")]
    [InlineData("fals", "expected false at 0")]
    [InlineData("truex", "trailing characters at 4")]
    [InlineData("1 2", "trailing characters at 2")]
    [InlineData("+1", "unexpected '+' at 0")]
    [InlineData("'a'", "unexpected ''' at 0")]
    [InlineData("\"abc", "unterminated string")]
    [InlineData("\"ab\\n", "unterminated string")]
    [InlineData("\"ab\\", "bad escape")]
    [InlineData("\"a\\x\"", "bad escape \\x")]
    [InlineData("\"\\u12\"", "bad unicode escape")]
    [InlineData("\"\\u12", "bad unicode escape")]
    [InlineData("-", "bad number -")]
    [InlineData("1-2", "bad number 1-2")]
    [InlineData("--5", "bad number --5")]
    [InlineData("1e", "bad number 1e")]
    [InlineData("1.2.3", "bad number 1.2.3")]
    [InlineData("\u0663", "bad number \u0663")]
    public void Reports_the_first_problem_with_its_position(string json, string message)
    {
        var e = Assert.Throws<FormatException>(() => MiniJson.Parse(json));
        Assert.Equal(message, e.Message);
        // TryParse must refuse the same text and hand out null, not a partly built tree such as
        // the list begun by "[1,".
        Assert.False(MiniJson.TryParse(json, out object? value));
        Assert.Null(value);
    }

    [Fact]
    public void Absent_text_is_its_own_error_and_the_text_null_is_none()
    {
        Assert.Equal("null json", Assert.Throws<FormatException>(() => MiniJson.Parse(null!)).Message);
        Assert.False(MiniJson.TryParse(null!, out _));
        // Only the returned bool tells this apart from a failure, as the out value is null both
        // times.
        Assert.True(MiniJson.TryParse("null", out object? v));
        Assert.Null(v);
    }

    [Fact]
    public void Four_non_hex_characters_after_u_are_a_format_error()
    {
        // Here enough characters follow the u, so a check of the length alone would let them
        // through; the digits themselves must be refused.
        var e = Assert.Throws<FormatException>(() => MiniJson.Parse("\"\\uZZZZ\""));
        Assert.StartsWith("bad unicode escape", e.Message);
    }

    [Theory]
    [InlineData(MiniJson.MaxDepth, true)]
    [InlineData(MiniJson.MaxDepth + 1, false)]
    public void Nesting_is_bounded(int depth, bool ok)
    {
        string arrays = new string('[', depth) + new string(']', depth);
        var objects = new StringBuilder();
        for (int k = 0; k < depth; k++) objects.Append("{\"a\":");
        // For depth 2 the text is {"a":{"a":1}}. The innermost 1 opens no level, so arrays and
        // objects both nest exactly depth levels.
        objects.Append('1').Append('}', depth);
        foreach (string json in new[] { arrays, objects.ToString() })
        {
            if (ok) Assert.True(MiniJson.TryParse(json, out _));
            else Assert.StartsWith("nesting deeper than 512 at ", Assert.Throws<FormatException>(() => MiniJson.Parse(json)).Message);
        }
    }

    [Fact]
    public void A_hostile_depth_is_a_format_error_not_a_crash()
    {
        // A stack overflow cannot be caught in .NET and would end the whole test run, so the
        // parser has to give up on depth long before it has followed a million brackets.
        string json = new string('[', 1_000_000);
        Assert.False(MiniJson.TryParse(json, out _));
    }

    [Fact]
    public void Serializes_compactly_in_map_order()
    {
        var map = new MiniJson.Map { ["q"] = "a\"b\nc" };
        string text = MiniJson.Serialize(map);
        Assert.Equal("{\"q\":\"a\\\"b\\nc\"}", text);
        // Five characters up to the colon, nine for the string with its two escapes, and one
        // closing brace.
        Assert.Equal(15, text.Length);

        // A plain OrderedDictionary is written like a Map. As z goes in before a, the output shows
        // that entries keep insertion order and are not sorted.
        var tree = new OrderedDictionary<string, object?>
        {
            ["z"] = 1L,
            ["a"] = new List<object?> { true, false, null, -7L, 0.5, "s" },
            ["m"] = new MiniJson.Map(),
        };
        Assert.Equal("{\"z\":1,\"a\":[true,false,null,-7,0.5,\"s\"],\"m\":{}}", MiniJson.Serialize(tree));
    }

    [Theory]
    [InlineData(5L, "5")]
    [InlineData(-5L, "-5")]
    [InlineData(long.MinValue, "-9223372036854775808")]
    [InlineData(0.5, "0.5")]
    [InlineData(100.0, "100")]
    [InlineData(-300.0, "-300")]
    [InlineData(0.1, "0.1")]
    [InlineData(1e300, "1E+300")]
    [InlineData(double.NaN, "null")]
    [InlineData(double.PositiveInfinity, "null")]
    [InlineData("/é\u0001\b\f\u001f", "\"/é\\u0001\\u0008\\u000c\\u001f\"")]
    [InlineData("\t\r\\", "\"\\t\\r\\\\\"")]
    public void Serializes_scalars(object value, string expected)
    {
        Assert.Equal(expected, MiniJson.Serialize(value));
    }

    /// <summary>
    /// Each value here is written with a point or an exponent. A whole one such as 100.0 would be
    /// written as 100, come back as a long and fail the type check.
    /// </summary>
    [Theory]
    [InlineData(0.1)]
    [InlineData(4.99)]
    [InlineData(0.1 + 0.2)]
    [InlineData(1.0 / 3)]
    [InlineData(-2.5e-300)]
    [InlineData(123456.789)]
    [InlineData(double.MaxValue)]
    [InlineData(double.Epsilon)]
    public void Doubles_read_back_exactly(double d)
    {
        object? back = MiniJson.Parse(MiniJson.Serialize(d));
        Assert.Equal(d, Assert.IsType<double>(back));
    }

    [Theory]
    [InlineData(7)]
    [InlineData(1.5f)]
    public void Other_kinds_cannot_be_serialized(object value)
    {
        // The value sits inside a list, so the refusal has to come from writing an element. The
        // message carries the runtime type name, Int32 for 7 and Single for 1.5f.
        var e = Assert.Throws<FormatException>(() => MiniJson.Serialize(new List<object?> { value }));
        Assert.Equal("cannot serialize " + value.GetType().Name, e.Message);
    }

    [Fact]
    public void Parser_steps_are_usable_alone()
    {
        var p = new MiniJson.Parser("  [1]  x");
        // Peek steps over the two leading blanks and reports the bracket without taking it, which
        // is why Position is 2 and Expect can still match it.
        Assert.Equal('[', p.Peek());
        Assert.Equal(2, p.Position);
        p.Expect('[');
        Assert.Equal(1L, p.ReadNumber());
        p.Expect(']');
        p.SkipWhitespace();
        Assert.False(p.AtEnd);
        Assert.Equal("expected 'y' at 7", Assert.Throws<FormatException>(() => p.Expect('y')).Message);
        // The refused x stands at index 7, so one step by hand reaches 8, the length of the text.
        p.i++;
        Assert.True(p.AtEnd);
        Assert.Equal("unexpected end", Assert.Throws<FormatException>(() => p.Peek()).Message);
    }

    /// <summary>
    /// Both sizes go through the same steps, so a Map must behave alike when small and when grown.
    /// A size below 3 would not do, since the Add check needs k2 to be present.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(20)]
    public void Maps_keep_first_insertion_order_small_and_large(int size)
    {
        var m = new MiniJson.Map();
        for (int k = 0; k < size; k++) m["k" + k] = (long)k;
        // Assigning to a present key replaces its value where it stands, so neither the count nor
        // the key order may change.
        m["k1"] = "again";
        Assert.Equal(size, m.Count);
        Assert.Equal("again", m["k1"]);
        Assert.Equal(Enumerable.Range(0, size).Select(k => "k" + k), m.Keys);
        Assert.True(m.Remove("k0"));
        Assert.False(m.Remove("k0"));
        Assert.False(m.ContainsKey("k0"));
        // Removing k0 moves the later entries down by one. Looking up the last key afterwards
        // checks that names still lead to the right values after that shift.
        Assert.Equal("k1", m.KeyAt(0));
        Assert.Equal((long)(size - 1), m["k" + (size - 1)]);
        // Add refuses a present key, where assignment through the indexer replaces it. A missing
        // key gives false from TryGetValue but throws when read through the indexer.
        Assert.Throws<ArgumentException>(() => m.Add("k2", null));
        Assert.False(m.TryGetValue("nope", out _));
        Assert.Throws<KeyNotFoundException>(() => m["nope"]);
    }

    [Fact]
    public void Keys_are_read_exactly_whatever_their_form()
    {
        string json = "{\"rewards\":1,\"rewar\\u0064s\":2,\"" + new string('k', 40) + "\":3,\"\":4,\"rewardz\":5}";
        var m = Assert.IsType<MiniJson.Map>(MiniJson.Parse(json));
        Assert.Equal(["rewards", new string('k', 40), "", "rewardz"], m.Keys);
        Assert.Equal(2L, m["rewards"]);

        // Keys alike in length and in their first, middle and last characters stay apart.
        for (int round = 0; round < 2; round++)
        {
            // The second round parses the same text again and must not be swayed by the first. The
            // name axbyc comes twice, so its last value, 3, wins while it stays in first place.
            var alike = Assert.IsType<MiniJson.Map>(MiniJson.Parse("{\"axbyc\":1,\"azbwc\":2,\"axbyc\":3}"));
            Assert.Equal(["axbyc", "azbwc"], alike.Keys);
            Assert.Equal((3L, 2L), (alike["axbyc"], alike["azbwc"]));
        }
    }
}
