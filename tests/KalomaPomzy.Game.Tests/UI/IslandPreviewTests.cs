/*
 * Builds the start-up island on a headless host and checks its title, its looping music and the
 * pop of a tapped fruit through element names and the audio history. The constructor points the
 * save at a temporary folder and clears save and sound state before the host exists; Dispose
 * clears them again and removes the folder.
 */
using KalomaPomzy.Game.Tests.View;
using KalomaPomzy.Meta;
using KalomaPomzy.UI;
using KalomaPomzy.View;
using Motra.Headless;
using Motra.Platform;
using Motra.UI;

namespace KalomaPomzy.Game.Tests.UI;

/// <summary>The start-up island, played on a headless host.</summary>
[Collection(ViewState.Name)]
public sealed class IslandPreviewTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "kp-island-" + Guid.NewGuid().ToString("N"));
    readonly HeadlessHost host;

    public IslandPreviewTests()
    {
        AppPaths.SetDataFolder(dir);
        SaveManager.ResetForTests();
        Sfx.ResetForTests();
        host = new HeadlessHost();
    }

    public void Dispose()
    {
        Sfx.ResetForTests();
        host.Dispose();
        SaveManager.ResetForTests();
        AppPaths.SetDataFolder(null);
        // The folder may never have been created, so its absence is no failure.
        try { Directory.Delete(dir, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    [Fact]
    public void A_tapped_fruit_pops_with_its_sounds_and_floats_back()
    {
        var island = new IslandPreview();
        host.Step();
        Assert.Equal("Kaloma", host.TextOf("Kaloma"));
        Assert.Equal("Pomzy", host.TextOf("Pomzy"));
        Assert.Contains(host.Audio.History, p => p.Clip.Name == "music" && p.Loop);

        // Drops the start-up sounds, so that a "pop" found below comes from the tap.
        host.Audio.ClearHistory();
        host.TapElement("Float0");
        Assert.Equal(1, island.Pops);
        Assert.Contains(host.Audio.History, p => p.Clip.Name == "pop");

        // A second tap while it is gone does nothing; then it comes back whole.
        host.StepSeconds(0.4f);
        host.TapElement("Float0");
        Assert.Equal(1, island.Pops);
        // By now 2.4 seconds have passed since the pop, enough for the fruit to regain full alpha
        // and scale.
        host.StepSeconds(2f);
        var fruit = host.Element("Float0")!;
        Assert.Equal(1f, fruit.Node.Get<Image>()!.Color.a);
        Assert.Equal(1f, fruit.Scale.X, 3);
    }
}
