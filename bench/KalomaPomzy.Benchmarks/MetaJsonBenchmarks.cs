/*
 * Compares MiniJson with JsonNode at parsing, parsing plus a full walk, and serializing. Setup
 * runs for each Text value and prepares both the raw string and the two parsed trees. The parse
 * and walk benchmarks start again from the string, while the serialize ones reuse the trees. The
 * two Count overloads apply the same rules to each tree, so both walks do comparable work.
 */
using System.Text;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using KalomaPomzy.Meta;

namespace KalomaPomzy.Benchmarks;

/// <summary>
/// The game's JSON reader against the framework's node reader on the two texts it reads most: a store
/// catalogue and a purchase payload. JsonNode builds its children lazily, so "Walk" reads every value too.
/// </summary>
[MemoryDiagnoser]
public class MetaJsonBenchmarks
{
    [Params("catalogue", "payload")]
    public string Text { get; set; } = "catalogue";

    string json = "";
    object? mini;
    JsonNode? node;

    /// <summary>
    /// Builds eight packs with mixed value kinds. For k = 3 the price is "9.99", the badge is "Best
    /// value" instead of null, and the rewards are 1:2000, 100:4 and 101:2.
    /// </summary>
    public static string Catalogue()
    {
        var sb = new StringBuilder("{\"revision\":42,\"currency\":\"USD\",\"iap\":[");
        string[] prices = ["0.99", "1.99", "4.99", "9.99", "19.99", "49.99", "99.99", "2.99"];
        for (int k = 0; k < prices.Length; k++)
        {
            if (k > 0) sb.Append(',');
            sb.Append("{\"productId\":\"kalomapomzy.coins_").Append(k).Append("\",\"priceUsd\":\"").Append(prices[k])
              .Append("\",\"title\":\"Coin chest ").Append(k + 1).Append("\",\"badge\":").Append(k == 3 ? "\"Best value\"" : "null")
              .Append(",\"rewards\":{\"1\":").Append(500 * (k + 1)).Append(",\"100\":").Append(k + 1).Append(",\"101\":").Append(k / 2 + 1)
              .Append("},\"sort\":").Append(k).Append(",\"visible\":true}");
        }
        sb.Append("],\"updatedAt\":1766448000000}");
        return sb.ToString();
    }

    /// <summary>
    /// rewardJson is JSON escaped inside a string, so a reader has to unescape it but must leave it
    /// as text; Count sees only its 30 decoded characters.
    /// </summary>
    public const string Payload =
        "{\"transactionKey\":\"purchase:9f2c4e1a7b3d4c5e8f9a0b1c2d3e4f5a\",\"source\":\"purchase\",\"authorityMode\":\"server\","
        + "\"productId\":\"kalomapomzy.coins_3\",\"rewardJson\":\"{\\\"rewards\\\":{\\\"1\\\":2000,\\\"100\\\":4}}\","
        + "\"grantId\":\"g-77120\",\"projection\":{\"coins\":2000,\"items\":[{\"item_id\":100,\"item_count\":4}],\"ok\":true},"
        + "\"accountId\":\"acc-5521\",\"orderId\":\"GPA.3311-2210-5512-88310\",\"purchaseTimeMs\":1766448123456,\"price\":4.99}";

    [GlobalSetup]
    public void Setup()
    {
        json = Text == "catalogue" ? Catalogue() : Payload;
        mini = MiniJson.Parse(json);
        node = JsonNode.Parse(json);
    }

    [Benchmark(Baseline = true)]
    public object? ParseMiniJson() => MiniJson.Parse(json);

    [Benchmark]
    public JsonNode? ParseJsonNode() => JsonNode.Parse(json);

    [Benchmark]
    public int WalkMiniJson() => Count(MiniJson.Parse(json));

    [Benchmark]
    public int WalkJsonNode() => Count(JsonNode.Parse(json));

    [Benchmark]
    public string SerializeMiniJson() => MiniJson.Serialize(mini);

    /// <summary>
    /// The tree was parsed in Setup and never walked, so lazily built children may not exist yet
    /// when it is written.
    /// </summary>
    [Benchmark]
    public string SerializeJsonNode() => node!.ToJsonString();

    /// <summary>
    /// The cast keeps the low 32 bits, so updatedAt 1766448000000 counts as 1216441344. Sum throws
    /// on int overflow, so a second such timestamp in a text would stop the walk.
    /// </summary>
    static int Count(object? v) => v switch
    {
        MiniJson.Map m => m.Sum(kv => kv.Key.Length + Count(kv.Value)),
        List<object?> l => l.Sum(Count),
        string s => s.Length,
        long l => (int)l,
        _ => 1,
    };

    /// <summary>
    /// Chosen for JsonNode arguments as the more specific overload. Null, booleans and fractions
    /// such as 4.99 fall through to 1.
    /// </summary>
    static int Count(JsonNode? n) => n switch
    {
        JsonObject o => o.Sum(kv => kv.Key.Length + Count(kv.Value)),
        JsonArray a => a.Sum(Count),
        JsonValue v when v.TryGetValue(out string? s) => s.Length,
        JsonValue v when v.TryGetValue(out long l) => (int)l,
        _ => 1,
    };
}
