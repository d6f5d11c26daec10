using Motra.Platform;

namespace KalomaPomzy.Meta;

/// <summary>
/// How the game writes its own files (the save, the store cache): a temporary file whose bytes reach the disk,
/// then one rename or replace over the old file, so a crash or power cut leaves the old file or the new one,
/// whole. Every step first passes <see cref="Seam"/>, which tests set to count the steps or to fail one.
/// </summary>
public static class SaveFiles
{
    /// <summary>Told of every step before it is made (operation, path, the path it goes to); may throw an
    /// <see cref="IOException"/> to fail it. None outside tests.</summary>
    public static Action<FileOp, string, string?>? Seam
    {
        get => AppScope.Current.Get<State>().seam;
        set => AppScope.Current.Get<State>().seam = value;
    }

    sealed class State
    {
        public Action<FileOp, string, string?>? seam;
    }

    /// <summary>Replaces <paramref name="path"/> with <paramref name="bytes"/> through <paramref name="tempPath"/>;
    /// the previous file becomes <paramref name="backupPath"/> when one is given and the file exists.</summary>
    public static void WriteAtomic(string path, ReadOnlySpan<byte> bytes, string tempPath, string? backupPath)
    {
        using (var fs = Create(tempPath))
        {
            fs.Write(bytes);
            Flush(fs, tempPath, flushToDisk: true);
        }
        if (backupPath != null && Files.Exists(path))
        {
            Seam?.Invoke(FileOp.Replace, tempPath, path);
            Files.ReplaceWithBackup(tempPath, path, backupPath);
        }
        else
        {
            Seam?.Invoke(FileOp.Rename, tempPath, path);
            Files.Rename(tempPath, path);
        }
    }

    public static void WriteAtomic(string path, string text, string tempPath, string? backupPath) =>
        WriteAtomic(path, new System.Text.UTF8Encoding(false).GetBytes(text), tempPath, backupPath);

    static FileStream Create(string path)
    {
        Seam?.Invoke(FileOp.Write, path, null);
        return new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1);
    }

    static void Flush(FileStream fs, string path, bool flushToDisk = false)
    {
        Seam?.Invoke(flushToDisk ? FileOp.FlushToDisk : FileOp.Flush, path, null);
        fs.Flush(flushToDisk);
    }
}
