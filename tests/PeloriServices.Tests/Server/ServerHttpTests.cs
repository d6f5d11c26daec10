/*
 * Sends hand-made HTTP requests to a running server to check statuses and error codes that a typed
 * client gives no way to provoke, such as broken JSON or a missing token. The harness supplies the
 * server, an API and an operator client on the same data, so a test can send something bad through
 * Send and then read through the harness that nothing changed. Two tests start a server of their
 * own, one without an operator key and one that is stopped before it is called.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using PeloriServices.Server;
using PeloriServices.Tests.Services;
using static PeloriServices.Tests.Services.ServiceAssert;

namespace PeloriServices.Tests.Server;

/// <summary>What only the HTTP side has: raw requests, headers, body limits, the operator key.</summary>
public sealed class ServerHttpTests : IDisposable
{
    private readonly ServicesHarness h = new("http");
    private readonly HttpClient raw;

    public ServerHttpTests()
    {
        // The harness is built as the "http" kind, so a server address is expected here; the
        // relative paths given to Send resolve against it.
        raw = new HttpClient { BaseAddress = new Uri(h.ServerUrl!) };
    }

    public void Dispose()
    {
        raw.Dispose();
        h.Dispose();
    }

    /// <summary>
    /// A null json sends no body at all, while an empty string sends an empty one labelled as JSON;
    /// content, when given, wins over json. The answer is parsed whatever its status, so an error
    /// without a JSON body fails the test here.
    /// </summary>
    private (HttpStatusCode Status, JsonElement Body) Send(HttpMethod method, string path, string? json = null,
        string? token = null, HttpContent? content = null, bool chunked = false, bool expectContinue = false)
    {
        using var request = new HttpRequestMessage(method, path);
        // Chunked means the request carries no Content-Length, so the server can learn the size
        // only by reading.
        request.Headers.TransferEncodingChunked = chunked;
        if (expectContinue) request.Headers.ExpectContinue = true;
        if (token != null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        request.Content = content ?? (json == null ? null : new StringContent(json, Encoding.UTF8, "application/json"));
        using var response = raw.Send(request);
        string text = response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        // Cloned so that the element stands on its own, apart from the document it was parsed
        // from.
        return (response.StatusCode, JsonDocument.Parse(text).RootElement.Clone());
    }

    private static string ErrorCode(JsonElement body) => body.GetProperty("error_code").GetString()!;

    [Fact]
    public void Health_answers_ok()
    {
        var (status, body) = Send(HttpMethod.Get, "/health");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("ok", body.GetProperty("status").GetString());
    }

    [Fact]
    public void Malformed_bodies_and_missing_members_are_bad_requests_that_change_nothing()
    {
        var a = h.Guest();
        // Takes the snapshot from version 0 to 1. Most bodies below expect version 1, so one
        // accepted by mistake would really write and be seen at the end.
        h.Api.PutSnapshot(a.Token, 0, "kept");

        string[] bodies =
        [
            "{\"expectedVersion\":1,\"data\":",
            "not json",
            "",
            "null",
            "[]",
            "{\"data\":\"no version\"}",
            "{\"expectedVersion\":\"one\",\"data\":\"x\"}",
            "{\"expectedVersion\":1,\"data\":17}",
            "{\"expectedVersion\":1}",
            // Strict: a number as text is no number, and a member given twice is refused, not "last one wins".
            "{\"expectedVersion\":\"1\",\"data\":\"x\"}",
            "{\"expectedVersion\":1,\"expectedVersion\":0,\"data\":\"x\"}",
            "{\"expectedVersion\":1,\"data\":\"x\",\"data\":\"y\"}",
        ];
        foreach (string body in bodies)
        {
            var (status, error) = Send(HttpMethod.Put, "/v1/snapshot", body, a.Token);
            Assert.Equal(HttpStatusCode.BadRequest, status);
            Assert.Equal(PeloriErrorCodes.BadRequest, ErrorCode(error));
        }
        var (finishStatus, _) = Send(HttpMethod.Post, "/v1/orders/finish", "{\"transactionKey\":\"tx\"}", a.Token);
        Assert.Equal(HttpStatusCode.BadRequest, finishStatus);

        var snapshot = h.Api.GetSnapshot(a.Token);
        // Still the version of the first write; an accepted body would have made it 2.
        Assert.Equal(1, snapshot.Version);
        Assert.Equal("kept", snapshot.Data);
    }

    [Fact]
    public void A_body_over_the_request_limit_is_refused_as_too_large_with_or_without_a_length()
    {
        var a = h.Guest();
        // The filler alone is as long as the limit, so the JSON around it puts the body over.
        // Version 0 is right for a new account, which leaves size as the reason to refuse.
        string huge = "{\"expectedVersion\":0,\"data\":\"" + new string('x', PeloriLimits.RequestBodyBytes) + "\"}";

        // With a length the answer comes before the body is sent (the client waits for it).
        var (status, error) = Send(HttpMethod.Put, "/v1/snapshot", huge, a.Token, expectContinue: true);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
        Assert.Equal(PeloriErrorCodes.PayloadTooLarge, ErrorCode(error));

        // Without one the server answers once the body passes the limit and closes the connection: a client still
        // writing may be cut off before it reads the answer, so it asks again until it reads one.
        HttpStatusCode chunkedStatus = 0;
        // The status stays 0 while Send throws, as it is assigned only on return. Attempts 0 to 19
        // may be cut off; on attempt 20 the filter no longer matches and the exception fails the
        // test, so the loop ends.
        for (int attempt = 0; chunkedStatus == 0; attempt++)
        {
            try
            {
                (chunkedStatus, _) = Send(HttpMethod.Put, "/v1/snapshot", huge, a.Token, chunked: true);
            }
            catch (HttpRequestException e) when (e.InnerException is IOException && attempt < 20)
            {
            }
        }
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, chunkedStatus);

        Assert.Equal(0, h.Api.GetSnapshot(a.Token).Version);
    }

    [Fact]
    public void A_request_without_a_bearer_token_is_unauthorized()
    {
        // Order "x" was never started, yet the answer is 401: the token is looked at before the
        // order.
        foreach (var (method, path) in new[] { (HttpMethod.Get, "/v1/snapshot"), (HttpMethod.Get, "/v1/account"),
                     (HttpMethod.Get, "/v1/orders/unfinished"), (HttpMethod.Post, "/v1/orders/x/pay") })
        {
            var (status, error) = Send(method, path);
            Assert.Equal(HttpStatusCode.Unauthorized, status);
            Assert.Equal(PeloriErrorCodes.InvalidToken, ErrorCode(error));
        }
    }

    [Fact]
    public void Operator_endpoints_need_the_operator_key()
    {
        using var wrong = new PeloriHttpOperatorApi(h.ServerUrl!, "not-the-key");
        using var none = new PeloriHttpOperatorApi(h.ServerUrl!, "");
        var terms = new GiftCodeTerms("STOLEN", "{\"1\":99999}");

        foreach (var op in new IPeloriOperatorApi[] { wrong, none })
        {
            Refused(PeloriErrorCodes.Forbidden, () => op.AddGiftCode(terms));
            Refused(PeloriErrorCodes.Forbidden, () => op.ListGiftCodes());
            // No such code exists, and with the right key that would be a not-found error;
            // Forbidden shows that the key is checked first.
            Refused(PeloriErrorCodes.Forbidden, () => op.CloseGiftCode("STOLEN"));
            Refused(PeloriErrorCodes.Forbidden, () => op.SetCatalog(ServicesHarness.CatalogJson));
            Refused(PeloriErrorCodes.Forbidden, () => op.ListOrders());
        }
        // An account's token is no operator key either.
        var (status, _) = Send(HttpMethod.Get, "/v1/operator/codes", token: h.Guest().Token);
        Assert.Equal(HttpStatusCode.Forbidden, status);

        // Read with the harness's own operator client, to show that no refused call left a code or
        // a catalogue behind.
        Assert.Empty(h.Operator.ListGiftCodes());
        Assert.Equal(0, h.Api.GetCatalog().Revision);
    }

    [Fact]
    public void A_server_started_without_an_operator_key_refuses_every_operator_call()
    {
        string db = Path.Combine(h.Folder, "keyless.db");
        using var server = ServicesServer.Start(db, 0, operatorKey: null);
        // An empty key must not count as a match for a server that has none; the message tells the
        // operator what is missing.
        using var op = new PeloriHttpOperatorApi(server.Url, "");
        var e = Refused(PeloriErrorCodes.Forbidden, () => op.ListOrders());
        Assert.Contains("no operator key", e.Message);
    }

    [Fact]
    public void A_server_that_cannot_be_reached_is_a_network_error()
    {
        string db = Path.Combine(h.Folder, "gone.db");
        string url;
        // Started only to get an address that was real; the server is stopped before the client
        // calls it.
        using (var server = ServicesServer.Start(db))
            url = server.Url;

        using var api = new PeloriHttpApi(url, TimeSpan.FromSeconds(5));
        var e = Assert.Throws<PeloriServiceException>(() => api.CreateGuest("Player"));
        Assert.Equal(PeloriErrorCodes.NetworkError, e.Code);
        // No answer came, so there is no HTTP status to report and it stays 0.
        Assert.Equal(0, e.HttpStatus);
    }
}
