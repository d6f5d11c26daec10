using BenchmarkDotNet.Attributes;
using KalomaPomzy.Core;
using KalomaPomzy.View;
using KalomaPomzy.View.Draw;
using Motra.Graphics;

namespace KalomaPomzy.Benchmarks;

/// <summary>Start-up cost of the generated content: every picture, and every sound with the music.</summary>
[MemoryDiagnoser]
public class ViewBenchmarks
{
    /// <summary>Every picture the game can ask for, from empty caches.</summary>
    [Benchmark]
    public int AllPictures()
    {
        TexGen.ResetForTests();
        int n = 0;
        foreach (string name in TexGen.IconNames) n += TexGen.IconTex(name).Width;
        n += TexGen.IconTex("unknown").Width;
        for (int kind = 0; kind < Fruit.Tints.Length; kind++) n += TexGen.FruitPlaceholder(kind).Texture.Width;
        n += TexGen.Round.Texture.Width + TexGen.RoundRim.Texture.Width + TexGen.Dot.Width + TexGen.White.Width
            + TexGen.Disc.Texture.Width + TexGen.Drop.Texture.Width;
        n += TexGen.Gradient("sky", Color.White, Color.Black).Texture.Width;
        n += TexGen.Gradient("sea", Color.White, Color.Black).Texture.Width;
        n += TexGen.Gradient("sand", Color.White, Color.Black).Texture.Width;
        return n;
    }

    /// <summary>Every clip the game builds at start-up, the music included.</summary>
    [Benchmark]
    public int SynthesizeAll()
    {
        Sfx.ResetNoise();
        int n = 0;
        foreach (var (_, samples) in Sfx.Synthesize()) n += samples.Length;
        return n;
    }

    /// <summary>The music alone: 882,000 samples with 192 plucked strings.</summary>
    [Benchmark]
    public int Music() => Sfx.Music().Length;
}
