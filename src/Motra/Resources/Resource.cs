using Motra.Audio;
using Motra.Graphics;
using Motra.Platform;

namespace Motra.Resources;

/// <summary>
/// Packaged resources by path, relative to the resources folder and without extension: "Store/store_fallback",
/// "Art/bg", "Audio/pop", "UI/PeloriSdkGiftCode". A missing resource answers null (callers remember that); found
/// ones are cached for the life of the scope (the app's, or a test's own). What a type is loaded from is a loader per result type:
/// <code>Resource.AddLoader&lt;FontAsset&gt;(path => FontAsset.LoadFolder(Resource.FindFolder(path)));</code>
/// </summary>
public static class Resource
{
    /// <summary>Pixels per unit of sprites made from picture files.</summary>
    public const float SpritePixelsPerUnit = 100f;

    static ResourceState S => AppScope.Current.Get<ResourceState>();

    /// <summary>Sets (or replaces) how resources of type <typeparamref name="T"/> are loaded; the loader gets the resource path.</summary>
    public static void AddLoader<T>(Func<string, T?> load) where T : class
    {
        ArgumentNullException.ThrowIfNull(load);
        var s = S;
        lock (s.gate)
        {
            s.loaders[typeof(T)] = load;
            // Forget what the old loader made, so the new one is asked.
            var stale = new List<(Type, string)>();
            foreach (var key in s.cache.Keys) if (key.Item1 == typeof(T)) stale.Add(key);
            foreach (var key in stale) s.cache.Remove(key);
        }
    }

    /// <summary>
    /// The resource at <paramref name="path"/> as a <typeparamref name="T"/>, or null when it is missing, unreadable,
    /// or no loader knows the type. Unreadable files are logged once per call as a warning.
    /// </summary>
    public static T? Load<T>(string path) where T : class
    {
        if (string.IsNullOrEmpty(path)) return null;
        var key = (typeof(T), path);
        var s = S;
        Func<string, object?>? load;
        lock (s.gate)
        {
            if (s.cache.TryGetValue(key, out object? hit))
            {
                if (!IsGone(hit)) return (T)hit;
                s.cache.Remove(key);
            }
            if (!s.loaders.TryGetValue(typeof(T), out load)) return null;
        }
        object? made;
        try { made = load(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or FormatException)
        {
            Log.Warning($"[Motra] resource {path} could not be read: {e.Message}");
            return null;
        }
        if (made is not T result) return null;
        lock (s.gate) s.cache[key] = result;
        return result;
    }

    static bool IsGone(object o) => o switch
    {
        Texture t => t.IsDestroyed,
        Sprite s => s.IsDestroyed,
        AudioClip c => c.IsDestroyed,
        Text.Font f => f.IsDestroyed,
        _ => false,
    };

    /// <summary>Text of a .txt or .json resource (or a file named exactly so), or null.</summary>
    public static string? LoadText(string path) => Load<string>(path);

    // ---- templates ----

    /// <summary>Registers the builder of an object template, found afterwards by <c>Load&lt;Template&gt;(path)</c>.</summary>
    public static void RegisterTemplate(string path, Func<Scene.Node?, Scene.Node> build)
    {
        var s = S;
        lock (s.gate)
        {
            s.templates[path] = new Template(path, build);
            s.cache.Remove((typeof(Template), path));
        }
    }

    // ---- files ----

    /// <summary>
    /// The file of a resource: <paramref name="path"/> under the resources folder, with the first of
    /// <paramref name="extensions"/> that exists ("" for the path as it stands). Null when none exists or the path
    /// is not a plain relative path (rooted, or with "." or ".." steps).
    /// </summary>
    public static string? Find(string path, params string[] extensions)
    {
        string? full = FullPath(path);
        if (full == null) return null;
        foreach (string ext in extensions)
        {
            string candidate = full + ext;
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>The folder of a resource made of several files (a font's folder, for one), or null.</summary>
    public static string? FindFolder(string path)
    {
        string? full = FullPath(path);
        return full != null && Directory.Exists(full) ? full : null;
    }

    /// <summary>The resources folder joined with a checked relative path, or null for a path that would leave it.</summary>
    public static string? FullPath(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        string p = path.Replace('\\', '/');
        if (p.StartsWith('/') || Path.IsPathRooted(p) || p.Contains(':')) return null;
        foreach (string step in p.Split('/'))
            if (step.Length == 0 || step == "." || step == "..") return null;
        return Path.Combine(AppPaths.ResourcesFolder, p.Replace('/', Path.DirectorySeparatorChar));
    }

    /// <summary>
    /// Starts reading a packaged asset (a path relative to the resources folder, with its extension) on a worker
    /// thread; the request ends with its bytes, or with an error text when the file is missing, unreadable, or
    /// not read within <paramref name="timeoutSeconds"/>. A routine waits for it with <c>yield return request.Task</c>.
    /// </summary>
    public static AssetRequest ReadAsset(string relativePath, float timeoutSeconds) => AssetRequest.Start(relativePath, timeoutSeconds);

    /// <summary>Forgets the running scope's cached results and registered templates and restores the built-in
    /// loaders; a fresh scope starts so.</summary>
    public static void ResetForTests() => S.Reset();
}
