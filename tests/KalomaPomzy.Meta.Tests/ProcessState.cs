using KalomaPomzy.Meta;
using Motra.Platform;

namespace KalomaPomzy.Meta.Tests;

/// <summary>Tests that touch the process-wide save, inventory, clock or data folder run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessState
{
    public const string Name = "process state";
}

/// <summary>A clean start for each test: an empty data folder of its own, no record loaded, no listeners.</summary>
public abstract class SaveTestBase : IDisposable
{
    protected readonly string Dir;
    protected readonly FakeClock Time = new();

    protected SaveTestBase()
    {
        Dir = Path.Combine(Path.GetTempPath(), "kp-meta-" + Guid.NewGuid().ToString("N"));
        AppPaths.SetDataFolder(Dir);
        Clock.Source = Time;
        SaveManager.ResetForTests();
        Inventory.ResetForTests();
    }

    public virtual void Dispose()
    {
        SaveManager.ResetForTests();
        Inventory.ResetForTests();
        Clock.Source = Clock.System;
        AppPaths.SetDataFolder(null);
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
