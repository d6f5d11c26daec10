using Motra.Platform;

namespace Motra.Text;

/// <summary>
/// A font asset: one or more faces merged in order (a later face only fills code points the earlier ones
/// lack, as for a family split into subset files), metrics from the first face, a chain of fallback fonts
/// for characters the font lacks, and the glyph atlas its texts draw from.
/// </summary>
public sealed class Font
{
    static readonly string[] fontExtensions = [".woff", ".ttf", ".otf"];

    readonly FontFace[] faces;
    readonly Dictionary<int, ResolvedGlyph> resolved = new();
    readonly Dictionary<(FontFace, int, int), float> kerning = new();
    readonly List<Font> fallbacks = new();
    GlyphAtlas? atlas;

    public Font(string name, IEnumerable<FontFace> faces)
    {
        Name = name;
        this.faces = faces.ToArray();
        if (this.faces.Length > 0)
        {
            Ascent = this.faces[0].Ascent;
            Descent = this.faces[0].Descent;
            LineGap = this.faces[0].LineGap;
        }
        else
        {
            Ascent = 0.8f;
            Descent = -0.2f;
        }
    }

    public string Name { get; }

    public IReadOnlyList<FontFace> Faces => faces;

    /// <summary>Fonts asked, in order, for characters this one lacks (the default font is asked last anyway).</summary>
    public IReadOnlyList<Font> Fallbacks
    {
        get { lock (resolved) return fallbacks.ToArray(); }
    }

    /// <summary>Height above the baseline, in em.</summary>
    public float Ascent { get; }

    /// <summary>Depth below the baseline, in em; negative.</summary>
    public float Descent { get; }

    /// <summary>Extra gap between lines, in em.</summary>
    public float LineGap { get; }

    /// <summary>Baseline to baseline distance with no extra line spacing, in em.</summary>
    public float LineHeight => Ascent - Descent + LineGap;

    /// <summary>The glyphs of this font's texts, fallback glyphs included. Made on first use.</summary>
    public GlyphAtlas Atlas
    {
        get
        {
            lock (resolved) return atlas ??= new GlyphAtlas("Glyphs " + Name);
        }
    }

    public bool IsDestroyed { get; private set; }

    /// <summary>Marks the font as gone; holders that cache it load it again.</summary>
    public void Destroy() => IsDestroyed = true;

    public void AddFallback(Font font)
    {
        ArgumentNullException.ThrowIfNull(font);
        lock (resolved)
        {
            if (font == this || fallbacks.Contains(font)) return;
            fallbacks.Add(font);
            resolved.Clear();
        }
    }

    // ---- Loading ----

    /// <summary>A font from the bytes of WOFF 1.0, TrueType or OpenType files, merged in the given order.</summary>
    /// <exception cref="FontFormatException">One of the files is not a usable font.</exception>
    public static Font FromBytes(string name, params byte[][] files)
    {
        if (files.Length == 0) throw new ArgumentException("a font needs at least one file", nameof(files));
        return new Font(name, files.Select((f, i) => FontFace.FromBytes(f, $"{name} #{i}")));
    }

    /// <summary>
    /// A font from a single font file, or from the font files of a folder merged in file-name order
    /// (ordinal, so it does not depend on the machine's language).
    /// </summary>
    /// <exception cref="FileNotFoundException">Neither a font file nor a folder holding one.</exception>
    /// <exception cref="FontFormatException">A file is not a usable font.</exception>
    public static Font Load(string path)
    {
        string full = Path.GetFullPath(path);
        string[] files;
        if (Directory.Exists(full))
        {
            files = Directory.GetFiles(full)
                .Where(IsFontFile)
                .OrderBy(f => Path.GetFileName(f), StringComparer.Ordinal)
                .ToArray();
            if (files.Length == 0) throw new FileNotFoundException($"no font files in {full}", full);
        }
        else if (File.Exists(full) && IsFontFile(full))
        {
            files = [full];
        }
        else
        {
            throw new FileNotFoundException($"font not found: {full}", full);
        }
        string name = Directory.Exists(full) ? Path.GetFileName(full.TrimEnd(Path.DirectorySeparatorChar)) : Path.GetFileNameWithoutExtension(full);
        return new Font(name, files.Select(f => FontFace.FromBytes(File.ReadAllBytes(f), Path.GetFileName(f))));
    }

    /// <summary>Whether the path names a file <see cref="Load"/> reads (.woff, .ttf, .otf).</summary>
    public static bool IsFontFile(string path) =>
        fontExtensions.Contains(Path.GetExtension(path).ToLowerInvariant());

    // ---- The text system's default font ----

    // The default font of one scope (the app's, or a test's own), and where it comes from.
    sealed class DefaultState
    {
        public readonly object gate = new();
        public Font? font;
        public string? missingAt, path;
    }

    static DefaultState Defaults => AppScope.Current.Get<DefaultState>();

