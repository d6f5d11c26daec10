/*
 * Drives one HTTP scenario against a server on this machine and prints its throughput and latency.
 * Run checks the arguments and hands over to LoadRun.Measure, which prepares accounts, a code or a
 * product one call at a time and then starts one loop per client. The loops share the HttpClient,
 * the error counter and the two time marks, while each fills its own latency list. The lists are
 * merged only after all loops have ended.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace KalomaPomzy.Tools;

/// <summary>
/// A bounded load on a services server on this machine: CLIENTS loops each sending one request after the
/// other for SECONDS, then one line of throughput and latency. Loopback only, so it can never be pointed at
/// someone else's server. Redeem and order runs need the operator key in PELORI_OPERATOR_KEY (to add a
/// code or a product), and the server's guest limit off ("serve --rate-limits off").
/// </summary>
public sealed class ServicesLoadCommand : ToolCommand
{
    public const int MaxClients = 256;
    public const int MaxSeconds = 60;

    /// <summary>Untimed load before the measured seconds.</summary>
    public static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(1);

    public override string Name => "servicesload";
    public override string Arguments => "URL SCENARIO CLIENTS SECONDS";
    public override string Summary => "bounded loopback load on a services server (health, snapshot, redeem, order)";

    public override int Run(IReadOnlyList<string> args, TextWriter output)
    {
        ExpectCount(args, 4);
        // The URL is checked before anything is sent, so a refused address never receives a
        // request.
        if (!Uri.TryCreate(args[0], UriKind.Absolute, out var url) || url.Scheme != "http" || !IsLoopback(url))
            throw Bad("URL must be an http address on this machine (127.0.0.1, ::1 or localhost)");
        string scenario = args[1];
        if (scenario is not ("health" or "snapshot" or "redeem" or "order"))
            throw Bad("SCENARIO is one of health, snapshot, redeem, order");
        int clients = ParseInt(args[2], "CLIENTS"), seconds = ParseInt(args[3], "SECONDS");
        if (clients is < 1 or > MaxClients) throw Bad($"CLIENTS must be 1 to {MaxClients}");
        if (seconds is < 1 or > MaxSeconds) throw Bad($"SECONDS must be 1 to {MaxSeconds}");

        var r = LoadRun.Measure(url, scenario, clients, TimeSpan.FromSeconds(seconds),
            Environment.GetEnvironmentVariable("PELORI_OPERATOR_KEY"));
        output.WriteLine($"servicesload: {scenario} x {clients}: {r.PerSecond:0} req/s, p50 {r.P50Ms:0.00} ms, p99 {r.P99Ms:0.00} ms, {r.Errors} errors");
        return 0;
    }

    /// <summary>
    /// Uri.IsLoopback alone would also accept a name such as "loopback"; the second test leaves
    /// only "localhost" or a literal loopback address. An IPv6 host comes in brackets, which are
    /// trimmed before parsing, so [::1] is read as ::1.
    /// </summary>
    private static bool IsLoopback(Uri url) =>
        url.IsLoopback && (url.Host == "localhost" || IPAddress.TryParse(url.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));

    /// <summary>One measured run: clients set up first (accounts, a code, a product), then the timed loop.</summary>
    private sealed class LoadRun
    {
        public double PerSecond, P50Ms, P99Ms;
        public long Errors;

        public static LoadRun Measure(Uri url, string scenario, int clients, TimeSpan duration, string? operatorKey)
        {
            // Each loop has one request in flight, so a limit above the client count keeps
            // requests from queuing for a connection, which would show up as latency. A request
            // over the 30 seconds ends as TaskCanceledException and counts as an error.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients + 4 })
                { BaseAddress = url, Timeout = TimeSpan.FromSeconds(30) };
            // Twelve hex digits that keep this run's code and request ids apart from those of
            // other runs on the same server. Client 3's second request, for example, ends in
            // "-3-2" after the tag.
            string tag = Guid.NewGuid().ToString("N")[..12];
            // Health needs no sign-in, so its tokens stay null and unused. The other scenarios
            // create one guest per client, in sequence, and a refused call ends the run before any
            // load starts.
            string[] tokens = scenario == "health" ? new string[clients] : Enumerable.Range(0, clients)
                .Select(i => Json(Call(http, HttpMethod.Post, "v1/accounts/guest", $"{{\"displayName\":\"load {i}\"}}", null, null)).GetProperty("token").GetString()!)
                .ToArray();
            string code = "LOAD" + tag.ToUpperInvariant(), product = "load_pack";
            if (scenario == "redeem")
                Call(http, HttpMethod.Post, "v1/operator/codes",
                    $"{{\"code\":\"{code}\",\"rewardJson\":\"{{}}\",\"perAccountUnlimited\":true}}", null, Key(operatorKey));
            // One product for every load run: set once, by whichever run of several comes first.
            for (int attempt = 0; scenario == "order" && attempt < 5; attempt++)
            {
                var current = Json(Call(http, HttpMethod.Get, "v1/catalog", null, null, null));
                // A plain text search of the catalogue is enough here, and finding the product
                // means no operator key is needed.
                if (current.GetProperty("json").GetString()!.Contains(product, StringComparison.Ordinal))
                    break;
                // The next revision is derived from the one just read: 0 gives 1. Another run may
                // write in between, so each attempt reads the catalogue afresh.
                long revision = current.GetProperty("revision").GetInt64() + 1;
                string catalog = $"{{\"revision\":{revision},\"iap\":[{{\"productId\":\"{product}\",\"priceUsd\":\"0.99\",\"rewards\":{{\"1\":1}}}}]}}";
                // The catalogue travels as a string inside another JSON object, so the serializer
                // escapes its quotes. The answer's status is ignored; the next pass finds out
                // whether the product is there.
                TryCall(http, HttpMethod.Put, "v1/operator/catalog", JsonSerializer.Serialize(new { json = catalog }), Key(operatorKey));
            }

            var latencies = new List<double>[clients];
            long errors = 0;
            // The same loop runs untimed first, so both the server and the bare app are measured warm (compiled,
            // connections open), not while their code is still being compiled.
            long measureFrom = Stopwatch.GetTimestamp() + (long)(WarmUp.TotalSeconds * Stopwatch.Frequency);
            // With 10 seconds asked, sending stops 11 seconds after this point, the first being
            // warm-up. A request begun before the mark is still finished.
            var stopAt = measureFrom + (long)(duration.TotalSeconds * Stopwatch.Frequency);
            var loops = Enumerable.Range(0, clients).Select(i => Task.Run(async () =>
            {
                var mine = latencies[i] = new List<double>(4096);
                // The version starts at 0 for a new account and follows each successful snapshot
                // answer, so the next write expects what the server last stored. It belongs to one
                // loop, whose requests never overlap.
                long version = 0, n = 0;
                string data = new('s', 1024);
                while (Stopwatch.GetTimestamp() < stopAt)
                {
                    n++;
                    // Run has already limited the scenario to four names, so the default arm is
                    // the order case.
                    using var request = scenario switch
                    {
                        "health" => Request(HttpMethod.Get, "health", null, null),
                        "snapshot" => Request(HttpMethod.Put, "v1/snapshot", $"{{\"expectedVersion\":{version},\"data\":\"{data}\"}}", tokens[i]),
                        "redeem" => Request(HttpMethod.Post, "v1/redeem", $"{{\"code\":\"{code}\",\"requestId\":\"{tag}-{i}-{n}\"}}", tokens[i]),
                        _ => Request(HttpMethod.Post, "v1/orders", $"{{\"productId\":\"{product}\",\"clientPurchaseId\":\"{tag}-{i}-{n}\"}}", tokens[i]),
                    };
                    long start = Stopwatch.GetTimestamp();
                    // Decided by the start time, so a request begun in the warm-up is left out
                    // even if it ends in the measured time.
                    bool timed = start >= measureFrom;
                    try
                    {
                        using var response = await http.SendAsync(request);
                        string text = await response.Content.ReadAsStringAsync();
                        // An answer with an error status is timed too and adds to the throughput;
                        // a request that throws adds only to the errors.
                        if (timed)
                            mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                        if (!response.IsSuccessStatusCode)
                            Interlocked.Increment(ref errors);
                        else if (scenario == "snapshot")
                            version = Json(text).GetProperty("version").GetInt64();
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                    {
                        // The loops run on several threads, hence the atomic increment. Errors in
                        // the warm-up are counted as well.
                        Interlocked.Increment(ref errors);
                    }
                }
            })).ToArray();
            Task.WaitAll(loops);
            // The real elapsed time is used, so requests finishing late count in both parts of the
            // rate: if the last ends 0.2 seconds after a 10-second run, the divisor is about 10.2.
            double seconds = Stopwatch.GetElapsedTime(measureFrom).TotalSeconds;

            var all = latencies.SelectMany(l => l).Order().ToArray();
            return new LoadRun
            {
                PerSecond = all.Length / seconds,
                P50Ms = Percentile(all, 0.50),
                P99Ms = Percentile(all, 0.99),
                Errors = errors,
            };
        }

        private static string Key(string? key) =>
            string.IsNullOrEmpty(key) ? throw new ToolFailure("this scenario needs the operator key in PELORI_OPERATOR_KEY") : key;

        /// <summary>
        /// Nearest-rank percentile on an ascending array: for five values and q 0.50, 2.5 rounds up
        /// to rank 3, which is index 2. No samples give 0.
        /// </summary>
        private static double Percentile(double[] sorted, double q) =>
            sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];

        private static HttpRequestMessage Request(HttpMethod method, string path, string? json, string? token)
        {
            var request = new HttpRequestMessage(method, path);
            if (token != null)
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            if (json != null)
                request.Content = new StringContent(json, Encoding.UTF8, "application/json");
            return request;
        }

        /// <summary>
        /// Set-up calls run synchronously and stop the command with a ToolFailure on any
        /// non-success status, since the load would be meaningless without them.
        /// </summary>
        private static string Call(HttpClient http, HttpMethod method, string path, string? json, string? token, string? operatorKey)
        {
            using var request = Request(method, path, json, token);
            if (operatorKey != null)
                request.Headers.Add("X-Pelori-Operator-Key", operatorKey);
            using var response = http.Send(request);
            string text = response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
            if (!response.IsSuccessStatusCode)
                throw new ToolFailure($"setting up the load: {method} /{path} answered {(int)response.StatusCode}");
            return text;
        }

        private static void TryCall(HttpClient http, HttpMethod method, string path, string json, string operatorKey)
        {
            using var request = Request(method, path, json, null);
            request.Headers.Add("X-Pelori-Operator-Key", operatorKey);
            using var response = http.Send(request);
        }

        /// <summary>
        /// Clone detaches the element from its JsonDocument, so it can be used without keeping
        /// track of the document.
        /// </summary>
        private static JsonElement Json(string text) => JsonDocument.Parse(text).RootElement.Clone();
    }
}
