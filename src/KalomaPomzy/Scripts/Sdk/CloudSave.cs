using System.Text;
using System.Text.Json;
using KalomaPomzy.Meta;
using Motra.Platform;
using PeloriSDK;

namespace KalomaPomzy.Sdk;

/// <summary>
/// The cloud copy of the save, seen from the game: every local write asks the SDK for an upload (at once for
/// purchases and gift-code grants, deferred otherwise), and the SDK's snapshot questions are answered here.
/// The SDK decides when to upload, download and which side wins. Main thread only.
/// </summary>
public static partial class CloudSave
{
    public const int SchemaVersion = 1;

    /// <summary>Save reasons that ask for an upload right away.</summary>
    public static readonly IReadOnlySet<string> ImmediateReasons = new HashSet<string>(StringComparer.Ordinal) { "purchase", "redeem" };

    sealed class State
    {
        // True while a downloaded snapshot is written, so that write asks for no upload.
        public bool applying;

        // A save reason kept while the SDK is still starting.
        public string? pendingReason;
    }

    static State S => AppScope.Current.Get<State>();

    /// <summary>The reason kept for the upload once the SDK is ready, if any.</summary>
    public static string? PendingReason => S.pendingReason;

    /// <summary>Starts listening to local saves (once, however often it is called).</summary>
    public static void Install()
    {
        SaveManager.Saved -= OnSaved;
        SaveManager.Saved += OnSaved;
    }

    /// <summary>After every successful local save write.</summary>
    public static void OnSaved(string reason)
    {
        if (S.applying) return;
        Request(reason, ImmediateReasons.Contains(reason));
    }

    /// <summary>
    /// Asks the SDK for an upload. While it starts, the first deferred reason is kept (later deferred ones do not
    /// replace it) and an immediate one always replaces it. With no account and nothing starting the change
    /// reaches the cloud with the next snapshot the SDK builds.
    /// </summary>
    public static void Request(string reason, bool immediate)
    {
        if (SdkAccount.IsReady)
        {
            if (immediate) PeloriSdkMotra.SaveCloudNow(reason);
            else PeloriSdkMotra.MarkCloudDirty(reason);
            return;
        }
        var s = S;
        if (SdkBootstrap.IsStarting && (immediate || s.pendingReason == null)) s.pendingReason = reason;
    }

    /// <summary>Sends a reason kept during start-up, always as an immediate save.</summary>
    public static void FlushPending()
    {
        var s = S;
        string? reason = s.pendingReason;
        if (reason == null) return;
        s.pendingReason = null;
        Request(reason, true);
    }

    /// <summary>Drops a kept reason (sign-out).</summary>
    public static void Reset() => S.pendingReason = null;

    /// <summary>The snapshot of the current save, with what each of its grants gave ("grants") when that is known.</summary>
    public static string BuildSnapshot()
    {
        string save = Wrap(SaveManager.ToJson());
        string? grants = GrantLog.ToJson(SaveManager.Data.grantedTransactions);
        return grants == null ? save : save[..^1] + ",\"grants\":" + grants + "}";
    }

    /// <summary>The envelope around a save's file text.</summary>
    public static string Wrap(string saveJson)
    {
        ArgumentNullException.ThrowIfNull(saveJson);
        return "{\"schemaVersion\":" + SchemaVersion.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + ",\"save\":" + saveJson + "}";
    }

    /// <summary>A snapshot brought up to date: an empty one becomes a fresh save, a readable one is kept as it is.</summary>
    public static string MigrateSnapshot(string json)
    {
        var root = ParseRoot(json);
        if (root.Count == 0) return Wrap(SaveManager.ToJson(new SaveData()));
        Read(json, root);
        return json;
    }

    /// <summary>Whether a snapshot holds real progress (an empty one does not).</summary>
    public static bool HasPersistableData(string json)
    {
        var root = ParseRoot(json);
        if (root.Count == 0) return false;
        // Receipts alone are no progress: a local save reset by a log-out keeps them, and the apply keeps them too.
        var save = Read(json, root).save;
        save.pendingPurchases.Clear();
        save.pendingRedeems.Clear();
        return save.HasProgress;
    }

    /// <summary>
    /// Replaces the local save by a downloaded one, keeping the local receipts the download lacks (their grants
    /// are still owed). A snapshot that cannot be read changes nothing.
    /// </summary>
    public static void ApplySnapshot(string json)
    {
        var root = ParseRoot(json);
        var save = Read(json, root).save;
        var local = SaveManager.Data;

        // Grants recorded only in the save replaced (another computer's purchase or gift code) are applied to
        // the copy kept, once: their keys go with them.
        GrantLog.Learn(root.TryGetValue("grants", out var grants) ? grants : null);
        var keys = new HashSet<string>(save.grantedTransactions, StringComparer.Ordinal);
        foreach (string key in local.grantedTransactions)
        {
            if (keys.Contains(key)) continue;
            if (!GrantLog.TryGet(key, out var rewards))
            {
                Log.Warning("[Cloud] a grant of the replaced save is not known, not merged");
                continue;
            }
            GrantLog.AddTo(save, rewards);
            save.grantedTransactions.Add(key);
            keys.Add(key);
            Log.Info("[Cloud] grant merged into the copy kept: " + Store.PurchaseService.Describe(rewards));
        }

        foreach (var p in local.pendingPurchases)
            if (!save.pendingPurchases.Exists(q => string.Equals(q.clientPurchaseId, p.clientPurchaseId, StringComparison.Ordinal)))
                save.pendingPurchases.Add(p);
        foreach (var r in local.pendingRedeems)
            if (!save.pendingRedeems.Exists(q => string.Equals(q.transactionKey, r.transactionKey, StringComparison.Ordinal)))
                save.pendingRedeems.Add(r);

        var s = S;
        s.applying = true;
        try
        {
            SaveManager.ReplaceAll(save, "cloud_apply", true);
        }
        finally
        {
            s.applying = false;
        }
        Log.Info("[Cloud] snapshot applied, bytes=" + Encoding.UTF8.GetByteCount(json));
    }

    /// <summary>The snapshot's top-level object; a reader error is passed on as it is.</summary>
    public static IDictionary<string, object?> ParseRoot(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        if (MiniJson.Parse(json) is IDictionary<string, object?> root) return root;
        throw new FormatException("cloud snapshot is not a JSON object");
    }

    /// <summary>Checks the envelope and reads it with the save file's rules; every fault is a format error.</summary>
    public static Envelope Read(string json, IDictionary<string, object?> root)
    {
        if (!root.TryGetValue("schemaVersion", out object? version) || version is not long v)
            throw new FormatException("cloud snapshot has no schemaVersion");
        if (v != SchemaVersion)
            throw new FormatException("unsupported cloud schemaVersion " + v.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (!root.TryGetValue("save", out object? save) || save is not IDictionary<string, object?>)
            throw new FormatException("cloud snapshot has no save object");

        Envelope? envelope;
        try
        {
            envelope = JsonSerializer.Deserialize(json, CloudJsonContext.Default.Envelope);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException or NotSupportedException)
        {
            throw new FormatException("cloud snapshot could not be read", e);
        }
        if (envelope?.save == null) throw new FormatException("cloud snapshot could not be read");
        SaveManager.Migrate(envelope.save);
        return envelope;
    }
}
