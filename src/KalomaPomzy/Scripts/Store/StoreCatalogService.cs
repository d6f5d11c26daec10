using KalomaPomzy.Meta;
using Motra.Platform;
using Motra.Resources;

namespace KalomaPomzy.Store;

/// <summary>
/// The catalogue in force and where it came from: the cache of the last accepted remote catalogue, else the
/// packaged fallback, else nothing; later remote catalogues replace it by their revision.
/// </summary>
public static class StoreCatalogService
{
    public const string CacheFile = "store_cache.json";
    public const string FallbackResource = "Store/store_fallback";

    sealed class State
    {
        public StoreCatalog current = StoreCatalog.Empty;
        public string source = "empty";
        public Action? changed;
    }

    static State S => AppScope.Current.Get<State>();

    public static StoreCatalog Current => S.current;

    /// <summary>"empty", "cache", "fallback" or "remote".</summary>
    public static string Source { get => S.source; private set => S.source = value; }

    /// <summary>Raised whenever <see cref="Current"/> is replaced.</summary>
    public static event Action? Changed { add => S.changed += value; remove => S.changed -= value; }

    public static string CachePath => Path.Combine(AppPaths.DataFolder, CacheFile);

    /// <summary>Start-up: the cache, else the packaged fallback, else the empty catalogue.</summary>
    public static void LoadLocal()
    {
        string path = CachePath;
        if (Files.Exists(path))
        {
            string? cached = SafeRead(path);
            if (cached != null && StoreCatalog.TryParse(cached, StoreCatalog.Revision.Required, out var fromCache, out _))
            {
                Set(fromCache!, "cache");
                return;
            }
        }

        string? packaged = Resource.LoadText(FallbackResource);
        if (packaged != null)
        {
            if (StoreCatalog.TryParse(packaged, StoreCatalog.Revision.Forbidden, out var fallback, out string? error))
            {
                Set(fallback!, "fallback");
                return;
            }
            Log.Error("[Store] bundled fallback rejected: " + Log.Escape(error, 300));
        }
        Set(StoreCatalog.Empty, "empty");
    }

    /// <summary>
    /// Offers a catalogue from the online services. A cached or remote catalogue gives way only to a strictly
    /// higher revision; a fallback or empty start gives way to any valid one.
    /// </summary>
    public static bool ApplyRemoteData(string? dataJson)
    {
        if (!StoreCatalog.TryParse(dataJson, StoreCatalog.Revision.Required, out var next, out string? error))
        {
            // The error quotes the services' text (a product id): escaped, so it cannot break the log line.
            Log.Warning("[Store] remote config rejected, keeping " + Source + ": " + Log.Escape(error, 300));
            return false;
        }
        bool held = Source == "cache" || Source == "remote";
        if (held && next!.revision < Current.revision)
        {
            Log.Warning("[Store] ignored older revision " + next.revision + " < " + Current.revision);
            return false;
        }
        if (next!.revision == Current.revision && string.Equals(next.SourceJson, Current.SourceJson, StringComparison.Ordinal))
        {
            Source = "remote";
            return true;
        }
        if (held && next.revision == Current.revision)
        {
            Log.Warning("[Store] same revision " + next.revision + " with different content, ignored");
            return false;
        }
        try
        {
            AppPaths.EnsureDataFolder();
            string path = CachePath;
            // Replaced in one step, so a crash mid-write leaves the previous cache, never half a catalogue.
            SaveFiles.WriteAtomic(path, dataJson!, path + ".tmp", null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Warning("[Store] cache write failed: " + e.Message);
        }
        Set(next, "remote");
        return true;
    }

    public static void Set(StoreCatalog catalog, string source)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        var s = S;
        s.current = catalog;
        s.source = source;
        s.changed?.Invoke();
    }

    /// <summary>The file's whole text, or null on any read error.</summary>
    public static string? SafeRead(string path)
    {
        try
        {
            return Files.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return null;
        }
    }
}
