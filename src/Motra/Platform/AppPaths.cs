namespace Motra.Platform;

/// <summary>Where the app keeps its private data and finds its packaged read-only assets.</summary>
public static class AppPaths
{
    /// <summary>The app's folder inside the per-user data folder, from <see cref="AppIdentity"/>.</summary>
    public static string AppFolderName => AppIdentity.Current.DataFolderName;

    /// <summary>
    /// The per-user data folder: $XDG_DATA_HOME or ~/.local/share on Linux, %APPDATA% on Windows,
    /// ~/Library/Application Support on macOS, each under the app's own folder (<see cref="AppFolderName"/>). Not created until written to.
    /// </summary>
    public static string DataFolder => AppScope.Current.engine.dataFolder ?? DefaultDataFolder();

    /// <summary>Packaged read-only assets: "Resources/" beside the executable.</summary>
    public static string ResourcesFolder => AppScope.Current.engine.resourcesFolder ?? Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>Points the data folder elsewhere (tests, tools) for the running scope; null restores the default.</summary>
    public static void SetDataFolder(string? path) => AppScope.Current.engine.dataFolder = path;

    /// <summary>Points the packaged assets elsewhere (tests) for the running scope; null restores the default.</summary>
    public static void SetResourcesFolder(string? path) => AppScope.Current.engine.resourcesFolder = path;

    /// <summary>The data folder, created if it does not exist yet.</summary>
    public static string EnsureDataFolder()
    {
        string dir = DataFolder;
        Directory.CreateDirectory(dir);
        return dir;
    }

    static string DefaultDataFolder()
    {
        string root;
        if (OperatingSystem.IsWindows())
            root = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        else if (OperatingSystem.IsMacOS())
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support");
        else
        {
            string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        return Path.Combine(root, AppFolderName);
    }
}
