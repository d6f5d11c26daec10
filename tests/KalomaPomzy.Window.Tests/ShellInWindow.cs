using System.Diagnostics;
using KalomaPomzy.Desktop;
using Microsoft.Data.Sqlite;
using Motra.Desktop;
using Motra.Loop;
using Motra.Platform;
using PeloriDesktop;

namespace KalomaPomzy.Window.Tests;

/// <summary>
/// A run of the game in a real window: a data folder of its own and the desktop platform side in the game's look,
/// over embedded services; everything is this test's run and goes with it.
/// </summary>
public abstract class ShellInWindow : IDisposable
{
    // First: the folders, the platform classes, the runtime and the game's services below are this test's run.
    readonly AppScope scope = AppScope.Begin();

    protected readonly WindowFixture fx;
    protected readonly string dir;

    protected ShellInWindow(WindowFixture fx, string folderPrefix)
    {
        this.fx = fx;
        dir = Path.Combine(Path.GetTempPath(), folderPrefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        AppPaths.SetDataFolder(dir);
        PeloriDesktopPlatform.Register(style: new GameOverlayStyle());
    }

    public void Dispose()
    {
        scope.Dispose();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>Runs frames until <paramref name="done"/> holds, for a minute at most.</summary>
    protected static void RunUntil(DesktopHost host, Runtime runtime, Func<bool> done, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.ElapsedMilliseconds < 60000, "timed out waiting for " + what);
            host.RunFrame(runtime);
        }
    }
}
