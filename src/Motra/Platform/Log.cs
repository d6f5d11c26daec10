namespace Motra.Platform;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The one log of the process: every line goes to standard error and, once <see cref="OpenFile"/>
/// was called, to a file. Tests use <see cref="Capture"/> to read what their own code wrote.
/// </summary>
public static class Log
{
    static readonly object gate = new();
    static StreamWriter? file;
    static readonly AsyncLocal<LogCapture?> capture = new();

    /// <summary>Whether lines are echoed to standard error (tools switch it off for clean output).</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>The file the log is written to, or null before <see cref="OpenFile"/>.</summary>
    public static string? FilePath { get; private set; }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        capture.Value?.Add(level, message);
        string line = $"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} {Tag(level)} {message}";
        lock (gate)
        {
            if (ToConsole) Console.Error.WriteLine(line);
            if (file != null)
            {
                try { file.WriteLine(line); }
                catch (IOException) { file = null; }
            }
        }
    }

    /// <summary>Appends the log to <paramref name="path"/>; a file that cannot be opened leaves the console only.</summary>
    public static void OpenFile(string path)
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
            FilePath = null;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
                FilePath = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (ToConsole) Console.Error.WriteLine($"log file {path} could not be opened: {e.Message}");
            }
        }
    }

    /// <summary>Name of the log file in the app's data folder.</summary>
    public const string FileName = "kalomapomzy.log";

    /// <summary>A log past this size is moved aside to ".old" when the app starts, so it never grows without end.</summary>
    public const long RollBytes = 1 << 20;

    /// <summary>
    /// The start-up hook of hosts: appends the log to <see cref="FileName"/> in the data folder, first moving a
    /// log grown past <see cref="RollBytes"/> to "kalomapomzy.log.old". Returns the path, or null when it failed.
    /// </summary>
    public static string? OpenInDataFolder()
    {
        string path = Path.Combine(AppPaths.DataFolder, FileName);
        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length > RollBytes) File.Move(path, path + ".old", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep appending to the big one rather than lose the log.
        }
        OpenFile(path);
        return FilePath;
    }

    public static void CloseFile()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
            FilePath = null;
        }
    }

    /// <summary>
    /// Records every line written on this logical call flow (this thread and the tasks it awaits)
    /// until the capture is disposed. Captures nest; the innermost one records.
    /// </summary>
    public static LogCapture Capture()
    {
        var c = new LogCapture(capture.Value);
        capture.Value = c;
        return c;
    }

    internal static void EndCapture(LogCapture c)
    {
        if (capture.Value == c) capture.Value = c.Outer;
    }

    static string Tag(LogLevel level) => level switch
    {
        LogLevel.Warning => "WARN ",
        LogLevel.Error => "ERROR",
        _ => "INFO ",
    };
}

public sealed record LogLine(LogLevel Level, string Message);

public sealed class LogCapture : IDisposable
{
    readonly List<LogLine> lines = new();
    internal LogCapture? Outer { get; }

    internal LogCapture(LogCapture? outer) => Outer = outer;

    internal void Add(LogLevel level, string message)
    {
        lock (lines) lines.Add(new LogLine(level, message));
    }

    public IReadOnlyList<LogLine> Lines
    {
        get { lock (lines) return lines.ToArray(); }
    }

    public IReadOnlyList<string> Messages => Lines.Select(l => l.Message).ToArray();

    public bool Contains(string message) => Lines.Any(l => l.Message == message);

    public void Clear()
    {
        lock (lines) lines.Clear();
    }

    public void Dispose() => Log.EndCapture(this);
}
