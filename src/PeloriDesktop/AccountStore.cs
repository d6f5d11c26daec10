/*
 * Keeps small JSON files in one folder: the signed-in account, and one sync mark per user id.
 * Loads answer null when a file is missing or damaged, so callers go on as if nothing had been
 * stored, while saves let their exceptions through. CloudSync loads the mark before it compares
 * snapshots and saves a new one after an upload or an applied remote copy. Both saves go through
 * WriteAtomic, which replaces a file only once its new text is complete.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Motra.Platform;

namespace PeloriDesktop;

/// <summary>
/// The platform side's own folder under the data folder ("pelorisdk/"): the signed-in guest's token and,
/// per account, what the cloud copy last synced. Never part of the game's save; the token is never logged.
/// </summary>
internal sealed class AccountStore
{
    public const string FolderName = "pelorisdk";
    public const string AccountFile = "account.json";

    readonly string folder;

    public AccountStore(string dataFolder) => folder = Path.Combine(dataFolder, FolderName);

    public string Folder => folder;

    public sealed record Saved(string Token, string UserId);

    /// <summary>The last sync of an account's cloud copy: the remote version and the hash of the snapshot text.</summary>
    public sealed record SyncMark(long Version, string Sha256);

    public Saved? LoadAccount()
    {
        try
        {
            string path = Path.Combine(folder, AccountFile);
            if (!File.Exists(path)) return null;
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            // A field of the wrong kind or an empty token falls through to null, like a missing
            // file; an empty userId is accepted.
            if (root.ValueKind == JsonValueKind.Object
                && root.TryGetProperty("token", out var t) && t.ValueKind == JsonValueKind.String
                && root.TryGetProperty("userId", out var u) && u.ValueKind == JsonValueKind.String
                && t.GetString() is { Length: > 0 } token)
                return new Saved(token, u.GetString() ?? "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            // Only the exception's type is logged, because a parser message can quote part of the
            // text, and this text holds the token.
            Log.Warning("[PeloriDesktop] stored account unreadable, a new guest signs in: " + e.GetType().Name);
        }
        return null;
    }

    public void SaveAccount(Saved account)
        => WriteSecret(Path.Combine(folder, AccountFile), Payload.Of(("token", account.Token), ("userId", account.UserId)));

    /// <summary>Forgets the signed-in account (its token and its sync mark).</summary>
    public void ForgetAccount(string? userId)
    {
        TryDelete(Path.Combine(folder, AccountFile));
        // With the mark gone, a later sync of the same id starts from version 0 and counts the
        // local save as changed.
        if (!string.IsNullOrEmpty(userId)) TryDelete(SyncPath(userId));
    }

    public SyncMark? LoadSync(string userId)
    {
        try
        {
            string path = SyncPath(userId);
            if (!File.Exists(path)) return null;
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            // A root that is not an object, or a version that is not a number, throws
            // InvalidOperationException here, hence the extra type in the catch.
            if (root.TryGetProperty("version", out var v) && v.TryGetInt64(out long version)
                && root.TryGetProperty("sha256", out var h) && h.ValueKind == JsonValueKind.String)
                return new SyncMark(version, h.GetString() ?? "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            Log.Warning("[PeloriDesktop] cloud sync mark unreadable, treated as never synced: " + e.Message);
        }
        return null;
    }

    public void SaveSync(string userId, SyncMark mark)
        => WriteAtomic(SyncPath(userId), Payload.Of(("version", mark.Version), ("sha256", mark.Sha256)), secret: false);

    /// <summary>
    /// Gives 64 lowercase hex digits. Both the sync marks and the mark file names depend on it, so
    /// a change here orphans the stored marks.
    /// </summary>
    public static string Hash(string text)
        => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    // Account ids come from the services: hashed so they can never name a path of their own.
    string SyncPath(string userId) => Path.Combine(folder, "cloud_" + Hash(userId)[..32] + ".json");

    void WriteSecret(string path, string text) => WriteAtomic(path, text, secret: true);

    void WriteAtomic(string path, string text, bool secret)
    {
        Directory.CreateDirectory(folder);
        string tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            // The mode is narrowed while the file is still empty, so the token is never on disk
            // under wider rights; the move keeps the mode.
            if (secret && !OperatingSystem.IsWindows())
                File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            var bytes = Encoding.UTF8.GetBytes(text);
            fs.Write(bytes);
            // Flushed before the move, so that a power cut cannot leave the final name on
            // unwritten content.
            fs.Flush(flushToDisk: true);
        }
        // The temporary file sits in the same folder, which keeps this a rename, and it must be
        // closed by now because Windows refuses to move an open file.
        File.Move(tmp, path, overwrite: true);
    }

    static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[PeloriDesktop] could not delete " + Path.GetFileName(path) + ": " + e.Message);
        }
    }
}
