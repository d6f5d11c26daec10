/*
 * Build drives everything here, inside a staging folder under the output folder that is deleted at
 * the end, whether the build succeeds or fails. It publishes, refuses packages without a recorded
 * licence, moves the publish into the target's layout, checks the two native files' headers, adds
 * system files, guide and licences, and has ArchiveWriter pack the result. Problems found on the
 * way are thrown as ToolFailure. The staging name depends only on the runtime identifier, so two
 * builds of one target must not share an output folder at the same time.
 */
using System.Diagnostics;
using KalomaPomzy.Tools.Art;

namespace KalomaPomzy.Tools.Package;

/// <summary>
/// Builds one download of the game: a self-contained ReadyToRun publish of the desktop executable for one system,
/// laid out as that system expects (a folder with install scripts on Linux, a folder with KalomaPomzy.exe on
/// Windows, an app bundle on macOS), with the player's guide and the licences, checked and archived.
/// </summary>
public sealed class Packager(string repositoryRoot, string version)
{
    public const string DesktopProject = "src/KalomaPomzy.Desktop/KalomaPomzy.Desktop.csproj";
    public const string AppBundle = "Kaloma Pomzy.app";
    /// <summary>
    /// Written by the publish and named after the desktop project; it is the source for both the
    /// shipped package list and the runtime's version.
    /// </summary>
    const string Deps = "KalomaPomzy.Desktop.deps.json";

    string Files(string name) => Path.Combine(repositoryRoot, "tools", "KalomaPomzy.Tools", "Package", "Files", name);
    string IconFolder => Path.Combine(repositoryRoot, IconPack.OutputFolder);

    /// <summary>What a finished package holds, for the command's report.</summary>
    public sealed record Result(string Archive, long Bytes, int Files, BinaryHeader Executable, BinaryHeader Sdl);

    public Result Build(PackageTarget target, string outDir)
    {
        // A leftover from an interrupted run is cleared first, because the moves and copies below
        // fail when their destination already exists.
        string staging = Path.Combine(outDir, ".staging-" + target.Rid);
        if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
        Directory.CreateDirectory(staging);
        try
        {
            string publish = Path.Combine(staging, "publish");
            Publish(target, publish);
            // The dependency file is read while it still lies in the publish folder; the move
            // below takes it away from this path.
            var shipped = ShippedLicences.ShippedPackages(Path.Combine(publish, Deps));
            // The version comes from the publish's own output, so the licence files are those of
            // the runtime that is really shipped.
            string runtime = RuntimePackFolder(target, ShippedLicences.RuntimePackVersion(Path.Combine(publish, Deps)));
            var unlicensed = shipped.Where(p => !ShippedLicences.Packages.ContainsKey(p.Name)).Select(p => p.Name).ToList();
            if (unlicensed.Count > 0)
                throw new ToolFailure($"no licence is recorded for {string.Join(", ", unlicensed)} (add it to ShippedLicences)");

            string folder = Path.Combine(staging, target.FolderName(version));
            // On macOS the program goes down into the bundle, as in
            // KalomaPomzy-1.2.3-osx-arm64/Kaloma Pomzy.app/Contents/MacOS; elsewhere it is the top
            // folder itself.
            string programDir = target.Os == PackageOs.MacOS ? Path.Combine(folder, AppBundle, "Contents", "MacOS") : folder;
            // Only the parent is created: Directory.Move needs it to exist, but fails if the
            // destination itself is already there.
            Directory.CreateDirectory(Path.GetDirectoryName(programDir)!);
            Directory.Move(publish, programDir);
            File.Move(Path.Combine(programDir, target.PublishedExecutable), Path.Combine(programDir, target.Executable));

            // Checked after the rename, so a missing executable is reported under the name the
            // player sees. The header is kept for the macOS property list and the result.
            var exe = Check(Path.Combine(programDir, target.Executable), target, "executable");
            var sdl = Check(Path.Combine(programDir, target.SdlLibrary), target, "SDL library");

            // Windows needs nothing beyond the publish output, so it has no case.
            switch (target.Os)
            {
                case PackageOs.Linux: AddLinuxDesktopFiles(folder); break;
                case PackageOs.MacOS: AddBundleFiles(Path.Combine(folder, AppBundle, "Contents"), exe); break;
            }
            // The guide and the licences go into the top folder, which on macOS is beside the app
            // bundle and not inside it.
            File.WriteAllText(Path.Combine(folder, "GUIDE.txt"), Guide(target));
            AddLicences(Path.Combine(folder, "licenses"), runtime, shipped);

            string archive = Path.Combine(outDir, target.ArchiveName(version));
            // The archive grows under another name and is moved into place only once complete, so
            // a failed run leaves an earlier archive as it was.
            string partial = archive + ".partial";
            try
            {
                if (target.Os == PackageOs.Linux) ArchiveWriter.WriteTarGz(folder, partial);
                else ArchiveWriter.WriteZip(folder, partial);
                File.Move(partial, archive, overwrite: true);
            }
            finally
            {
                // After a successful move the file is gone and this does nothing; after a failure
                // it removes the half-written archive.
                File.Delete(partial);
            }
            // Counted in the staging folder, so this must run before the outer finally deletes it.
            int files = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Count();
            return new Result(archive, new FileInfo(archive).Length, files, exe, sdl);
        }
        finally
        {
            // A failed clean-up must not hide the build's result or its real error; the next build
            // of this target clears the folder.
            try { Directory.Delete(staging, recursive: true); }
            catch (IOException) { }
        }
    }