    /// <summary>
    /// Where <see cref="Default"/> is loaded from when nobody set it: the packaged fallback font,
    /// "Fonts/Fallback" in the resources folder, unless set otherwise.
    /// </summary>
    public static string DefaultFontPath
    {
        get => Defaults.path ?? Path.Combine(AppPaths.ResourcesFolder, "Fonts", "Fallback");
        set => Defaults.path = value;
    }

    /// <summary>
    /// The font texts use when theirs is missing, and the last fallback of every font. Loaded on first use
    /// from <see cref="DefaultFontPath"/>; when that fails, a font without faces (texts measure but draw
    /// nothing) and one warning in the log.
    /// </summary>
    public static Font Default
    {
        get
        {
            var d = Defaults;
            lock (d.gate)
            {
                string path = DefaultFontPath;
                // A stand-in made because the font was missing is replaced once the path points elsewhere
                // (a test's own resources folder put back, for one).
                if (d.font is { IsDestroyed: false } && (d.missingAt == null || d.missingAt == path)) return d.font;
                try
                {
                    d.font = Load(path);
                    d.missingAt = null;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or FontFormatException)
                {
                    Log.Warning($"[Motra] default font unavailable ({e.Message}); texts will not draw");
                    d.font = new Font("Empty", []);
                    d.missingAt = path;
                }
                return d.font;
            }
        }
        set
        {
            var d = Defaults;
            lock (d.gate)
            {
                d.font = value;
                d.missingAt = null;
            }
        }
    }

    // ---- Glyph questions ----

    /// <summary>Whether this font's own faces hold <paramref name="codepoint"/> (fallbacks not asked).</summary>
    public bool HasGlyph(int codepoint)
    {
        foreach (var f in faces)
            if (f.HasGlyph(codepoint)) return true;
        return false;
    }

    /// <summary>Whether this font or one of its fallbacks (the default font included) draws <paramref name="codepoint"/>.</summary>
    public bool CanDraw(int codepoint) => IsInvisible(codepoint) || Resolve(codepoint).Found;

    /// <summary>
    /// Whether every character of <paramref name="text"/> is drawn by this font's own faces, or, with
    /// <paramref name="withFallbacks"/>, by the font or its fallbacks. Line breaks, tabs and other control
    /// characters need no glyph.
    /// </summary>
    public bool HasCharacters(string text, bool withFallbacks = false)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (IsInvisible(cp)) continue;
            if (withFallbacks ? !Resolve(cp).Found : !HasGlyph(cp)) return false;
        }
        return true;
    }

    /// <summary>The characters of <paramref name="text"/> that neither the font nor its fallbacks hold, each once.</summary>
    public IReadOnlyList<int> MissingCharacters(string text)
    {
        var missing = new List<int>();
        foreach (var rune in text.EnumerateRunes())
            if (!CanDraw(rune.Value) && !missing.Contains(rune.Value)) missing.Add(rune.Value);
        return missing;
    }

    /// <summary>Characters laid out without a glyph: control characters and the zero-width marks.</summary>
    public static bool IsInvisible(int codepoint) =>
        codepoint < 0x20 || codepoint is 0x7F or 0x200B or 0x200C or 0x200D or 0x2060 or 0xFEFF or 0xAD;

    /// <summary>The face and glyph that draw <paramref name="codepoint"/>: own faces first, then the fallbacks, then the default font.</summary>
    public ResolvedGlyph Resolve(int codepoint)
    {
        lock (resolved)
        {
            if (resolved.TryGetValue(codepoint, out var known)) return known;
        }
        var found = Find(codepoint, 0) ?? Missing();
        lock (resolved) resolved[codepoint] = found;
        return found;
    }

    /// <summary>Pair kerning in em between two resolved glyphs; zero across faces.</summary>
    public float Kerning(in ResolvedGlyph left, in ResolvedGlyph right)
    {
        if (left.Face == null || left.Face != right.Face) return 0;
        var key = (left.Face, left.Index, right.Index);
        lock (resolved)
        {
            if (kerning.TryGetValue(key, out float k)) return k;
        }
        float value = left.Face.Kerning(left.Index, right.Index);
        lock (resolved) kerning[key] = value;
        return value;
    }

    ResolvedGlyph? Find(int codepoint, int depth)
    {
        foreach (var f in faces)
        {
            int g = f.FindGlyph(codepoint);
            if (g != 0) return new ResolvedGlyph(f, g, f.Advance(g), true);
        }
        if (depth > 8) return null; // a fallback loop; nothing further down can help
        foreach (var fb in Fallbacks)
        {
            var r = fb.Find(codepoint, depth + 1);
            if (r != null) return r;
        }
        if (depth == 0)
        {
            Font d = Default;
            if (d != this && !Fallbacks.Contains(d)) return d.Find(codepoint, depth + 1);
        }
        return null;
    }

    ResolvedGlyph Missing()
    {
        if (faces.Length == 0) return new ResolvedGlyph(null, 0, 0.5f, false);
        return new ResolvedGlyph(faces[0], 0, faces[0].Advance(0), false);
    }

    public override string ToString() => $"Font {Name} ({faces.Length} faces)";
}
