/*
 * Runs the game as a child process and judges it from outside, by its exit code, its output and
 * the files it leaves. Child starts one run in a given mode and waits for its end. The runs of one
 * test share a data folder, which carries the report, the log and the pending note from one start
 * to the next. The order of the starts therefore matters: crash, then notice, then silence.
 */
using System.Diagnostics;
using System.Reflection;
using KalomaPomzy.Tools;
using KalomaPomzy.UI;
using Motra.Platform;

namespace KalomaPomzy.Window.Tests;

/// <summary>The game started as the executable starts it, in a process of its own, made to crash and started again.</summary>
public sealed class CrashReportTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "kp-crash-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The folder must exist before any child starts, as one test first writes a note into it.
    /// </summary>
    public CrashReportTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    // The version the game's own assemblies carry, not this test host's.
    static string Version => typeof(GameInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion.Split('+')[0];

    /// <summary>
    /// Read afresh on each use, since every child run may change the file.
    /// </summary>
    string LogText => File.ReadAllText(Path.Combine(dir, GameInfo.Identity.LogFileName));

    /// <summary>
    /// The worker's report must hold its quoted thread name; for "main" the empty string skips that
    /// check.
    /// </summary>
    [Theory]
    [InlineData("worker", "\"crasher\"")]
    [InlineData("main", "")]
    public void A_crash_leaves_a_report_the_log_names_and_the_next_start_tells_of_it_once(string mode, string thread)
    {
        var (code, _) = Child(mode);
        Assert.NotEqual(0, code);

        string report = Assert.Single(Directory.GetFiles(dir, "crash-*.txt"));
        string text = File.ReadAllText(report);
        Assert.StartsWith($"{GameInfo.Title} {Version} crashed\n", text);
        Assert.Contains("\nOS: ", text);
        Assert.Contains("\ndrivers: video driver \"offscreen\", audio driver \"dummy\"\n", text);
        Assert.Contains("\nthread: ", text);
        if (thread.Length > 0) Assert.Contains(thread, text);
        Assert.Contains("System.InvalidOperationException: " + CrashChildCommand.Injected, text);
        Assert.Contains(nameof(CrashChildCommand), text);
        // The latest log lines, the start line among them, come with it.
        Assert.Matches(@"\nlast log lines:\n(.*\n)*.*\[Desktop\] Kaloma Pomzy .* started: ", text);

        // Taken before the next start, which writes "stopped cleanly" itself and would spoil the
        // check for its absence.
        string log = LogText;
        Assert.Contains($"[Crash] unhandled exception on thread ", log);
        Assert.Contains($"report written to {report}", log);
        Assert.DoesNotContain("stopped cleanly", log);

        var (again, output) = Child("none");
        Assert.Equal(0, again);
        Assert.Contains("text: " + CrashNotice.Text + report, output);
        Assert.Contains($"[Crash] the last run crashed; its report is {report}", LogText);
        Assert.Contains("stopped cleanly", LogText);
        // Telling the player uses up the pending note, which is why the third start has nothing to
        // say.
        Assert.False(File.Exists(Path.Combine(dir, CrashReport.PendingFile)));

        // Said once: the start after that is quiet.
        var (third, quiet) = Child("none");
        Assert.Equal(0, third);
        Assert.DoesNotContain(CrashNotice.Text, quiet);
        // The log still holds the second run's line, so a count of one means the third run added
        // none.
        Assert.Single(LogText.Split('\n'), l => l.Contains("[Crash] the last run crashed", StringComparison.Ordinal));
        Assert.True(File.Exists(report), "the report stays where the player was told it is");
    }

    [Fact]
    public void A_note_that_names_anything_but_a_report_in_the_data_folder_is_dropped()
    {
        // The path leads out of the data folder. The start must go on normally, show no notice and
        // still remove the note, or it would be met again at the next start.
        File.WriteAllText(Path.Combine(dir, CrashReport.PendingFile), "../kalomapomzy_save.json");
        var (code, output) = Child("none");
        Assert.Equal(0, code);
        Assert.DoesNotContain(CrashNotice.Text, output);
        Assert.Contains("[Crash] the note of the last crash names no report", LogText);
        Assert.False(File.Exists(Path.Combine(dir, CrashReport.PendingFile)));
    }

    (int code, string output) Child(string mode)
    {
        var psi = ChildProcess.Tool(CrashChildCommand.CommandName, dir, mode);
        psi.Environment["SDL_VIDEO_DRIVER"] = "offscreen";
        // A crashing .NET process may otherwise write a core dump beside the test.
        psi.Environment["DOTNET_DbgEnableMiniDump"] = "0";
        using var p = Process.Start(psi)!;
        // Standard error is drained while standard output is read. If it were left alone, a child
        // that filled its pipe would block, and ReadToEnd here would wait for it forever.
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        // ReadToEnd returned when the child closed its output, so this wait covers only what is
        // left of its exit.
        Assert.True(p.WaitForExit(60000), "the game process did not end");
        _ = err.Result;
        return (p.ExitCode, output);
    }
}
