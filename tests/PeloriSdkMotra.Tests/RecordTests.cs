/*
 * Pins the text formats the SDK exchanges: how a purchase payload is parsed, how JSON objects and
 * strings are written, and the list of event names. The data tables pair an input with its whole
 * expected result, so a change in any field or character fails a row.
 */
namespace PeloriSDK.Tests;

public sealed class RecordTests
{
    /// <summary>
    /// Valid JSON that is not an object gives the defaults, not an error. In the full row,
    /// rewardJson is a string and is unescaped once, while projection is inline JSON kept as
    /// written, down to the space in {"coins": 500}.
    /// </summary>
    public static TheoryData<string, PurchaseResult> Payloads => new()
    {
        { "{}", new PurchaseResult() },
        { "[1,2]", new PurchaseResult() },
        { "null", new PurchaseResult() },
        {
            "{\"transactionKey\":\"tk-1\",\"source\":\"gift\",\"authorityMode\":\"server\",\"productId\":\"coins_s\","
            + "\"rewardJson\":\"[{\\\"itemId\\\":1,\\\"amount\\\":500}]\",\"grantId\":\"g-9\",\"projection\":{\"coins\": 500}}",
            new PurchaseResult
            {
                TransactionKey = "tk-1", Source = "gift", AuthorityMode = "server", ProductId = "coins_s",
                RewardJson = "[{\"itemId\":1,\"amount\":500}]", GrantId = "g-9", ProjectionJson = "{\"coins\": 500}",
            }
        },
        // Fields count only as JSON strings; anything else takes the default.
        {
            "{\"transactionKey\":7,\"source\":null,\"authorityMode\":true,\"productId\":{},\"rewardJson\":[],\"grantId\":1.5}",
            new PurchaseResult()
        },
        // An empty string is a string, not a missing field.
        { "{\"source\":\"\",\"rewardJson\":\"\"}", new PurchaseResult { Source = "", RewardJson = "" } },
        // The projection keeps any value as its JSON text, null included.
        { "{\"projection\":null}", new PurchaseResult { ProjectionJson = "null" } },
        { "{\"projection\":\"text\"}", new PurchaseResult { ProjectionJson = "\"text\"" } },
        { "{\"projection\":[1, {\"a\":\"\\u00e9\"}]}", new PurchaseResult { ProjectionJson = "[1, {\"a\":\"\\u00e9\"}]" } },
        { "{\"transactionKey\":\"caf\\u00e9 \\\"q\\\"\"}", new PurchaseResult { TransactionKey = "café \"q\"" } },
    };

    [Theory]
    [MemberData(nameof(Payloads))]
    public void A_purchase_payload_is_read_field_by_field(string payload, PurchaseResult expected)
        => Assert.Equal(expected, PurchaseResult.Parse(payload));

    /// <summary>
    /// Empty, cut-off and trailing text must all surface as FormatException itself: Assert.Throws
    /// does not accept another type, not even a derived one.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("{\"transactionKey\":\"tk\"} trailing")]
    public void Text_that_is_not_json_is_a_format_error(string payload)
        => Assert.Throws<FormatException>(() => PurchaseResult.Parse(payload));

    [Fact]
    public void A_payload_without_a_source_is_a_purchase_and_without_a_reward_has_none()
    {
        // Source falls back to "purchase", while the optional texts stay null, so a caller can
        // tell an absent reward from an empty one.
        var r = PurchaseResult.Parse("{\"transactionKey\":\"tk-1\"}");
        Assert.Equal("purchase", r.Source);
        Assert.Null(r.RewardJson);
        Assert.Null(r.GrantId);
        Assert.Null(r.ProjectionJson);
    }

    public static TheoryData<object?[], string> Objects => new()
    {
        { ["ok", false, "errorCode", "CONFIG_INVALID"], "{\"ok\":false,\"errorCode\":\"CONFIG_INVALID\"}" },
        { [], "{}" },
        { ["a", null], "{\"a\":null}" },
        { ["t", true, "n", 42, "x", 1.5, "l", 9000000000L], "{\"t\":true,\"n\":42,\"x\":1.5,\"l\":9000000000}" },
        { ["s", "say \"hi\"\\\r\n"], "{\"s\":\"say \\\"hi\\\"\\\\\\r\\n\"}" },
        { ["tab", "a\tb\u0001"], "{\"tab\":\"a\\u0009b\\u0001\"}" },
        { ["k\"ey", "v"], "{\"k\\\"ey\":\"v\"}" },
        { ["unicode", "é🍍"], "{\"unicode\":\"é🍍\"}" },
    };

    [Theory]
    [MemberData(nameof(Objects))]
    public void Json_objects_are_written_without_spaces(object?[] pairs, string expected)
    {
        string text = Json.Object(pairs);
        Assert.Equal(expected, text);
        // Parse throws on malformed text, so this also proves the expected strings in the table
        // are valid JSON.
        using var _ = System.Text.Json.JsonDocument.Parse(text);
    }

    /// <summary>
    /// Three items leave "errorCode" without a partner, which must throw and not drop the key.
    /// </summary>
    [Fact]
    public void Json_refuses_a_key_without_a_value()
        => Assert.Throws<ArgumentException>(() => Json.Object("ok", false, "errorCode"));

    /// <summary>
    /// The order matters for the input \" (two characters), which must become \\\" (four). Escaping
    /// the quote first would have its new backslash doubled as well, leaving the quote bare to end
    /// the string early.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("", "")]
    [InlineData("\\\"", "\\\\\\\"")]
    [InlineData("a\\nb", "a\\\\nb")]
    [InlineData("line\nfeed\rreturn", "line\\nfeed\\rreturn")]
    public void Escape_doubles_backslashes_first(string input, string expected)
        => Assert.Equal(expected, Json.Escape(input));

    [Fact]
    public void There_are_twenty_two_events_each_named_after_itself()
    {
        // IsLiteral keeps only the constants, so other public fields of the class do not enter the
        // count.
        var fields = typeof(SdkEvents).GetFields().Where(f => f.IsLiteral).ToArray();
        Assert.Equal(22, fields.Length);
        Assert.All(fields, f => Assert.Equal(f.Name, f.GetRawConstantValue()));
        // The order counts as well as the names: All has to list the constants as reflection
        // returns them.
        Assert.Equal(fields.Select(f => f.Name), SdkEvents.All);
    }
}
