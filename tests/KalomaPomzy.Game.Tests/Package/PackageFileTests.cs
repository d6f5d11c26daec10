/*
 * Checks the parts that make up a download without building a real one: reading native binary
 * headers, the package command's early refusals, tar.gz and zip writing, and the Linux install and
 * uninstall scripts. Each test works in its own temporary folder, created by the constructor and
 * deleted by Dispose. Tree builds the small folder that gets archived, while FakeLinuxPackage
 * builds a stub download whose scripts Sh runs under a home folder inside the temporary one. Unix
 * file modes and /bin/sh are needed, hence the attribute that rules out Windows.
 */
using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using KalomaPomzy.Tools.Art;
using KalomaPomzy.Tools.Package;

namespace KalomaPomzy.Game.Tests.Package;

/// <summary>The pieces of a download: native headers, archives that keep what is runnable, and the Linux install scripts.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class PackageFileTests : IDisposable
{
    /// <summary>
    /// The install scripts are copied from the source tree, so the repository must be found from
    /// the test's output folder; a null result stops the class from initialising.
    /// </summary>
    static readonly string Root = ArtPack.FindRepositoryRoot(AppContext.BaseDirectory)
        ?? throw new InvalidOperationException("the tests run inside the repository");
    static readonly string Natives = Path.Combine(AppContext.BaseDirectory, "runtimes");

    /// <summary>
    /// xUnit creates a new instance for each test case, theory rows included, so the random name
    /// gives each case a folder of its own.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "kp-pkg-" + Guid.NewGuid().ToString("N"));

    public PackageFileTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // An IOException during clean-up only leaves a temporary folder behind and does not fail
        // the test; other exceptions still surface.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("linux-x64/native/libSDL3.so", "ELF 64-bit", "x86-64")]
    [InlineData("linux-arm64/native/libSDL3.so", "ELF 64-bit", "arm64")]
    [InlineData("win-x64/native/SDL3.dll", "PE32+ DLL", "x86-64")]
    [InlineData("win-arm64/native/SDL3.dll", "PE32+ DLL", "arm64")]
    [InlineData("osx-arm64/native/libSDL3.dylib", "Mach-O 64-bit dylib", "arm64")]
    [InlineData("osx-x64/native/libSDL3.dylib", "Mach-O 64-bit dylib", "x86-64")]
    public void Native_headers_name_their_format_and_processor(string file, string format, string machine)
    {
        string path = Path.Combine(Natives, file);
        // Checked before reading so that a missing native is reported by its name.
        Assert.True(File.Exists(path), $"{file} is not among the SDL package's natives");
        var h = BinaryHeader.Read(path);
        Assert.NotNull(h);
        Assert.Equal((format, machine), (h.Format, h.Machine));
    }

    [Fact]
    public void Package_into_a_file_or_for_an_unknown_system_ends_before_building_anything()
    {
        string file = Path.Combine(dir, "a-file");
        File.WriteAllText(file, "x");
        var output = new StringWriter();
        var errors = new StringWriter();
        // The system name is valid here and only the target is unusable, which gives exit code 1;
        // the unknown system below counts as a usage error and gives 2.
        Assert.Equal(1, KalomaPomzy.Tools.Program.Run(["package", "linux-x64", "--out", file], output, errors));
        Assert.Equal($"package: {file} is a file, not a folder\n", errors.ToString().ReplaceLineEndings("\n"));
        // The same writer serves both runs, so it is emptied for StartsWith to see only the second
        // message.
        errors.GetStringBuilder().Clear();
        Assert.Equal(2, KalomaPomzy.Tools.Program.Run(["package", "--out", dir, "amiga-m68k"], output, errors));
        Assert.StartsWith("no package for \"amiga-m68k\"; one of linux-x64, win-x64, osx-arm64, osx-x64", errors.ToString());
        Assert.Equal("", output.ToString());
        // Only the file made above is left, so neither refused run created anything in the folder.
        Assert.Equal(["a-file"], Directory.EnumerateFileSystemEntries(dir).Select(Path.GetFileName));
    }

    [Fact]
    public void Text_and_truncated_files_are_no_native_program()
    {
        // The three inputs fail at different points: a script has no known signature, "MZ" ends
        // right after its two-byte signature, and the last holds the four ELF signature bytes with
        // no header fields behind them. Each must give null rather than throw.
        Assert.Null(BinaryHeader.Parse("#!/bin/sh\necho hi\n"u8));
        Assert.Null(BinaryHeader.Parse("MZ"u8));
        Assert.Null(BinaryHeader.Parse([0x7F, (byte)'E', (byte)'L', (byte)'F']));
    }

    string Tree()
    {
        string top = Path.Combine(dir, "src", "Game-1");
        Directory.CreateDirectory(Path.Combine(top, "sub"));
        File.WriteAllText(Path.Combine(top, "run.sh"), "#!/bin/sh\n");
        // The nine bits are owner, group and others, so 111_101_101 is rwxr-xr-x, or octal 755.
        File.SetUnixFileMode(Path.Combine(top, "run.sh"), (UnixFileMode)0b111_101_101);
        File.WriteAllText(Path.Combine(top, "sub", "notes.txt"), "plain");
        // The build machine's odd modes do not travel: a group-writable file arrives as a plain one.
        File.SetUnixFileMode(Path.Combine(top, "sub", "notes.txt"), (UnixFileMode)0b110_110_000);
        return top;
    }

    [Fact]
    public void Archives_start_with_the_folder_and_keep_runnable_files_runnable()
    {
        string top = Tree();
        // Names start at the packed folder itself and folders end in a slash. The script keeps
        // 755, while the notes file, 660 on disk, must arrive as 644.
        var expected = new Dictionary<string, int>
        {
            ["Game-1/"] = 0b111_101_101, ["Game-1/run.sh"] = 0b111_101_101, ["Game-1/sub/"] = 0b111_101_101, ["Game-1/sub/notes.txt"] = 0b110_100_100,
        };

        string tgz = Path.Combine(dir, "a.tar.gz");
        ArchiveWriter.WriteTarGz(top, tgz);
        var fromTar = new Dictionary<string, int>();
        using (var gz = new GZipStream(File.OpenRead(tgz), CompressionMode.Decompress))
        using (var tar = new TarReader(gz))
            while (tar.GetNextEntry() is { } e) fromTar[e.Name] = (int)e.Mode;
        Assert.Equal(expected, fromTar);

        string zip = Path.Combine(dir, "a.zip");
        ArchiveWriter.WriteZip(top, zip);
        var fromZip = new Dictionary<string, int>();
        // The upper 16 bits of a zip entry's external attributes hold the Unix mode, and the mask
        // keeps its nine permission bits. A regular file with mode 755 is stored as 0x81ED, and
        // 0x81ED & 0x1FF is 0x1ED, which is 755 again.
        using (var z = ZipFile.OpenRead(zip))
            foreach (var e in z.Entries) fromZip[e.FullName] = (e.ExternalAttributes >> 16) & 0x1FF;
        Assert.Equal(expected, fromZip);
    }

    // A stand-in for the unpacked Linux download: the real scripts and menu entry around a stub game.
    string FakeLinuxPackage()
    {
        string pkg = Path.Combine(dir, "KalomaPomzy-0-linux-x64");
        string files = Path.Combine(Root, "tools", "KalomaPomzy.Tools", "Package", "Files");
        Directory.CreateDirectory(Path.Combine(pkg, "Resources", "config"));
        Directory.CreateDirectory(Path.Combine(pkg, "icons", "hicolor", "48x48", "apps"));
        File.WriteAllText(Path.Combine(pkg, "icons", "hicolor", "48x48", "apps", "kalomapomzy.png"), "png");
        File.WriteAllText(Path.Combine(pkg, "Resources", "config", "pelorisdk_direct_config.json"), "{\"servicesUrl\": \"\"}");
        File.WriteAllText(Path.Combine(pkg, "KalomaPomzy"), "#!/bin/sh\necho game\n");
        foreach (string f in new[] { "install.sh", "uninstall.sh", "kalomapomzy.desktop" }) File.Copy(Path.Combine(files, f), Path.Combine(pkg, f));
        // Files written by the test start without the execute bit and copied ones depend on the
        // checkout, so the modes are set explicitly.
        foreach (string f in new[] { "KalomaPomzy", "install.sh", "uninstall.sh" }) File.SetUnixFileMode(Path.Combine(pkg, f), (UnixFileMode)0b111_101_101);
        return pkg;
    }

    /// <summary>
    /// Runs a script with HOME pointing into the test folder. XDG_DATA_HOME is removed because an
    /// inherited value could lead a script that honours it to the real user's data folder.
    /// </summary>
    static (int Code, string Output) Sh(string script, string home)
    {
        var psi = new ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(script);
        psi.Environment["HOME"] = home;
        psi.Environment.Remove("XDG_DATA_HOME");
        using var p = Process.Start(psi)!;
        // Errors are read in the background while the output is read to its end; reading one pipe
        // after the other could hang once the script filled the unread one. The returned text is
        // therefore all output first, then all errors.
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output + err.Result);
    }

    [Fact]
    public void Install_quotes_the_games_path_in_the_menu_entry_updates_in_place_and_uninstall_keeps_the_saves()
    {
        string pkg = FakeLinuxPackage();
        // The space needs the quotes around the Exec path, and a percent sign starts a field code
        // in a menu entry, so "100%" must appear there as "100%%".
        string home = Path.Combine(dir, "home 100% & more");
        string data = Path.Combine(home, ".local", "share");
        Directory.CreateDirectory(Path.Combine(data, "KalomaPomzy"));
        // The save exists before the first install, so the last assertion covers both installs and
        // the uninstall.
        File.WriteAllText(Path.Combine(data, "KalomaPomzy", "kalomapomzy_save.json"), "{}");

        Assert.Equal(0, Sh(Path.Combine(pkg, "install.sh"), home).Code);
        string lib = Path.Combine(home, ".local", "lib", "kalomapomzy");
        string entry = File.ReadAllText(Path.Combine(data, "applications", "kalomapomzy.desktop"));
        Assert.Contains($"\nExec=\"{lib.Replace("%", "%%")}/KalomaPomzy\"\n", entry);
        Assert.True(File.Exists(Path.Combine(data, "icons", "hicolor", "48x48", "apps", "kalomapomzy.png")));

        // The player pointed the installed game at a server; an update keeps that file beside the new one.
        string config = Path.Combine(lib, "Resources", "config", "pelorisdk_direct_config.json");
        File.WriteAllText(config, "{\"servicesUrl\": \"http://192.168.1.20:5080/\"}");
        var (code, output) = Sh(Path.Combine(pkg, "install.sh"), home);
        Assert.Equal(0, code);
        Assert.Contains("is kept as", output);
        Assert.Contains("192.168.1.20", File.ReadAllText(config + ".previous"));
        Assert.True(File.Exists(Path.Combine(home, ".local", "bin", "kalomapomzy")));

        // Runs the installed copy of the script, not the package's, so it has to delete the folder
        // it was started from.
        Assert.Equal(0, Sh(Path.Combine(lib, "uninstall.sh"), home).Code);
        Assert.False(Directory.Exists(lib));
        Assert.False(File.Exists(Path.Combine(data, "applications", "kalomapomzy.desktop")));
        Assert.False(File.Exists(Path.Combine(home, ".local", "bin", "kalomapomzy")));
        Assert.True(File.Exists(Path.Combine(data, "KalomaPomzy", "kalomapomzy_save.json")), "the saves stay");
    }

    [Theory]
    [InlineData("quote\"d")]
    [InlineData("back`tick")]
    [InlineData("dollar$HOME")]
    [InlineData("back\\slash")]
    public void Install_refuses_a_home_the_menu_entry_cannot_carry_safely(string name)
    {
        // Each name holds one character that is special inside a quoted Exec value: double quote,
        // backtick, dollar or backslash. The install must stop with 1 before it creates the
        // applications folder.
        string pkg = FakeLinuxPackage();
        string home = Path.Combine(dir, name);
        Directory.CreateDirectory(home);
        var (code, output) = Sh(Path.Combine(pkg, "install.sh"), home);
        Assert.Equal(1, code);
        Assert.Contains("a menu entry cannot carry", output);
        Assert.False(Directory.Exists(Path.Combine(home, ".local", "share", "applications")));
    }

    [Fact]
    public void Uninstall_leaves_a_kalomapomzy_command_that_is_not_its_own_link()
    {
        string pkg = FakeLinuxPackage();
        string home = Path.Combine(dir, "home");
        string bin = Path.Combine(home, ".local", "bin");
        Directory.CreateDirectory(bin);
        File.WriteAllText(Path.Combine(bin, "kalomapomzy"), "someone else's");
        // Nothing was installed under this home, so uninstalling must also succeed when there is
        // nothing of its own to remove.
        Assert.Equal(0, Sh(Path.Combine(pkg, "uninstall.sh"), home).Code);
        Assert.Equal("someone else's", File.ReadAllText(Path.Combine(bin, "kalomapomzy")));
    }
}
