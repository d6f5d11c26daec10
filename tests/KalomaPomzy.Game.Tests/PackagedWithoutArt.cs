namespace KalomaPomzy.Game.Tests;

/// <summary>
/// A copy of the packaged assets without the art pictures, so a screen shows its generated pictures unless a
/// test adds the art it is about.
/// </summary>
static class PackagedWithoutArt
{
    public static string CopyTo(string folder)
    {
        string packaged = Path.Combine(AppContext.BaseDirectory, "Resources");
        foreach (string f in Directory.GetFiles(packaged, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(packaged, f);
            if (relative.StartsWith("Art" + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            string target = Path.Combine(folder, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target, overwrite: true);
        }
        return folder;
    }
}
