namespace PeloriSDK;

/// <summary>The game's side of the cloud copy: the SDK asks it (on the main thread) for and with snapshot texts.</summary>
public abstract class PeloriSdkSnapshotProvider
{
    /// <summary>The snapshot text of the current local state.</summary>
    public abstract string BuildSnapshot();

    /// <summary>Replaces the local state with a snapshot.</summary>
    public abstract void ApplySnapshot(string dataJson);

    public virtual string MigrateSnapshot(string dataJson) => dataJson;

    public virtual bool HasPersistableData(string dataJson) => false;
}
