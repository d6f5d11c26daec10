/*
 * Runs the developer commands in-process through Program.Run and checks how they answer when a
 * path is of no use. Each test works in its own temp folder holding one small file, which the
 * constructor makes and Dispose deletes. Run captures the exit code and both text streams; the
 * export tests look for the message among the errors, the rewards test in the normal output.
 */
using KalomaPomzy.Tools;

namespace KalomaPomzy.Core.Tests;

/// <summary>Developer commands given a path they cannot use answer with one line and exit 1.</summary>
public sealed class ToolPathTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "kp-tools-" + Guid.NewGuid().ToString("N"));
    readonly string aFile;

    public ToolPathTests()
    {
        Directory.CreateDirectory(dir);
        aFile = Path.Combine(dir, "a-file");
        File.WriteAllText(aFile, "x");
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    static (int code, string output, string errors) Run(params string[] args)
    {
        // A fixed "\n" keeps the line counts below the same where the system's own line end is
        // "\r\n".
        var output = new StringWriter { NewLine = "\n" };
        var errors = new StringWriter { NewLine = "\n" };
        int code = Program.Run(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    public static TheoryData<string, string, string> BadFolders() => new()
    {
        { "export-art", "a-file/sub", "cannot make the folder" },     // a folder under a file cannot be made
        { "export-audio", "a-file", "it is a file, not a folder" },
        { "export-art", "a-file", "it is a file, not a folder" },
        { "export-audio", "a-file/sub/deeper", "cannot make the folder" },
    };

    [Theory]
    [MemberData(nameof(BadFolders))]
    public void Export_to_a_folder_that_cannot_be_made_fails_with_one_line(string command, string relative, string says)
    {
        string target = Path.Combine(dir, relative);
        var (code, output, errors) = Run(command, target);
        Assert.Equal(1, code);
        Assert.Equal("", output);
        Assert.StartsWith(command + ": ", errors);
        Assert.Contains(says, errors);
        Assert.Contains(target, errors);
        // The trailing line end is trimmed first, since "message\n" would otherwise split into two
        // parts, the second one empty.
        Assert.Single(errors.TrimEnd('\n').Split('\n'));
        Assert.DoesNotContain("   at ", errors);
        // The file standing in the way must survive the failed export with its content intact.
        Assert.Equal("x", File.ReadAllText(aFile));
    }

    [Fact]
    public void Export_art_into_a_read_only_folder_fails_with_one_line()
    {
        if (OperatingSystem.IsWindows() || Environment.UserName == "root") return;   // root writes anywhere
        string locked = Path.Combine(dir, "locked");
        Directory.CreateDirectory(locked);
        // Read and execute without write: the folder exists and can be entered, so the failure
        // comes from writing into it, not from making it.
        File.SetUnixFileMode(locked, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            var (code, _, errors) = Run("export-art", locked);
            Assert.Equal(1, code);
            Assert.StartsWith("export-art: cannot write " + locked, errors);
            Assert.Single(errors.TrimEnd('\n').Split('\n'));
        }
        finally
        {
            // Write permission comes back even when an assertion fails, since Dispose could not
            // remove anything left inside without it.
            File.SetUnixFileMode(locked, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    [Fact]
    public void Rewards_from_a_missing_file_fails_with_one_line()
    {
        var (code, output, _) = Run("rewards", "strict", Path.Combine(dir, "missing.json"));
        Assert.Equal(1, code);
        Assert.StartsWith("error: cannot read ", output);
        Assert.Single(output.TrimEnd('\n').Split('\n'));
    }
}
