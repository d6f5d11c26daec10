using System.Diagnostics;
using KalomaPomzy.Desktop;
using KalomaPomzy.Meta;
using KalomaPomzy.Sdk;
using KalomaPomzy.Store;
using KalomaPomzy.UI;
using KalomaPomzy.View;
using Microsoft.Data.Sqlite;
using Motra.Headless;
using Motra.Platform;
using PeloriDesktop;
using PeloriSDK;

namespace KalomaPomzy.Game.Tests.Shell;

/// <summary>
/// The game as it starts on a desktop, on a headless host: a temp data folder, the real desktop platform side
/// registered by class name over embedded services, and every service the shell starts in a run of its own.
/// </summary>
public class ShellFixture : IDisposable
{
    // First: everything below (folders, platform classes, the host, the services) belongs to this test's run.
    readonly AppScope scope = AppScope.Begin();
    protected readonly string dir = Path.Combine(Path.GetTempPath(), "kp-shell-" + Guid.NewGuid().ToString("N"));
    protected readonly HeadlessHost host;
    protected readonly List<PeloriSdkMotraBridge> bridges = new();
    protected readonly List<string> events = new();

    protected ShellFixture(int width = 1080, int height = 1920)
    {
        Directory.CreateDirectory(Data);
        AppPaths.SetDataFolder(Data);
        UseConfig(null);
        host = new HeadlessHost(width, height);
        // The platform screens in the game's look, as the executable registers them.
        PeloriDesktopPlatform.Register(b =>
        {
            lock (bridges) bridges.Add(b);
        }, new GameOverlayStyle());
        SdkBootstrap.EventReceived += (name, _) => events.Add(name);
    }

    protected string Data => Path.Combine(dir, "data");

    /// <summary>Writes a save at <paramref name="level"/> with <paramref name="coins"/> before the game starts.</summary>
    protected void WriteSave(int level, int coins)
    {
        var d = new SaveData { level = level, coins = coins };
        File.WriteAllText(Path.Combine(Data, SaveManager.FileName), SaveManager.ToJson(d));
    }

    /// <summary>A copy of the packaged assets, without the art pictures, with the SDK configuration changed by <paramref name="edit"/>.</summary>
    protected void UseConfig(Func<string, string>? edit)
    {
        string res = PackagedWithoutArt.CopyTo(Path.Combine(dir, "res"));
        string config = Path.Combine(res, SdkBootstrap.ConfigFile);
        if (edit != null) File.WriteAllText(config, edit(File.ReadAllText(config)));
        AppPaths.SetResourcesFolder(res);
    }

    /// <summary>An optional art picture in the copy of the packaged assets (<see cref="UseConfig"/> first): a tiny
    /// picture the engine's decoder reads by its content whatever the extension says.</summary>
    protected void AddArt(string name)
    {
        string path = Path.Combine(dir, "res", "Art", name + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        const int w = 2, h = 2, row = 8; // 24-bit rows padded to 4 bytes
        var bmp = new byte[54 + row * h];
        void U32(int at, int v) => BitConverter.TryWriteBytes(bmp.AsSpan(at, 4), v);
        bmp[0] = (byte)'B'; bmp[1] = (byte)'M';
        U32(2, bmp.Length); U32(10, 54); U32(14, 40); U32(18, w); U32(22, h);
        bmp[26] = 1; bmp[28] = 24; U32(34, row * h);
        for (int i = 54; i < bmp.Length; i++) bmp[i] = 0x80;
        File.WriteAllBytes(path, bmp);
    }

    /// <summary>Packaged assets without the SDK configuration.</summary>
    protected void UseNoConfig()
    {
        string res = Path.Combine(dir, "empty-res");
        Directory.CreateDirectory(res);
        AppPaths.SetResourcesFolder(res);
    }

    protected void Launch()
    {
        host.Launch(typeof(App).Assembly);
        host.Step();
    }

    /// <summary>
    /// Steps frames until <paramref name="done"/>, giving the platform side's threads wall time between them. The limit
    /// is generous: the suite runs beside other builds and tests, and a busy machine only makes the wait longer.
    /// </summary>
    protected void StepUntil(Func<bool> done, string what, int wallMs = 60000)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.ElapsedMilliseconds < wallMs, "timed out waiting for " + what);
            host.Step();
            Thread.Sleep(1);
        }
    }

    protected void ReachHome()
    {
        Launch();
        StepUntil(() => App.I!.Current is HomeScreen, "the home screen");
        host.Step();
    }

    /// <summary>
    /// Stops every platform side as the app's end does. Frames go on meanwhile: a worker may be waiting for an answer
    /// from the main thread (a snapshot question), which would otherwise hold it until its time-out.
    /// </summary>
    protected void StopPlatform()
    {
        // A frame may start the services again (a sign-in switched accounts): that platform side is stopped too.
        var stopped = new HashSet<PeloriSdkMotraBridge>();
        StepUntil(() =>
        {
            PeloriSdkMotraBridge[] all;
            lock (bridges) all = bridges.ToArray();
            foreach (var b in all)
                if (stopped.Add(b)) b.onHostDestroy();
            return all.All(b => b.WaitIdle(0));
        }, "the platform side to stop");
    }

    public virtual void Dispose()
    {
        StopPlatform();
        host.Dispose();
        scope.Dispose();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
