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
    static readonly Queue<string> recent = new();

    /// <summary>How many of the latest lines are kept for a crash report.</summary>
    public const int RecentLines = 100;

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
            if (recent.Count == RecentLines) recent.Dequeue();
            recent.Enqueue(line);
            if (ToConsole) Console.Error.WriteLine(line);
            if (file != null)
            {
                try { file.WriteLine(line); }
                catch (IOException) { file = null; }
            }
        }
    }

    /// <summary>The latest lines written in this process (at most <see cref="RecentLines"/>), oldest first.</summary>
    public static string[] Recent()
    {
        lock (gate) return recent.ToArray();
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

    /// <summary>Name of the log file in the app's data folder, from <see cref="AppIdentity"/>.</summary>
    public static string FileName => AppIdentity.Current.LogFileName;

    /// <summary>A log past this size is moved aside to ".old" when the app starts, so it never grows without end.</summary>
    public const long RollBytes = 1 << 20;

    /// <summary>
    /// The start-up hook of hosts: appends the log to <see cref="FileName"/> in the data folder, first moving a
    /// log grown past <see cref="RollBytes"/> to the same name with ".old". Returns the path, or null when it failed.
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

    /// <summary>
    /// <paramref name="text"/> in double quotes, cut to <paramref name="max"/> characters with "...", every control
    /// character, quote and backslash escaped: outside text (a damaged file, a command line) can neither break a
    /// log line nor put raw bytes in the file.
    /// </summary>
    public static string Quote(string? text, int max = 80) => "\"" + Escape(text, max, quoted: true);

    /// <summary><see cref="Quote"/> without the quotes: for messages that carry outside text.</summary>
    public static string Escape(string? text, int max = 200) => Escape(text, max, quoted: false);

    static string Escape(string? text, int max, bool quoted)
    {
        text ??= "";
        var sb = new System.Text.StringBuilder(Math.Min(text.Length, max) + 8);
        int n = Math.Min(text.Length, Math.Max(max, 0));
        for (int i = 0; i < n; i++)
        {
            char c = text[i];
            switch (c)
            {
                case '"' when quoted: sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (char.IsControl(c) || char.IsSurrogate(c) || c is '\u2028' or '\u2029' or '\uFFFD' or '\uFEFF')
                        sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        if (quoted) sb.Append('"');
        if (text.Length > n) sb.Append("...");
        return sb.ToString();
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
