namespace KalomaPomzy.Tools.Package;

public enum PackageOs { Linux, Windows, MacOS }

/// <summary>One system the game is packaged for: its runtime identifier, and what its package holds and is called.</summary>
public sealed record PackageTarget(string Rid, PackageOs Os, string Machine)
{
    public static readonly IReadOnlyList<PackageTarget> All =
    [
        new("linux-x64", PackageOs.Linux, "x86-64"),
        new("win-x64", PackageOs.Windows, "x86-64"),
        new("osx-arm64", PackageOs.MacOS, "arm64"),
        new("osx-x64", PackageOs.MacOS, "x86-64"),
    ];

    public static PackageTarget? Find(string rid) => All.FirstOrDefault(t => t.Rid == rid);

    /// <summary>The executable's name in the package.</summary>
    public string Executable => Os == PackageOs.Windows ? "KalomaPomzy.exe" : "KalomaPomzy";

    /// <summary>The name "dotnet publish" gives the executable (the desktop project's).</summary>
    public string PublishedExecutable => Os == PackageOs.Windows ? "KalomaPomzy.Desktop.exe" : "KalomaPomzy.Desktop";

    /// <summary>The SDL library the window stands on, as this system names it.</summary>
    public string SdlLibrary => Os switch { PackageOs.Windows => "SDL3.dll", PackageOs.MacOS => "libSDL3.dylib", _ => "libSDL3.so" };

    public string ArchiveExtension => Os == PackageOs.Linux ? ".tar.gz" : ".zip";

    public string FolderName(string version) => $"KalomaPomzy-{version}-{Rid}";

    public string ArchiveName(string version) => FolderName(version) + ArchiveExtension;
}
