using System.Text;
using Motra.Platform;

namespace Motra.Resources;

/// <summary>An asynchronous read of one packaged asset, with a time-out.</summary>
public sealed class AssetRequest : IDisposable
{
    byte[]? bytes;
    readonly CancellationTokenSource cancel = new();

    AssetRequest(string path) => Path = path;

    public string Path { get; }

    /// <summary>Completes (never faults) when the read ended one way or the other.</summary>
    public Task Task { get; private set; } = Task.CompletedTask;

    public bool IsDone => Task.IsCompleted;
    public bool Succeeded => IsDone && Error == null;

    /// <summary>Why the read failed, or null.</summary>
    public string? Error { get; private set; }

    public byte[]? Bytes => Succeeded ? bytes : null;

    /// <summary>The asset as UTF-8 text (a leading byte-order mark dropped), or null.</summary>
    public string? Text => Bytes is { } b ? new UTF8Encoding(false).GetString(b).TrimStart('\uFEFF') : null;

    internal static AssetRequest Start(string relativePath, float timeoutSeconds)
    {
        var r = new AssetRequest(relativePath);
        r.Task = r.Run(timeoutSeconds);
        return r;
    }

    async Task Run(float timeoutSeconds)
    {
        string? file = Resource.FullPath(Path);
        if (file == null)
        {
            Error = "not a packaged asset path: " + Path;
            return;
        }
        try
        {
            Task<byte[]> read = Task.Run(() => File.ReadAllBytesAsync(file, cancel.Token));
            bytes = await read.WaitAsync(TimeSpan.FromSeconds(Math.Max(0, timeoutSeconds))).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            cancel.Cancel();
            Error = FormattableString.Invariant($"timed out after {timeoutSeconds:0.###} s: {Path}");
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            Error = "not found: " + Path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or OperationCanceledException)
        {
            Error = e.Message;
        }
    }

    /// <summary>Lets go of the request; a read still running is cancelled.</summary>
    public void Dispose()
    {
        if (!IsDone) cancel.Cancel();
        bytes = null;
    }

    public override string ToString() => $"asset {Path}: {(IsDone ? Error ?? "read" : "reading")}";
}
