namespace PeloriServices;

/// <summary>A refused or failed service call: a stable upper-case code, a message and an HTTP status.</summary>
public sealed class PeloriServiceException : Exception
{
    public PeloriServiceException(string code, string message, int? httpStatus = null, long? currentVersion = null,
        Exception? inner = null, int? retryAfterSeconds = null)
        : base(message, inner)
    {
        Code = code;
        HttpStatus = httpStatus ?? PeloriErrorCodes.StatusOf(code);
        CurrentVersion = currentVersion;
        RetryAfterSeconds = retryAfterSeconds;
    }

    public string Code { get; }

    /// <summary>The HTTP status of the answer (0 when no server answered).</summary>
    public int HttpStatus { get; }

    /// <summary>For "SNAPSHOT_CONFLICT": the version stored now.</summary>
    public long? CurrentVersion { get; }

    /// <summary>For "TOO_MANY_REQUESTS": seconds until the call may be made again.</summary>
    public int? RetryAfterSeconds { get; }
}
