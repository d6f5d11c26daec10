/*
 * Puts a server through storage faults, rate limits and operator calls, and checks what clients,
 * operators and the log get to see. A test starts it with Server, then calls it by raw HTTP,
 * through a typed client or in-process through server.Api; all reach the same store, so state set
 * up one way is seen the other way. Faults are switched on and off on the SQLite store itself, and
 * a test that expects recovery switches them off again before it retries. LogLines gathers the
 * server's log for the tests to search.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using PeloriServices.Server;
using PeloriServices.Tests.Services;

namespace PeloriServices.Tests.Server;

/// <summary>The server as operators run it: storage faults, readiness, limits, metrics and audit lines.</summary>
public sealed class ServerOperationsTests : IDisposable
{
    private const string Key = ServicesHarness.OperatorKeyText;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "pelori-ops-tests-" + Guid.NewGuid().ToString("N"));
    private readonly LogLines log = new();
    private readonly List<IDisposable> owned = [];

    public ServerOperationsTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        // Last in, first out, and the folder goes last because the server has its database open
        // until it is disposed.
        foreach (var d in Enumerable.Reverse(owned))
            d.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private T Own<T>(T d) where T : IDisposable
    {
        owned.Add(d);
        return d;
    }

    /// <summary>
    /// Rate limits are off unless a test passes its own, so the other tests cannot run into a 429
    /// by the number of their calls.
    /// </summary>
    private ServicesServer Server(ServicesRateLimits? limits = null) => Own(ServicesServer.Start(
        Path.Combine(folder, "services.db"), 0, new OperatorKey(Key), logLevel: LogLevel.Information,
        limits: limits ?? ServicesRateLimits.Off, logTo: log));

    private static HttpResponseMessage Send(ServicesServer server, HttpMethod method, string path, string? json = null,
        string? token = null, string? operatorKey = null)
    {
        using var http = new HttpClient { BaseAddress = new Uri(server.Url) };
        using var request = new HttpRequestMessage(method, path);
        if (token != null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (operatorKey != null)
            request.Headers.Add("X-Pelori-Operator-Key", operatorKey);
        if (json != null)
            request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        var response = http.Send(request);
        // Loaded while the client is still alive: client and request are disposed on return, and
        // callers read the body after that.
        response.Content.LoadIntoBufferAsync().GetAwaiter().GetResult();
        return response;
    }

    private static string Body(HttpResponseMessage r) => r.Content.ReadAsStringAsync().GetAwaiter().GetResult();

    [Fact]
    public async Task A_full_disk_answers_503_with_retry_after_logs_the_request_and_recovers()
    {
        var server = Server();
        using var api = new PeloriHttpApi(server.Url);
        var a = api.CreateGuest("Kai");
        api.PutSnapshot(a.Token, 0, "small");
        var store = (SqlitePeloriStore)server.Api.Store;
        // Allows no growth: a write that fits in the pages the file already has still succeeds,
        // but the 200,000 characters below need new ones.
        await store.LimitPages(1);
        string big = new('s', 200_000);

        using var full = Send(server, HttpMethod.Put, "/v1/snapshot", JsonSerializer.Serialize(new { expectedVersion = 1, data = big }), a.Token);

        // On failure the message shows the body and the whole log, since the status alone would
        // not tell what went wrong.
        Assert.True(full.StatusCode == HttpStatusCode.ServiceUnavailable, Body(full) + string.Join("\n", log.All));
        Assert.True(full.Headers.RetryAfter?.Delta > TimeSpan.Zero);
        Assert.Equal(PeloriErrorCodes.ServiceUnavailable, JsonDocument.Parse(Body(full)).RootElement.GetProperty("error_code").GetString());
        // The client learns only that storage is unavailable. The cause goes to the log, and the
        // request id in the answer's header is what ties the two together.
        Assert.DoesNotContain("SQLite", Body(full));
        string requestId = full.Headers.GetValues("X-Request-Id").Single();
        // SQLite's error 13 means that the database is full.
        Assert.Contains(log.All, l => l.StartsWith("Error [Services] storage failed") && l.Contains(requestId) && l.Contains("SQLite error 13"));
        // Up, but not ready while storage fails; nothing half written.
        Assert.Equal(HttpStatusCode.OK, Send(server, HttpMethod.Get, "/health").StatusCode);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, Send(server, HttpMethod.Get, "/ready").StatusCode);
        Assert.Equal("small", api.GetSnapshot(a.Token).Data);

        await store.LimitPages(0);
        // Version 1 is still the right one to expect: the failed write used up no version, so the
        // same snapshot now becomes version 2.
        Assert.Equal(2, api.PutSnapshot(a.Token, 1, big));
        Assert.Equal(big, api.GetSnapshot(a.Token).Data);
    }

    [Fact]
    public async Task One_failing_write_in_a_shared_transaction_fails_only_itself()
    {
        var server = Server();
        var store = (SqlitePeloriStore)server.Api.Store;
        var a = server.Api.CreateGuest("A");
        var b = server.Api.CreateGuest("B");
        await store.LimitPages(1);
        // Queued together: the small write fits in the pages the file has, the large one does not.
        var writes = new[] { server.Api.PutSnapshotAsync(a.Token, 0, new string('x', 200_000)), server.Api.PutSnapshotAsync(b.Token, 0, "tiny") };
        // Both writes are already under way, so the order of awaiting changes nothing. The first
        // fails with the storage error while the second still gets its version 1; undoing the
        // shared transaction as a whole would have lost both.
        var big = await Assert.ThrowsAsync<PeloriServiceException>(() => writes[0]);
        Assert.Equal(PeloriErrorCodes.ServiceUnavailable, big.Code);
        Assert.Equal(1, await writes[1]);
        await store.LimitPages(0);
        Assert.Equal("tiny", server.Api.GetSnapshot(b.Token).Data);
        // This account never had a snapshot, so null shows that no part of the large one was kept.
        Assert.Null(server.Api.GetSnapshot(a.Token).Data);
    }

    [Fact]
    public void A_write_whose_commit_cannot_be_synced_to_the_disk_is_not_answered_as_done()
    {
        var server = Server();
        using var api = new PeloriHttpApi(server.Url);
        var store = (SqlitePeloriStore)server.Api.Store;
        var a = api.CreateGuest("Kai");
        // Without a per-account limit the code itself would allow a second redemption, so a
        // request counted twice would show up in the uses instead of being refused.
        server.Api.AddGiftCode(new GiftCodeTerms("SHELLS", "{\"1\":5}", PerAccountLimit: null));
        store.FailWalSyncs(true);

        var failed = Assert.Throws<PeloriServiceException>(() => api.Redeem(a.Token, "SHELLS", "req-1"));
        Assert.Equal(PeloriErrorCodes.ServiceUnavailable, failed.Code);
        // SQLite's error 10 is an I/O error.
        Assert.Contains(log.All, l => l.StartsWith("Error [Services] storage failed") && l.Contains("SQLite error 10"));

        // Asked again once the disk works: one redemption, answered as the first.
        store.FailWalSyncs(false);
        var first = api.Redeem(a.Token, "SHELLS", "req-1");
        Assert.Equal(first.TransactionKey, api.Redeem(a.Token, "SHELLS", "req-1").TransactionKey);
        // The failed call, the retry and the repeat all carried "req-1" and count as one use
        // together.
        Assert.Equal(1, server.Api.ListGiftCodes().Single().Uses);
    }

    [Fact]
    public void Limits_answer_429_with_retry_after_per_address_and_per_account_across_its_computers()
    {
        // Small numbers, so that each limit is passed by one call more: the fourth guest, the
        // third redemption and the third event.
        var server = Server(new ServicesRateLimits(GuestsPerAddress: 3, RedeemsPerAccount: 2, TelemetryPerAccount: 2));
        using var api = new PeloriHttpApi(server.Url);
        // Uses up the address's whole allowance of three guests. The accounts then share out the
        // checks: the first and second redeem, the third sends telemetry.
        var tokens = Enumerable.Range(0, 3).Select(i => api.CreateGuest("P" + i).Token).ToList();
        using var fourth = Send(server, HttpMethod.Post, "/v1/accounts/guest", "{\"displayName\":\"P3\"}");
        Assert.Equal((HttpStatusCode)429, fourth.StatusCode);
        // At least a second, as a delay of zero would send the client straight back.
        Assert.True(fourth.Headers.RetryAfter?.Delta >= TimeSpan.FromSeconds(1));
        Assert.Equal(PeloriErrorCodes.TooManyRequests, JsonDocument.Parse(Body(fourth)).RootElement.GetProperty("error_code").GetString());

        // The code has no limit per account, so the refusal of the third redemption can come only
        // from the rate limit.
        server.Api.AddGiftCode(new GiftCodeTerms("MANY", "{\"1\":1}", PerAccountLimit: null));
        api.Redeem(tokens[0], "MANY");
        api.Redeem(tokens[0], "MANY");
        Assert.Equal(PeloriErrorCodes.TooManyRequests, Assert.Throws<PeloriServiceException>(() => api.Redeem(tokens[0], "MANY")).Code);
        // Another account has its own allowance; the same account on a second computer shares its own.
        api.Redeem(tokens[1], "MANY");
        // The transfer gives a second token for the first account. That token has redeemed nothing
        // yet and is refused all the same, so the count belongs to the account and not to the
        // token.
        string second = api.RedeemTransferCode(api.IssueTransferCode(tokens[0]).Code).Token;
        using (var again = Send(server, HttpMethod.Post, "/v1/redeem", "{\"code\":\"MANY\"}", token: second))
        {
            Assert.Equal((HttpStatusCode)429, again.StatusCode);
            Assert.True(again.Headers.RetryAfter?.Delta >= TimeSpan.FromSeconds(1));
            Assert.Equal(PeloriErrorCodes.TooManyRequests, JsonDocument.Parse(Body(again)).RootElement.GetProperty("error_code").GetString());
        }

        api.AppendTelemetry(tokens[2], "a", "{}");
        api.AppendTelemetry(tokens[2], "b", "{}");
        Assert.Equal(PeloriErrorCodes.TooManyRequests, Assert.Throws<PeloriServiceException>(() => api.AppendTelemetry(tokens[2], "c", "{}")).Code);
        // The refused third event was not stored.
        Assert.Equal(2, ((SqlitePeloriStore)server.Api.Store).CountTelemetry());
    }

    [Fact]
    public void Metrics_are_for_the_operator_and_count_routes_and_the_write_queue()
    {
        var server = Server();
        // Asked first so that there is a request to count: the metrics text is searched for this
        // route below.
        Send(server, HttpMethod.Get, "/ready");
        Assert.Equal(HttpStatusCode.Forbidden, Send(server, HttpMethod.Get, "/metrics").StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, Send(server, HttpMethod.Get, "/metrics", operatorKey: "guess").StatusCode);

        using var ok = Send(server, HttpMethod.Get, "/metrics", operatorKey: Key);
        string text = Body(ok);
        Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        Assert.Contains("pelori_write_queue_depth", text);
        Assert.Contains("pelori_storage_errors_total", text);
        Assert.Contains("http_request_duration_seconds", text);
        Assert.Contains("endpoint=\"/ready\"", text);
    }

    [Fact]
    public void Operator_calls_over_http_leave_audit_lines_without_the_key_and_default_to_one_use_per_account()
    {
        var server = Server();
        // No per-account limit named: one use per account, as the command line gives.
        using var added = Send(server, HttpMethod.Post, "/v1/operator/codes", "{\"code\":\"RAW\",\"rewardJson\":\"{\\\"1\\\":5}\"}",
            operatorKey: Key);
        Assert.Equal(HttpStatusCode.OK, added.StatusCode);
        // A limit left out of the JSON becomes 1, whereas the explicit null sent by the typed
        // client below stays null, meaning no limit; the server has to tell the two apart.
        Assert.Equal(1, JsonDocument.Parse(Body(added)).RootElement.GetProperty("perAccountLimit").GetInt32());
        using var op = new PeloriHttpOperatorApi(server.Url, Key);
        Assert.Null(op.AddGiftCode(new GiftCodeTerms("OPEN", "{\"1\":1}", PerAccountLimit: null)).PerAccountLimit);
        // Closed by its lower-case spelling, yet the audit line names the code as it was added,
        // RAW.
        op.CloseGiftCode("raw");

        var audit = log.All.Where(l => l.Contains("[Audit]")).ToList();
        Assert.Contains(audit, l => l.Contains("code add RAW"));
        Assert.Contains(audit, l => l.Contains("code close RAW"));
        // Looks at the whole log and not just the audit lines, since the key came in as a header
        // on each of these calls.
        Assert.All(log.All, l => Assert.DoesNotContain(Key, l));
    }

    [Fact]
    public void The_servers_own_body_limit_refuses_a_body_whose_fields_are_each_within_their_limits()
    {
        var server = Server();
        var a = server.Api.CreateGuest("Pad");
        // A small snapshot followed by white space: every field is fine, only the body is too large.
        string padded = "{\"expectedVersion\":0,\"data\":\"ok\"" + new string(' ', PeloriLimits.RequestBodyBytes) + "}";

        using var r = Send(server, HttpMethod.Put, "/v1/snapshot", padded, a.Token);

        // JSON allows spaces before the closing brace, so the text parses and its fields would
        // pass; only the size of the body can have caused this.
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, r.StatusCode);
        Assert.Equal(0, server.Api.GetSnapshot(a.Token).Version);
    }
}
