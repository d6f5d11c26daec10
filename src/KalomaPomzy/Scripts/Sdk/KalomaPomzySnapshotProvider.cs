using KalomaPomzy.Meta;
using PeloriSDK;

namespace KalomaPomzy.Sdk;

/// <summary>Answers the SDK's questions about the save for the cloud copy. For now it hands over the save as it is.</summary>
public sealed class KalomaPomzySnapshotProvider : PeloriSdkSnapshotProvider
{
    public override string BuildSnapshot() => SaveManager.ToJson();

    public override void ApplySnapshot(string dataJson) { }
}
