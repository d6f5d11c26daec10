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
        TexGen.Clear();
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

    /// <summary>Every clip the game builds at start-up, the music included (built, not the process's copy).</summary>
    [Benchmark]
    public int SynthesizeAll()
    {
        Sfx.ResetNoise();
        int n = 0;
        foreach (var (_, samples) in Sfx.Build()) n += samples.Length;
        return n;
    }

    /// <summary>The music alone: 882,000 samples with 192 plucked strings.</summary>
    [Benchmark]
    public int Music() => Sfx.Music().Length;
}

/// <summary><c>Sfx.Init</c> as start-up runs it: voices and music source on a host node, every clip, the music switch.</summary>
[MemoryDiagnoser]
public class SfxInitBenchmarks
{
    string dir = "";
    Motra.Headless.HeadlessHost? host;
    Motra.Platform.AppScope? run;

    [GlobalSetup]
    public void Setup()
    {
        dir = Path.Combine(Path.GetTempPath(), "kp-bench-" + Guid.NewGuid().ToString("N"));
    }

    // Each start-up in a run of its own, as a fresh process would be.
    [IterationSetup]
    public void Fresh()
    {
        End();
        run = Motra.Platform.AppScope.Begin();
        Motra.Platform.AppPaths.SetDataFolder(dir);
        host = new Motra.Headless.HeadlessHost();
    }

    void End()
    {
        host?.Dispose();
        run?.Dispose();
    }

    [Benchmark]
    public AudioClipCount Init()
    {
        // The clips built as a new process builds them (later runs in a process take its copy).
        Sfx.Init(new Motra.Scene.Node("[App]"), Sfx.Build);
        return new AudioClipCount(Sfx.Clip("music")!.SampleCount);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        End();
        try { Directory.Delete(dir, true); } catch (DirectoryNotFoundException) { }
    }

    public readonly record struct AudioClipCount(int Samples);
}

/// <summary>Where the music's time goes, layer by layer, into one 20-second track.</summary>
public class MusicLayerBenchmarks
{
    readonly float[] track = new float[882_000];

    [Benchmark] public void Strums() { Sfx.ResetNoise(); Sfx.AddStrums(track); }
    [Benchmark] public void Bells() => Sfx.AddBells(track);
    [Benchmark] public void Ticks() => Sfx.AddTicks(track);
    [Benchmark] public void SteelAnswers() => Sfx.AddSteelAnswers(track);
    [Benchmark] public float[] Surf() => Sfx.Waves(882_000, 3, 0.09f);
}
