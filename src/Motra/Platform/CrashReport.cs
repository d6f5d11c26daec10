using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Motra.Loop;

namespace Motra.Platform;

/// <summary>
/// An exception nobody caught, on any thread, ends the process; before it does, a report goes to
/// "crash-&lt;time&gt;.txt" in the data folder (version, OS, drivers, the latest log lines, the stack) and the log
/// names it. The next start finds the note left beside it and says once where the report is. Nothing is sent anywhere.
/// </summary>
public static class CrashReport
{
    /// <summary>The note that a report is waiting to be mentioned: it holds the report's file name.</summary>
    public const string PendingFile = "crash.pending";

    const string Prefix = "crash-";

    static int installed, written;
    static string? previous;

    /// <summary>The drivers in use, as the host names them (e.g. video driver "x11", audio driver "pulseaudio").</summary>
    public static string Drivers { get; set; } = "unknown";

    /// <summary>
    /// Catches unhandled exceptions of every thread from now on, then looks for a report the last run left:
    /// logs where it is and keeps it for <see cref="TakePrevious"/>. Call once, after the log is open.
    /// </summary>
    public static void Install()
    {
        if (Interlocked.Exchange(ref installed, 1) == 0)
            AppDomain.CurrentDomain.UnhandledException += (_, e) => OnUnhandled(e.ExceptionObject);
        CheckPrevious();
    }

    /// <summary>Reads and removes the note of the last run's report; logs where the report is.</summary>
    public static void CheckPrevious()
    {
        string dir = AppPaths.DataFolder;
        string note = Path.Combine(dir, PendingFile);
        string name;
        try
        {
            if (!File.Exists(note)) return;
            name = File.ReadAllText(note).Trim();
            File.Delete(note);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Crash] the note of the last crash could not be read: {Log.Escape(e.Message)}");
            return;
        }
        // The note is a file on disk: only a plain report name in the data folder counts.
        if (!IsReportName(name) || !File.Exists(Path.Combine(dir, name)))
        {
            Log.Warning($"[Crash] the note of the last crash names no report: {Log.Quote(name)}");
            return;
        }
        previous = Path.Combine(dir, name);
        Log.Warning($"[Crash] the last run crashed; its report is {previous}");
    }

    /// <summary>The last run's report, once: the first call after <see cref="CheckPrevious"/> has it, later ones null.</summary>
    public static string? TakePrevious() => Interlocked.Exchange(ref previous, null);

    public static void ResetForTests() => previous = null;

    static bool IsReportName(string name) =>
        name.StartsWith(Prefix, StringComparison.Ordinal) && name.EndsWith(".txt", StringComparison.Ordinal)
        && name == Path.GetFileName(name) && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;

    static void OnUnhandled(object error)
    {
        // Two threads failing at once: the first one's report is the one that matters.
        if (Interlocked.Exchange(ref written, 1) != 0) return;
        try
        {
            var e = error as Exception;
            string what = e == null ? Log.Escape(error?.ToString()) : $"{e.GetType().FullName}: {Log.Escape(e.Message)}";
            var thread = Thread.CurrentThread;
            string threadName = $"{thread.ManagedThreadId} {Log.Quote(thread.Name ?? "")}";
            string? path = Write(error, threadName);
            Log.Error(path != null
                ? $"[Crash] unhandled exception on thread {threadName}: {what}; report written to {path}"
                : $"[Crash] unhandled exception on thread {threadName}: {what}; no report could be written");
        }
        catch
        {
            // Nothing may stop the process from ending as it would have anyway.
        }
    }

    /// <summary>Writes the report and the note beside it; returns the report's path, or null when the folder refused.</summary>
    internal static string? Write(object? error, string thread)
    {
        var now = DateTime.UtcNow;
        string text = Compose(error, thread, now);
        try
        {
            string dir = AppPaths.EnsureDataFolder();
            string stamp = now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            for (int n = 1; n < 100; n++)
            {
                string name = Prefix + stamp + (n == 1 ? "" : "-" + n.ToString(CultureInfo.InvariantCulture)) + ".txt";
                string path = Path.Combine(dir, name);
                try
                {
                    using (var f = new FileStream(path, FileMode.CreateNew, FileAccess.Write))
                    {
                        f.Write(Encoding.UTF8.GetBytes(text));
                        f.Flush(flushToDisk: true);
                    }
                }
                catch (IOException) when (File.Exists(path))
                {
                    continue;
                }
                File.WriteAllText(Path.Combine(dir, PendingFile), name);
                return path;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return null;
    }

    static string Compose(object? error, string thread, DateTime now)
    {
        var w = new StringBuilder();
        w.Append(AppIdentity.Current.WindowTitle).Append(' ').Append(AppInfo.Version).Append(" crashed\n");
        w.Append("time: ").Append(now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)).Append(" UTC\n");
        w.Append("process: ").Append(Environment.ProcessId.ToString(CultureInfo.InvariantCulture)).Append('\n');
        w.Append("OS: ").Append(RuntimeInformation.OSDescription).Append(' ').Append(RuntimeInformation.OSArchitecture)
            .Append(", .NET ").Append(Environment.Version).Append('\n');
        w.Append("drivers: ").Append(Drivers).Append('\n');
        w.Append("thread: ").Append(thread).Append("\n\n");
        w.Append("stack:\n").Append(error?.ToString() ?? "(no exception object)").Append("\n\n");
        w.Append("last log lines:\n");
        foreach (string line in Log.Recent()) w.Append(line).Append('\n');
        return w.ToString();
    }
}
