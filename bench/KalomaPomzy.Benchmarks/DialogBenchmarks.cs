using BenchmarkDotNet.Attributes;
using KalomaPomzy.Meta;
using KalomaPomzy.UI;
using Motra.Headless;

namespace KalomaPomzy.Benchmarks;

/// <summary>
/// Dialogs over the home screen in the headless host, each built, drawn for one frame, closed and gone in the
/// next: the fruit album (the largest: twelve tiles, 25 texts) and the level-won dialog with its stars.
/// A dialog is built on every opening, so this is what a tap on "ALBUM" costs before the first frame shows.
/// Target: well under one 60 Hz frame (16.7 ms) for the pair of frames.
/// </summary>
[MemoryDiagnoser]
public class DialogBenchmarks
{
    HeadlessShell shell = null!;
    HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        shell = new HeadlessShell("dialogs");
        host = shell.Host;
        App.I!.StartLevel(1);
        host.StepSeconds(2f);
        SaveManager.Data.seenFruits = [0, 2, 5, 6, 7, 11];
        // Glyphs and pictures warm, as after the first opening in a session.
        OpenAlbum();
        OpenWin();
    }

    [GlobalCleanup]
    public void Cleanup() => shell.Dispose();

    [Benchmark]
    public void OpenAlbum()
    {
        Modals.Album();
        host.Step();
        Modal.Top!.Close();
        host.Step();
    }

    [Benchmark]
    public void OpenWin()
    {
        Modals.Win(host.Runtime.Scene.FindAny<GameScreen>()!, 3, 37);
        host.Step();
        Modal.Top!.Close();
        host.Step();
    }
}
