/*
 * Holds the licence table for shipped libraries and builds the text notice that goes with a
 * published app. The two readers each parse a deps.json file from its path: one yields the name
 * and version of the package libraries, the other the version of the runtime pack. The notice
 * builder takes a package list of that shape and joins it to the table by name, so a name without
 * an entry ends in an exception rather than a gap in the text.
 */
using System.Text;
using System.Text.Json;

namespace KalomaPomzy.Tools.Package;

/// <summary>
/// The licence of every library a package ships, by package name. A package that ships a library missing here
/// is refused, so a new dependency never leaves without its licence.
/// </summary>
public static class ShippedLicences
{
    /// <summary>
    /// LicenceFile is only a name printed in the notice; nothing here opens it or checks that it
    /// exists. Note is for work carried inside the library under other terms, and null leaves its
    /// line out.
    /// </summary>
    public sealed record Entry(string Licence, string LicenceFile, string Copyright, string? Note = null);

    const string DotNetFoundation = "Copyright (c) .NET Foundation and Contributors";

    /// <summary>
    /// Keys match whatever their casing, so "npgsql" finds "Npgsql". Two keys differing only in
    /// case would count as one, and the indexer initialiser would silently keep the later entry.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Entry> Packages = new Dictionary<string, Entry>(StringComparer.OrdinalIgnoreCase)
    {
        ["Microsoft.Data.Sqlite"] = new("MIT", "MIT.txt", DotNetFoundation),
        ["Microsoft.Data.Sqlite.Core"] = new("MIT", "MIT.txt", DotNetFoundation),
        ["Microsoft.DotNet.PlatformAbstractions"] = new("MIT", "MIT.txt", DotNetFoundation),
        ["Microsoft.Extensions.DependencyModel"] = new("MIT", "MIT.txt", DotNetFoundation),
        ["Microsoft.Extensions.DependencyInjection.Abstractions"] = new("MIT", "MIT.txt", DotNetFoundation),
        ["Microsoft.Extensions.Logging.Abstractions"] = new("MIT", "MIT.txt", DotNetFoundation),
        ["Npgsql"] = new("PostgreSQL", "PostgreSQL-Npgsql.txt", "Copyright (c) 2002-2025, The Npgsql Development Team"),
        ["ppy.SDL3-CS"] = new("MIT", "MIT.txt", "Copyright (c) ppy Pty Ltd",
            "Carries SDL 3 (Simple DirectMedia Layer), Copyright (C) 1997-2025 Sam Lantinga, under the zlib licence (Zlib.txt)."),
        ["Silk.NET.Core"] = new("MIT", "MIT.txt", DotNetFoundation),
        ["Silk.NET.Maths"] = new("MIT", "MIT.txt", DotNetFoundation),
        ["Silk.NET.OpenGL"] = new("MIT", "MIT.txt", DotNetFoundation),
        ["SQLitePCLRaw.bundle_e_sqlite3"] = new("Apache-2.0", "Apache-2.0.txt", "Copyright (c) SourceGear, LLC"),
        ["SQLitePCLRaw.core"] = new("Apache-2.0", "Apache-2.0.txt", "Copyright (c) SourceGear, LLC"),
        ["SQLitePCLRaw.lib.e_sqlite3"] = new("Apache-2.0", "Apache-2.0.txt", "Copyright (c) SourceGear, LLC",
            "Carries SQLite, which is in the public domain (PublicDomain-SQLite.txt)."),
        ["SQLitePCLRaw.provider.e_sqlite3"] = new("Apache-2.0", "Apache-2.0.txt", "Copyright (c) SourceGear, LLC"),
        ["StbImageSharp"] = new("MIT", "MIT.txt", "Copyright (c) Roman Shapiro", "A port of stb_image by Sean Barrett (public domain or MIT)."),
        ["StbImageWriteSharp"] = new("MIT", "MIT.txt", "Copyright (c) Roman Shapiro", "A port of stb_image_write by Sean Barrett (public domain or MIT)."),
        ["StbTrueTypeSharp"] = new("MIT", "MIT.txt", "Copyright (c) Roman Shapiro", "A port of stb_truetype by Sean Barrett (public domain or MIT)."),
    };

    /// <summary>The packages (name, version) a published app's deps.json says it ships; our own projects are left out.</summary>
    public static List<(string Name, string Version)> ShippedPackages(string depsJson)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(depsJson));
        var all = new List<(string, string)>();
        foreach (var lib in doc.RootElement.GetProperty("libraries").EnumerateObject())
        {
            // Projects and runtime packs sit in the same "libraries" object under other type
            // values, so this test keeps them out of the licence lookup.
            if (lib.Value.GetProperty("type").GetString() != "package") continue;
            // Keys have the form name/version: "Npgsql/9.0.1" has its slash at 6, giving "Npgsql"
            // and "9.0.1". A package key without a slash would make the range below throw.
            int slash = lib.Name.IndexOf('/');
            all.Add((lib.Name[..slash], lib.Name[(slash + 1)..]));
        }
        return all;
    }

    /// <summary>The version of the .NET runtime pack a published app carries, or null.</summary>
    public static string? RuntimePackVersion(string depsJson)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(depsJson));
        // The pack's name goes on with the platform after the prefix, so only the prefix is
        // matched and the version is cut after the slash. With several packs the first one listed
        // wins; with none the result is null.
        return doc.RootElement.GetProperty("libraries").EnumerateObject()
            .Where(l => l.Name.StartsWith("runtimepack.Microsoft.NETCore.App.Runtime.", StringComparison.OrdinalIgnoreCase))
            .Select(l => l.Name[(l.Name.IndexOf('/') + 1)..]).FirstOrDefault();
    }

    /// <summary>The notice listing every shipped package with its licence and copyright, the runtime and the fonts.</summary>
    public static string Notices(string version, IReadOnlyList<(string Name, string Version)> shipped, IEnumerable<string> fontLicences)
    {
        var w = new StringBuilder();
        w.Append("Kaloma Pomzy ").Append(version).Append(": the software it ships and their licences\n\n");
        w.Append("The game itself: Copyright (c) the Kaloma Pomzy developers. Every picture, sound and the music are our own.\n\n");
        w.Append(".NET runtime: MIT, ").Append(DotNetFoundation).Append("; see dotnet-LICENSE.txt and dotnet-THIRD-PARTY-NOTICES.txt.\n\n");
        // Sorting by name makes the notice independent of the order in deps.json.
        foreach (var (name, ver) in shipped.OrderBy(p => p.Name, StringComparer.OrdinalIgnoreCase))
        {
            // The indexer throws KeyNotFoundException for a library not in the table, which stops
            // the notice before any text is returned. A new dependency therefore needs its entry
            // in Packages first.
            var e = Packages[name];
            w.Append(name).Append(' ').Append(ver).Append(": ").Append(e.Licence).Append(" (").Append(e.LicenceFile).Append("), ").Append(e.Copyright).Append('\n');
            if (e.Note != null) w.Append("  ").Append(e.Note).Append('\n');
        }
        w.Append("\nFonts, under the SIL Open Font License 1.1 (the texts in fonts/):\n");
        foreach (string f in fontLicences) w.Append("  ").Append(f).Append('\n');
        return w.ToString();
    }
}
