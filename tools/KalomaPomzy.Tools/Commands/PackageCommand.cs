/*
 * Builds one download per requested system and prints a line about each. Run sorts the arguments
 * into RIDs and an output folder, resolves every RID to a target, finds the repository root, and
 * only then lets the packager build the targets one after another. A wrong argument therefore
 * stops the command before anything is written.
 */
using System.Globalization;
using KalomaPomzy.Tools.Art;
using KalomaPomzy.Tools.Package;
using Motra.Loop;

namespace KalomaPomzy.Tools.Commands;

/// <summary>Self-contained downloads of the game for each system (see <see cref="Packager"/>).</summary>
public sealed class PackageCommand : ToolCommand
{
    public override string Name => "package";
    public override string Arguments => "[RID...] [--out DIR]";
    public override string Summary => "self-contained downloads (linux-x64, win-x64, osx-arm64, osx-x64; all without RID) in DIR (dist/)";

    public override int Run(IReadOnlyList<string> args, TextWriter output)
    {
        var rids = new List<string>();
        string? outDir = null;
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] == "--out")
            {
                if (i + 1 >= args.Count) throw Bad("--out needs a folder");
                // Steps past the folder so the loop does not read it as a RID; a repeated --out
                // overrides the earlier one.
                outDir = args[++i];
            }
            else if (args[i].StartsWith('-')) throw Bad($"unknown option \"{args[i]}\"");
            else rids.Add(args[i]);
        }
        var targets = new List<PackageTarget>();
        // Repeats are dropped, so "win-x64 win-x64" builds once.
        foreach (string rid in rids.Distinct())
            targets.Add(PackageTarget.Find(rid) ?? throw Bad($"no package for \"{rid}\"; one of {string.Join(", ", PackageTarget.All.Select(t => t.Rid))}"));
        if (targets.Count == 0) targets.AddRange(PackageTarget.All);

        // The current folder is tried first, then the tool's own, so the command also works when
        // started from elsewhere.
        string root = ArtPack.FindRepositoryRoot(Directory.GetCurrentDirectory())
            ?? ArtPack.FindRepositoryRoot(AppContext.BaseDirectory)
            ?? throw Fail("packages are built inside the repository (no KalomaPomzy.sln above this folder)");
        string dest = Path.GetFullPath(outDir ?? Path.Combine(root, "dist"));
        if (File.Exists(dest)) throw Fail($"{dest} is a file, not a folder");
        Directory.CreateDirectory(dest);

        var packager = new Packager(root, AppInfo.Version);
        foreach (var target in targets)
        {
            var r = packager.Build(target, dest);
            // Bytes are divided by 1024 * 1024, so 52428800 prints as 50.0 MiB.
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{r.Archive}: {r.Bytes / 1048576.0:0.0} MiB, {r.Files} files; {target.Executable}: {r.Executable}; {target.SdlLibrary}: {r.Sdl}"));
            output.Flush();
        }
        return 0;
    }
}