    void Publish(PackageTarget target, string dir)
    {
        // Precompiled images left by an earlier publish in another ReadyToRun mode would be taken as up to date.
        string release = Path.Combine(repositoryRoot, Path.GetDirectoryName(DesktopProject)!, "obj", "Release");
        // The folder is missing before the first Release build, and enumerating it then would
        // throw.
        if (Directory.Exists(release))
            foreach (string framework in Directory.EnumerateDirectories(release))
            {
                string r2r = Path.Combine(framework, target.Rid, "R2R");
                if (Directory.Exists(r2r)) Directory.Delete(r2r, recursive: true);
            }
        var psi = new ProcessStartInfo(ChildProcess.DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = repositoryRoot,
        };
        foreach (string a in new[]
        {
            "publish", Path.Combine(repositoryRoot, DesktopProject), "-c", "Release", "-r", target.Rid, "--self-contained", "true",
            "-p:PublishReadyToRun=true", "-o", dir, "-nologo", "-v", "quiet",
        }) psi.ArgumentList.Add(a);
        // Run from "dotnet run", the tool inherits the build's own settings; the publish makes its own.
        foreach (string v in new[] { "MSBuildExtensionsPath", "MSBuildSDKsPath", "MSBUILD_EXE_PATH", "MSBuildLoadMicrosoftTargetsReadOnly" })
            psi.Environment.Remove(v);
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read to its end;
        // reading them one after the other could leave the child blocked on a full pipe.
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            // Standard error comes after standard output, so with five or more error lines the
            // message shows only those.
            var lines = (output + err.Result).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            throw new ToolFailure($"dotnet publish for {target.Rid} failed (exit {p.ExitCode}): {string.Join(" | ", lines.TakeLast(5))}");
        }
    }

    /// <summary>
    /// Makes sure a file was really built for the target's system and processor. The format is
    /// compared as a prefix because the kind follows it: "PE32+ DLL" and "PE32+ executable (GUI)"
    /// both pass for Windows, so executable and library share this check.
    /// </summary>
    static BinaryHeader Check(string path, PackageTarget target, string what)
    {
        if (!File.Exists(path)) throw new ToolFailure($"the {target.Rid} package has no {what} {Path.GetFileName(path)}");
        var h = BinaryHeader.Read(path) ?? throw new ToolFailure($"{Path.GetFileName(path)} in the {target.Rid} package is no native program");
        string format = target.Os switch { PackageOs.Windows => "PE32+", PackageOs.MacOS => "Mach-O 64-bit", _ => "ELF 64-bit" };
        if (!h.Format.StartsWith(format, StringComparison.Ordinal) || h.Machine != target.Machine)
            throw new ToolFailure($"{Path.GetFileName(path)} in the {target.Rid} package is {h}, not {format} {target.Machine}");
        return h;
    }

    void AddLinuxDesktopFiles(string folder)
    {
        File.Copy(Files("kalomapomzy.desktop"), Path.Combine(folder, "kalomapomzy.desktop"));
        foreach (string script in new[] { "install.sh", "uninstall.sh" })
        {
            string to = Path.Combine(folder, script);
            File.Copy(Files(script), to);
            // ArchiveWriter reads the owner's execute bit to choose an entry's mode, so the bits
            // set here are what make the scripts runnable once unpacked. Windows has no Unix modes
            // to set.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(to, File.GetUnixFileMode(to) | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
        }
        foreach (int size in IconPack.PngSizes)
        {
            string dir = Path.Combine(folder, "icons", "hicolor", $"{size}x{size}", "apps");
            Directory.CreateDirectory(dir);
            // The size is told by the folder alone, as icon themes expect, so every copy carries
            // the same file name.
            File.Copy(Path.Combine(IconFolder, IconPack.PngFile(size)), Path.Combine(dir, IconPack.BaseName + ".png"));
        }
    }

    void AddBundleFiles(string contents, BinaryHeader exe)
    {
        // Contents already exists, since Build moved the program into its MacOS folder. This
        // Resources folder is the bundle's own, apart from the game's Resources beside the
        // executable.
        Directory.CreateDirectory(Path.Combine(contents, "Resources"));
        File.Copy(Path.Combine(IconFolder, IconPack.IcnsFile), Path.Combine(contents, "Resources", IconPack.IcnsFile));
        // The oldest macOS the runtime itself starts on, read from its executable's header.
        string plist = File.ReadAllText(Files("Info.plist")).Replace("@VERSION@", version).Replace("@MINOS@", exe.MinimumOs ?? "12.0");
        File.WriteAllText(Path.Combine(contents, "Info.plist"), plist);
        File.WriteAllText(Path.Combine(contents, "PkgInfo"), "APPL????");
    }

    void AddLicences(string dir, string runtime, List<(string Name, string Version)> shipped)
    {
        // Creating the inner folder also creates the licence folder itself, which the copies below
        // need.
        Directory.CreateDirectory(Path.Combine(dir, "fonts"));
        foreach (string f in Directory.EnumerateFiles(Files("licenses"), "*.txt"))
            File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
        var fonts = new List<string>();
        string fontRoot = Path.Combine(repositoryRoot, "src", "KalomaPomzy", "Resources", "Fonts");
        // The ordinal sort keeps the font list in the notices the same whatever order the file
        // system returns.
        foreach (string ofl in Directory.EnumerateFiles(fontRoot, "OFL.txt", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string folderName = Path.GetFileName(Path.GetDirectoryName(ofl)!);
            // A folder "Some Font SDF" becomes the family "Some Font" and the file
            // "Some-Font-OFL.txt". Two folders that lead to one name would make the copy fail, as
            // it does not overwrite.
            string family = folderName == "Fallback" ? "Noto Sans" : folderName.Replace(" SDF", "");
            string name = family.Replace(' ', '-') + "-OFL.txt";
            File.Copy(ofl, Path.Combine(dir, "fonts", name));
            fonts.Add($"{family}: fonts/{name}");
        }
        // The prefix keeps the runtime's notices apart from the game's own
        // THIRD-PARTY-NOTICES.txt, written last because it lists the fonts gathered above.
        File.Copy(Path.Combine(runtime, "LICENSE.TXT"), Path.Combine(dir, "dotnet-LICENSE.txt"));
        File.Copy(Path.Combine(runtime, "THIRD-PARTY-NOTICES.TXT"), Path.Combine(dir, "dotnet-THIRD-PARTY-NOTICES.txt"));
        File.WriteAllText(Path.Combine(dir, "THIRD-PARTY-NOTICES.txt"), ShippedLicences.Notices(version, shipped, fonts));
    }

    // The runtime pack the publish took the runtime from: its licence files travel with the runtime.
    static string RuntimePackFolder(PackageTarget target, string? version)
    {
        // NuGet's own variable for a moved package folder wins; otherwise its default place under
        // the user's profile is used.
        string? packs = Environment.GetEnvironmentVariable("NUGET_PACKAGES");
        if (string.IsNullOrEmpty(packs)) packs = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
        // An unknown version becomes an empty part only so that the path can be built; the next
        // check rejects that case.
        string folder = Path.Combine(packs, "microsoft.netcore.app.runtime." + target.Rid, version ?? "");
        if (version == null || !File.Exists(Path.Combine(folder, "LICENSE.TXT")))
            throw new ToolFailure($"the .NET runtime's licence for {target.Rid} was not found in {packs}");
        return folder;
    }

    /// <summary>
    /// Fills the guide's template with the target's start instructions, save folder and
    /// configuration path. The Linux text describes what install.sh and uninstall.sh do, so a
    /// change to those scripts has to be repeated here.
    /// </summary>
    string Guide(PackageTarget target)
    {
        string start, data, config;
        switch (target.Os)
        {
            case PackageOs.Windows:
                start = "Unpack the whole folder anywhere and run KalomaPomzy.exe. The build is not signed: if Windows warns of an\n"
                    + "unknown publisher, choose \"More info\", then \"Run anyway\".";
                data = @"%APPDATA%\KalomaPomzy";
                config = @"Resources\config\pelorisdk_direct_config.json (beside KalomaPomzy.exe)";
                break;
            case PackageOs.MacOS:
                start = $"Move \"{AppBundle}\" into Applications and open it. The app is not notarised: the first time,\n"
                    + "Control-click it, choose Open, then Open again (or run: xattr -dr com.apple.quarantine \"/Applications/Kaloma Pomzy.app\").";
                data = "~/Library/Application Support/KalomaPomzy";
                config = $"{AppBundle}/Contents/MacOS/Resources/config/pelorisdk_direct_config.json\n  (Control-click the app, Show Package Contents)";
                break;
            // Linux, and any system added to PackageOs without a case of its own, gets this text.
            default:
                start = "Run ./KalomaPomzy in this folder. To add the game to your menu, run ./install.sh: it copies the game to\n"
                    + "~/.local/lib/kalomapomzy, adds the command ~/.local/bin/kalomapomzy, the menu entry and the icons; run it\n"
                    + "again to update. ~/.local/lib/kalomapomzy/uninstall.sh removes it all again (your saves stay).\n"
                    + "The game needs OpenGL 3.3 (any current graphics driver, or Mesa).";
                data = "$XDG_DATA_HOME/KalomaPomzy, which is ~/.local/share/KalomaPomzy unless you set XDG_DATA_HOME";
                config = "Resources/config/pelorisdk_direct_config.json in the game's folder (~/.local/lib/kalomapomzy once\n"
                    + "  installed; install.sh keeps your edited copy beside the new one as pelorisdk_direct_config.json.previous)";
                break;
        }
        // The rule is as long as the title with its version: "Kaloma Pomzy " has 13 characters, so
        // version 1.2.3 gives 18 signs. Line endings are converted last so that the inserted
        // texts, written with "\n", are converted too.
        return File.ReadAllText(Files("GUIDE.txt")).Replace("@RULE@", new string('=', "Kaloma Pomzy ".Length + version.Length)).Replace("@VERSION@", version).Replace("@START@", start)
            .Replace("@DATA@", data).Replace("@CONFIG@", config).ReplaceLineEndings(target.Os == PackageOs.Windows ? "\r\n" : "\n");
    }
}
