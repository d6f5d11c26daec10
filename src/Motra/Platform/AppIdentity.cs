namespace Motra.Platform;

/// <summary>
/// Who the running app is, as the executable tells the engine: the folder its data lives in, the name of its
/// log file, its window title and the prefix of its screenshot files.
/// </summary>
public sealed record AppIdentity(string DataFolderName, string LogFileName, string WindowTitle, string ScreenshotPrefix)
{
    /// <summary>What an app that said nothing is called.</summary>
    public static readonly AppIdentity Unnamed = new("MotraApp", "motra.log", "Motra", "Motra");

    /// <summary>The identity in use in the running scope; <see cref="Unnamed"/> until the executable (or a test) sets one.</summary>
    public static AppIdentity Current
    {
        get => AppScope.Current.engine.identity;
        private set => AppScope.Current.engine.identity = value;
    }

    /// <summary>Makes <paramref name="identity"/> the running app's; call it before anything opens files or windows.</summary>
    public static void Use(AppIdentity identity)
    {
        ArgumentNullException.ThrowIfNull(identity);
        foreach (string name in new[] { identity.DataFolderName, identity.LogFileName, identity.ScreenshotPrefix })
        {
            // These become file names: one plain name each, never a path.
            if (string.IsNullOrWhiteSpace(name) || name != Path.GetFileName(name) || name is "." or "..")
                throw new ArgumentException($"\"{name}\" is not a plain file name", nameof(identity));
        }
        Current = identity;
    }
}
