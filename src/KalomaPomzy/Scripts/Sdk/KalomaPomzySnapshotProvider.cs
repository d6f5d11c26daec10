using PeloriSDK;

namespace KalomaPomzy.Sdk;

/// <summary>Answers the SDK's snapshot questions for the cloud copy; each is <see cref="CloudSave"/>'s.</summary>
public sealed class KalomaPomzySnapshotProvider : PeloriSdkSnapshotProvider
{
    public override string BuildSnapshot() => CloudSave.BuildSnapshot();

    public override void ApplySnapshot(string dataJson) => CloudSave.ApplySnapshot(dataJson);

    public override string MigrateSnapshot(string dataJson) => CloudSave.MigrateSnapshot(dataJson);

    public override bool HasPersistableData(string dataJson) => CloudSave.HasPersistableData(dataJson);
}
