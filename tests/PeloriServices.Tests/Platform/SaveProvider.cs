using PeloriSDK;

namespace PeloriServices.Tests.Platform;

/// <summary>
/// The game's side of the snapshot questions over one small save: {"schemaVersion":1,"save":{"level":N}}.
/// A save at level 1 is a brand-new one (no progress). Records the threads it was asked on.
/// </summary>
public sealed class SaveProvider(int level = 1) : PeloriSdkSnapshotProvider
{
    public int Level = level;
    public readonly HashSet<int> Threads = new();
    public readonly List<string> Asked = new();

    public static string Snapshot(int level) => "{\"schemaVersion\":1,\"save\":{\"level\":" + level + "}}";

    public static int LevelOf(string snapshot)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(snapshot);
        return doc.RootElement.GetProperty("save").GetProperty("level").GetInt32();
    }

    public override string BuildSnapshot() => Note("build", Snapshot(Level));

    public override void ApplySnapshot(string dataJson)
    {
        Note("apply", "");
        Level = LevelOf(dataJson);
    }

    public override string MigrateSnapshot(string dataJson)
    {
        Note("migrate", "");
        if (!dataJson.Contains("\"schemaVersion\":1", StringComparison.Ordinal)) throw new FormatException("unsupported cloud schemaVersion");
        return dataJson;
    }

    public override bool HasPersistableData(string dataJson) => Note("persistable", LevelOf(dataJson) > 1);

    T Note<T>(string what, T result)
    {
        lock (Asked)
        {
            Asked.Add(what);
            Threads.Add(Environment.CurrentManagedThreadId);
        }
        return result;
    }
}
