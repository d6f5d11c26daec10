using Motra.Platform;

namespace PeloriSDK;

public static partial class PeloriSdkMotra
{
    /// <summary>
    /// Answers the SDK's snapshot questions. Each blocks the platform thread while the main thread asks the
    /// game's provider; a provider's own error comes back inside the dispatcher's "dispatch failed" error.
    /// </summary>
    internal sealed class SnapshotProxy(PeloriSdkSnapshotProvider provider)
        : PlatformProxy(BridgeClass + "$MotraSnapshotProvider")
    {
        readonly PeloriSdkSnapshotProvider _provider = provider;

        public string buildSnapshot()
        {
            string? result = null;
            OnMainThread(() => result = _provider.BuildSnapshot(), "Motra main-thread snapshot build timed out.");
            if (string.IsNullOrWhiteSpace(result))
                throw new InvalidOperationException("Snapshot provider returned an empty snapshot.");
            return result;
        }

        public string migrateSnapshot(string dataJson)
        {
            string? result = null;
            OnMainThread(() => result = _provider.MigrateSnapshot(dataJson), "Motra main-thread snapshot migration timed out.");
            if (string.IsNullOrWhiteSpace(result))
                throw new InvalidOperationException("Snapshot migration returned an empty snapshot.");
            return result;
        }

        /// <summary>Applies <paramref name="dataJson"/> only while the local snapshot is still <paramref name="expectedLocalJson"/>.</summary>
        public bool tryApplySnapshot(string expectedLocalJson, string dataJson)
        {
            bool applied = false;
            // Compare and apply in one main-thread action, so nothing can change the local state in between.
            OnMainThread(() =>
            {
                if (!string.Equals(_provider.BuildSnapshot(), expectedLocalJson, StringComparison.Ordinal)) return;
                _provider.ApplySnapshot(dataJson);
                applied = true;
            }, "Motra guarded snapshot apply timed out.");
            return applied;
        }

        public void applySnapshot(string dataJson)
            => OnMainThread(() => _provider.ApplySnapshot(dataJson), "Motra main-thread snapshot apply timed out.");

        public bool hasPersistableData(string dataJson)
        {
            bool answer = false;
            OnMainThread(() => answer = _provider.HasPersistableData(dataJson), "Motra main-thread snapshot data check timed out.");
            return answer;
        }

        static void OnMainThread(Action action, string timedOut)
        {
            if (!MotraMainThreadDispatcher.TryEnqueueBlocking(action, SnapshotTimeoutMs))
                throw new InvalidOperationException(timedOut);
        }
    }
}
