using System.Globalization;
using KalomaPomzy.View;

namespace KalomaPomzy.Tools.Commands;

/// <summary>Every synthesized clip and each music variant as a WAV named by its clip name, to listen to outside the game.</summary>
public sealed class ExportAudioCommand : ToolCommand
{
    public override string Name => "export-audio";
    public override string Arguments => "DIR";
    public override string Summary => "write every sound and the three music variants as WAV into DIR";

    public override int Run(IReadOnlyList<string> args, TextWriter output)
    {
        ExpectCount(args, 1);
        string dir = args[0];
        AssetFiles.MakeFolder(dir);
        int count = 0;
        foreach (var (name, samples) in AllSounds())
        {
            string file = Path.Combine(dir, name + ".wav");
            AssetFiles.Writing(file, () => AssetFiles.WriteWav(samples, Sfx.Rate, file));
            float peak = 0f;
            foreach (float v in samples) peak = MathF.Max(peak, MathF.Abs(v));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name}.wav {samples.Length} samples {samples.Length / (double)Sfx.Rate:0.000} s peak {peak:0.000}"));
            count++;
        }
        output.WriteLine($"{count} sounds written to {dir}");
        return 0;
    }

    /// <summary>The clips in the order the game builds them, then the music variants by their names, each as the
    /// game would build it in place of its "music" (so the game's own variant sounds the same as "music").</summary>
    public static IEnumerable<(string name, float[] samples)> AllSounds()
    {
        foreach (var clip in Sfx.Synthesize()) yield return clip;
        for (int v = 0; v < Sfx.MusicNames.Count; v++) yield return (Sfx.MusicNames[v], Sfx.MusicAsInGame(v));
    }
}
