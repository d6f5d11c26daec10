using System.Runtime.InteropServices;
using System.Text;

namespace Motra.Platform;

/// <summary>
/// File operations the game's data needs: plain reads and writes, and the durable replace that keeps a file
/// whole across a crash or a power cut (write a temporary file, flush it to the disk, rename it over the
/// old one, flush the folder entry). Text is UTF-8 without a byte-order mark.
/// </summary>
public static partial class Files
{
    static readonly UTF8Encoding utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public static bool Exists(string path) => File.Exists(path);

    /// <summary>The whole file as text (UTF-8; a byte-order mark is honoured).</summary>
    public static string ReadAllText(string path) => File.ReadAllText(path, utf8);

    public static void WriteAllText(string path, string text) => File.WriteAllText(path, text, utf8);

    /// <summary>Writes the file and returns only once its bytes are on the disk, not just in the OS cache.</summary>
    public static void WriteAllTextDurable(string path, string text) => WriteAllBytesDurable(path, utf8.GetBytes(text));

    /// <summary>Writes the file and returns only once its bytes are on the disk, not just in the OS cache.</summary>
    public static void WriteAllBytesDurable(string path, ReadOnlySpan<byte> bytes)
    {
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1);
        fs.Write(bytes);
        fs.Flush(flushToDisk: true);
    }

    /// <summary>Renames <paramref name="from"/> to <paramref name="to"/>, replacing it; the new name is made durable.</summary>
    public static void Rename(string from, string to)
    {
        File.Move(from, to, overwrite: true);
        SyncFolderOf(to);
    }

    /// <summary>
    /// Puts <paramref name="source"/> in the place of <paramref name="destination"/> in one step, keeping the
    /// previous destination as <paramref name="backup"/> (an older backup is replaced). The destination
    /// must exist; it is never missing at any moment of the replace.
    /// </summary>
    public static void ReplaceWithBackup(string source, string destination, string backup)
    {
        File.Replace(source, destination, backup, ignoreMetadataErrors: true);
        SyncFolderOf(destination);
    }

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="text"/> so that a crash or power cut at any moment
    /// leaves either the old file or the new one, whole: the text goes to <paramref name="tempPath"/>, is
    /// flushed to the disk, and then replaces the file. When <paramref name="backupPath"/> is given and the
    /// file exists, the previous file becomes the backup.
    /// </summary>
    public static void WriteAtomic(string path, string text, string tempPath, string? backupPath) =>
        WriteAtomic(path, utf8.GetBytes(text), tempPath, backupPath);

    /// <summary><see cref="WriteAtomic(string, string, string, string?)"/> of text already encoded as UTF-8.</summary>
    public static void WriteAtomic(string path, ReadOnlySpan<byte> utf8Text, string tempPath, string? backupPath)
    {
        WriteAllBytesDurable(tempPath, utf8Text);
        if (backupPath != null && File.Exists(path)) ReplaceWithBackup(tempPath, path, backupPath);
        else Rename(tempPath, path);
    }

    /// <summary>
    /// Flushes the folder holding <paramref name="path"/>, so a rename in it survives a power cut. Best effort:
    /// Windows commits renames itself, and a file system that cannot sync a folder is left as it is.
    /// </summary>
    public static void SyncFolderOf(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (string.IsNullOrEmpty(folder)) return;
        try
        {
            int fd = Open(folder, 0 /* O_RDONLY */);
            if (fd < 0) return;
            Fsync(fd);
            Close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
