using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Motra.Platform;

namespace PeloriDesktop;

/// <summary>
/// The platform side's own folder under the data folder ("pelorisdk/"): the signed-in account's token, every
/// account signed in on this computer (token, name and a summary of its last cloud copy), and per account what
/// the cloud copy last synced. Never part of the game's save; tokens are never logged and their files are
/// readable by the user only.
/// </summary>
internal sealed class AccountStore
{
    public const string FolderName = "pelorisdk";
    public const string AccountFile = "account.json";
    public const string AccountsFile = "accounts.json";

    readonly string folder;

    public AccountStore(string dataFolder) => folder = Path.Combine(dataFolder, FolderName);

    public string Folder => folder;

    public sealed record Saved(string Token, string UserId);

    /// <summary>What an account's last cloud copy held, for the sign-in screen.</summary>
    /// <summary>What an account's copy held; <paramref name="Computer"/> names where it was written, when known.</summary>
    public sealed record Summary(int Level, int Coins, int Fruit, long SavedAtMs, string? Computer = null);

    /// <summary>An account of this computer: signed in here once and not forgotten.</summary>
    public sealed record Known(string Token, string UserId, string DisplayName, Summary? Last, long LastUsedMs);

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

    /// <summary>Makes <paramref name="account"/> the signed-in one and adds it to (or refreshes it in) this computer's list.</summary>
    public void SaveAccount(Saved account, string displayName = "")
    {
        lock (this)
        {
            var list = LoadKnown();
            int at = list.FindIndex(k => k.UserId == account.UserId);
            var old = at >= 0 ? list[at] : null;
            var entry = new Known(account.Token, account.UserId, displayName.Length > 0 ? displayName : old?.DisplayName ?? "", old?.Last, NowMs());
            if (at >= 0) list[at] = entry;
            else list.Add(entry);
            WriteKnown(list);
            WriteSecret(Path.Combine(folder, AccountFile), Payload.Of(("token", account.Token), ("userId", account.UserId)));
        }
    }

    /// <summary>Signs the current account out: the next start asks which account plays. Its entry in the list stays.</summary>
    public void SignOutCurrent()
    {
        lock (this)
        {
            // An account stored before the list existed joins it now, so a sign-out never loses its token.
            if (LoadAccount() is { } current && !LoadKnown().Exists(k => k.UserId == current.UserId))
            {
                var list = LoadKnown();
                list.Add(new Known(current.Token, current.UserId, "", null, NowMs()));
                WriteKnown(list);
            }
            TryDelete(Path.Combine(folder, AccountFile));
        }
    }

    /// <summary>Forgets an account on this computer: its token, its entry and its sync mark.</summary>
    public void ForgetAccount(string? userId)
    {
        lock (this)
        {
            if (LoadAccount() is { } current && (userId == null || current.UserId == userId)) TryDelete(Path.Combine(folder, AccountFile));
            if (string.IsNullOrEmpty(userId)) return;
            var list = LoadKnown();
            if (list.RemoveAll(k => k.UserId == userId) > 0) WriteKnown(list);
            TryDelete(SyncPath(userId));
        }
    }

    /// <summary>Every account of this computer, the most recently used first.</summary>
    public IReadOnlyList<Known> Accounts()
    {
        lock (this) return LoadKnown().OrderByDescending(k => k.LastUsedMs).ToList();
    }

    /// <summary>Records what the account's cloud copy holds after a sync; ignored for an account not in the list.</summary>
    public void SetSummary(string userId, Summary summary)
    {
        lock (this)
        {
            var list = LoadKnown();
            int at = list.FindIndex(k => k.UserId == userId);
            if (at < 0 || list[at].Last == summary) return;
            list[at] = list[at] with { Last = summary };
            WriteKnown(list);
        }
    }

    /// <summary>The summary of a game snapshot ({"save":{"level","coins","seenFruits","updatedAtUnixMs"}}); null when it holds no save.</summary>
    public static Summary? SummaryOf(string? snapshotJson, long savedAtMs)
    {
        try
        {
            using var doc = JsonDocument.Parse(snapshotJson ?? "");
            if (!doc.RootElement.TryGetProperty("save", out var save) || save.ValueKind != JsonValueKind.Object) return null;
            int fruit = save.TryGetProperty("seenFruits", out var f) && f.ValueKind == JsonValueKind.Array ? f.GetArrayLength() : 0;
            long at = LongOf(save, "updatedAtUnixMs");
            return new Summary(IntOf(save, "level"), IntOf(save, "coins"), fruit, at > 0 ? at : savedAtMs);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    List<Known> LoadKnown()
    {
        var list = new List<Known>();
        string path = Path.Combine(folder, AccountsFile);
        try
        {
            if (!File.Exists(path)) return list;
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (!doc.RootElement.TryGetProperty("accounts", out var arr) || arr.ValueKind != JsonValueKind.Array) return list;
            foreach (var e in arr.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object) continue;
                string token = StrOf(e, "token"), user = StrOf(e, "userId");
                if (token.Length == 0 || user.Length == 0 || list.Exists(k => k.UserId == user)) continue;
                Summary? last = null;
                if (e.TryGetProperty("last", out var l) && l.ValueKind == JsonValueKind.Object)
                    last = new Summary(IntOf(l, "level"), IntOf(l, "coins"), IntOf(l, "fruit"), LongOf(l, "savedAtMs"));
                list.Add(new Known(token, user, StrOf(e, "displayName"), last, LongOf(e, "lastUsedMs")));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            Log.Warning("[PeloriDesktop] the list of this computer's accounts is unreadable: " + e.GetType().Name);
        }
        return list;
    }

    void WriteKnown(List<Known> list)
    {
        var items = list.Select(k => new Payload.Raw(Payload.Of(
            ("token", k.Token), ("userId", k.UserId), ("displayName", k.DisplayName), ("lastUsedMs", k.LastUsedMs),
            ("last", k.Last == null ? null : new Payload.Raw(Payload.Of(("level", k.Last.Level), ("coins", k.Last.Coins),
                ("fruit", k.Last.Fruit), ("savedAtMs", k.Last.SavedAtMs))))))).ToArray();
        WriteSecret(Path.Combine(folder, AccountsFile), "{\"accounts\":[" + string.Join(",", items.Select(i => i.Json)) + "]}");
    }

    static string StrOf(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    static int IntOf(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.TryGetInt32(out int i) ? i : 0;

    static long LongOf(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.TryGetInt64(out long i) ? i : 0;

    static long NowMs() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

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

    /// <summary>The account's file named <paramref name="prefix"/> (hashed id, so no id names a path).</summary>
    internal string AccountPath(string prefix, string userId) => Path.Combine(folder, prefix + Hash(userId)[..32] + ".json");

    void WriteSecret(string path, string text) => WriteAtomic(path, text, secret: true);

    /// <summary>Writes through a temporary file flushed to disk, then a rename: a crash leaves the old file or the new.</summary>
    internal static void WriteAtomic(string path, string text, bool secret)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            if (secret && !OperatingSystem.IsWindows())
                File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            var bytes = Encoding.UTF8.GetBytes(text);
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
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
