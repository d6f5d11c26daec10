/*
 * Gives the snapshot tests a provider whose answers they can replace and whose calls they can
 * inspect. Every override first calls Note, then uses the test's replacement if there is one and
 * otherwise the local state or the base class.
 */
namespace PeloriSDK.Tests;

/// <summary>A snapshot provider over one string of local state, recording on which thread it was asked.</summary>
public sealed class MemoryProvider(string state) : PeloriSdkSnapshotProvider
{
    public string State = state;
    public readonly List<string> Asked = new();
    public readonly HashSet<int> Threads = new();
    public Func<string>? BuildOverride;
    public Func<string, string>? MigrateOverride;
    /// <summary>
    /// Null leaves the decision to the base class; true or false replaces it.
    /// </summary>
    public bool? Persistable;

    public override string BuildSnapshot()
    {
        Note("build");
        return BuildOverride != null ? BuildOverride() : State;
    }

    public override void ApplySnapshot(string dataJson)
    {
        Note("apply");
        State = dataJson;
    }

    public override string MigrateSnapshot(string dataJson)
    {
        Note("migrate");
        return MigrateOverride != null ? MigrateOverride(dataJson) : base.MigrateSnapshot(dataJson);
    }

    public override bool HasPersistableData(string dataJson)
    {
        Note("persistable");
        return Persistable ?? base.HasPersistableData(dataJson);
    }

    void Note(string what)
    {
        // Noted before the answer is worked out, so a question whose override throws is still
        // listed.
        Asked.Add(what);
        Threads.Add(Environment.CurrentManagedThreadId);
    }
}
