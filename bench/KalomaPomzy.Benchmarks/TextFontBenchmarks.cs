/*
 * Times the stages that turn a packaged font into signed-distance glyphs: decoding, loading,
 * filling an atlas and rendering one glyph. Setup locates the folder and loads one Font, which the
 * atlas and glyph benchmarks share. Each benchmark returns a size or count taken from its result,
 * so the work cannot be dropped as unused.
 */
using BenchmarkDotNet.Attributes;
using Motra.Text;

namespace KalomaPomzy.Benchmarks;

/// <summary>Start-up cost of the interface font: WOFF decode and face set-up, then the printable ASCII atlas.</summary>
[MemoryDiagnoser]
public class TextFontBenchmarks
{
    string mainDir = "";
    /// <summary>
    /// Read once in Setup, so DecodeWoff measures decoding without disk access, unlike LoadFont.
    /// </summary>
    byte[] latinWoff = [];
    Font font = null!;

    [GlobalSetup]
    public void Setup()
    {
        mainDir = TextBenchFonts.Folder("Poetsen One SDF");
        latinWoff = File.ReadAllBytes(Path.Combine(mainDir, "poetsen-one-latin-400-normal.woff"));
        font = Font.Load(mainDir);
    }

    [Benchmark(Description = "WOFF decode, latin subset")]
    public int DecodeWoff() => WoffReader.Decode(latinWoff).Length;

    [Benchmark(Description = "Font load (both files: read, decode, face init)")]
    public int LoadFont() => Font.Load(mainDir).Faces.Count;

    [Benchmark(Description = "Glyph atlas, printable ASCII (95 glyphs), prewarm on half the cores")]
    public int AtlasPrintableAscii()
    {
        // A new atlas on each call, since one already filled would have no glyphs left to render.
        var atlas = new GlyphAtlas();
        atlas.Prewarm(font, GlyphAtlas.PrintableAscii);
        return atlas.GlyphCount;
    }

    [Benchmark(Description = "Glyph atlas, printable ASCII, one thread")]
    public int AtlasPrintableAsciiOneThread()
    {
        var atlas = new GlyphAtlas();
        atlas.Prewarm(font, GlyphAtlas.PrintableAscii, threads: 1);
        return atlas.GlyphCount;
    }

    /// <summary>
    /// Uses the same glyph and SdfParams as RenderOneGlyph, so only the rendering method differs.
    /// Face is taken as non-null, which requires the font to contain 'W'.
    /// </summary>
    [Benchmark(Description = "One glyph SDF render ('W'), exact per-curve method")]
    public int RenderOneGlyphExact()
    {
        var g = font.Resolve('W');
        return g.Face!.RenderSdfExact(g.Index, SdfParams.BaseSize, SdfParams.Padding, SdfParams.OnEdge, SdfParams.PixelDistanceScale).Width;
    }

    [Benchmark(Description = "One glyph SDF render ('W')")]
    public int RenderOneGlyph()
    {
        var g = font.Resolve('W');
        return g.Face!.RenderSdf(g.Index, SdfParams.BaseSize, SdfParams.Padding, SdfParams.OnEdge, SdfParams.PixelDistanceScale).Width;
    }
}
