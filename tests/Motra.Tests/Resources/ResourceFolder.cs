using Motra.Platform;

namespace Motra.Tests.Resources;

/// <summary>A temporary resources folder (and data folder) for one test's scope; put back on dispose.</summary>
sealed class ResourceFolder : IDisposable
{
    // The resources sit one level down, so a test can put a file beside them that they must not reach.
    readonly string outer = Path.Combine(Path.GetTempPath(), "motra-res-" + Guid.NewGuid().ToString("N"));
    public readonly string Root;

    public ResourceFolder()
    {
        Root = Path.Combine(outer, "res");
        Directory.CreateDirectory(Root);
        AppPaths.SetResourcesFolder(Root);
        AppPaths.SetDataFolder(Path.Combine(Root, "data"));
        Motra.Resources.Resource.ResetForTests();
    }

    public string Write(string relative, byte[] bytes)
    {
        string path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public string Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    public void Dispose()
    {
        // The process's log, when this folder holds it (a test opened it there).
        if (Log.FilePath is { } log && log.StartsWith(outer + Path.DirectorySeparatorChar, StringComparison.Ordinal)) Log.CloseFile();
        AppPaths.SetResourcesFolder(null);
        AppPaths.SetDataFolder(null);
        Motra.Resources.Resource.ResetForTests();
        try { Directory.Delete(outer, recursive: true); } catch (IOException) { }
    }
}
