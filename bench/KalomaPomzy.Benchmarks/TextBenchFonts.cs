namespace KalomaPomzy.Benchmarks;

/// <summary>Finds the packaged fonts from wherever the benchmark host runs (its own build folder or the repository).</summary>
static class TextBenchFonts
{
    public static string Folder(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            foreach (var candidate in new[]
                     {
                         Path.Combine(dir.FullName, "Resources", "Fonts", name),
                         Path.Combine(dir.FullName, "src", "KalomaPomzy", "Resources", "Fonts", name),
                     })
                if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException($"font folder '{name}' not found above {AppContext.BaseDirectory}");
    }
}
