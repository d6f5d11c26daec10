/*
 * Carries the calls of both HTTP clients: Call and CallNoAnswer pass through Send, which builds
 * the request, blocks until the answer is in and returns its text if the status is a success. Call
 * then deserializes that text, while CallNoAnswer drops it. Failures while sending or reading,
 * refusals and unreadable answers all become PeloriServiceException, so callers handle one
 * exception type for them. The HttpClient is the only state and lives until Dispose.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace PeloriServices;

/// <summary>
/// One synchronous JSON call at a time over a pooled HttpClient: the platform side already runs these on
/// worker threads, so a blocking send is what it wants. Refusals come back as the server's error codes.
/// </summary>
internal sealed class PeloriHttpTransport : IDisposable
{
    private readonly HttpClient http;

    public PeloriHttpTransport(string baseUrl, TimeSpan? timeout)
    {
        if (!Uri.TryCreate(baseUrl, UriKind.Absolute, out Uri? uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
            throw new ArgumentException("the services address must be an absolute http or https URL", nameof(baseUrl));
        if (!uri.AbsolutePath.EndsWith('/'))
            uri = new Uri(uri.AbsoluteUri + "/");
        // The client lives as long as this object, so pooled connections are renewed after five
        // minutes; otherwise a long-lived one would go on using an address that DNS has since
        // changed.
        http = new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
        {
            BaseAddress = uri,
            Timeout = timeout ?? TimeSpan.FromSeconds(15),
        };
    }

    public T Call<T>(HttpMethod method, string path, object? body = null, string? bearer = null,
        string? operatorKey = null)
    {
        string text = Send(method, path, body, bearer, operatorKey);
        try
        {
            // The JSON literal null deserializes to null without an error. Throwing JsonException
            // here sends it through the same catch as malformed or empty text, so Call never
            // returns null.
            return JsonSerializer.Deserialize<T>(text, PeloriWire.Options)
                ?? throw new JsonException("empty answer");
        }
        catch (JsonException e)
        {
            throw new PeloriServiceException(PeloriErrorCodes.ServerError, "unreadable answer from the services", 500,
                inner: e);
        }
    }

    public void CallNoAnswer(HttpMethod method, string path, object? body = null, string? bearer = null,
        string? operatorKey = null) => Send(method, path, body, bearer, operatorKey);

    private string Send(HttpMethod method, string path, object? body, string? bearer, string? operatorKey)
    {
        using var request = new HttpRequestMessage(method, path);
        // Null means no header at all, while an empty string still sends one; callers rely on that
        // difference.
        if (bearer != null)
        {
            // An empty or odd token is sent as it is and refused by the server as an invalid token.
            request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + bearer);
        }
        if (operatorKey != null)
            request.Headers.TryAddWithoutValidation(PeloriWire.OperatorKeyHeader, operatorKey);
        if (body != null)
        {
            byte[] bytes = JsonSerializer.SerializeToUtf8Bytes(body, body.GetType(), PeloriWire.Options);
            request.Content = new ByteArrayContent(bytes);
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
        }
        HttpResponseMessage response;
        try
        {
            // This overload returns only once the whole body is buffered, so the timeout covers
            // the body too. Running out of time throws TaskCanceledException, which is reported
            // below as NETWORK_ERROR with status 0.
            response = http.Send(request);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException
                                      or IOException or System.Net.Sockets.SocketException)
        {
            // A server killed while the connection is made can surface as a bare socket error.
            throw new PeloriServiceException(PeloriErrorCodes.NetworkError, "the services could not be reached", 0,
                inner: e);
        }
        using (response)
        {
            string text;
            try
            {
                using var stream = response.Content.ReadAsStream();
                using var reader = new StreamReader(stream, Encoding.UTF8);
                // Read as text before the status is looked at, because success and error answers
                // both need the body and the response is disposed when this block ends.
                text = reader.ReadToEnd();
            }
            catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException)
            {
                throw new PeloriServiceException(PeloriErrorCodes.NetworkError, "the answer of the services was cut off",
                    0, inner: e);
            }
            if (response.IsSuccessStatusCode)
                return text;
            throw ToError((int)response.StatusCode, text);
        }
    }

    /// <summary>
    /// Prefers the code in the body and falls back to the status. A 409 whose body has error_code
    /// "SNAPSHOT_CONFLICT" and currentVersion 7 gives that code, HttpStatus 409 and CurrentVersion
    /// 7. HttpStatus comes from the response itself, not from the body's httpStatus member.
    /// </summary>
    private static PeloriServiceException ToError(int status, string text)
    {
        try
        {
            var error = JsonSerializer.Deserialize<ErrorAnswer>(text, PeloriWire.Options);
            // Valid JSON without an error_code is not an error answer of the services, so it too
            // is named by its status.
            if (error != null && !string.IsNullOrEmpty(error.ErrorCode))
                return new PeloriServiceException(error.ErrorCode, error.Message ?? "", status, error.CurrentVersion);
        }
        catch (JsonException)
        {
            // Not one of ours (a proxy's page, say): named by its status below.
        }
        // A status not listed becomes SERVER_ERROR but keeps its number: a proxy's 502 page gives
        // SERVER_ERROR with HttpStatus 502.
        string code = status switch
        {
            (int)HttpStatusCode.BadRequest => PeloriErrorCodes.BadRequest,
            (int)HttpStatusCode.Unauthorized => PeloriErrorCodes.InvalidToken,
            (int)HttpStatusCode.Forbidden => PeloriErrorCodes.Forbidden,
            (int)HttpStatusCode.NotFound => PeloriErrorCodes.NotFound,
            (int)HttpStatusCode.RequestEntityTooLarge => PeloriErrorCodes.PayloadTooLarge,
            _ => PeloriErrorCodes.ServerError,
        };
        return new PeloriServiceException(code, "the services answered with status " + status, status);
    }

    public void Dispose() => http.Dispose();
}
