/*
 * Times text layout alone, with no scene or renderer involved. Setup loads the fonts, builds three
 * settings objects on one shared font and lays out all the sample characters once, so the
 * benchmarks start with warm glyphs. Each benchmark then lays out a constant string in a fixed box
 * and returns a number from the outcome, which keeps the work from being optimised away.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Motra.Text;

namespace KalomaPomzy.Benchmarks;

/// <summary>Per-change cost of laying out texts once their glyphs are in the atlas.</summary>
[MemoryDiagnoser]
public class TextLayoutBenchmarks
{
    const string Label = "You have 1,250 coins for the island shop"; // 40 characters
    const string Paragraph = // 200 characters
        "The tide brings twelve kinds of fruit to the island. Tap a column to drop its bottom fruit into the chute; " +
        "two of a kind pop. Keep the chute from filling up, and clear the board to win the level. Now!";

    Font font = null!;
    TextSettings label = null!, autoLabel = null!, paragraph = null!;
    /// <summary>
    /// Shared by the warm-up and the three Layout benchmarks, so none of them creates a result
    /// object of its own per call.
    /// </summary>
    readonly TextLayoutResult result = new();

    [GlobalSetup]
    public void Setup()
    {
        // Must be loaded before the settings below, which take the reference when they are built.
        font = Font.Load(TextBenchFonts.Folder("Poetsen One SDF"));
        Font.Default = Font.Load(TextBenchFonts.Folder("Fallback"));
        label = new TextSettings { Font = font, FontSize = 54, CharacterSpacing = 1 };
        autoLabel = new TextSettings { Font = font, AutoSize = true, FontSizeMin = 20, FontSizeMax = 52 };
        autoLabel.SetMargins(18, 4, 18, 4);
        paragraph = new TextSettings { Font = font, FontSize = 44, WordWrap = true, CharacterSpacing = 1 };
        // Glyphs rendered once, as after the first frame.
        TextLayout.Layout(Label + Paragraph, label, new Vector2(100000, 100), result);
    }

    [Benchmark(Description = "Label, 40 characters, one line")]
    public int LayoutLabel() => TextLayout.Layout(Label, label, new Vector2(1000, 80), result).Glyphs.Count;

    [Benchmark(Description = "Button label, automatic size 20..52")]
    public float LayoutAutoSizedLabel() => TextLayout.Layout(Label, autoLabel, new Vector2(560, 118), result).FontSize;

    [Benchmark(Description = "Paragraph, 200 characters, wrapped")]
    public int LayoutParagraph() => TextLayout.Layout(Paragraph, paragraph, new Vector2(840, 600), result).Lines.Count;

    /// <summary>
    /// Uses the same text, settings and 840 width as LayoutParagraph, so the two timings can be
    /// compared.
    /// </summary>
    [Benchmark(Description = "Preferred height of the paragraph at a width")]
    public float PreferredHeight() => TextLayout.PreferredSize(Paragraph, paragraph, 840).Y;
}
