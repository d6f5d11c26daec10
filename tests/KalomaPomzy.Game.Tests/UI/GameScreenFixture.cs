using System.Diagnostics;
using System.Numerics;
using KalomaPomzy.Core;
using KalomaPomzy.Meta;
using KalomaPomzy.Sdk;
using KalomaPomzy.Store;
using KalomaPomzy.UI;
using KalomaPomzy.View;
using Motra.Headless;
using Motra.Input;
using Motra.Platform;
using Motra.Scene;
using Motra.Text;
using Motra.UI;

namespace KalomaPomzy.Game.Tests.UI;

/// <summary>
/// A level on the real game screen in a headless host, with a save in a temporary folder and quiet stand-in
/// sounds (so what was heard can be asked), played by tapping the fruit views as a player would.
/// </summary>
public class GameScreenFixture : IDisposable
{
    static readonly string[] SoundNames =
        ["tap", "deny", "drop", "pop", "splash", "reveal", "lose", "win", "warn", "hint", "shuffle", "slot", "click", "star", "found", "coin", "music"];

    // First: the folders, the host and every service below belong to this test's run.
    readonly AppScope scope = AppScope.Begin();
    readonly string dir = Path.Combine(Path.GetTempPath(), "kp-game-" + Guid.NewGuid().ToString("N"));
    protected readonly HeadlessHost host;
    protected readonly LogCapture log;

    public GameScreenFixture() : this(1080, 1920) { }

    protected GameScreenFixture(int width, int height)
    {
        AppPaths.SetDataFolder(dir);
        AppPaths.SetResourcesFolder(PackagedWithoutArt.CopyTo(Path.Combine(dir, "res")));
        log = Log.Capture();
        host = new HeadlessHost(width, height);
        // Quiet stand-ins, made before the shell would synthesize the real sounds.
        Sfx.Init(new Node("[Sound]") { KeepAcrossScenes = true }, () => SoundNames.Select(n => (n, new float[64])));
        // The shell's own sounds are not waited for (the stand-ins above are already playing).
        App.SynthesizeInBackground = true;
        // The shell without the online services: its boot screen waits, and the levels are started from here.
        App.Launch();
        // The boot reads its configuration on a worker; its start then fails (no platform side here). Waiting for
        // that outcome leaves no start-up routine running under the tests, however busy the machine is.
        var watch = Stopwatch.StartNew();
        while (!SdkBootstrap.Failed)
        {
            Assert.True(watch.ElapsedMilliseconds < 60000, "timed out waiting for the boot's outcome");
            host.Step();
            Thread.Sleep(1);
        }
    }

    public virtual void Dispose()
    {
        Modal.CloseAll();
        host.Dispose();
        log.Dispose();
        scope.Dispose();
        try { Directory.Delete(dir, recursive: true); } catch (DirectoryNotFoundException) { }
        GC.SuppressFinalize(this);
    }

    protected GameScreen Game => host.Runtime.Scene.FindAny<GameScreen>() ?? throw new InvalidOperationException("no game screen");

    protected Round M => Game.M;

    /// <summary>Starts <paramref name="level"/> and lets the fruit fall into place.</summary>
    protected GameScreen Start(int level, bool settle = true)
    {
        App.I!.StartLevel(level);
        host.Step();
        if (settle) host.StepSeconds(1f);
        return Game;
    }

    protected void Settle() => Assert.True(host.RunUntil(() => !Game.Busy, 20), "the playback never ended");

    protected UiRect View(Cell c) => host.Element("Fruit" + c.id) ?? throw new InvalidOperationException($"no view of {c}");

    /// <summary>Taps the view of the bottom fruit of <paramref name="col"/> and waits for the playback.</summary>
    protected void TapColumn(int col, bool wait = true)
    {
        var c = M.board.Bottom(col) ?? throw new InvalidOperationException($"column {col} is empty");
        host.TapElement("Fruit" + c.id);
        if (wait) Settle();
    }

    protected int Heard(string sound) => host.Audio.History.Count(p => p.Clip.Name == sound);

    protected void ForgetSounds() => host.Audio.ClearHistory();

    /// <summary>Every shown text on screen, in drawing order.</summary>
    protected List<string> Texts()
    {
        var all = new List<TextElement>();
        foreach (var root in host.Runtime.Scene.Roots) root.GetAllInChildren(all, includeInactive: false);
        return all.Where(t => t.Node.ActiveInHierarchy && !t.Node.IsDestroying).Select(t => t.Text).ToList();
    }

    /// <summary>Dialog entry points the screen called, by the dialog's title.</summary>
    static readonly Dictionary<string, string> Entry = new()
    {
        ["Aloha! Cleared"] = "win",
        ["Chute Overflow!"] = "fail",
        ["Paused"] = "pause",
        ["Hint"] = "get item",
        ["Clear"] = "get item",
        ["Shuffle"] = "get item",
        ["Extra Slot"] = "get item",
    };

    /// <summary>
    /// How often the dialog of that title was asked for: the open dialogs of the title, or, while the dialog is
    /// not built yet, the entry point's note in the log.
    /// </summary>
    protected int Dialogs(string title)
    {
        int n = 0;
        var layer = App.I!.ModalLayer.Node;
        for (int i = 0; i < layer.ChildCount; i++)
            if (layer.GetChild(i) is { IsDestroying: false } d && d.Name == "Modal " + title) n++;
        if (Entry.TryGetValue(title, out string? entry))
            n += log.Messages.Count(m => m == "[Modals] " + entry + " dialog is not built yet");
        return n;
    }

    /// <summary>Some dialog over the screen, as any open dialog would be.</summary>
    protected Modal OpenDialog() => Modal.Open("Test", Ui.Sea, new Vector2(800, 600));

    /// <summary>Taps columns so that the chute fills with fruit that never pop, until it overflows.</summary>
    protected void Overflow()
    {
        for (int n = 0; M.state == MatchState.Playing; n++)
        {
            Assert.True(n < 20, "the chute never overflowed");
            int col = -1;
            for (int i = 0; i < M.board.Width && col < 0; i++)
            {
                var b = M.board.Bottom(i);
                if (b != null && b.kind != M.chute.Top?.kind) col = i;
            }
            Assert.True(col >= 0, "no column to overflow with");
            TapColumn(col, wait: false);
            host.RunUntil(() => !Game.Busy || M.state == MatchState.Failed, 5);
            if (M.state == MatchState.Playing) Settle();
        }
    }

    /// <summary>Plays the solver's plan from where the round stands, tapping a view per move.</summary>
    protected void PlayPlan(int budget = 400000)
    {
        var plan = Solver.Solve(M, budget) ?? throw new InvalidOperationException("no plan");
        foreach (int col in plan) TapColumn(col);
    }

    protected static void Near(Vector2 expected, Vector2 actual, float tolerance) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    protected Vector2 Centre(UiRect rt) => rt.ScreenBounds.Center;

    protected void PressKey(Key k)
    {
        host.PressKey(k);
        host.Step();
    }
}
