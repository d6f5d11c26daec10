using System.Formats.Tar;
using System.IO.Compression;

namespace KalomaPomzy.Tools.Package;

/// <summary>
/// Packs a folder into a .tar.gz or a .zip whose entries start with the folder's own name, keeping each file's
/// Unix permissions (the executable and the scripts stay runnable once unpacked).
/// </summary>
public static class ArchiveWriter
{
    static readonly UnixFileMode PlainFile = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
    static readonly UnixFileMode Runnable = PlainFile | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;

    /// <summary>Every file and folder under <paramref name="root"/>, in a stable order, paths with "/".</summary>
    static IEnumerable<(string Name, string Path, bool IsDirectory)> Entries(string root)
    {
        string top = System.IO.Path.GetFileName(root.TrimEnd(System.IO.Path.DirectorySeparatorChar));
        yield return (top + "/", root, true);
        foreach (string path in Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string name = top + "/" + System.IO.Path.GetRelativePath(root, path).Replace('\\', '/');
            bool dir = Directory.Exists(path);
            yield return (dir ? name + "/" : name, path, dir);
        }
    }

    // Only two modes travel: runnable or not, so nothing of the build machine's umask ends up in the package.
    static UnixFileMode ModeOf(string path, bool dir) =>
        dir || (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & UnixFileMode.UserExecute) != 0) ? Runnable : PlainFile;

    public static void WriteTarGz(string root, string archive)
    {
        using var file = File.Create(archive);
        using var gz = new GZipStream(file, CompressionLevel.Optimal);
        using var tar = new TarWriter(gz, TarEntryFormat.Pax, leaveOpen: false);
        foreach (var (name, path, dir) in Entries(root))
        {
            var entry = new PaxTarEntry(dir ? TarEntryType.Directory : TarEntryType.RegularFile, name)
            {
                Mode = ModeOf(path, dir),
                ModificationTime = dir ? Directory.GetLastWriteTimeUtc(path) : File.GetLastWriteTimeUtc(path),
            };
            using var data = dir ? null : File.OpenRead(path);
            if (data != null) entry.DataStream = data;
            tar.WriteEntry(entry);
        }
    }

    public static void WriteZip(string root, string archive)
    {
        using var file = File.Create(archive);
        using var zip = new ZipArchive(file, ZipArchiveMode.Create);
        foreach (var (name, path, dir) in Entries(root))
        {
            var entry = zip.CreateEntry(name, dir ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
            // The upper half of the external attributes is the Unix mode with its file type (macOS's unzip reads it).
            int type = dir ? 0x4000 : 0x8000;
            entry.ExternalAttributes = (type | (int)ModeOf(path, dir)) << 16 | (dir ? 0x10 : 0);
            entry.LastWriteTime = dir ? Directory.GetLastWriteTime(path) : File.GetLastWriteTime(path);
            if (dir) continue;
            using var s = entry.Open();
            using var data = File.OpenRead(path);
            data.CopyTo(s);
        }
    }
}
