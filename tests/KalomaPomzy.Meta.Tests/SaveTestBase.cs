using KalomaPomzy.Meta;
using Motra.Platform;

namespace KalomaPomzy.Meta.Tests;

/// <summary>A clean start for each test: a run of its own over an empty data folder, no record loaded, no listeners.</summary>
public abstract class SaveTestBase : IDisposable
{
    protected readonly string Dir = Path.Combine(Path.GetTempPath(), "kp-meta-" + Guid.NewGuid().ToString("N"));
    protected readonly FakeClock Time = new();
    AppScope scope;

    protected SaveTestBase() => scope = Start();

    AppScope Start()
    {
        var run = AppScope.Begin();
        AppPaths.SetDataFolder(Dir);
        Clock.Source = Time;
        return run;
    }

    /// <summary>The game starts again: nothing in memory, the files as the last run left them.</summary>
    protected void Restart()
    {
        scope.Dispose();
        scope = Start();
    }

    public virtual void Dispose()
    {
        Clock.Source = Clock.System;
        scope.Dispose();
        try { Directory.Delete(Dir, recursive: true); } catch (DirectoryNotFoundException) { }
        GC.SuppressFinalize(this);
    }

    protected static string Main => SaveManager.PathMain;
    protected static string Backup => SaveManager.PathBackup;

    protected void WriteFile(string path, string text)
    {
        Directory.CreateDirectory(Dir);
        File.WriteAllText(path, text);
    }
}

public sealed class FakeClock : IClock
{
    public long UtcNowMs { get; set; } = 1_700_000_000_000;
    public long TickMs { get; set; }
}
